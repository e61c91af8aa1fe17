/*
 * Builds detached scene objects for callers to place and spawn: Piece adds a coloured mesh
 * renderer to what Empty creates, and neither spawns its result.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Scenes;

/// <summary>Small builders for the primitive-shaped pieces that scenes and templates are made of.</summary>
public static class Shapes
{
    public static SceneObject Empty(World world, string name, Transform? parent, Vec3 localPosition)
    {
        var obj = world.CreateDetached(name);
        // With a null parent the object stays a root, so localPosition is then its world position.
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    public static MeshRenderer Piece(World world, string name, Transform? parent, PrimitiveMesh mesh, Vec3 localPosition, Vec3 scale, Color color, bool shadow = false)
    {
        var obj = Empty(world, name, parent, localPosition);
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        renderer.CastShadow = shadow;
        return renderer;
    }

    /// <summary>
    /// Masking drops bits above the low 24, so opacity comes only from alpha; 0x26405C gives
    /// 38/255, 64/255 and 92/255, about (0.15, 0.25, 0.36).
    /// </summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
