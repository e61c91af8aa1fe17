using System.Numerics;

namespace TankArena.Platform.Rendering;

/// <summary>
/// The six planes of what a camera sees, for skipping shapes that lie wholly outside the view before they
/// cost the GPU anything. Built from a row-vector view-projection matrix (<c>clip = p · M</c>) whose
/// visible points satisfy −w ≤ x, y, z ≤ w, as OpenGL's clip space has it.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        // Each plane is a sum or difference of the matrix's columns: x ≥ −w is (col0 + col3) · p ≥ 0, and so on.
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        _near = w + z;
        _far = w - z;
    }

    /// <summary>False only when the box (centre, half size) lies wholly outside one of the planes; a box the planes merely graze counts as seen.</summary>
    public bool MaySee(Vector3 centre, Vector3 halfSize) =>
        Inside(_left, centre, halfSize) && Inside(_right, centre, halfSize)
        && Inside(_bottom, centre, halfSize) && Inside(_top, centre, halfSize)
        && Inside(_near, centre, halfSize) && Inside(_far, centre, halfSize);

    private static bool Inside(Vector4 plane, Vector3 centre, Vector3 halfSize)
    {
        // The box's corner furthest along the plane's normal decides: if even it is behind, all of the box is.
        float reach = MathF.Abs(plane.X) * halfSize.X + MathF.Abs(plane.Y) * halfSize.Y + MathF.Abs(plane.Z) * halfSize.Z;
        return plane.X * centre.X + plane.Y * centre.Y + plane.Z * centre.Z + plane.W >= -reach;
    }
}
