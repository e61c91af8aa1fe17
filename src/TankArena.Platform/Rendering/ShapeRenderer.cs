using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Physics;

namespace TankArena.Platform.Rendering;

/// <summary>
/// Draws a <see cref="MeshShape"/> at its object's placement, in the shape's own colours. Every renderer of one
/// shape is drawn in a single call, so repeated scenery and the parts of a model cost the CPU next to nothing.
/// </summary>
public sealed class ShapeRenderer : Component, ISlotted
{
    public MeshShape? Shape { get; set; }

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds Bounds => Shape is { } shape
        ? RenderMath.TransformBounds(LocalToWorld, shape.LocalBounds.Center, shape.LocalBounds.Extents)
        : new Bounds(Transform.Position, Maths.Vec3.Zero);

    public Matrix4x4 LocalToWorld => RenderMath.LocalToWorld(Transform);

    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnabled() => RenderScene.For(World).ShapeRenderers.Add(this);

    protected internal override void OnDisabled() => RenderScene.For(World).ShapeRenderers.Remove(this);
}
