using System.Globalization;
using System.Runtime.CompilerServices;

namespace TankArena.Platform.Maths;

/// <summary>
/// A 3D vector in world units. Axes: +X right, +Y up, +Z forward (left-handed).
/// Equality is exact; use <see cref="ApproximatelyEquals"/> for computed values.
/// Components are init-only, so <c>position with { Y = 0 }</c> works.
/// </summary>
public readonly struct Vec3 : IEquatable<Vec3>
{
    public float X { get; init; }
    public float Y { get; init; }
    public float Z { get; init; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1f, 1f, 1f);
    public static Vec3 Up => new(0f, 1f, 0f);
    public static Vec3 Down => new(0f, -1f, 0f);
    public static Vec3 Forward => new(0f, 0f, 1f);
    public static Vec3 Back => new(0f, 0f, -1f);
    public static Vec3 Right => new(1f, 0f, 0f);
    public static Vec3 Left => new(-1f, 0f, 0f);

    public float SqrLength
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => X * X + Y * Y + Z * Z;
    }

    public float Length
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(SqrLength);
    }

    /// <summary>Unit vector in the same direction; zero (or shorter than 1e-5) gives zero rather than NaN.</summary>
    public Vec3 Normalized
    {
        get
        {
            float length = Length;
            return length > MathX.Epsilon ? this / length : Zero;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 v) => new(-v.X, -v.Y, -v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Vec3 v, float s) => new(v.X * s, v.Y * s, v.Z * s);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(float s, Vec3 v) => new(v.X * s, v.Y * s, v.Z * s);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator /(Vec3 v, float s) => new(v.X / s, v.Y / s, v.Z / s);
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// The usual component formula (a.Y*b.Z - a.Z*b.Y, ...). Read in this left-handed frame it follows the
    /// left-hand rule: Cross(Right, Up) = Forward, Cross(Up, Forward) = Right, Cross(Forward, Right) = Up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;

    /// <summary>Component-wise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, MathX.Clamp01(t));

    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => a + (b - a) * t;

    /// <summary>Moves at most <paramref name="maxDistance"/> towards target without passing it; negative moves away.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        Vec3 diff = target - current;
        float distance = diff.Length;
        if (distance <= maxDistance || distance == 0f) return target;
        return current + diff * (maxDistance / distance);
    }

    /// <summary>Shortens the vector to <paramref name="maxLength"/> if longer; a non-positive limit gives zero.</summary>
    public static Vec3 ClampMagnitude(Vec3 v, float maxLength)
    {
        if (!(maxLength > 0f)) return Zero;
        float sqr = v.SqrLength;
        if (sqr <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Unsigned angle between two directions in degrees, [0, 180]; 0 if either is zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        if (from.SqrLength < MathX.Epsilon * MathX.Epsilon || to.SqrLength < MathX.Epsilon * MathX.Epsilon) return 0f;
        // atan2 of |a×b| and a·b stays accurate for tiny and near-180 angles, where acos does not.
        double cx = (double)from.Y * to.Z - (double)from.Z * to.Y;
        double cy = (double)from.Z * to.X - (double)from.X * to.Z;
        double cz = (double)from.X * to.Y - (double)from.Y * to.X;
        double dot = (double)from.X * to.X + (double)from.Y * to.Y + (double)from.Z * to.Z;
        return (float)(PortableMath.Atan2(Math.Sqrt(cx * cx + cy * cy + cz * cz), dot) * (180.0 / Math.PI));
    }

    /// <summary>Part of <paramref name="v"/> along <paramref name="onNormal"/>; zero if the normal is zero.</summary>
    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sqr = onNormal.SqrLength;
        if (sqr < MathX.Epsilon * MathX.Epsilon) return Zero;
        return onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>Removes the part of <paramref name="v"/> along the plane normal; a zero normal leaves v as is.</summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// Critically damped smoothing towards target; see <see cref="MathX.SmoothDamp"/>. The max speed limits
    /// the length of the step, and the result never passes the target.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vec3 originalTarget = target;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        Vec3 change = current - target;
        if (change.SqrLength > maxChange * maxChange) change = change * (maxChange / change.Length);
        target = current - change;

        Vec3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vec3 output = target + (change + temp) * exp;

        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Zero;
        }
        return output;
    }

    /// <summary>True when every component differs by at most <paramref name="epsilon"/>.</summary>
    public bool ApproximatelyEquals(Vec3 other, float epsilon = MathX.Epsilon) =>
        MathF.Abs(X - other.X) <= epsilon && MathF.Abs(Y - other.Y) <= epsilon && MathF.Abs(Z - other.Z) <= epsilon;

    public System.Numerics.Vector3 ToNumerics() => new(X, Y, Z);
    public static Vec3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public bool Equals(Vec3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override bool Equals(object? obj) => obj is Vec3 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z);

    /// <summary>"(x, y, z)" with invariant formatting, so logs and saves read the same on every machine.</summary>
    public override string ToString() => ToString(null);

    public string ToString(string? format)
    {
        var inv = CultureInfo.InvariantCulture;
        return $"({X.ToString(format, inv)}, {Y.ToString(format, inv)}, {Z.ToString(format, inv)})";
    }
}
