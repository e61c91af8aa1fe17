/*
 * Checks how parts and quads are gathered into shapes, alone or split over a grid, and how a
 * placed shape is listed for drawing. Three tests fill a builder or grid and read what it builds
 * or refuses; the last puts a built shape on an object in a world and watches the render scene's
 * list. Each test makes its own builder, grid or world, so no state passes between them.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class MeshShapeTests
{
    [Fact]
    public void A_shapes_bounds_hold_every_part_as_placed_and_every_quad()
    {
        // After its turn the box spans 9.5 to 10.5 along x, 0 to 2 along y and -2 to 2 along z.
        // Only the quad reaches x = -3, so the bounds come out right only if both kinds of piece
        // count.
        var shape = new MeshShapeBuilder("Test")
            // A unit box stretched to 4 along x, then turned a quarter: it reaches 2 either way along z.
            .Add(PrimitiveMesh.BevelBox, new Vec3(10f, 1f, 0f), new Vec3(4f, 2f, 1f), Color.Red, Quat.Euler(0f, 90f, 0f))
            .Quad(new Vec3(-3f, 0f, -1f), new Vec3(-1f, 0f, -1f), new Vec3(-1f, 0f, 1f), new Vec3(-3f, 0f, 1f), Color.Green, Color.Green, Color.Green, Color.Green)
            .Build();

        var b = shape.LocalBounds;
        AssertNear(new Vec3(-3f, 0f, -2f), b.Min);
        AssertNear(new Vec3(10.5f, 2f, 2f), b.Max);
        Assert.Equal((1, 1), (shape.Parts.Count, shape.Quads.Count));
        Assert.False(shape.IsEmpty);
        Assert.True(new MeshShapeBuilder().Build().IsEmpty);
    }

    [Fact]
    public void Parts_and_quads_that_are_not_finite_are_refused()
    {
        // One builder takes all the refused calls, so the final count of zero shows that a bad
        // piece is rejected without being stored.
        var builder = new MeshShapeBuilder();
        Assert.Throws<ArgumentException>(() => builder.Add(PrimitiveMesh.Box, new Vec3(float.NaN, 0f, 0f), Vec3.One, Color.White));
        Assert.Throws<ArgumentException>(() => builder.Add(PrimitiveMesh.Box, Vec3.Zero, new Vec3(1f, float.PositiveInfinity, 1f), Color.White));
        Assert.Throws<ArgumentException>(() => builder.Quad(Vec3.Zero, Vec3.Right, new Vec3(1f, 0f, float.NaN), Vec3.Forward, Color.White, Color.White, Color.White, Color.White));
        Assert.Equal(0, builder.Count);
    }

    [Fact]
    public void A_grid_puts_each_piece_in_the_cell_of_its_centre_in_a_fixed_order()
    {
        var grid = new MeshShapeGrid("Scenery", cellSize: 10f);
        grid.Add(PrimitiveMesh.Rock, new Vec3(25f, 0f, 3f), Vec3.One, Color.White);
        grid.Add(PrimitiveMesh.Rock, new Vec3(-4f, 0f, 3f), Vec3.One, Color.White);
        // Wider than its cell: it still goes whole to the cell of its centre, which grows to hold it.
        grid.Add(PrimitiveMesh.Box, RenderMath.TRS(new Vec3(21f, 0f, 9f), Quat.Identity, new Vec3(30f, 1f, 1f)), Color.White);
        grid.Quad(new Vec3(-9f, 0f, 1f), new Vec3(-7f, 0f, 1f), new Vec3(-7f, 0f, 2f), new Vec3(-9f, 0f, 2f), Color.White, Color.White, Color.White, Color.White);

        var cells = grid.Build();

        // Dividing by the cell size and rounding down gives the cell: 25 lands in 2, while -4 and
        // the quad's centre at -8 land in -1. Cell -1 comes first although a piece of cell 2 was
        // added before it.
        Assert.Equal(["Scenery -1,0", "Scenery 2,0"], cells.Select(c => c.Name));
        Assert.Equal((1, 1), (cells[0].Parts.Count, cells[0].Quads.Count));
        Assert.Equal(2, cells[1].Parts.Count);
        // The box is 30 wide around x = 21, so it starts at 21 - 15 = 6, outside a cell that
        // begins at 20.
        Assert.Equal(6f, cells[1].LocalBounds.Min.X, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshShapeGrid("Bad", 0f));
    }

    [Fact]
    public void A_shape_renderer_is_listed_while_visible_and_its_bounds_follow_its_object()
    {
        var world = new World();
        var shape = new MeshShapeBuilder().Add(PrimitiveMesh.Box, new Vec3(1f, 0f, 0f), Vec3.One, Color.White).Build();
        var obj = world.CreateObject("Shape");
        var renderer = obj.AddComponent(new ShapeRenderer { Shape = shape });
        var list = RenderScene.For(world).ShapeRenderers;
        Assert.Equal(1, list.Count);

        obj.Transform.Position = new Vec3(0f, 0f, 5f);
        obj.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        // The part sits at x = 1 within the shape, so a scale of 2 moves its centre to 2 and
        // doubles its half size of 0.5.
        AssertNear(new Vec3(2f, 0f, 5f), renderer.Bounds.Center);
        AssertNear(Vec3.One, renderer.Bounds.Extents);

        obj.SetActive(false);
        Assert.Equal(0, list.Count);
        obj.SetActive(true);
        Assert.Equal(1, list.Count);
        world.Destroy(obj);
        world.Step(1f / 60f);
        Assert.Equal(0, list.Count);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");
}
