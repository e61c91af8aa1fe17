using System.Numerics;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Platform.Rendering;

/// <summary>One primitive of a <see cref="MeshShape"/>: its kind, its placement in the shape and its colour.</summary>
public readonly record struct ShapePart(PrimitiveMesh Mesh, Matrix4x4 Placement, Color Color);

/// <summary>A flat four-cornered patch of a <see cref="MeshShape"/>, with a colour at each corner that blends across it.</summary>
public readonly record struct ShapeQuad(Vec3 A, Vec3 B, Vec3 C, Vec3 D, Color ColorA, Color ColorB, Color ColorC, Color ColorD);

/// <summary>
/// Many coloured pieces that always move together, merged into one mesh so that drawing them costs one call
/// however many pieces there are. It is only a description: the window's renderer builds the GPU mesh the first
/// time it draws the shape and keeps it, so a headless run never builds one. Every <see cref="ShapeRenderer"/>
/// showing the same shape shares that mesh (the renderer draws them together), so a shape is built once and
/// handed to each copy. Made by <see cref="MeshShapeBuilder"/>; it does not change afterwards.
/// </summary>
public sealed class MeshShape
{
    internal MeshShape(string name, ShapePart[] parts, ShapeQuad[] quads, Bounds bounds)
    {
        Name = name;
        Parts = parts;
        Quads = quads;
        LocalBounds = bounds;
    }

    /// <summary>A label for log lines.</summary>
    public string Name { get; }

    public IReadOnlyList<ShapePart> Parts { get; }

    public IReadOnlyList<ShapeQuad> Quads { get; }

    /// <summary>The box around every piece, in the shape's own space.</summary>
    public Bounds LocalBounds { get; }

    public bool IsEmpty => Parts.Count == 0 && Quads.Count == 0;

    public override string ToString() => $"MeshShape '{Name}' ({Parts.Count} parts, {Quads.Count} quads)";
}

/// <summary>Gathers the pieces of a <see cref="MeshShape"/>; placements are in the shape's own space.</summary>
public sealed class MeshShapeBuilder
{
    private readonly string _name;
    private readonly List<ShapePart> _parts = new();
    private readonly List<ShapeQuad> _quads = new();
    private Vec3 _min = new(float.MaxValue, float.MaxValue, float.MaxValue);
    private Vec3 _max = new(float.MinValue, float.MinValue, float.MinValue);

    public MeshShapeBuilder(string name = "") => _name = name;

    public int Count => _parts.Count + _quads.Count;

    /// <summary>Adds a primitive scaled, turned and moved as a transform would place it.</summary>
    public MeshShapeBuilder Add(PrimitiveMesh mesh, Vec3 position, Vec3 scale, Color color, Quat? rotation = null) =>
        Add(mesh, RenderMath.TRS(position, rotation ?? Quat.Identity, scale), color);

    public MeshShapeBuilder Add(PrimitiveMesh mesh, Matrix4x4 placement, Color color)
    {
        if (!IsFinite(placement)) throw new ArgumentException("A shape part's placement must be finite.", nameof(placement));
        _parts.Add(new ShapePart(mesh, placement, color));
        var bounds = RenderMath.TransformBounds(placement, Vec3.Zero, PrimitiveMeshInfo.LocalExtents(mesh));
        Grow(bounds.Min);
        Grow(bounds.Max);
        return this;
    }

    /// <summary>Adds a flat patch seen from above (ground, a painted line); its corners go round its edge in either direction.</summary>
    public MeshShapeBuilder Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color ca, Color cb, Color cc, Color cd)
    {
        foreach (var p in new[] { a, b, c, d })
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("A shape quad's corners must be finite.");
            Grow(p);
        }
        _quads.Add(new ShapeQuad(a, b, c, d, ca, cb, cc, cd));
        return this;
    }

    public MeshShape Build()
    {
        var bounds = Count == 0 ? new Bounds(Vec3.Zero, Vec3.Zero) : new Bounds((_min + _max) * 0.5f, _max - _min);
        return new MeshShape(_name, _parts.ToArray(), _quads.ToArray(), bounds);
    }

    private void Grow(Vec3 p)
    {
        _min = Vec3.Min(_min, p);
        _max = Vec3.Max(_max, p);
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
}
