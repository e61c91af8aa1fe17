/*
 * Covers how a shape made of many coloured parts becomes few meshes and few draw calls.
 * ShapeBatchesTests works on data alone: it builds shapes with MeshShapeBuilder, merges them
 * through ShapeBatches.Merge or MergeCaster, and compares the result with the single primitives
 * from PrimitiveGeometry. ShapeDrawingTests then renders many copies of one shape in the shared
 * window and checks both the colours and the number of calls. ShapeBatches is disposable, so each
 * test holds it in a using declaration.
 */
using TankArena.Desktop.Rendering;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Tests.Rendering;

public class ShapeBatchesTests
{
    /// <summary>
    /// The cases go from no scaling to uneven and mirrored scaling. An odd number of negative
    /// factors mirrors the part, which reverses its winding unless the merge swaps it back. Uneven
    /// scaling needs normals divided by the scale: a bevel normal along (1, 1, 0) under (4, 0.5, 2)
    /// becomes (0.25, 2, 0), whereas multiplying would give (4, 0.5, 0) and tilt it off its face.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(4f, 0.5f, 2f, 30f)]
    [InlineData(-1f, 1f, 1f, 0f)]
    [InlineData(2f, -3f, 1f, 75f)]
    public void Merged_parts_keep_normals_square_to_their_faces_and_face_outwards_under_any_placement(float sx, float sy, float sz, float yaw)
    {
        var at = new Vec3(5f, 1f, -2f);
        var shape = new MeshShapeBuilder().Add(PrimitiveMesh.BevelBox, at, new Vec3(sx, sy, sz), Color.White, Quat.Euler(10f, yaw, 0f)).Build();
        using var batches = new ShapeBatches();
        var m = Assert.Single(batches.Merge(shape));

        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var (a, b, c) = (m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
            var face = Vec3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // The box is flat shaded, so the first corner's normal stands for all three.
            var n = m.Normals[a];
            // Square to the face, pointing away from the box's middle, and wound for the GPU's front face.
            Assert.True(MathF.Abs(Vec3.Dot(face.Normalized, n)) > 0.999f, $"triangle {i / 3}: normal {n} is not square to {face.Normalized}");
            // Subtracting the placement gives the centroid relative to the box's own middle;
            // without it the offset of (5, 1, -2) would decide the sign.
            var middle = (m.Positions[a] + m.Positions[b] + m.Positions[c]) / 3f - at;
            Assert.True(Vec3.Dot(n, middle) > 0f, $"triangle {i / 3} faces inwards");
            Assert.True(Vec3.Dot(face, n) < 0f, $"triangle {i / 3} is wound inside out");
        }
    }

    [Fact]
    public void Each_vertex_takes_its_parts_colour_opaque_and_quads_blend_their_corners()
    {
        var shape = new MeshShapeBuilder()
            .Add(PrimitiveMesh.Gem, Vec3.Zero, Vec3.One, Color.Red.WithAlpha(0.3f))
            .Add(PrimitiveMesh.Box, new Vec3(3f, 0f, 0f), Vec3.One, Color.Green)
            .Quad(new Vec3(0f, 0f, 5f), new Vec3(1f, 0f, 5f), new Vec3(1f, 0f, 6f), new Vec3(0f, 0f, 6f), Color.Red, Color.Green, Color.Blue, Color.White)
            .Build();
        using var batches = new ShapeBatches();
        var m = Assert.Single(batches.Merge(shape));

        // The slices below rely on merged vertices keeping the order in which parts were added,
        // with the quad's four corners last.
        int gem = PrimitiveGeometry.Build(PrimitiveMesh.Gem).Positions.Count, box = PrimitiveGeometry.Build(PrimitiveMesh.Box).Positions.Count;
        Assert.Equal(gem + box + 4, m.Colors.Count);
        // The gem was added with alpha 0.3, so equality with plain red shows that the merge drops
        // the transparency.
        Assert.All(m.Colors.Take(gem), c => Assert.Equal(Color.Red, c));
        Assert.All(m.Colors.Skip(gem).Take(box), c => Assert.Equal(Color.Green, c));
        Assert.Equal([Color.Red, Color.Green, Color.Blue, Color.White], m.Colors.Skip(gem + box));
        // The quad faces up whichever way its corners go round.
        Assert.All(m.Normals.Skip(gem + box), n => Assert.Equal(Vec3.Up, n));
    }

