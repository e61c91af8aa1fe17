using TankArena.Platform.Maths;

namespace TankArena.Scenes;

/// <summary>
/// The battle's colours in one place, chosen together: a warm olive floor with lighter lanes, cool grey walls
/// with a pale cap, sandstone blocks, a drier meadow outside, three greens for foliage and two greys for stone,
/// and dark gunmetal for everything on a tank that is not the owner's colour. The tank colours themselves are
/// the tank palette's, picked to stand out against these.
/// </summary>
public static class Palette
{
    // The arena floor: a base tint and the two it drifts towards, and the painted lanes (faint: worn paint, not a grid).
    public static readonly Color Floor = Shapes.Hex(0x62824F);
    public static readonly Color FloorLight = Shapes.Hex(0x76975B);
    public static readonly Color FloorDark = Shapes.Hex(0x536F42);
    public static readonly Color FloorLine = Shapes.Hex(0x6B8B56);

    public static readonly Color Wall = Shapes.Hex(0x8D939B);
    public static readonly Color WallAlternate = Shapes.Hex(0x979CA4);
    public static readonly Color WallCap = Shapes.Hex(0xA6ACB3);
    public static readonly Color Block = Shapes.Hex(0xB48A5A);
    public static readonly Color BlockTop = Shapes.Hex(0xCBA676);

    // Outside the walls.
    public static readonly Color Meadow = Shapes.Hex(0x6F8A4A);
    public static readonly Color MeadowDry = Shapes.Hex(0x7E9150);
    public static readonly Color MeadowLush = Shapes.Hex(0x62803F);
    public static readonly Color Verge = Shapes.Hex(0x918A74);
    public static readonly Color Path = Shapes.Hex(0xA08D66);
    public static readonly Color Rock = Shapes.Hex(0x87827A);
    public static readonly Color RockDark = Shapes.Hex(0x6F6B65);
    public static readonly Color Trunk = Shapes.Hex(0x76533A);
    public static readonly Color Leaves = Shapes.Hex(0x4F8A3E);
    public static readonly Color LeavesLight = Shapes.Hex(0x6A9C48);
    public static readonly Color LeavesDark = Shapes.Hex(0x3E7436);
    public static readonly Color Pine = Shapes.Hex(0x386F45);
    public static readonly Color PineLight = Shapes.Hex(0x468052);
    public static readonly Color ShedWall = Shapes.Hex(0xC9B791);
    public static readonly Color ShedRoof = Shapes.Hex(0xAE5640);
    public static readonly Color ShedTrim = Shapes.Hex(0x5E4331);

    // A tank's own parts.
    public static readonly Color Steel = Shapes.Hex(0x3C434C);
    public static readonly Color Gunmetal = Shapes.Hex(0x262B31);
    public static readonly Color Rubber = Shapes.Hex(0x1A1C1F);
    public static readonly Color Wheel = Shapes.Hex(0x454C55);
    public static readonly Color Hub = Shapes.Hex(0x8C939B);

    // The leader's crown.
    public static readonly Color Gold = Shapes.Hex(0xFFC83A);
    public static readonly Color GoldDeep = Shapes.Hex(0x8A5A12);
    public static readonly Color Ruby = Shapes.Hex(0xE0204A);
    public static readonly Color Glint = Shapes.Hex(0xFFFCEB);

    // Crates and boards.
    public static readonly Color Wood = Shapes.Hex(0xA8733C);
    public static readonly Color WoodDark = Shapes.Hex(0x6E4622);
}
