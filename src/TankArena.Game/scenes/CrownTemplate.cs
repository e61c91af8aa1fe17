using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>The leader's crown.</summary>
public static class CrownTemplate
{
    /// <summary>
    /// The crown marker: a faceted gold crown with five points, each tipped with a pale stone, rubies set in the band
    /// between them, a dark rim under it for an outline on any floor, a soft halo behind and a star-shaped glint
    /// on the front point; lifted above the wearer's turret by its <see cref="CrownStyle"/>.
    /// </summary>
    public static CrownController Build(World world)
    {
        var root = world.CreateDetached("Crown");
        var model = Shapes.Empty(world, "CrownModel", root.Transform, new Vec3(0f, 0.7f, 0f));
        // Big and bright enough to read from the camera's height.
        var halo = Shapes.Piece(world, "Halo", model.Transform, PrimitiveMesh.Sphere, new Vec3(0f, 0.3f, 0f), new Vec3(2.9f, 1.6f, 2.9f), Shapes.Hex(0xFFE27A, 0.22f));
        halo.Material.Unlit = true;
        Shapes.Piece(world, "Rim", model.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, -0.14f, 0f), new Vec3(1.95f, 0.22f, 1.95f), Palette.GoldDeep, shadow: true);
        // The band and its points in one faceted piece: its facets catch the sun in different golds.
        Shapes.Piece(world, "Band", model.Transform, PrimitiveMesh.Crown, new Vec3(0f, 0.38f, 0f), new Vec3(1.8f, 1.1f, 1.8f), Palette.Gold).Material.Emission = 0.45f;
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var point = new Vec3(PortableMath.Sin(a) * 0.9f, 0.96f, PortableMath.Cos(a) * 0.9f);
            Shapes.Piece(world, "Tip", model.Transform, PrimitiveMesh.Gem, point, new Vec3(0.24f, 0.26f, 0.24f), Shapes.Hex(0xFFF4C0)).Material.Emission = 0.9f;
            // Rubies sit low on the band under the dips, between the points.
            float between = a + MathF.Tau / 10f;
            var jewel = Shapes.Piece(world, "Jewel", model.Transform, PrimitiveMesh.Gem, new Vec3(PortableMath.Sin(between) * 0.93f, 0.08f, PortableMath.Cos(between) * 0.93f), new Vec3(0.26f, 0.3f, 0.14f), Palette.Ruby);
            jewel.Transform.LocalRotation = Quat.Euler(0f, between * 180f / MathF.PI, 0f);
            jewel.Material.Emission = 0.6f;
        }
        // The glint: a small four-pointed star of light beside the front point.
        var glint = Shapes.Empty(world, "Glint", model.Transform, new Vec3(0.18f, 1.08f, 1.02f));
        foreach (var size in new[] { new Vec3(0.62f, 0.09f, 0.05f), new Vec3(0.09f, 0.62f, 0.05f) })
            Shapes.Piece(world, "GlintRay", glint.Transform, PrimitiveMesh.Gem, Vec3.Zero, size, Palette.Glint).Material.Unlit = true;
        var crown = root.AddComponent<CrownController>();
        model.AddComponent(new CrownStyle { m_Crown = crown });
        model.SetActive(false); // nobody leads before the round starts
        world.Spawn(root);
        return crown;
    }
}
