using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Platform.Rendering;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The name engines give the camera's clearing mode.")]
public enum CameraClearFlags
{
    /// <summary>Fill the screen with <see cref="Camera.Background"/> first.</summary>
    Background,

    /// <summary>Draw over what earlier cameras drew, clearing nothing (their depth still hides what lies behind it).</summary>
    Nothing,
}

/// <summary>
/// A view of the world from its object's placement, looking along the object's forward (+Z) with its up
/// on top. Screen points are pixels from the top-left corner of the display, y down.
/// </summary>
public sealed class Camera : Component, ISlotted
{
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private int _slot = -1;

    public bool Orthographic { get; set; }

    /// <summary>Half of the visible height in world units (orthographic only).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 1e-4f ? value : _orthographicSize;
    }

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fieldOfView;
    }

    public float Near
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0f ? value : _near;
    }

    public float Far
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > 0f ? value : _far;
    }

    public Color Background { get; set; } = new(0.16f, 0.2f, 0.26f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Background;

    /// <summary>Cameras draw in rising depth order; a higher one draws on top.</summary>
    public int Depth { get; set; }

    /// <summary>The camera that screen rays, labels facing the view and the game's "main camera" mean.</summary>
    public bool IsMain { get; set; }

    /// <summary>Layers this camera draws (bit n for layer n); all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>The active camera marked main, else the first active camera, else none.</summary>
    public static Camera? Main(World world)
    {
        var cameras = RenderScene.For(world).Cameras.Items;
        foreach (var c in cameras)
            if (c.IsMain) return c;
        return cameras.Length > 0 ? cameras[0] : null;
    }

    /// <summary>Width over height of the display.</summary>
    public float Aspect
    {
        get
        {
            var d = World.Display;
            return d.Height > 0 && d.Width > 0 ? d.Width / (float)d.Height : 16f / 9f;
        }
    }

    /// <summary>Takes world points into the camera's own space: x right, y up, z the distance ahead.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var placement = RenderMath.TRS(Transform.Position, Transform.Rotation, Vec3.One);
            return Matrix4x4.Invert(placement, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Half the visible width and height at one unit ahead (perspective) or anywhere (orthographic).</summary>
    private (float HalfWidth, float HalfHeight) ViewHalfSize()
    {
        float halfHeight = Orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * 0.5f * MathX.Deg2Rad);
        return (halfHeight * Aspect, halfHeight);
    }

    /// <summary>Where a world point shows: x, y in pixels from the top-left, z its distance ahead of the camera.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Transform.Rotation.Inverse * (world - Transform.Position);
        var (halfWidth, halfHeight) = ViewHalfSize();
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / halfWidth;
            ny = local.Y / halfHeight;
        }
        else
        {
            // Points at or behind the eye have no sensible place; keep them finite and far off-screen.
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * halfWidth);
            ny = local.Y / (z * halfHeight);
        }
        var d = World.Display;
        return new Vec3((nx + 1f) * 0.5f * d.Width, (1f - ny) * 0.5f * d.Height, local.Z);
    }

    /// <summary>The world point at a screen pixel and a distance <c>screen.Z</c> ahead of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var (nx, ny) = ToNormalized(new Vec2(screen.X, screen.Y));
        var (halfWidth, halfHeight) = ViewHalfSize();
        var local = Orthographic
            ? new Vec3(nx * halfWidth, ny * halfHeight, screen.Z)
            : new Vec3(nx * halfWidth * screen.Z, ny * halfHeight * screen.Z, screen.Z);
        return Transform.Position + Transform.Rotation * local;
    }

    /// <summary>The ray from the near plane through a screen pixel (pixels from the top-left, y down).</summary>
    public Ray ScreenPointToRay(Vec2 screenPixel)
    {
        var (nx, ny) = ToNormalized(screenPixel);
        var (halfWidth, halfHeight) = ViewHalfSize();
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var origin = new Vec3(nx * halfWidth, ny * halfHeight, _near);
            return new Ray(Transform.Position + rotation * origin, rotation * Vec3.Forward);
        }
        var direction = new Vec3(nx * halfWidth, ny * halfHeight, 1f);
        return new Ray(Transform.Position + rotation * (direction * _near), rotation * direction);
    }

    /// <summary>Pixel position to -1..1 across the display, y up.</summary>
    private (float X, float Y) ToNormalized(Vec2 pixel)
    {
        var d = World.Display;
        float w = Math.Max(d.Width, 1), h = Math.Max(d.Height, 1);
        return (pixel.X / w * 2f - 1f, 1f - pixel.Y / h * 2f);
    }

    protected internal override void OnEnabled() => RenderScene.For(World).Cameras.Add(this);

    protected internal override void OnDisabled() => RenderScene.For(World).Cameras.Remove(this);
}
