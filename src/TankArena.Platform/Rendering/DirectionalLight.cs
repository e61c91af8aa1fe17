using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>A sun: parallel light along its object's forward, plus the ambient light that fills the shade.</summary>
public sealed class DirectionalLight : Component, ISlotted
{
    private int _slot = -1;

    /// <summary>The light used when a scene has none: from above, a little from the front left.</summary>
    public static readonly Vec3 DefaultDirection = new Vec3(0.35f, -1f, 0.55f).Normalized;

    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, facing the sun or not (upward faces get it fully, downward ones less).</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.46f, 0.55f);

    /// <summary>Where the light travels, in world space.</summary>
    public Vec3 Direction => Transform.Forward;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnabled() => RenderScene.For(World).Lights.Add(this);

    protected internal override void OnDisabled() => RenderScene.For(World).Lights.Remove(this);
}