    [Fact]
    public void The_sun_sees_a_shape_with_its_round_parts_coarser_and_without_its_flat_patches_or_slivers()
    {
        var wheel = new Vec3(0f, 0.4f, 0f);
        // The wheel and the bevelled box should cast; the cleat, the aerial and the quad should
        // not. The parts stand apart along X or in height so that the wheel's vertices can be
        // picked out by position further down.
        var shape = new MeshShapeBuilder()
            .Add(PrimitiveMesh.Cylinder, wheel, new Vec3(0.8f, 0.3f, 0.8f), Color.White, Quat.Euler(0f, 0f, 90f))
            .Add(PrimitiveMesh.BevelBox, new Vec3(2f, 0.5f, 0f), Vec3.One, Color.White)
            .Add(PrimitiveMesh.Box, new Vec3(0f, 0.9f, 0f), new Vec3(0.3f, 0.05f, 0.11f), Color.White) // a cleat
            .Add(PrimitiveMesh.Box, new Vec3(-2f, 1f, 0f), new Vec3(0.04f, 1.5f, 0.04f), Color.White) // an aerial
            .Quad(new Vec3(0f, 0f, 5f), new Vec3(1f, 0f, 5f), new Vec3(1f, 0f, 6f), new Vec3(0f, 0f, 6f), Color.Red, Color.Green, Color.Blue, Color.White)
            .Build();
        using var batches = new ShapeBatches();
        var drawn = Assert.Single(batches.Merge(shape));
        var cast = Assert.Single(batches.MergeCaster(shape));

        int box = PrimitiveGeometry.Build(PrimitiveMesh.BevelBox).Indices.Count;
        int coarse = PrimitiveGeometry.BuildCaster(PrimitiveMesh.Cylinder).Indices.Count;
        Assert.True(coarse * 2 < PrimitiveGeometry.Build(PrimitiveMesh.Cylinder).Indices.Count, "the caster's cylinder is not coarser");
        // An exact sum: any index left over from the cleat, the aerial or the quad would break it.
        Assert.Equal(coarse + box, cast.Indices.Count);
        Assert.True(cast.Indices.Count * 2 < drawn.Indices.Count);
        // The coarse wheel still fills the drawn one's outline: same reach, so its shadow keeps its size.
        static (Vec3 Min, Vec3 Max) Span(IEnumerable<Vec3> points) =>
            (points.Aggregate(Vec3.Min), points.Aggregate(Vec3.Max));
        // The caster holds just the wheel and the box, which starts at X 1.5, so a limit on X is
        // enough. The drawn mesh also contains the cleat, whose underside is at 0.875, hence the
        // extra height limit there.
        var castWheel = Span(cast.Positions.Where(p => MathF.Abs(p.X) < 1f));
        var drawnWheel = Span(drawn.Positions.Where(p => MathF.Abs(p.X) < 0.5f && p.Y < 0.85f));
        Assert.Equal(drawnWheel.Max.Y, castWheel.Max.Y, 2);
        Assert.Equal(drawnWheel.Min.Y, castWheel.Min.Y, 2);
    }

