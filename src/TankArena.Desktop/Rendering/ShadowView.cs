using System.Numerics;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// The sun's camera for one frame: an orthographic view along the light whose square covers the ground the
/// camera sees (and a margin for what stands on it), and whose depth reaches far back towards the sun so
/// tall casters outside the view still shade it. Its size moves in whole steps and its centre in whole texels
/// of the map, so a moving camera slides the map under the world instead of re-sampling every edge: the
/// shadows do not shimmer.
/// </summary>
internal readonly struct ShadowView
{
    /// <summary>The farthest ground the map covers from the eye; beyond it, shapes are lit (they are small on screen).</summary>
    public const float MaxReach = 70f;

    /// <summary>Room round the seen ground for what stands at its edge (a wall's top, a tank half in view).</summary>
    private const float Margin = 3f;

    /// <summary>How far behind the covered ground the sun's eye stands, so tall shapes towards the sun still cast.</summary>
    private const float DepthRoom = 40f;

    private const float SizeStep = 2f;

    public ShadowView(in ViewSetup view, Vector3 lightDirection, float floorHeight, int mapSize)
    {
        var forward = Vector3.Normalize(lightDirection);
        var worldUp = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The same handedness as a camera's right, up and forward, so faces keep their winding in the sun's view.
        var right = Vector3.Normalize(Vector3.Cross(worldUp, forward));
        var up = Vector3.Cross(forward, right);

        // The seen ground as a square across the sun's view: its half side moves in whole steps, so the
        // texel size holds still while the camera slides.
        Span<Vector3> ground = stackalloc Vector3[4];
        int n = SeenGround(view, floorHeight, ground);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, depth = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = Vector3.Dot(ground[i], right), y = Vector3.Dot(ground[i], up);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
            depth += Vector3.Dot(ground[i], forward) / n;
        }
        float radius = MathF.Ceiling((MathF.Max(maxX - minX, maxY - minY) * 0.5f + Margin) / SizeStep) * SizeStep;

        float texel = 2f * radius / mapSize;
        float cx = MathF.Round((minX + maxX) * 0.5f / texel) * texel;
        float cy = MathF.Round((minY + maxY) * 0.5f / texel) * texel;
        var snapped = right * cx + up * cy + forward * depth;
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
    /// Where the view's four corner rays meet the floor (a ray over the horizon is cut at <see cref="MaxReach"/>
    /// and dropped to the floor there); returns how many were written.
    /// </summary>
    private static int SeenGround(in ViewSetup view, float floor, Span<Vector3> points)
    {
        Matrix4x4.Invert(view.ViewProjection, out var clipToWorld);
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = (corner & 1) == 0 ? -1f : 1f;
            float cy = (corner & 2) == 0 ? -1f : 1f;
            var near = Unproject(clipToWorld, cx, cy, -1f);
            var ray = Unproject(clipToWorld, cx, cy, 1f) - near;
            float length = ray.Length();
            if (!(length > 1e-5f)) continue;
            ray /= length;
            float reach = MathF.Min(length, MaxReach);
            if (ray.Y < -1e-4f) reach = MathF.Min(reach, MathF.Max(0f, (floor - near.Y) / ray.Y));
            var hit = near + ray * reach;
            points[n++] = new Vector3(hit.X, floor, hit.Z);
        }
        if (n == 0) points[n++] = new Vector3(view.Position.X, floor, view.Position.Z);
        return n;
    }

    private static Vector3 Unproject(in Matrix4x4 clipToWorld, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1f), clipToWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
