using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Selector;

/// <summary>The arithmetic of the selector, kept apart from its components so each rule can be checked on its own.</summary>
public static class SelectorMath
{
    /// <summary>Degrees between neighbours on the turntable. Whole degrees on purpose: seven items give 51, and the gap before the first item takes the rest.</summary>
    public static int AngleStep(int count) => count > 0 ? 360 / count : 0;

    /// <summary>Where item <paramref name="index"/> stands on a circle round the origin.</summary>
    public static Vec3 CirclePlace(float radius, float angleStep, int index)
    {
        float theta = angleStep * index * MathX.Deg2Rad;
        return new Vec3(radius * MathF.Cos(theta), 0f, radius * MathF.Sin(theta));
    }

    /// <summary>Where item <paramref name="index"/> stands on the rail: half a radius apart along the direction.</summary>
    public static Vec3 LinePlace(Vec3 direction, float radius, int index) => direction * (radius * index * 0.5f);

    /// <summary>One step past either end lands on the other end.</summary>
    public static int WrapStep(int index, int count)
    {
        if (count <= 0) return 0;
        if (index >= count) return 0;
        if (index < 0) return count - 1;
        return index;
    }

    /// <summary>Modulo that never goes negative.</summary>
    public static int Modulo(int value, int count)
    {
        if (count <= 0) return 0;
        int m = value % count;
        return m < 0 ? m + count : m;
    }

    /// <summary>The item nearest the front after the turntable was let go at <paramref name="eulerY"/> degrees.</summary>
    public static int CircleReleaseIndex(float eulerY, float angleStep, int count)
    {
        if (count <= 0 || !(angleStep > 0f) || !float.IsFinite(eulerY)) return 0;
        return Modulo((int)MathX.RoundHalfToEven(eulerY / angleStep), count);
    }

    /// <summary>
    /// The item nearest the front after the rail was let go at <paramref name="position"/>, read along the
    /// direction's largest axis; null when the rail sits exactly at its start on that axis (nothing to read).
    /// </summary>
    public static int? LineReleaseIndex(Vec3 position, Vec3 direction, float spacing, int count)
    {
        if (count <= 0 || !(spacing > 0f)) return null;
        int axis = DominantAxis(direction);
        float along = Component(direction, axis);
        if (along == 0f) return null;
        float quotient = Component(position, axis) / along;
        if (quotient == 0f || !float.IsFinite(quotient)) return null;
        return Modulo((int)MathX.RoundHalfToEven(MathF.Abs(quotient) / spacing), count);
    }

    /// <summary>The axis (0 x, 1 y, 2 z) with the largest size; on a tie z wins over y and y over x.</summary>
    public static int DominantAxis(Vec3 v)
    {
        float x = MathF.Abs(v.X), y = MathF.Abs(v.Y), z = MathF.Abs(v.Z);
        if (z >= y && z >= x) return 2;
        if (y >= x) return 1;
        return 0;
    }

    public static float Component(Vec3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>The part of a drag that moves the rail: the longer of its two components; on equal lengths, the larger value.</summary>
    public static float RailDrag(Vec2 delta)
    {
        float ax = MathF.Abs(delta.X), ay = MathF.Abs(delta.Y);
        if (ax > ay) return delta.X;
        if (ay > ax) return delta.Y;
        return MathF.Max(delta.X, delta.Y);
    }

    /// <summary>How far along the direction a point lies, in multiples of the direction (0 for a zero direction).</summary>
    public static float Travel(Vec3 position, Vec3 direction)
    {
        float lengthSq = direction.SqrLength;
        return lengthSq > 0f ? Vec3.Dot(position, direction) / lengthSq : 0f;
    }

    /// <summary>Turns a transform about a world point and axis, carrying its position round with it.</summary>
    public static void TurnAbout(Transform transform, Vec3 pivot, Vec3 axis, float degrees)
    {
        if (degrees == 0f || !float.IsFinite(degrees)) return;
        var turn = Quat.AngleAxis(degrees, axis);
        transform.Position = pivot + turn * (transform.Position - pivot);
        transform.Rotation = turn * transform.Rotation;
    }
}