    [Fact]
    public void A_shape_too_big_for_16_bit_indices_is_split_into_meshes_that_each_fit()
    {
        var builder = new MeshShapeBuilder();
        int perSphere = PrimitiveGeometry.Build(PrimitiveMesh.Sphere).Positions.Count;
        // The division comes first and gives the spheres that fit in one mesh. With 500 vertices
        // each, that would be 65535 / 500 = 131, so 131 × 2 + 3 = 265 spheres: two full meshes and
        // a third holding three.
        int spheres = ushort.MaxValue / perSphere * 2 + 3;
        for (int i = 0; i < spheres; i++) builder.Add(PrimitiveMesh.Sphere, new Vec3(i, 0f, 0f), Vec3.One, Color.White);
        using var batches = new ShapeBatches();

        var chunks = batches.Merge(builder.Build());

        Assert.Equal(3, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.Positions.Count <= ushort.MaxValue));
        // No vertex is lost or repeated at a split.
        Assert.Equal(spheres * perSphere, chunks.Sum(c => c.Positions.Count));
        // Indices count from the start of their own mesh, so each must stay below that mesh's
        // vertex count.
        Assert.All(chunks, c => Assert.True(c.Indices.Max() < c.Positions.Count));
    }
}

[Collection("Window")]
public class ShapeDrawingTests
{
    private readonly WindowFixture _window;

    public ShapeDrawingTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void Every_copy_of_a_shape_shows_in_its_own_colours_from_a_single_call_per_pass()
    {
        _window.SkipIfUnavailable();
        var world = new World();
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vec3(0f, 20f, 0f);
        // Looks straight down from height 20, so the copy placed at height 40 further on is behind
        // it.
        cam.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        var camera = cam.AddComponent(new Camera { Orthographic = true, OrthographicSize = 8f, Background = Color.Black, IsMain = true });
        // A red block with a green one beside it, as one shape.
        var shape = new MeshShapeBuilder("Pair")
            .Add(PrimitiveMesh.BevelBox, new Vec3(-0.6f, 0f, 0f), new Vec3(1f, 1f, 1f), Color.Red)
            .Add(PrimitiveMesh.BevelBox, new Vec3(0.6f, 0f, 0f), new Vec3(1f, 1f, 1f), Color.Green)
            .Build();
        var places = new List<Vec3>();
        // Seven columns by five rows make 35 copies, spaced widely enough that they do not
        // overlap.
        for (int x = -3; x <= 3; x++)
        {
            for (int z = -2; z <= 2; z++)
            {
                var at = new Vec3(x * 3f, 0f, z * 2.5f);
                world.CreateObject("Copy").AddComponent(new ShapeRenderer { Shape = shape }).Transform.Position = at;
                places.Add(at);
            }
        }
        // One copy behind the camera costs nothing.
        world.CreateObject("Behind").AddComponent(new ShapeRenderer { Shape = shape }).Transform.Position = new Vec3(0f, 40f, 0f);
        var renderer = _window.Attach(world);
        var frame = _window.Render(world, frames: 2);

        // One call for the view, and one more for the sun's map when shadows are drawn.
        Assert.Equal(renderer.DrewShadowMap ? 2 : 1, renderer.LastFrame.MeshDrawCalls);
        // The outer columns at X ±9 are drawn but not sampled, which leaves 25 copies to check.
        foreach (var at in places.Where(p => MathF.Abs(p.X) <= 6f))
        {
            // Half a unit up is the top face of each block. Channels are compared by ratio, so
            // shading may darken the colour: (0.5, 0.2, 0.2) passes as red, (0.5, 0.3, 0.2) does
            // not.
            var red = Pixel(frame, camera, at + new Vec3(-0.6f, 0.5f, 0f));
            var green = Pixel(frame, camera, at + new Vec3(0.6f, 0.5f, 0f));
            Assert.True(red.R > 0.4f && red.R > 2f * red.G && red.R > 2f * red.B, $"at {at}: {red} is not the red block");
            Assert.True(green.G > 0.4f && green.G > 2f * green.R && green.G > 2f * green.B, $"at {at}: {green} is not the green block");
        }
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == TankArena.Platform.Services.LogLevel.Error);
    }

    private static Color Pixel(FrameCapture frame, Camera camera, Vec3 at)
    {
        var p = camera.WorldToScreenPoint(at);
        return frame.Pixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }
}
