using System.Numerics;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// A camera's matrices for the GPU.
/// <para>
/// This is the one place where the engine's left-handed space (x right, y up, +Z forward) meets
/// OpenGL's right-handed one (the eye looks down −Z). The view matrix takes world points into the
/// camera's own engine space and then negates z (<see cref="FlipZ"/>). Everything else — model matrices,
/// normals, light directions, particle and trail positions — stays in engine coordinates: the only
/// thing that changes sides is the eye space, so nothing else flips anywhere. Because x and y pass
/// through untouched, what is counter-clockwise on screen is counter-clockwise to the engine's viewer too
/// (see <see cref="MeshData.Triangle"/> for the winding this implies).
/// </para>
/// Matrices are row-vector (<c>p' = p · M</c>); raylib wants the transpose.
/// </summary>
internal readonly struct ViewSetup
{
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public ViewSetup(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        var placement = RenderMath.TRS(t.Position, rotation, Vec3.One);
        Matrix4x4.Invert(placement, out var worldToCamera);
        View = worldToCamera * FlipZ;
        float aspect = height > 0 ? width / (float)height : 1f;
        Projection = camera.Orthographic
            ? OrthographicProjection(camera.OrthographicSize * aspect, camera.OrthographicSize, camera.Near, camera.Far)
            : PerspectiveProjection(camera.FieldOfView, aspect, camera.Near, camera.Far);
        ViewProjection = View * Projection;
        Position = t.Position.ToNumerics();
        Forward = (rotation * Vec3.Forward).ToNumerics();
        Right = (rotation * Vec3.Right).ToNumerics();
        Up = (rotation * Vec3.Up).ToNumerics();
        Orthographic = camera.Orthographic;
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }
    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public bool Orthographic { get; }

    /// <summary>Distance ahead of the camera, for sorting see-through things far to near.</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>Direction from a point towards the viewer (constant for an orthographic view).</summary>
    public Vector3 ToEye(Vector3 world) => Orthographic ? -Forward : Vector3.Normalize(Position - world);

    /// <summary>OpenGL perspective (clip z −1..1) for an eye looking down −Z, row-vector form.</summary>
    private static Matrix4x4 PerspectiveProjection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        float range = near - far;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, -1f,
            0f, 0f, 2f * far * near / range, 0f);
    }

    private static Matrix4x4 OrthographicProjection(float halfWidth, float halfHeight, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, -2f / range, 0f,
            0f, 0f, -(far + near) / range, 1f);
    }
}
