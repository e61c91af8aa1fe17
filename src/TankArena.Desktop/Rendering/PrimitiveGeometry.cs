using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Rendering;

/// <summary>Positions, normals, optional colours and 16-bit triangle indices of one shape, in the engine's coordinates.</summary>
internal sealed class MeshData
{
    public readonly List<Vec3> Positions = new();
    public readonly List<Vec3> Normals = new();
    public readonly List<ushort> Indices = new();

    /// <summary>One per vertex when the mesh carries its own colours (merged shapes); empty otherwise.</summary>
    public readonly List<Color> Colors = new();

    // Flat faces share the corners they have in common (a cap's centre, a quad's diagonal): fewer vertices to shade.
    private readonly Dictionary<(Vec3, Vec3), int> _facetCorners = new();

    public int Vertex(Vec3 position, Vec3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal.Normalized);
        if (Positions.Count > ushort.MaxValue) throw new InvalidOperationException("A primitive has too many vertices for 16-bit indices.");
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle that faces <paramref name="outward"/>. The engine's space is left-handed and the
    /// view flips it into the right-handed GPU space, so a triangle whose corners run counter-clockwise on
    /// screen (the GPU's front face) has cross(b − a, c − a) pointing away from the viewer: opposite to its
    /// outward side. The order is fixed here once, so no shape has to get it right by hand.
    /// </summary>
    public void Triangle(int a, int b, int c, Vec3 outward)
    {
        var n = Vec3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vec3.Dot(n, outward) > 0f) (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d, Vec3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>A flat-shaded triangle: its own three corners, all with the face's normal turned to <paramref name="outward"/>.</summary>
    public void Facet(Vec3 a, Vec3 b, Vec3 c, Vec3 outward)
    {
        var n = Vec3.Cross(b - a, c - a);
        if (n.SqrLength < 1e-14f) return;
        if (Vec3.Dot(n, outward) < 0f) n = -n;
        n = n.Normalized;
        Triangle(Corner(a, n), Corner(b, n), Corner(c, n), n);
    }

    /// <summary>A flat-shaded planar quad (corners in order round its edge).</summary>
    public void FacetQuad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 outward)
    {
        var n = Vec3.Cross(b - a, c - a);
        if (n.SqrLength < 1e-14f) n = Vec3.Cross(c - a, d - a);
        if (n.SqrLength < 1e-14f) return;
        if (Vec3.Dot(n, outward) < 0f) n = -n;
        n = n.Normalized;
        Quad(Corner(a, n), Corner(b, n), Corner(c, n), Corner(d, n), n);
    }

    private int Corner(Vec3 position, Vec3 normal)
    {
        if (_facetCorners.TryGetValue((position, normal), out int at)) return at;
        at = Vertex(position, normal);
        _facetCorners.Add((position, normal), at);
        return at;
    }

    /// <summary>A flat-shaded triangle of a shape that surrounds the origin: it faces away from it.</summary>
    public void Facet(Vec3 a, Vec3 b, Vec3 c) => Facet(a, b, c, a + b + c);
}

/// <summary>Builds the unit primitives (see <see cref="PrimitiveMesh"/> for their sizes).</summary>
internal static class PrimitiveGeometry
{
    /// <summary>
    /// The primitive as drawn into the sun's map: the round ones with a fraction of their facets (a shadow's
    /// outline a few texels long shows no facet, and the software renderers pay for every triangle), the rest as drawn.
    /// </summary>
    public static MeshData BuildCaster(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Cylinder => Cylinder(12),
        PrimitiveMesh.Sphere => Sphere(12, 7),
        PrimitiveMesh.Cone => Cone(12),
        PrimitiveMesh.Capsule => Capsule(12, 3),
        _ => Build(mesh),
    };

    /// <summary>Whether <see cref="BuildCaster"/> gives a coarser mesh than <see cref="Build"/>.</summary>
    public static bool HasCoarseCaster(PrimitiveMesh mesh) =>
        mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Sphere or PrimitiveMesh.Cone or PrimitiveMesh.Capsule;

    public static MeshData Build(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Cylinder => Cylinder(40),
        PrimitiveMesh.Sphere => Sphere(36, 20),
        PrimitiveMesh.Cone => Cone(40),
        PrimitiveMesh.Plane => Plane(),
        PrimitiveMesh.Capsule => Capsule(36, 10),
        PrimitiveMesh.BevelBox => FacetedShapes.BevelBox(0.07f),
        PrimitiveMesh.Rock => FacetedShapes.Ball(jitter: 0.3f, seed: 7, flattenBelow: -0.25f, subdivide: false),
        PrimitiveMesh.FacetSphere => FacetedShapes.Ball(jitter: 0.1f, seed: 3, flattenBelow: -1f, subdivide: false),
        PrimitiveMesh.FacetCone => FacetedShapes.Cone(7),
        PrimitiveMesh.FacetCylinder => FacetedShapes.Prism(8, 0.5f, 0.5f, 0f),
        PrimitiveMesh.TaperedPrism => FacetedShapes.Prism(8, 0.5f, 0.4f, 0.07f),
        PrimitiveMesh.Crown => FacetedShapes.Crown(5),
        PrimitiveMesh.Gem => FacetedShapes.Gem(),
        _ => Box(),
    };

