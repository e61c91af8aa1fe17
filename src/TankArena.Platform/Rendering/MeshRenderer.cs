using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Platform.Rendering;

/// <summary>
/// Draws one primitive shape at its object's placement. Each renderer owns its material: assigning a
/// material copies it, so changing one renderer's colour never repaints another.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    private Material _material = new();

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>This renderer's own material; setting it copies the given one.</summary>
    public Material Material
    {
        get => _material;
        set => _material = value?.Clone() ?? new Material();
    }

    /// <summary>A soft round shadow on the floor under the shape.</summary>
    public bool CastShadow { get; set; }

    /// <summary>Drawn this frame: enabled and on an active object.</summary>
    public bool Visible => IsActiveAndEnabled;

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds Bounds => RenderMath.TransformBounds(LocalToWorld, Vec3.Zero, PrimitiveMeshInfo.LocalExtents(Mesh));

    /// <summary>The shape's placement in the world (scale included).</summary>
    public Matrix4x4 LocalToWorld => RenderMath.LocalToWorld(Transform);

    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnabled() => RenderScene.For(World).MeshRenderers.Add(this);

    protected internal override void OnDisabled() => RenderScene.For(World).MeshRenderers.Remove(this);
}
