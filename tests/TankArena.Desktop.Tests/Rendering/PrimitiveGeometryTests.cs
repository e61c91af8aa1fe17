/*
 * Checks the built-in primitive meshes as plain vertex and index data, with no window involved.
 * The tests over shapes build each mesh with PrimitiveGeometry.Build and walk its index list three
 * entries at a time, one triangle per step. They compare positions, normals and winding with each
 * other and with PrimitiveMeshInfo. Key turns positions into integers so that corners can serve as
 * dictionary keys.
 */
using TankArena.Desktop.Rendering;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Tests.Rendering;

public class PrimitiveGeometryTests
{
    public static TheoryData<PrimitiveMesh> AllKinds() => new(Enum.GetValues<PrimitiveMesh>());

    /// <summary>
    /// This list is kept by hand, unlike AllKinds, so a new faceted kind is only tested for
    /// closedness once it is added here.
    /// </summary>
    public static TheoryData<PrimitiveMesh> FacetedKinds() => new(
        PrimitiveMesh.BevelBox, PrimitiveMesh.Rock, PrimitiveMesh.FacetSphere, PrimitiveMesh.FacetCone,
        PrimitiveMesh.FacetCylinder, PrimitiveMesh.TaperedPrism, PrimitiveMesh.Crown, PrimitiveMesh.Gem);

    [Fact]
    public void There_is_an_array_slot_for_every_kind()
    {
        Assert.Equal(PrimitiveMeshInfo.Count, Enum.GetValues<PrimitiveMesh>().Length);
        // The values must run 0, 1, 2 and so on without a gap or repeat, since a kind cast to int
        // serves as an array index.
        Assert.Equal(Enumerable.Range(0, PrimitiveMeshInfo.Count), Enum.GetValues<PrimitiveMesh>().Select(k => (int)k));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_shape_stays_inside_the_box_culling_assumes_and_winds_each_triangle_to_its_normal(PrimitiveMesh kind)
    {
        var m = PrimitiveGeometry.Build(kind);
        var extents = PrimitiveMeshInfo.LocalExtents(kind);
        Assert.NotEmpty(m.Indices);
        foreach (var p in m.Positions)
        {
            Assert.True(MathF.Abs(p.X) <= extents.X + 1e-4f && MathF.Abs(p.Y) <= extents.Y + 1e-4f && MathF.Abs(p.Z) <= extents.Z + 1e-4f,
                $"{kind}: {p} lies outside ±{extents}");
        }
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var (a, b, c) = (m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
            // Summing the three corner normals gives an average direction, which also works for
            // smooth shapes. A triangle with no area has a zero cross product and passes.
            var face = Vec3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // The GPU's front face: the cross product points away from the normal (see MeshData.Triangle).
            Assert.True(Vec3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) <= 1e-7f, $"{kind}: triangle {i / 3} is wound inside out");
        }
    }

    [Theory]
    [MemberData(nameof(FacetedKinds))]
    public void Faceted_shapes_are_closed_and_flat_shaded(PrimitiveMesh kind)
    {
        var m = PrimitiveGeometry.Build(kind);
        // Every edge of a closed surface is shared by exactly two triangles, one running each way.
        var edges = new Dictionary<(Key, Key), int>();
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var from = Key.Of(m.Positions[m.Indices[i + e]]);
                var to = Key.Of(m.Positions[m.Indices[i + (e + 1) % 3]]);
                // Edges are keyed by position rather than index, because faces with different
                // normals cannot share a vertex. Corners a, b, c record a→b, b→c and, through the
                // modulo, c→a.
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
            var n = m.Normals[m.Indices[i]];
            Assert.Equal(n, m.Normals[m.Indices[i + 1]]);
            Assert.Equal(n, m.Normals[m.Indices[i + 2]]);
        }
        // A missing reverse edge means a hole or a neighbour wound the wrong way.
        foreach (var ((from, to), count) in edges)
            Assert.True(count == 1 && edges.GetValueOrDefault((to, from)) == 1, $"{kind}: edge {from}→{to} is used {count} time(s) this way and {edges.GetValueOrDefault((to, from))} the other");
    }

    [Theory]
    [InlineData(PrimitiveMesh.BevelBox)]
    [InlineData(PrimitiveMesh.Rock)]
    [InlineData(PrimitiveMesh.FacetSphere)]
    [InlineData(PrimitiveMesh.Gem)]
    public void Solid_faceted_shapes_face_away_from_their_middle(PrimitiveMesh kind)
    {
        var m = PrimitiveGeometry.Build(kind);
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            // Measured from the origin, the centroid is also the outward direction, which holds
            // only for shapes that surround the origin.
            var centre = (m.Positions[m.Indices[i]] + m.Positions[m.Indices[i + 1]] + m.Positions[m.Indices[i + 2]]) / 3f;
            Assert.True(Vec3.Dot(m.Normals[m.Indices[i]], centre) > 0f, $"{kind}: facet {i / 3} faces inwards");
        }
    }

    /// <summary>A position rounded enough that corners computed twice compare equal.</summary>
    private readonly record struct Key(int X, int Y, int Z)
    {
        /// <summary>
        /// Rounds to steps of 0.0001, so 0.50001 and 0.49999 both become 5000.
        /// </summary>
        public static Key Of(Vec3 p) => new((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }
}
