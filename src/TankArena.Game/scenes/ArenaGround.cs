using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Scenes;

/// <summary>
/// The arena's ground as players see it: a grid whose tint drifts gently between three greens (a slow wash
/// with a finer one over it), with the lighter lanes painted on. It only shows: the floor that the match knows
/// stays as it is. The surroundings merge it with the meadow (<see cref="ArenaSurroundings"/>).
/// </summary>
public static class ArenaGround
{
    private const float Tile = 5f;
    private const float LaneSpacing = 10f;
    private const float LaneWidth = 0.15f;

    /// <summary>The ground of a floor <paramref name="halfSize"/> either way from the centre, on its own.</summary>
    public static MeshShape Shape(float halfSize) => Add(new MeshShapeBuilder("ArenaGround"), halfSize).Build();

    /// <summary>Adds the ground of a floor <paramref name="halfSize"/> either way from the centre to <paramref name="shape"/>.</summary>
    public static MeshShapeBuilder Add(MeshShapeBuilder shape, float halfSize)
    {
        int tiles = Math.Max(1, (int)MathF.Round(halfSize * 2f / Tile));
        float size = halfSize * 2f / tiles;
        for (int i = 0; i < tiles; i++)
        {
            for (int j = 0; j < tiles; j++)
            {
                // Corners from their grid index, so neighbouring tiles meet at the very same points and share them.
                float x0 = -halfSize + i * size, z0 = -halfSize + j * size;
                float x1 = -halfSize + (i + 1) * size, z1 = -halfSize + (j + 1) * size;
                shape.Quad(new Vec3(x0, 0f, z0), new Vec3(x1, 0f, z0), new Vec3(x1, 0f, z1), new Vec3(x0, 0f, z1),
                    Tint(x0, z0), Tint(x1, z0), Tint(x1, z1), Tint(x0, z1));
            }
        }
        int lanes = (int)MathF.Floor((halfSize - 1f) / LaneSpacing);
        for (int k = -lanes; k <= lanes; k++)
        {
            float at = k * LaneSpacing;
            Strip(shape, new Vec3(at - LaneWidth / 2f, 0.01f, -halfSize), new Vec3(at + LaneWidth / 2f, 0.01f, halfSize));
            Strip(shape, new Vec3(-halfSize, 0.012f, at - LaneWidth / 2f), new Vec3(halfSize, 0.012f, at + LaneWidth / 2f));
        }
        return shape;
    }

    private static void Strip(MeshShapeBuilder shape, Vec3 min, Vec3 max)
    {
        var c = Palette.FloorLine;
        shape.Quad(min, new Vec3(max.X, min.Y, min.Z), max, new Vec3(min.X, min.Y, max.Z), c, c, c, c);
    }

    /// <summary>The floor's tint at a point: a smooth wash towards the lighter or the darker green.</summary>
    private static Color Tint(float x, float z)
    {
        float wash = Math.Clamp((Smooth(x / 14f, z / 14f) * 0.7f + Smooth(x / 5f + 40f, z / 5f) * 0.3f) * 2.4f - 1.2f, -1f, 1f);
        var towards = wash > 0f ? Palette.FloorLight : Palette.FloorDark;
        return Color.Lerp(Palette.Floor, towards, MathF.Abs(wash));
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
    private static float Hash(int x, int z)
    {
        uint h = (uint)(x * 374761393) + (uint)(z * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

}
