using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>The leader's crown.</summary>
public static class CrownTemplate
{
    private static readonly Color Gold = Shapes.Hex(0xFFC928);

    /// <summary>The crown marker: a gold band with five spikes, hung 0.7 above the marker's point.</summary>
    public static CrownController Build(World world)
    {
        var root = world.CreateDetached("Crown");
        var model = Shapes.Empty(world, "CrownModel", root.Transform, new Vec3(0f, 0.7f, 0f));
        Shapes.Piece(world, "Band", model.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(1.1f, 0.32f, 1.1f), Gold, shadow: true).Material.Emission = 0.4f;
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var at = new Vec3(MathF.Sin(a) * 0.44f, 0.38f, MathF.Cos(a) * 0.44f);
            Shapes.Piece(world, "Spike", model.Transform, PrimitiveMesh.Cone, at, new Vec3(0.3f, 0.45f, 0.3f), Gold).Material.Emission = 0.4f;
            Shapes.Piece(world, "Jewel", model.Transform, PrimitiveMesh.Sphere, new Vec3(at.X * 1.15f, 0f, at.Z * 1.15f), new Vec3(0.14f, 0.14f, 0.14f), Shapes.Hex(0xE0204A)).Material.Emission = 0.6f;
        }
        var crown = root.AddComponent<CrownController>();
        model.SetActive(false); // nobody leads before the round starts
        world.Spawn(root);
        return crown;
    }
}
