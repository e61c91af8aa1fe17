using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Platform.Navigation;

public static partial class NavMeshBaker
{
    // An axis counts as vertical when it is within about 2.5° of it.
    private const float UprightCos = 0.999f;

    /// <summary>
    /// Bakes from the scene as it stands: every active, enabled, solid (not trigger) collider on one of
    /// <paramref name="staticLayers"/> that no rigid body moves. An upright box (one of its axes vertical)
    /// blocks its turned rectangle; a tilted one blocks the rectangle round its bounds; a sphere blocks its
    /// circle; a capsule blocks the print of its segment widened by its radius. A collider whose numbers make
    /// no shape is skipped with a warning. The world keeps its last bake: the same prints with the same
    /// settings (the same arena loaded again) give that mesh back instead of baking it anew.
    /// </summary>
    public static GridNavMesh BakeFromColliders(World world, LayerMask staticLayers, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        var obstacles = CollectObstacles(world, staticLayers);
        var reused = world.Navigation.LastBake?.Reuse(settings, obstacles);
        if (reused is not null) return reused;
        var mesh = Bake(settings, obstacles, world.Log);
        // A bake that skipped a bad print said so; baking again says it again, so only clean bakes are kept.
        if (obstacles.TrueForAll(static o => o.IsValid)) world.Navigation.LastBake = new BakedMesh(settings, obstacles, mesh);
        return mesh;
    }

    /// <summary>The floor prints <see cref="BakeFromColliders"/> bakes from (for tools and tests).</summary>
    public static List<NavObstacle> CollectObstacles(World world, LayerMask staticLayers)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obstacles = new List<NavObstacle>();
        foreach (var collider in world.FindAll<Collider>())
        {
            if (!collider.IsActiveAndEnabled || collider.IsTrigger || !staticLayers.Contains(collider.Layer)) continue;
            if (collider.AttachedBody is not null) continue; // moved by physics: not part of the floor plan
            if (!collider.TryBuildShape(out var shape) || !shape.IsFinite)
            {
                world.Log.Warning($"Navigation bake skipped {collider}: its shape ({collider.DescribeShape()}) is not usable.");
                continue;
            }
            obstacles.Add(FloorPrint(shape));
        }
        return obstacles;
    }

    private static NavObstacle FloorPrint(in WorldShape shape)
    {
        var center = Vec3.FromNumerics(shape.Center);
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return NavObstacle.Circle(center, shape.Radius, shape.Min.Y, shape.Max.Y);
            case ShapeKind.Capsule:
                return NavObstacle.Capsule(Vec3.FromNumerics(shape.P0), Vec3.FromNumerics(shape.P1), shape.Radius, shape.Min.Y, shape.Max.Y);
            default:
                return BoxPrint(shape, center);
        }
    }

    private static NavObstacle BoxPrint(in WorldShape shape, Vec3 center)
    {
        // Find the axis standing up; the other two span the rectangle seen from above (u is the first of them).
        var half = shape.HalfExtents;
        System.Numerics.Vector3 u;
        float hu, hv, hUp;
        if (MathF.Abs(shape.AxisY.Y) >= UprightCos) (u, hu, hv, hUp) = (shape.AxisX, half.X, half.Z, half.Y);
        else if (MathF.Abs(shape.AxisX.Y) >= UprightCos) (u, hu, hv, hUp) = (shape.AxisY, half.Y, half.Z, half.X);
        else if (MathF.Abs(shape.AxisZ.Y) >= UprightCos) (u, hu, hv, hUp) = (shape.AxisX, half.X, half.Y, half.Z);
        else
        {
            // Tilted: block the rectangle round its bounds, which covers every part of it.
            var min = shape.Min;
            var max = shape.Max;
            return NavObstacle.Box(center, (max.X - min.X) * 0.5f, (max.Z - min.Z) * 0.5f, 0f, min.Y, max.Y);
        }
        // A yaw of θ takes the local X axis to (cos θ, 0, −sin θ).
        float yaw = PortableMath.Atan2(-u.Z, u.X) * MathX.Rad2Deg;
        return NavObstacle.Box(center, hu, hv, yaw, center.Y - hUp, center.Y + hUp);
    }
}

/// <summary>A baked mesh with what it was baked from, to hand back for an identical bake.</summary>
internal sealed class BakedMesh(NavBakeSettings settings, List<NavObstacle> obstacles, GridNavMesh mesh)
{
    private readonly Key _key = Key.Of(settings);

    public GridNavMesh? Reuse(NavBakeSettings settings, List<NavObstacle> prints)
    {
        if (Key.Of(settings) != _key || prints.Count != obstacles.Count) return null;
        for (int i = 0; i < prints.Count; i++)
            if (!prints[i].Equals(obstacles[i])) return null;
        return mesh;
    }

    private readonly record struct Key(Vec3 FloorMin, Vec3 FloorMax, float FloorHeight, float CellSize, float AgentRadius,
        float AgentHeight, float StepHeight, float PlacementDistance)
    {
        public static Key Of(NavBakeSettings s) =>
            new(s.FloorMin, s.FloorMax, s.FloorHeight, s.CellSize, s.AgentRadius, s.AgentHeight, s.StepHeight, s.PlacementDistance);
    }
}
