using TankArena.Platform.Maths;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// The low-poly primitives: every face carries its own normal, so under one sun each facet takes a shade of
/// its own and a single colour reads as a few. All fit the unit box round the origin like the smooth ones.
/// </summary>
internal static class FacetedShapes
{
    /// <summary>A unit box with its edges cut at 45° <paramref name="bevel"/> in from each face.</summary>
    public static MeshData BevelBox(float bevel)
    {
        var m = new MeshData();
        const float h = 0.5f;
        float i = h - bevel;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                // The face square to this axis on side s.
                m.FacetQuad(On(axis, s * h, -i, -i), On(axis, s * h, i, -i), On(axis, s * h, i, i), On(axis, s * h, -i, i), On(axis, s, 0f, 0f));
                // The four edges running along this axis: each of the twelve comes once.
                for (int t = -1; t <= 1; t += 2)
                {
                    var a = On(axis, -i, s * h, t * i);
                    var b = On(axis, i, s * h, t * i);
                    var c = On(axis, i, s * i, t * h);
                    var d = On(axis, -i, s * i, t * h);
                    m.FacetQuad(a, b, c, d, On(axis, 0f, s, t));
                }
            }
        }
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    m.Facet(new Vec3(x * h, y * i, z * i), new Vec3(x * i, y * h, z * i), new Vec3(x * i, y * i, z * h), new Vec3(x, y, z));
        return m;
    }

    /// <summary>A point with <paramref name="along"/> on <paramref name="axis"/> and the other two coordinates after it, in turn.</summary>
    private static Vec3 On(int axis, float along, float u, float v) => axis switch
    {
        0 => new Vec3(along, u, v),
        1 => new Vec3(v, along, u),
        _ => new Vec3(u, v, along),
    };

    /// <summary>
    /// An icosahedron (20 facets, or 80 once subdivided) of radius 0.5 whose corners are pulled in by up to
    /// <paramref name="jitter"/> of the radius, from a fixed seed so every run draws the same stone, and cut flat
    /// below <paramref name="flattenBelow"/> (−1: not cut).
    /// </summary>
    public static MeshData Ball(float jitter, int seed, float flattenBelow, bool subdivide)
    {
        var (corners, faces) = Icosahedron(subdivide);
        for (int k = 0; k < corners.Count; k++)
        {
            var p = corners[k] * (0.5f * (1f - jitter * Noise(k, seed)));
            if (p.Y < flattenBelow) p = p with { Y = flattenBelow };
            corners[k] = p;
        }
        var m = new MeshData();
        foreach (var (a, b, c) in faces) m.Facet(corners[a], corners[b], corners[c]);
        return m;
    }

    private static (List<Vec3> Corners, List<(int, int, int)> Faces) Icosahedron(bool subdivide)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new List<Vec3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int k = 0; k < corners.Count; k++) corners[k] = corners[k].Normalized;
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        if (!subdivide) return (corners, faces);
        var middles = new Dictionary<(int, int), int>();
        int Middle(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (middles.TryGetValue(key, out int at)) return at;
            corners.Add(((corners[a] + corners[b]) * 0.5f).Normalized);
            middles[key] = corners.Count - 1;
            return corners.Count - 1;
        }
        var split = new List<(int, int, int)>(faces.Count * 4);
        foreach (var (a, b, c) in faces)
        {
            int ab = Middle(a, b), bc = Middle(b, c), ca = Middle(c, a);
            split.Add((a, ab, ca));
            split.Add((b, bc, ab));
            split.Add((c, ca, bc));
            split.Add((ab, bc, ca));
        }
        return (corners, split);
    }

    /// <summary>A repeatable value in [0, 1) for a corner of a seeded shape.</summary>
    private static float Noise(int index, int seed)
    {
        uint x = (uint)(index * 73856093) ^ (uint)(seed * 19349663) ^ 0x9E3779B9u;
        x ^= x >> 13;
        x *= 0x5BD1E995u;
        x ^= x >> 15;
        return (x & 0xFFFFFF) / 16777216f;
    }

    private static Vec3 Ring(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    /// <summary>A cone of <paramref name="sides"/> flat sides, base radius 0.5 at y −0.5, tip at y 0.5.</summary>
    public static MeshData Cone(int sides)
    {
        var m = new MeshData();
        var tip = new Vec3(0f, 0.5f, 0f);
        var centre = new Vec3(0f, -0.5f, 0f);
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            var b0 = Ring(a0, 0.5f, -0.5f);
            var b1 = Ring(a1, 0.5f, -0.5f);
            m.Facet(b0, b1, tip, Ring((a0 + a1) * 0.5f, 1f, 0.5f));
            m.Facet(centre, b0, b1, Vec3.Down);
        }
        return m;
    }

    /// <summary>
    /// A prism of <paramref name="sides"/> flat sides from radius <paramref name="bottom"/> at y −0.5 to <paramref name="top"/>
    /// at the top, whose top rim is cut by <paramref name="chamfer"/>; a flat side faces +Z.
    /// </summary>
    public static MeshData Prism(int sides, float bottom, float top, float chamfer)
    {
        var m = new MeshData();
        float shoulder = 0.5f - chamfer;
        var lowCentre = new Vec3(0f, -0.5f, 0f);
        var highCentre = new Vec3(0f, 0.5f, 0f);
        float turn = MathF.PI / sides + MathF.PI / 2f;
        for (int k = 0; k < sides; k++)
        {
            float a0 = turn + k * MathF.Tau / sides, a1 = turn + (k + 1) * MathF.Tau / sides;
            var outward = Ring((a0 + a1) * 0.5f, 1f, 0f);
            var b0 = Ring(a0, bottom, -0.5f);
            var b1 = Ring(a1, bottom, -0.5f);
            var s0 = Ring(a0, top, shoulder);
            var s1 = Ring(a1, top, shoulder);
            m.FacetQuad(b0, b1, s1, s0, outward);
            var c0 = s0;
            var c1 = s1;
            if (chamfer > 0f)
            {
                c0 = Ring(a0, top - chamfer, 0.5f);
                c1 = Ring(a1, top - chamfer, 0.5f);
                m.FacetQuad(s0, s1, c1, c0, outward + Vec3.Up);
            }
            m.Facet(highCentre, c0, c1, Vec3.Up);
            m.Facet(lowCentre, b0, b1, Vec3.Down);
        }
        return m;
    }

    /// <summary>
    /// A crown: a band of radius 0.5 (walls 0.08 thick) from y −0.5 whose top edge rises to <paramref name="points"/>
    /// points at y 0.5 and dips between them; the first point faces +Z.
    /// </summary>
    public static MeshData Crown(int points)
    {
        var m = new MeshData();
        const float outer = 0.5f, inner = 0.42f, bottom = -0.5f, peak = 0.5f, dip = -0.08f;
        int sides = points * 2;
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.PI / 2f + k * MathF.Tau / sides, a1 = MathF.PI / 2f + (k + 1) * MathF.Tau / sides;
            float h0 = k % 2 == 0 ? peak : dip, h1 = k % 2 == 0 ? dip : peak;
            var outward = Ring((a0 + a1) * 0.5f, 1f, 0f);
            m.FacetQuad(Ring(a0, outer, bottom), Ring(a1, outer, bottom), Ring(a1, outer, h1), Ring(a0, outer, h0), outward);
            m.FacetQuad(Ring(a0, inner, bottom), Ring(a1, inner, bottom), Ring(a1, inner, h1), Ring(a0, inner, h0), -outward);
            m.Facet(Ring(a0, outer, h0), Ring(a1, outer, h1), Ring(a1, inner, h1), Vec3.Up);
            m.Facet(Ring(a0, outer, h0), Ring(a1, inner, h1), Ring(a0, inner, h0), Vec3.Up);
            m.FacetQuad(Ring(a0, outer, bottom), Ring(a1, outer, bottom), Ring(a1, inner, bottom), Ring(a0, inner, bottom), Vec3.Down);
        }
        return m;
    }

    /// <summary>An octahedron with its six points on the axes, half a unit out.</summary>
    public static MeshData Gem()
    {
        var m = new MeshData();
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    m.Facet(new Vec3(x * 0.5f, 0f, 0f), new Vec3(0f, y * 0.5f, 0f), new Vec3(0f, 0f, z * 0.5f));
        return m;
    }
}
