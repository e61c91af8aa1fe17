using System.Numerics;
using System.Runtime.CompilerServices;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>
/// A collider's shape placed in the world (scale and rotation applied), cached between refreshes so that
/// queries and the solver never walk the transform chain. Kept in <see cref="Vector3"/>, whose operators
/// the JIT always turns into plain instructions, because these loops run hundreds of times per step.
/// Sphere: Center, Radius. Box: Center, AxisX/Y/Z (unit), HalfExtents. Capsule: segment P0–P1, Radius.
/// Min and Max are the world-space bounding box.
/// </summary>
internal struct WorldShape
{
    // The box first: the broad phase reads it for every collider it meets, and next to the kind and the centre it
    // shares a cache line with what the narrow phase reads first.
    public Vector3 Min, Max;
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public Vector3 P0, P1;

    public readonly Bounds Bounds => Bounds.FromMinMax(Vec3.FromNumerics(Min), Vec3.FromNumerics(Max));

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius, P0 = center, P1 = center, Min = center - r, Max = center + r };
    }

    public static WorldShape Box(Vector3 center, Quat rotation, Vector3 halfExtents)
    {
        // The rotation's matrix columns: where the local axes point in the world.
        float x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
        if (x == 0f && y == 0f && z == 0f && w == 0f) w = 1f; // the unset rotation turns nothing
        var ax = new Vector3(1f - 2f * (y * y + z * z), 2f * (x * y + w * z), 2f * (x * z - w * y));
        var ay = new Vector3(2f * (x * y - w * z), 1f - 2f * (x * x + z * z), 2f * (y * z + w * x));
        var az = new Vector3(2f * (x * z + w * y), 2f * (y * z - w * x), 1f - 2f * (x * x + y * y));
        Vector3 reach = Vector3.Abs(ax) * halfExtents.X + Vector3.Abs(ay) * halfExtents.Y + Vector3.Abs(az) * halfExtents.Z;
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            HalfExtents = halfExtents,
            P0 = center,
            P1 = center,
            Min = center - reach,
            Max = center + reach,
        };
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = radius,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    /// <summary>Moves the shape rigidly; the solver does this instead of re-reading transforms.</summary>
    public void Translate(Vector3 delta)
    {
        Center += delta;
        P0 += delta;
        P1 += delta;
        Min += delta;
        Max += delta;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;

    // x − x is +0 for every finite x and NaN for an infinity or NaN, so the sum is zero exactly when all are finite.
    public readonly bool IsFinite
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (Min - Min) + (Max - Max) + (HalfExtents - HalfExtents) == Vector3.Zero && Radius - Radius == 0f;
    }
}
