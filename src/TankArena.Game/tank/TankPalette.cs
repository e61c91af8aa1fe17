using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Settings;

namespace TankArena.Tank;

/// <summary>
/// The ten tank colours, by slot (slot 0 is the player's). The standard set reads well on the green floor;
/// the colour-blind set (from the Okabe–Ito and Paul Tol palettes, spread in lightness) keeps every pair
/// apart under protanopia, deuteranopia and tritanopia, where the standard blue and purple, among others,
/// look alike. A battle takes the set the settings choose when it is built, and everything that shows a
/// tank's colour (model, name plate, scoreboard, feed, winner) reads the tank's record, so a change
/// mid-match applies from the next match.
/// </summary>
public static class TankPalette
{
    public static IReadOnlyList<Color> Standard { get; } = new[]
    {
        Hex(0x2F8BFF), Hex(0xFF4B3E), Hex(0xFFC928), Hex(0xB45CFF), Hex(0xFF8A1F),
        Hex(0x1FE0D0), Hex(0xFF5FB8), Hex(0xF4F4F4), Hex(0xC8925A), Hex(0x9BE34A),
    };

    public static IReadOnlyList<Color> ColourBlind { get; } = new[]
    {
        Hex(0x77AADD), Hex(0xCC3311), Hex(0xEEDD88), Hex(0xAA3377), Hex(0xE69F00),
        Hex(0x99DDFF), Hex(0xEE6677), Hex(0xF4F4F4), Hex(0xBBBBBB), Hex(0x0072B2),
    };

    public static IReadOnlyList<Color> For(bool colourBlind) => colourBlind ? ColourBlind : Standard;

    /// <summary>The set the world's settings choose now.</summary>
    public static IReadOnlyList<Color> Current(World world) => For(GameSettingsService.Of(world).ColourBlindPalette);

    /// <summary>The player's colour (slot 0) in the set the settings choose.</summary>
    public static Color PlayerColor(World world) => Current(world)[0];

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
