using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Scenes;

/// <summary>
/// The arena's ground as players see it: square tiles whose tint drifts gently between three greens (a slow wash
/// over the whole floor, and each tile a shade of its own), with the lighter lanes painted on, all one merged
/// shape. It only shows: the floor that the match knows stays as it is. Made once per world and shared by its battles.
/// </summary>
public static class ArenaGround
{
    private const float Tile = 2.5f;
    private const float LaneSpacing = 10f;
    private const float LaneWidth = 0.15f;

    public static ShapeRenderer Build(World world, Transform parent, float halfSize)
    {
        var kept = world.Services.Get<KeptGround>();
        if (kept is null || kept.HalfSize != halfSize)
        {
            kept = new KeptGround(halfSize, Shape(halfSize));
            world.Services.Set(kept);
        }
        var obj = Shapes.Empty(world, "Ground", parent, Vec3.Zero);
        var renderer = obj.AddComponent<ShapeRenderer>();
        renderer.Shape = kept.Shape;
        return renderer;
    }

    /// <summary>The ground of a floor <paramref name="halfSize"/> either way from the centre.</summary>
    public static MeshShape Shape(float halfSize)
    {
        var shape = new MeshShapeBuilder("ArenaGround");
        int tiles = Math.Max(1, (int)MathF.Round(halfSize * 2f / Tile));
        float size = halfSize * 2f / tiles;
        for (int i = 0; i < tiles; i++)
        {
            for (int j = 0; j < tiles; j++)
            {
                float x0 = -halfSize + i * size, z0 = -halfSize + j * size;
                float x1 = x0 + size, z1 = z0 + size;
                // A tile's own shade, a few percent either way, over the slow wash of its corners.
                float own = 1f + (Hash(i, j) - 0.5f) * 0.03f;
                shape.Quad(new Vec3(x0, 0f, z0), new Vec3(x1, 0f, z0), new Vec3(x1, 0f, z1), new Vec3(x0, 0f, z1),
                    Tint(x0, z0, own), Tint(x1, z0, own), Tint(x1, z1, own), Tint(x0, z1, own));
            }
        }
        int lanes = (int)MathF.Floor((halfSize - 1f) / LaneSpacing);
        for (int k = -lanes; k <= lanes; k++)
        {
            float at = k * LaneSpacing;
            Strip(shape, new Vec3(at - LaneWidth / 2f, 0.01f, -halfSize), new Vec3(at + LaneWidth / 2f, 0.01f, halfSize));
            Strip(shape, new Vec3(-halfSize, 0.012f, at - LaneWidth / 2f), new Vec3(halfSize, 0.012f, at + LaneWidth / 2f));
        }
        return shape.Build();
    }

    private static void Strip(MeshShapeBuilder shape, Vec3 min, Vec3 max)
    {
        var c = Palette.FloorLine;
        shape.Quad(min, new Vec3(max.X, min.Y, min.Z), max, new Vec3(min.X, min.Y, max.Z), c, c, c, c);
    }

    /// <summary>The floor's tint at a point: a smooth wash towards the lighter or the darker green.</summary>
    private static Color Tint(float x, float z, float own)
    {
        float wash = Math.Clamp((Smooth(x / 14f, z / 14f) * 0.7f + Smooth(x / 5f + 40f, z / 5f) * 0.3f) * 2.4f - 1.2f, -1f, 1f);
        var towards = wash > 0f ? Palette.FloorLight : Palette.FloorDark;
        var c = Color.Lerp(Palette.Floor, towards, MathF.Abs(wash));
        return new Color(c.R * own, c.G * own, c.B * own);
    }

    /// <summary>Value noise in [0, 1], smooth between whole-number points.</summary>
    internal static float Smooth(float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Hash(xi, zi + 101), b = Hash(xi + 1, zi + 101), c = Hash(xi, zi + 102), d = Hash(xi + 1, zi + 102);
        return MathX.Lerp(MathX.Lerp(a, b, fx), MathX.Lerp(c, d, fx), fz);
    }

    /// <summary>A repeatable value in [0, 1) for a grid point; looks take no numbers from the match's stream.</summary>
    internal static float Hash(int x, int z)
    {
        uint h = (uint)(x * 374761393) + (uint)(z * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private sealed record KeptGround(float HalfSize, MeshShape Shape);
}
