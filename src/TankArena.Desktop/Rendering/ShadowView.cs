using System.Numerics;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// The sun's camera for one frame: an orthographic view along the light that covers the ground the camera
/// sees (and a margin for what stands on it). Its size moves in whole steps and its centre in whole texels
/// of the map, so a moving camera slides the map under the world instead of re-sampling every edge: the
/// shadows do not shimmer.
/// </summary>
internal readonly struct ShadowView
{
    /// <summary>The farthest ground the map covers from the eye; beyond it, shapes are lit (they are small on screen).</summary>
    public const float MaxReach = 70f;

    /// <summary>Room for casters outside the seen ground (tall walls, trees) whose shadow falls into it.</summary>
    private const float Margin = 4f;

    /// <summary>How far behind the covered ground the sun's eye stands, so tall shapes towards the sun still cast.</summary>
    private const float DepthRoom = 40f;

    private const float SizeStep = 2f;

    public ShadowView(in ViewSetup view, Vector3 lightDirection, float floorHeight, int mapSize)
    {
        var (centre, radius) = SeenGround(view, floorHeight);
        radius = MathF.Ceiling((radius + Margin) / SizeStep) * SizeStep;

        var forward = Vector3.Normalize(lightDirection);
        var worldUp = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The same handedness as a camera's right, up and forward, so faces keep their winding in the sun's view.
        var right = Vector3.Normalize(Vector3.Cross(worldUp, forward));
        var up = Vector3.Cross(forward, right);

        float texel = 2f * radius / mapSize;
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        float z = Vector3.Dot(centre, forward);
        var snapped = right * x + up * y + forward * z;
        var eye = snapped - forward * (radius + DepthRoom);
        float far = 2f * (radius + DepthRoom);

        View = new Matrix4x4(
            right.X, up.X, -forward.X, 0f,
            right.Y, up.Y, -forward.Y, 0f,
            right.Z, up.Z, -forward.Z, 0f,
            -Vector3.Dot(eye, right), -Vector3.Dot(eye, up), Vector3.Dot(eye, forward), 1f);
        var projection = new Matrix4x4(
            1f / radius, 0f, 0f, 0f,
            0f, 1f / radius, 0f, 0f,
            0f, 0f, -2f / far, 0f,
            0f, 0f, -1f, 1f);
        ViewProjection = View * projection;
        TexelWorldSize = texel;
        Radius = radius;
        Centre = snapped;
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 ViewProjection { get; }

    /// <summary>The side of one map texel in world units.</summary>
    public float TexelWorldSize { get; }

    /// <summary>Half the side of the covered square.</summary>
    public float Radius { get; }

    public Vector3 Centre { get; }

    /// <summary>
    /// The ground the view's corners look at (each corner's ray met with the floor, or cut at <see cref="MaxReach"/>
    /// when it looks over the horizon), as a circle.
    /// </summary>
    private static (Vector3 Centre, float Radius) SeenGround(in ViewSetup view, float floor)
    {
        Matrix4x4.Invert(view.ViewProjection, out var clipToWorld);
        Span<Vector3> points = stackalloc Vector3[8];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = (corner & 1) == 0 ? -1f : 1f;
            float cy = (corner & 2) == 0 ? -1f : 1f;
            var near = Unproject(clipToWorld, cx, cy, -1f);
            var far = Unproject(clipToWorld, cx, cy, 1f);
            var ray = far - near;
            float length = ray.Length();
            if (length < 1e-5f) continue;
            ray /= length;
            float reach = MathF.Min(length, MaxReach);
            if (ray.Y < -1e-4f) reach = MathF.Min(reach, MathF.Max(0f, (floor - near.Y) / ray.Y));
            points[n++] = near;
            points[n++] = near + ray * reach;
        }
        if (n == 0) return (view.Position, 10f);
        var centre = Vector3.Zero;
        for (int i = 0; i < n; i++) centre += points[i];
        centre /= n;
        float radius = 0f;
        for (int i = 0; i < n; i++) radius = MathF.Max(radius, Vector3.Distance(centre, points[i]));
        return (centre, radius);
    }

    private static Vector3 Unproject(in Matrix4x4 clipToWorld, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1f), clipToWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
