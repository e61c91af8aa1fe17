using TankArena.Platform.Core;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;

namespace TankArena.Selector;

/// <summary>
/// Copies an item's shape for the preview spot: the tree of objects with names, layers, local placement,
/// renderers and box colliders. Behaviour (the item's data, animators) stays with the original.
/// </summary>
public static class ItemCopier
{
    /// <summary>A detached copy; <paramref name="source"/>'s world scale becomes the copy's own scale.</summary>
    public static SceneObject Copy(World world, SceneObject source)
    {
        var copy = CopyTree(world, source);
        copy.Transform.LocalScale = source.Transform.LossyScale;
        return copy;
    }

    private static SceneObject CopyTree(World world, SceneObject source)
    {
        var copy = world.CreateDetached(source.Name);
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            switch (component)
            {
                case MeshRenderer renderer:
                    var r = copy.AddComponent(new MeshRenderer { Mesh = renderer.Mesh, CastShadow = renderer.CastShadow });
                    r.Material = renderer.Material;
                    r.Enabled = renderer.Enabled;
                    break;
                case BoxCollider box:
                    copy.AddComponent(new BoxCollider { Size = box.Size, Center = box.Center, IsTrigger = box.IsTrigger, Enabled = box.Enabled });
                    break;
            }
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(world, child.Owner);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
        }
        if (!source.ActiveSelf) copy.SetActive(false);
        return copy;
    }
}
