using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Presentation;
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

    [Fact]
    public void A_thinner_scenery_leaves_pieces_out_without_moving_the_rest()
    {
        const float half = BattleScene.HalfSize, wall = half + 1f;
        var full = ArenaSurroundings.Cells(half, wall, 1f);
        var medium = ArenaSurroundings.Cells(half, wall, QualityProfile.Medium.SceneryDensity);
        var low = ArenaSurroundings.Cells(half, wall, QualityProfile.Low.SceneryDensity);

        // The flat ground is never thinned: Low keeps every metre of meadow and floor.
        Assert.Equal(full[0].Quads, low[0].Quads);
        Assert.Equal(full[0].Parts, low[0].Parts);
        var fullParts = Pieces(full);
        var mediumParts = Pieces(medium);
        var lowParts = Pieces(low);
        // Every piece kept stands exactly where the full set has it, and a thinner set is part of a fuller one.
        Assert.Subset(fullParts, mediumParts);
        Assert.Subset(mediumParts, lowParts);
        Assert.True(lowParts.Count < mediumParts.Count && mediumParts.Count < fullParts.Count,
            $"{lowParts.Count} / {mediumParts.Count} / {fullParts.Count} pieces");
        // Roughly the density's share survives: the thinning is spread, not a cut of one side.
        Assert.InRange(lowParts.Count / (float)fullParts.Count, 0.45f, 0.75f);
        Assert.Contains(lowParts, p => p.Mesh == PrimitiveMesh.Rock);
        Assert.Contains(lowParts, p => p.Mesh == PrimitiveMesh.FacetCone);
        foreach (int side in new[] { 0, 1, 2, 3 })
            Assert.Contains(lowParts, p => Side(p) == side);
    }

    [Fact]
    public void The_quality_sets_the_next_battles_scenery_and_particle_counts()
    {
        using var host = new FrontendHost(seed: 3);
        var quality = RenderQuality.Of(host.World);
        quality.Set(GraphicsQuality.Low);
        host.Load(GameScenes.BattleIndex);
        var lowShapes = Shapes(RenderScene.For(host.World));
        Assert.Equal(QualityProfile.Low.ParticleScale, host.World.FindFirst<BattleEffects>()!.m_Density);

        quality.Set(GraphicsQuality.High);
        host.Load(GameScenes.MenuIndex);
        host.Load(GameScenes.BattleIndex);
        var highShapes = Shapes(RenderScene.For(host.World));
        Assert.Equal(QualityProfile.High.ParticleScale, host.World.FindFirst<BattleEffects>()!.m_Density);
        // The kept scenery was made again for the new density, not reused from the thinner one.
        Assert.True(Pieces(highShapes).Count > Pieces(lowShapes).Count, "the scenery was not rebuilt for the new density");
    }

    private static HashSet<ShapePart> Pieces(IEnumerable<MeshShape> shapes) =>
        shapes.Where(s => s.Name != "Ground").SelectMany(s => s.Parts).ToHashSet();

    /// <summary>Which side of the arena a piece stands beyond: 0 east, 1 north, 2 west, 3 south.</summary>
    private static int Side(ShapePart part)
    {
        float x = part.Placement.M41, z = part.Placement.M43;
        return MathF.Abs(x) > MathF.Abs(z) ? (x > 0f ? 0 : 2) : (z > 0f ? 1 : 3);
    }

    /// <summary>The arena's own shapes: its ground and the cells of scenery (the tanks' depend on the models that drove in).</summary>
    private static HashSet<MeshShape> Shapes(RenderScene scene) =>
        scene.ShapeRenderers.Items.ToArray().Where(r => r.Owner.Name is "Ground" or "SceneryCell").Select(r => r.Shape!).ToHashSet();
}
