using System.Numerics;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>
/// Scenery spread over a wide area, gathered into one <see cref="MeshShape"/> per square cell rather than one for
/// all of it: a view then draws only the cells it may see, so off-screen pieces cost no vertices, while the
/// number of calls stays the number of cells in view however much scenery there is. A piece goes to the cell of
/// its centre (it may reach over the cell's edge; each cell's bounds hold all of its pieces).
/// </summary>
public sealed class MeshShapeGrid
{
    private readonly string _name;
    private readonly float _cell;
    private readonly SortedDictionary<(int X, int Z), MeshShapeBuilder> _cells = new();

    public MeshShapeGrid(string name, float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell must have a positive, finite size.");
        _name = name;
        _cell = cellSize;
    }

    public MeshShapeGrid Add(PrimitiveMesh mesh, Vec3 position, Vec3 scale, Color color, Quat? rotation = null)
    {
        At(position).Add(mesh, position, scale, color, rotation);
        return this;
    }

    public MeshShapeGrid Add(PrimitiveMesh mesh, Matrix4x4 placement, Color color)
    {
        At(new Vec3(placement.M41, placement.M42, placement.M43)).Add(mesh, placement, color);
        return this;
    }

    public MeshShapeGrid Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color ca, Color cb, Color cc, Color cd)
    {
        At((a + b + c + d) * 0.25f).Quad(a, b, c, d, ca, cb, cc, cd);
        return this;
    }

    /// <summary>The cells' shapes, in a fixed order (by cell, x then z).</summary>
    public IReadOnlyList<MeshShape> Build() => _cells.Values.Select(b => b.Build()).ToArray();

    private MeshShapeBuilder At(Vec3 p)
    {
        var key = ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Z / _cell));
        if (!_cells.TryGetValue(key, out var builder))
        {
            builder = new MeshShapeBuilder($"{_name} {key.Item1},{key.Item2}");
            _cells.Add(key, builder);
        }
        return builder;
    }
}
