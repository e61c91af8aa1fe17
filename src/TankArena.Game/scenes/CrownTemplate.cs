using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>The leader's crown.</summary>
public static class CrownTemplate
{
    private static readonly Color Gold = Shapes.Hex(0xFFCC2E);

    /// <summary>The crown marker: a gold band with five spikes, lifted above the wearer's turret by its <see cref="CrownStyle"/>.</summary>
    public static CrownController Build(World world)
    {
        var root = world.CreateDetached("Crown");
        var model = Shapes.Empty(world, "CrownModel", root.Transform, new Vec3(0f, 0.7f, 0f));
        // Big and bright enough to read from the camera's height: a wide gold band with tall spikes, a dark
        // rim under it for an outline on any floor, and a soft halo behind.
        var halo = Shapes.Piece(world, "Halo", model.Transform, PrimitiveMesh.Sphere, new Vec3(0f, 0.3f, 0f), new Vec3(2.9f, 1.6f, 2.9f), Shapes.Hex(0xFFE27A, 0.22f));
        halo.Material.Unlit = true;
        Shapes.Piece(world, "Rim", model.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, -0.06f, 0f), new Vec3(1.95f, 0.3f, 1.95f), Shapes.Hex(0x5A3A08), shadow: true);
        Shapes.Piece(world, "Band", model.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.08f, 0f), new Vec3(1.8f, 0.46f, 1.8f), Gold).Material.Emission = 0.75f;
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var at = new Vec3(PortableMath.Sin(a) * 0.72f, 0.62f, PortableMath.Cos(a) * 0.72f);
            Shapes.Piece(world, "Spike", model.Transform, PrimitiveMesh.Cone, at, new Vec3(0.5f, 0.8f, 0.5f), Gold).Material.Emission = 0.75f;
            Shapes.Piece(world, "Tip", model.Transform, PrimitiveMesh.Sphere, at + new Vec3(0f, 0.42f, 0f), new Vec3(0.2f, 0.2f, 0.2f), Shapes.Hex(0xFFF4C0)).Material.Emission = 1f;
            Shapes.Piece(world, "Jewel", model.Transform, PrimitiveMesh.Sphere, new Vec3(at.X * 1.2f, 0.08f, at.Z * 1.2f), new Vec3(0.24f, 0.24f, 0.24f), Shapes.Hex(0xE0204A)).Material.Emission = 0.8f;
        }
        var crown = root.AddComponent<CrownController>();
        model.AddComponent(new CrownStyle { m_Crown = crown });
        model.SetActive(false); // nobody leads before the round starts
        world.Spawn(root);
        return crown;
    }
}
