using TankArena.Platform.Maths;
using TankArena.Platform.Services;

namespace TankArena.Platform.Navigation;

/// <summary>
/// Bakes a <see cref="GridNavMesh"/>: every cell whose centre lies within the baking radius of an obstacle's
/// floor print is blocked. Obstacles entirely above the agent's head or no higher than a step are ignored.
/// </summary>
public static partial class NavMeshBaker
{
    /// <summary>
    /// Bakes from floor prints. Settings that cannot be baked throw (they are a scene mistake, found at once);
    /// an obstacle with NaN or infinite values is skipped with a warning in <paramref name="log"/>.
    /// </summary>
    public static GridNavMesh Bake(NavBakeSettings settings, IEnumerable<NavObstacle> obstacles, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(obstacles);
        string? problem = settings.Problem();
        if (problem is not null) throw new ArgumentException($"Cannot bake the navigation mesh: {problem}.", nameof(settings));

        var mesh = new GridNavMesh(settings);
        float floor = settings.FloorHeight;
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.IsValid)
            {
                log?.Warning($"Navigation bake skipped an obstacle with invalid values: {obstacle}.");
                continue;
            }
            if (obstacle.MaxY <= floor + settings.StepHeight || obstacle.MinY >= floor + settings.AgentHeight) continue;
            Rasterise(mesh, obstacle, settings.AgentRadius);
        }
        mesh.FinishBake();
        return mesh;
    }

    private static void Rasterise(GridNavMesh mesh, NavObstacle o, float radius)
    {
        // Cells whose centres can fall inside the widened print: its box, grown by the radius.
        float minX, maxX, minZ, maxZ;
        float cos = 1f, sin = 0f;
        if (o.Shape == NavObstacleShape.Box)
        {
            float yaw = o.YawDegrees * MathX.Deg2Rad;
            cos = PortableMath.Cos(yaw);
            sin = PortableMath.Sin(yaw);
            float ex = MathF.Abs(cos) * o.HalfExtentX + MathF.Abs(sin) * o.HalfExtentZ;
            float ez = MathF.Abs(sin) * o.HalfExtentX + MathF.Abs(cos) * o.HalfExtentZ;
            minX = o.Center.X - ex;
            maxX = o.Center.X + ex;
            minZ = o.Center.Z - ez;
            maxZ = o.Center.Z + ez;
        }
        else
        {
            minX = MathF.Min(o.Center.X, o.End.X) - o.Radius;
            maxX = MathF.Max(o.Center.X, o.End.X) + o.Radius;
            minZ = MathF.Min(o.Center.Z, o.End.Z) - o.Radius;
            maxZ = MathF.Max(o.Center.Z, o.End.Z) + o.Radius;
        }

        var s = mesh.Settings;
        float cell = mesh.CellSize;
        int i0 = Math.Max(0, (int)MathF.Floor((minX - radius - s.FloorMin.X) / cell));
        int i1 = Math.Min(mesh.CellCountX - 1, (int)MathF.Floor((maxX + radius - s.FloorMin.X) / cell));
        int j0 = Math.Max(0, (int)MathF.Floor((minZ - radius - s.FloorMin.Z) / cell));
        int j1 = Math.Min(mesh.CellCountZ - 1, (int)MathF.Floor((maxZ + radius - s.FloorMin.Z) / cell));
        if (i0 > i1 || j0 > j1) return;

        float r2 = radius * radius;
        for (int j = j0; j <= j1; j++)
        {
            float z = mesh.CellCenterZ(j);
            for (int i = i0; i <= i1; i++)
            {
                float x = mesh.CellCenterX(i);
                float d2 = o.Shape == NavObstacleShape.Box
                    ? BoxDistanceSquared(x - o.Center.X, z - o.Center.Z, cos, sin, o.HalfExtentX, o.HalfExtentZ)
                    : SegmentDistanceSquared(x, z, o.Center.X, o.Center.Z, o.End.X, o.End.Z, o.Radius);
                if (d2 < r2 || (radius == 0f && d2 == 0f)) mesh.BlockCell(i, j);
            }
        }
    }

    /// <summary>Squared distance from a point (relative to the box centre) to an oriented rectangle; 0 inside.</summary>
    private static float BoxDistanceSquared(float dx, float dz, float cos, float sin, float hx, float hz)
    {
        // Into the box's own frame: undo the yaw (positive yaw turns +Z towards +X).
        float lx = dx * cos - dz * sin;
        float lz = dx * sin + dz * cos;
        float ox = MathF.Max(0f, MathF.Abs(lx) - hx);
        float oz = MathF.Max(0f, MathF.Abs(lz) - hz);
        return ox * ox + oz * oz;
    }

    /// <summary>Squared distance from a point to a segment widened by <paramref name="r"/>; 0 inside.</summary>
    private static float SegmentDistanceSquared(float px, float pz, float ax, float az, float bx, float bz, float r)
    {
        float abx = bx - ax, abz = bz - az;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 0f ? Math.Clamp(((px - ax) * abx + (pz - az) * abz) / len2, 0f, 1f) : 0f;
        float cx = ax + abx * t - px, cz = az + abz * t - pz;
        float d = MathF.Max(0f, MathF.Sqrt(cx * cx + cz * cz) - r);
        return d * d;
    }
}
