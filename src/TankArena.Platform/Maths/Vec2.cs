/*
 * Immutable 2D float arithmetic, where each operation returns a new value and leaves its operands
 * alone. Lengths, distances and clamping build on the same squared sum, and smoothing is delegated
 * to Vec3 with a zero third component. The one piece of state that outlives a call is the
 * smoothing velocity, which the caller holds and passes by reference.
 */
using System.Globalization;

namespace TankArena.Platform.Maths;

/// <summary>A 2-component float vector: screen positions (pixels, y down) and sizes, stick readings.</summary>
public readonly struct Vec2 : IEquatable<Vec2>
{
    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public float X { get; init; }
    public float Y { get; init; }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1f, 1f);
    public static Vec2 Half => new(0.5f, 0.5f);

    public float Length => MathF.Sqrt(X * X + Y * Y);
    public float SqrLength => X * X + Y * Y;

    /// <summary>
    /// Lengths up to MathX.Epsilon give zero, so a zero vector never causes a division by zero.
    /// </summary>
    public Vec2 Normalized
    {
        get
        {
            float length = Length;
            return length > MathX.Epsilon ? new Vec2(X / length, Y / length) : Zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    /// <summary>
    /// Differs from Equals on NaN: a vector holding NaN is not == to itself, yet Equals returns
    /// true.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    /// <summary>
    /// Clamping t stops the result from extrapolating beyond a or b.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => a + (b - a) * MathX.Clamp01(t);

    /// <summary>
    /// Scales both components alike to keep the direction: (3, 4) with max 2.5 has 25 &gt; 6.25, so
    /// it is halved to (1.5, 2).
    /// </summary>
    public static Vec2 ClampMagnitude(Vec2 v, float max)
    {
        if (max <= 0f) return Zero;
        float sqr = v.SqrLength;
        return sqr > max * max ? v * (max / MathF.Sqrt(sqr)) : v;
    }

    /// <summary>Critically damped smoothing towards a target, as for <see cref="Vec3.SmoothDamp"/>.</summary>
    public static Vec2 SmoothDamp(Vec2 current, Vec2 target, ref Vec2 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        var v3 = new Vec3(velocity.X, velocity.Y, 0f);
        var result = Vec3.SmoothDamp(new Vec3(current.X, current.Y, 0f), new Vec3(target.X, target.Y, 0f), ref v3, smoothTime, deltaTime, maxSpeed);
        // Pass this value back on the next call; a non-positive deltaTime leaves it unchanged.
        velocity = new Vec2(v3.X, v3.Y);
        return new Vec2(result.X, result.Y);
    }

    public bool Equals(Vec2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override bool Equals(object? obj) => obj is Vec2 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
