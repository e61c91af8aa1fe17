using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

public enum NavObstacleShape
{
    /// <summary>An oriented rectangle: centre, half extents along its own X and Z, and a yaw.</summary>
    Box,

    /// <summary>
    /// A segment widened by a radius (the floor print of a lying capsule); a circle when both ends coincide.
    /// </summary>
    Capsule,
}

/// <summary>
/// What an obstacle covers on the floor, seen from above, and the heights it spans. Only X and Z of the
/// points are used. Yaw follows the engine convention: positive turns clockwise seen from above.
/// </summary>
public readonly record struct NavObstacle
{
    public NavObstacleShape Shape { get; init; }

    /// <summary>Box: the centre. Capsule: one end of the segment.</summary>
    public Vec3 Center { get; init; }

    /// <summary>Capsule: the other end of the segment (equal to <see cref="Center"/> for a circle).</summary>
    public Vec3 End { get; init; }

    public float HalfExtentX { get; init; }
    public float HalfExtentZ { get; init; }
    public float YawDegrees { get; init; }
    public float Radius { get; init; }
    public float MinY { get; init; }
    public float MaxY { get; init; }

    public static NavObstacle Box(Vec3 center, float halfExtentX, float halfExtentZ, float yawDegrees, float minY, float maxY) => new()
    {
        Shape = NavObstacleShape.Box,
        Center = center,
        End = center,
        HalfExtentX = halfExtentX,
        HalfExtentZ = halfExtentZ,
        YawDegrees = yawDegrees,
        MinY = minY,
        MaxY = maxY,
    };

    public static NavObstacle Circle(Vec3 center, float radius, float minY, float maxY) => Capsule(center, center, radius, minY, maxY);

    public static NavObstacle Capsule(Vec3 a, Vec3 b, float radius, float minY, float maxY) => new()
    {
        Shape = NavObstacleShape.Capsule,
        Center = a,
        End = b,
        Radius = radius,
        MinY = minY,
        MaxY = maxY,
    };

    /// <summary>False for NaN or infinite values or negative sizes; such an obstacle is skipped.</summary>
    public bool IsValid =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Z) && float.IsFinite(End.X) && float.IsFinite(End.Z)
        && float.IsFinite(YawDegrees) && float.IsFinite(MinY) && float.IsFinite(MaxY) && MaxY >= MinY
        && HalfExtentX >= 0f && float.IsFinite(HalfExtentX) && HalfExtentZ >= 0f && float.IsFinite(HalfExtentZ)
        && Radius >= 0f && float.IsFinite(Radius);

    public override string ToString() => Shape == NavObstacleShape.Box
        ? $"box at {Center} half ({HalfExtentX}, {HalfExtentZ}) yaw {YawDegrees}"
        : $"capsule {Center}-{End} radius {Radius}";
}