    private static MeshData Box()
    {
        var m = new MeshData();
        Vec3[] normals = { Vec3.Right, Vec3.Left, Vec3.Up, Vec3.Down, Vec3.Forward, Vec3.Back };
        foreach (var n in normals)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.Right : Vec3.Up;
            var v = Vec3.Cross(n, u);
            var c = n * 0.5f;
            int a = m.Vertex(c + (u + v) * 0.5f, n);
            int b = m.Vertex(c + (u - v) * 0.5f, n);
            int d = m.Vertex(c + (-u - v) * 0.5f, n);
            int e = m.Vertex(c + (-u + v) * 0.5f, n);
            m.Quad(a, b, d, e, n);
        }
        return m;
    }

    private static MeshData Plane()
    {
        var m = new MeshData();
        int a = m.Vertex(new Vec3(-0.5f, 0f, -0.5f), Vec3.Up);
        int b = m.Vertex(new Vec3(0.5f, 0f, -0.5f), Vec3.Up);
        int c = m.Vertex(new Vec3(0.5f, 0f, 0.5f), Vec3.Up);
        int d = m.Vertex(new Vec3(-0.5f, 0f, 0.5f), Vec3.Up);
        m.Quad(a, b, c, d, Vec3.Up);
        return m;
    }

    private static Vec3 Ring(int i, int slices, float radius, float y)
    {
        float angle = i / (float)slices * MathF.PI * 2f;
        return new Vec3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
    }

    private static void Cap(MeshData m, int slices, float radius, float y, Vec3 normal)
    {
        int centre = m.Vertex(new Vec3(0f, y, 0f), normal);
        int first = m.Positions.Count;
        for (int i = 0; i < slices; i++) m.Vertex(Ring(i, slices, radius, y), normal);
        for (int i = 0; i < slices; i++) m.Triangle(centre, first + i, first + (i + 1) % slices, normal);
    }

    private static MeshData Cylinder(int slices)
    {
        var m = new MeshData();
        int first = m.Positions.Count;
        for (int i = 0; i <= slices; i++)
        {
            var bottom = Ring(i, slices, 0.5f, -0.5f);
            var n = new Vec3(bottom.X, 0f, bottom.Z);
            m.Vertex(bottom, n);
            m.Vertex(bottom with { Y = 0.5f }, n);
        }
        for (int i = 0; i < slices; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            var outward = m.Normals[b0] + m.Normals[b1];
            m.Quad(b0, b1, t1, t0, outward);
        }
        Cap(m, slices, 0.5f, 0.5f, Vec3.Up);
        Cap(m, slices, 0.5f, -0.5f, Vec3.Down);
        return m;
    }

    private static MeshData Cone(int slices)
    {
        var m = new MeshData();
        // Side normals lean up by the slope: radius 0.5 over height 1.
        float slope = 0.5f;
        for (int i = 0; i < slices; i++)
        {
            var b0 = Ring(i, slices, 0.5f, -0.5f);
            var b1 = Ring(i + 1, slices, 0.5f, -0.5f);
            var n0 = new Vec3(b0.X, slope * 0.5f, b0.Z);
            var n1 = new Vec3(b1.X, slope * 0.5f, b1.Z);
            var mid = Ring(2 * i + 1, 2 * slices, 0.5f, 0f);
            var nt = new Vec3(mid.X, slope * 0.5f, mid.Z);
            int a = m.Vertex(b0, n0);
            int b = m.Vertex(b1, n1);
            int t = m.Vertex(new Vec3(0f, 0.5f, 0f), nt);
            m.Triangle(a, b, t, nt);
        }
        Cap(m, slices, 0.5f, -0.5f, Vec3.Down);
        return m;
    }

    private static MeshData Sphere(int slices, int rings) => Rounded(slices, rings, 0f);

    private static MeshData Capsule(int slices, int ringsPerCap) => Rounded(slices, ringsPerCap * 2, 0.5f);

    /// <summary>A sphere of radius 0.5 whose upper and lower halves are pushed apart by <paramref name="halfStretch"/> (a capsule).</summary>
    private static MeshData Rounded(int slices, int rings, float halfStretch)
    {
        var m = new MeshData();
        int rows = halfStretch > 0f ? rings + 2 : rings + 1;
        var rowStart = new int[rows];
        int row = 0;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            float y = MathF.Cos(phi) * 0.5f, radius = MathF.Sin(phi) * 0.5f;
            // The equator row is doubled for a capsule: once on top of the straight part, once below.
            int copies = halfStretch > 0f && r * 2 == rings ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float shift = halfStretch <= 0f ? 0f : (r * 2 < rings || (r * 2 == rings && copy == 0)) ? halfStretch : -halfStretch;
                rowStart[row++] = m.Positions.Count;
                for (int i = 0; i <= slices; i++)
                {
                    var p = Ring(i, slices, radius, y);
                    var n = p;
                    if (n.SqrLength < 1e-8f) n = y > 0 ? Vec3.Up : Vec3.Down;
                    m.Vertex(p + new Vec3(0f, shift, 0f), n);
                }
            }
        }
        for (int r = 0; r < rows - 1; r++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = rowStart[r] + i, b = a + 1, c = rowStart[r + 1] + i + 1, d = rowStart[r + 1] + i;
                var outward = m.Normals[a] + m.Normals[b] + m.Normals[c] + m.Normals[d];
                if (outward.SqrLength < 1e-8f) outward = m.Positions[a];
                // Skip the degenerate halves of the quads at the poles.
                if ((m.Positions[a] - m.Positions[b]).SqrLength < 1e-10f) m.Triangle(a, c, d, outward);
                else if ((m.Positions[c] - m.Positions[d]).SqrLength < 1e-10f) m.Triangle(a, b, c, outward);
                else m.Quad(a, b, c, d, outward);
            }
        }
        return m;
    }
}
