using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Scenes;

public sealed class ArenaLooksTests
{
    [Fact]
    public void The_ground_covers_the_floor_exactly_in_gentle_tints_of_its_green_with_the_lanes_painted_on()
    {
        const float half = BattleScene.HalfSize;
        var ground = ArenaGround.Shape(half);

        Assert.Equal(new Vec3(-half, 0f, -half), ground.LocalBounds.Min with { Y = 0f });
        Assert.Equal(new Vec3(half, 0f, half), ground.LocalBounds.Max with { Y = 0f });
        var tiles = ground.Quads.Where(q => q.ColorA != Palette.FloorLine).ToList();
        var lanes = ground.Quads.Where(q => q.ColorA == Palette.FloorLine).ToList();
        Assert.Equal(14, lanes.Count);
        Assert.All(lanes, q => Assert.True(q.A.Y > 0f, "a lane must lie over the tiles"));
        var tints = tiles.SelectMany(q => new[] { q.ColorA, q.ColorB, q.ColorC, q.ColorD }).ToList();
        // Between the floor's darker and lighter greens everywhere, yet not one flat colour.
        static bool Within(float v, float a, float b) => v >= MathF.Min(a, b) - 1e-4f && v <= MathF.Max(a, b) + 1e-4f;
        Assert.All(tints, c => Assert.True(Within(c.R, Palette.FloorDark.R, Palette.FloorLight.R) && Within(c.G, Palette.FloorDark.G, Palette.FloorLight.G)
            && Within(c.B, Palette.FloorDark.B, Palette.FloorLight.B), $"{c} strays from the floor's greens"));
        Assert.True(tints.Max(c => c.G) - tints.Min(c => c.G) > 0.03f, "the floor's tint does not vary");
        // The tiles meet edge to edge: their area is the floor's.
        Assert.Equal(4f * half * half, tiles.Sum(q => MathF.Abs((q.C.X - q.A.X) * (q.C.Z - q.A.Z))), 1);
    }

    [Fact]
    public void Everything_beyond_the_walls_is_merged_and_a_later_battle_reuses_the_same_shapes()
    {
        using var host = new FrontendHost(seed: 3);
        host.Load(GameScenes.BattleIndex);
        var scene = RenderScene.For(host.World);
        float outside = BattleScene.HalfSize + 1.5f;

        // Rocks, trees and sheds are no longer one renderer each: nothing drawn piece by piece stands outside.
        Assert.DoesNotContain(scene.MeshRenderers.Items.ToArray(), r => MathF.Abs(r.Bounds.Center.X) > outside || MathF.Abs(r.Bounds.Center.Z) > outside);
        var first = Shapes(scene);
        Assert.Contains(first, s => s.Parts.Any(p => p.Mesh == PrimitiveMesh.Rock));
        Assert.Contains(first, s => s.Parts.Any(p => p.Mesh == PrimitiveMesh.FacetCone));

        host.Load(GameScenes.MenuIndex);
        host.Load(GameScenes.BattleIndex);
        var second = Shapes(RenderScene.For(host.World));
        Assert.Equal(first.Count, second.Count);
        Assert.True(first.Count < 40, $"{first.Count} scenery shapes");
        Assert.All(first, s => Assert.Contains(s, second));
    }

    /// <summary>The arena's own shapes: its ground and the cells of scenery (the tanks' depend on the models that drove in).</summary>
    private static HashSet<MeshShape> Shapes(RenderScene scene) =>
        scene.ShapeRenderers.Items.ToArray().Where(r => r.Owner.Name is "Ground" or "SceneryCell").Select(r => r.Shape!).ToHashSet();
}
