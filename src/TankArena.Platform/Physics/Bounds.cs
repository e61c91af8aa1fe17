using System.Globalization;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>
/// An axis-aligned box in world space. Tests are inclusive: a point on the surface is contained and
/// boxes that only touch intersect. The value is immutable; <see cref="Encapsulate(Vec3)"/> returns a grown copy.
/// </summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    private readonly Vec3 _min;
    private readonly Vec3 _max;

    public Bounds(Vec3 center, Vec3 size)
    {
        var extents = new Vec3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z)) * 0.5f;
        _min = center - extents;
        _max = center + extents;
    }

    private Bounds(Vec3 min, Vec3 max, bool _)
    {
        _min = min;
        _max = max;
    }

    /// <summary>The box spanned by two corners, in any order.</summary>
    public static Bounds FromMinMax(Vec3 a, Vec3 b) => new(Vec3.Min(a, b), Vec3.Max(a, b), true);

    public Vec3 Min => _min;
    public Vec3 Max => _max;
    public Vec3 Center => (_min + _max) * 0.5f;
    public Vec3 Size => _max - _min;
    public Vec3 Extents => (_max - _min) * 0.5f;

    public bool Contains(Vec3 point) =>
        point.X >= _min.X && point.X <= _max.X &&
        point.Y >= _min.Y && point.Y <= _max.Y &&
        point.Z >= _min.Z && point.Z <= _max.Z;

    public bool Intersects(Bounds other) =>
        _min.X <= other._max.X && _max.X >= other._min.X &&
        _min.Y <= other._max.Y && _max.Y >= other._min.Y &&
        _min.Z <= other._max.Z && _max.Z >= other._min.Z;

    /// <summary>The smallest box holding this one and <paramref name="point"/>.</summary>
    public Bounds Encapsulate(Vec3 point) => new(Vec3.Min(_min, point), Vec3.Max(_max, point), true);

    public Bounds Encapsulate(Bounds other) => new(Vec3.Min(_min, other._min), Vec3.Max(_max, other._max), true);

    /// <summary>Grows the size by <paramref name="amount"/> on every axis (half of it on each side).</summary>
    public Bounds Expand(float amount)
    {
        var half = new Vec3(amount, amount, amount) * 0.5f;
        return FromMinMax(_min - half, _max + half);
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vec3 ClosestPoint(Vec3 point) => new(
        Math.Clamp(point.X, _min.X, _max.X),
        Math.Clamp(point.Y, _min.Y, _max.Y),
        Math.Clamp(point.Z, _min.Z, _max.Z));

    public float SqrDistance(Vec3 point) => (ClosestPoint(point) - point).SqrLength;

    /// <summary>Distance along the ray to where it enters the box; 0 when the ray starts inside.</summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        if (!ShapeMath.Slab(ray.Origin.X, ray.Direction.X, _min.X, _max.X, ref tMin, ref tMax)) return false;
        if (!ShapeMath.Slab(ray.Origin.Y, ray.Direction.Y, _min.Y, _max.Y, ref tMin, ref tMax)) return false;
        if (!ShapeMath.Slab(ray.Origin.Z, ray.Direction.Z, _min.Z, _max.Z, ref tMin, ref tMax)) return false;
        distance = tMin;
        return true;
    }

    public bool Equals(Bounds other) => _min.Equals(other._min) && _max.Equals(other._max);
    public override bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_min, _max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Bounds(center {Center}, size {Size})");
}
