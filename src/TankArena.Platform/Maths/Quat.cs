using System.Globalization;
using System.Runtime.CompilerServices;

namespace TankArena.Platform.Maths;

/// <summary>
/// A rotation as a unit quaternion (X, Y, Z vector part, W scalar part).
/// <para>
/// Conventions: identity looks along +Z with +X to the right and +Y up (left-handed). A positive angle turns
/// clockwise as seen from the positive end of the axis (from above, for yaw): yaw +90 turns Forward into
/// Right, pitch +90 tips Forward down, roll +90 turns Right into Up. Euler angles are degrees applied
/// roll (Z) first, then pitch (X), then yaw (Y): q = yaw * pitch * roll.
/// </para>
/// <para>
/// <c>default(Quat)</c> is all zero and means "no rotation chosen yet". It rotates vectors like identity, and
/// interpolating towards it (Lerp, Slerp, RotateTowards) leaves the start rotation unchanged, so an object
/// whose target was never set does not spin or turn into NaN.
/// </para>
/// </summary>
public readonly struct Quat : IEquatable<Quat>
{
    /// <summary>When |dot| is this close to 1, slerp falls back to nlerp (sin θ would be ~0).</summary>
    private const double SlerpLinearThreshold = 0.9995;

    /// <summary>Squared length below which a quaternion counts as "no rotation" (the all-zero value).</summary>
    private const double ZeroSqrLength = 1e-12;

    /// <summary>cos(pitch) under which Euler extraction reports roll 0 (pitch within ~0.0003° of ±90).</summary>
    private const double GimbalLockCos = 5e-6;

    private const double RadToDeg = 180.0 / Math.PI;
    private const double DegToRad = Math.PI / 180.0;

    public float X { get; init; }
    public float Y { get; init; }
    public float Z { get; init; }
    public float W { get; init; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quat(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quat Identity => new(0f, 0f, 0f, 1f);

    /// <summary>Where this rotation sends +Z.</summary>
    public Vec3 Forward => this * Vec3.Forward;

    /// <summary>Where this rotation sends +X.</summary>
    public Vec3 Right => this * Vec3.Right;

    /// <summary>Where this rotation sends +Y.</summary>
    public Vec3 Up => this * Vec3.Up;

    private double SqrLength
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (double)X * X + (double)Y * Y + (double)Z * Z + (double)W * W;
    }

    /// <summary>True for the all-zero value (or anything too short or broken to be a rotation).</summary>
    private bool IsUnset
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            double sqr = SqrLength;
            return !(sqr >= ZeroSqrLength) || double.IsInfinity(sqr);
        }
    }

    /// <summary>Unit-length copy; the all-zero value (or anything unusable) becomes <see cref="Identity"/>.</summary>
    public Quat Normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (IsUnset) return Identity;
            double inv = 1.0 / Math.Sqrt(SqrLength);
            return new Quat((float)(X * inv), (float)(Y * inv), (float)(Z * inv), (float)(W * inv));
        }
    }

    /// <summary>The opposite rotation. The all-zero value stays all zero (still "unset").</summary>
    public Quat Inverse
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (IsUnset) return default;
            double inv = 1.0 / SqrLength;
            return new Quat((float)(-X * inv), (float)(-Y * inv), (float)(-Z * inv), (float)(W * inv));
        }
    }

    /// <summary>Composition: <c>(a * b)</c> applies b first, then a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector. Assumes unit length; the all-zero value leaves the vector unchanged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + w·t + u × t with t = 2(u × v): the sandwich product without building a matrix.
        var u = new Vec3(q.X, q.Y, q.Z);
        Vec3 t = 2f * Vec3.Cross(u, v);
        return v + q.W * t + Vec3.Cross(u, t);
    }

    public static bool operator ==(Quat a, Quat b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Rotation from Euler angles in degrees: roll z first, then pitch x, then yaw y.</summary>
    public static Quat Euler(float x, float y, float z)
    {
        double hx = x * DegToRad * 0.5, hy = y * DegToRad * 0.5, hz = z * DegToRad * 0.5;
        double sx = PortableMath.Sin(hx), cx = PortableMath.Cos(hx);
        double sy = PortableMath.Sin(hy), cy = PortableMath.Cos(hy);
        double sz = PortableMath.Sin(hz), cz = PortableMath.Cos(hz);
        // Expanded yaw(y) * pitch(x) * roll(z).
        return new Quat(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <c>Euler(EulerAngles)</c> is this rotation.
    /// Pitch comes out in [0, 90] ∪ [270, 360). At gimbal lock (pitch ±90) roll is set to 0 and the
    /// whole turn about the vertical is reported as yaw.
    /// </summary>
    public Vec3 EulerAngles
    {
        get
        {
            if (IsUnset) return Vec3.Zero;
            double inv = 1.0 / Math.Sqrt(SqrLength);
            double x = X * inv, y = Y * inv, z = Z * inv, w = W * inv;

            // Pitch from the rotated forward: sin = -f.y, cos = horizontal length. atan2 stays accurate at ±90.
            double m02 = 2 * (x * z + w * y);
            double m22 = 1 - 2 * (x * x + y * y);
            double m12 = 2 * (y * z - w * x);
            double cosPitch = Math.Sqrt(m02 * m02 + m22 * m22);
            double pitch = PortableMath.Atan2(-m12, cosPitch);

            // With half angles p, a (yaw), b (roll) and pitch in [-90, 90]:
            //   w + x = (cos p + sin p)·cos(a − b),  y − z = (cos p + sin p)·sin(a − b)
            //   w − x = (cos p − sin p)·cos(a + b),  y + z = (cos p − sin p)·sin(a + b)
            // Near pitch ±90 one pair shrinks to float noise, but that sum or difference then barely changes
            // the rotation, while the other stays exact. Reading yaw and roll from a matrix instead mixes the
            // noise into both angles and rebuilds a visibly different rotation.
            double diff = PortableMath.Atan2(y - z, w + x); // a − b
            double sum = PortableMath.Atan2(y + z, w - x);  // a + b
            double yaw, roll;
            if (cosPitch > GimbalLockCos)
            {
                yaw = sum + diff;
                roll = sum - diff;
            }
            else if (pitch > 0)
            {
                // Locked looking down: only yaw − roll matters. Keep roll at 0.
                yaw = 2 * diff;
                roll = 0;
            }
            else
            {
                yaw = 2 * sum;
                roll = 0;
            }
            return new Vec3(WrapDegrees(pitch * RadToDeg), WrapDegrees(yaw * RadToDeg), WrapDegrees(roll * RadToDeg));
        }
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>; a zero axis gives identity.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        double ax = axis.X, ay = axis.Y, az = axis.Z;
        double length = Math.Sqrt(ax * ax + ay * ay + az * az);
        if (length < MathX.Epsilon) return Identity;
        double half = degrees * DegToRad * 0.5;
        double s = PortableMath.Sin(half) / length;
        return new Quat((float)(ax * s), (float)(ay * s), (float)(az * s), (float)PortableMath.Cos(half));
    }

    /// <summary>
    /// Rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/>
    /// as possible. A zero forward gives identity; when forward is parallel to up, the smallest turn from +Z
    /// to forward is used instead.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f == Vec3.Zero) return Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.SqrLength < 1e-10f) return FromToRotation(Vec3.Forward, f);
        r = r.Normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>Smallest rotation taking direction <paramref name="from"/> to <paramref name="to"/>; identity if either is zero.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        if (a == Vec3.Zero || b == Vec3.Zero) return Identity;
        float dot = Vec3.Dot(a, b);
        if (dot < -0.999999f)
        {
            // Opposite: any perpendicular axis works; prefer turning about up so ground vehicles stay level.
            Vec3 axis = Vec3.Cross(Vec3.Up, a);
            if (axis.SqrLength < 1e-10f) axis = Vec3.Cross(Vec3.Right, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        // (axis·sin θ, 1 + cos θ) normalised is the half-angle quaternion.
        return new Quat(c.X, c.Y, c.Z, 1f + dot).Normalized;
    }

    /// <summary>Angle in degrees between two rotations, [0, 180].</summary>
    public static float Angle(Quat a, Quat b)
    {
        a = a.Normalized;
        b = b.Normalized;
        double sign = Dot(a, b) < 0f ? -1.0 : 1.0;
        // The 4D angle between a and b is half the rotation angle, and atan2(|a − b|, |a + b|) is half of that;
        // unlike 2·acos(dot) it stays accurate for tiny angles.
        double dx = a.X - sign * b.X, dy = a.Y - sign * b.Y, dz = a.Z - sign * b.Z, dw = a.W - sign * b.W;
        double sx = a.X + sign * b.X, sy = a.Y + sign * b.Y, sz = a.Z + sign * b.Z, sw = a.W + sign * b.W;
        double diff = Math.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw);
        double sum = Math.Sqrt(sx * sx + sy * sy + sz * sz + sw * sw);
        return (float)(4.0 * PortableMath.Atan2(diff, sum) * RadToDeg);
    }

    /// <summary>
    /// Normalised linear interpolation the shorter way round, <paramref name="t"/> clamped to [0, 1].
    /// An unset (all-zero) target returns <paramref name="from"/> unchanged; an unset start counts as identity.
    /// </summary>
    public static Quat Lerp(Quat from, Quat to, float t)
    {
        if (to.IsUnset) return from;
        return Nlerp(from.Normalized, to.Normalized, MathX.Clamp01(t));
    }

    /// <summary>
    /// Spherical interpolation the shorter way round, <paramref name="t"/> clamped to [0, 1].
    /// An unset (all-zero) target returns <paramref name="from"/> unchanged; an unset start counts as identity.
    /// </summary>
    public static Quat Slerp(Quat from, Quat to, float t) => SlerpUnclamped(from, to, MathX.Clamp01(t));

    /// <summary>As <see cref="Slerp"/> but t may leave [0, 1] to extrapolate along the same arc.</summary>
    public static Quat SlerpUnclamped(Quat from, Quat to, float t)
    {
        if (to.IsUnset) return from;
        Quat a = from.Normalized, b = to.Normalized;
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        double sign = 1.0;
        if (dot < 0)
        {
            dot = -dot;
            sign = -1.0;
        }
        if (dot > SlerpLinearThreshold) return Nlerp(a, b, t);

        double theta = PortableMath.Acos(dot);
        double invSin = 1.0 / PortableMath.Sin(theta);
        double wa = PortableMath.Sin((1.0 - t) * theta) * invSin;
        double wb = PortableMath.Sin(t * theta) * invSin * sign;
        return Combine(a, wa, b, wb);
    }

    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>
    /// without overshooting; negative turns away. An unset target leaves <paramref name="from"/> unchanged.
    /// </summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        if (to.IsUnset) return from;
        float angle = Angle(from, to);
        if (angle <= 0f || maxDegrees >= angle) return to;
        return SlerpUnclamped(from, to, maxDegrees / angle);
    }

    /// <summary>
    /// Same rotation within <paramref name="epsilon"/> per component. q and −q describe the same
    /// rotation, so both signs are accepted.
    /// </summary>
    public bool ApproximatelyEquals(Quat other, float epsilon = MathX.Epsilon)
    {
        bool same = MathF.Abs(X - other.X) <= epsilon && MathF.Abs(Y - other.Y) <= epsilon
            && MathF.Abs(Z - other.Z) <= epsilon && MathF.Abs(W - other.W) <= epsilon;
        if (same) return true;
        return MathF.Abs(X + other.X) <= epsilon && MathF.Abs(Y + other.Y) <= epsilon
            && MathF.Abs(Z + other.Z) <= epsilon && MathF.Abs(W + other.W) <= epsilon;
    }

    public bool Equals(Quat other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override bool Equals(object? obj) => obj is Quat other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    /// <summary>"(x, y, z, w)" with invariant formatting.</summary>
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        return $"({X.ToString(inv)}, {Y.ToString(inv)}, {Z.ToString(inv)}, {W.ToString(inv)})";
    }

    /// <summary>Both inputs unit length; flips b if needed so the blend goes the shorter way.</summary>
    private static Quat Nlerp(Quat a, Quat b, double t)
    {
        double sign = Dot(a, b) < 0f ? -1.0 : 1.0;
        // Shorter-way unit inputs keep the blend at least ~0.7 long, so normalising is always safe.
        return Combine(a, 1.0 - t, b, t * sign);
    }

    private static Quat Combine(Quat a, double wa, Quat b, double wb)
    {
        double x = a.X * wa + b.X * wb, y = a.Y * wa + b.Y * wb, z = a.Z * wa + b.Z * wb, w = a.W * wa + b.W * wb;
        double sqr = x * x + y * y + z * z + w * w;
        if (!(sqr >= ZeroSqrLength)) return a; // only reachable by extrapolating unclamped far past the ends
        double inv = 1.0 / Math.Sqrt(sqr);
        return new Quat((float)(x * inv), (float)(y * inv), (float)(z * inv), (float)(w * inv));
    }

    /// <summary>Quaternion for the rotation matrix with columns right, up, forward (all unit, orthogonal).</summary>
    private static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        double m00 = r.X, m01 = u.X, m02 = f.X;
        double m10 = r.Y, m11 = u.Y, m12 = f.Y;
        double m20 = r.Z, m21 = u.Z, m22 = f.Z;
        double trace = m00 + m11 + m22;
        double x, y, z, w;
        // Pick the largest diagonal term to divide by, so nothing blows up for 180° turns.
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2.0;
            w = 0.25 * s;
            x = (m21 - m12) / s;
            y = (m02 - m20) / s;
            z = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2.0;
            w = (m21 - m12) / s;
            x = 0.25 * s;
            y = (m01 + m10) / s;
            z = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2.0;
            w = (m02 - m20) / s;
            x = (m01 + m10) / s;
            y = 0.25 * s;
            z = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2.0;
            w = (m10 - m01) / s;
            x = (m02 + m20) / s;
            y = (m12 + m21) / s;
            z = 0.25 * s;
        }
        return new Quat((float)x, (float)y, (float)z, (float)w).Normalized;
    }

    private static float WrapDegrees(double degrees)
    {
        double d = degrees % 360.0;
        if (d < 0) d += 360.0;
        var result = (float)d;
        // Rounding to float can land on 360 (e.g. -1e-9°); -0 would print oddly.
        return result >= 360f || result == 0f ? 0f : result;
    }
}
