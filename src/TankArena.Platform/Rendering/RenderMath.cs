using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>
/// Placement matrices in the engine's own coordinates (y up, +Z forward, left-handed). They use the
/// row-vector layout of <see cref="Matrix4x4"/>: a point transforms as <c>Vector3.Transform(p, m)</c>,
/// a child's world matrix is <c>local * parentWorld</c>, and the translation sits in M41..M43.
/// </summary>
public static class RenderMath
{
    /// <summary>Scale, then rotate, then move.</summary>
    public static Matrix4x4 TRS(Vec3 position, Quat rotation, Vec3 scale)
    {
        var r = rotation * Vec3.Right;
        var u = rotation * Vec3.Up;
        var f = rotation * Vec3.Forward;
        return new Matrix4x4(
            r.X * scale.X, r.Y * scale.X, r.Z * scale.X, 0f,
            u.X * scale.Y, u.Y * scale.Y, u.Z * scale.Y, 0f,
            f.X * scale.Z, f.Y * scale.Z, f.Z * scale.Z, 0f,
            position.X, position.Y, position.Z, 1f);
    }

    /// <summary>The object's local-to-world matrix, built down the parent chain (exact with rotated non-uniform parents too).</summary>
    public static Matrix4x4 LocalToWorld(Transform transform)
    {
        var m = TRS(transform.LocalPosition, transform.LocalRotation, transform.LocalScale);
        for (var p = transform.Parent; p is not null; p = p.Parent)
            m *= TRS(p.LocalPosition, p.LocalRotation, p.LocalScale);
        return m;
    }

    public static Vec3 TransformPoint(in Matrix4x4 m, Vec3 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
            p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
            p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    public static Vec3 TransformDirection(in Matrix4x4 m, Vec3 d) =>
        new(d.X * m.M11 + d.Y * m.M21 + d.Z * m.M31,
            d.X * m.M12 + d.Y * m.M22 + d.Z * m.M32,
            d.X * m.M13 + d.Y * m.M23 + d.Z * m.M33);

    /// <summary>The world-space box around a local box (centre, half size) placed by <paramref name="m"/>.</summary>
    public static Physics.Bounds TransformBounds(in Matrix4x4 m, Vec3 localCenter, Vec3 localExtents)
    {
        var c = TransformPoint(m, localCenter);
        // Each world half-extent is the sum of the absolute contributions of the local half-extents.
        float ex = MathF.Abs(m.M11) * localExtents.X + MathF.Abs(m.M21) * localExtents.Y + MathF.Abs(m.M31) * localExtents.Z;
        float ey = MathF.Abs(m.M12) * localExtents.X + MathF.Abs(m.M22) * localExtents.Y + MathF.Abs(m.M32) * localExtents.Z;
        float ez = MathF.Abs(m.M13) * localExtents.X + MathF.Abs(m.M23) * localExtents.Y + MathF.Abs(m.M33) * localExtents.Z;
        return new Physics.Bounds(c, new Vec3(ex, ey, ez) * 2f);
    }
}
