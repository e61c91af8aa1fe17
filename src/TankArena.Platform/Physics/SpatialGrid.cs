namespace TankArena.Platform.Physics;

/// <summary>
/// The broad phase: a uniform grid of square columns over the XZ plane (y is ignored, since the arena is flat),
/// hashed into a fixed set of buckets so that the arena's size needs no configuration. A collider sits in
/// every cell its bounds cover; one that would cover too many cells (a floor, a huge zone) goes on a short
/// list that every query checks instead. Buckets only grow, so steady play allocates nothing. Each bucket
/// also knows which layers it holds, so a query for walls skips the cells where only tanks drive: in a
/// crowd, a ray's cost then depends on what it looks for, not on how many others stand in its way.
/// </summary>
internal sealed class SpatialGrid
{
    private const int BucketCount = 4096;
    private const int MaxCellsPerCollider = 1024;
    private const float CellCoordinateLimit = 1 << 22;

    private readonly List<Collider>?[] _buckets = new List<Collider>?[BucketCount];
    // Layers present in each bucket (a bit may stay set a little longer than its collider; never missing).
    private readonly int[] _layers = new int[BucketCount];
    private readonly List<Collider> _oversized = new();
    private float _inverseCellSize;

    public SpatialGrid(float cellSize) => SetCellSize(cellSize);

    public float CellSize { get; private set; }

    /// <summary>Colliders too big for cells; every query looks at all of them.</summary>
    public List<Collider> Oversized => _oversized;

    /// <summary>The cell range that holds any collider (valid when <see cref="HasCells"/>); see <see cref="RecomputeOccupied"/>.</summary>
    public int MinX, MaxX, MinZ, MaxZ;
    public bool HasCells;

    public void SetCellSize(float cellSize)
    {
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    public int Cell(float coordinate)
    {
        float f = MathF.Floor(coordinate * _inverseCellSize);
        if (f < -CellCoordinateLimit) f = -CellCoordinateLimit;
        else if (f > CellCoordinateLimit) f = CellCoordinateLimit;
        return (int)f;
    }

    public List<Collider>? Bucket(int cx, int cz) => _buckets[Hash(cx, cz)];

    /// <summary>The bucket of a cell if it may hold a collider on one of the layers in <paramref name="mask"/>.</summary>
    public List<Collider>? Bucket(int cx, int cz, int mask)
    {
        int h = Hash(cx, cz);
        return (_layers[h] & mask) != 0 ? _buckets[h] : null;
    }

    /// <summary>The collider's layer changed while it stays in the same cells.</summary>
    public void NoteLayer(Collider c)
    {
        if (c.Placement != GridPlacement.Cells) return;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                _layers[Hash(x, z)] |= 1 << c.CachedLayer;
    }

    /// <summary>Puts the collider where its cached bounds say; cheap when it stays in the same cells.</summary>
    public void Place(Collider c)
    {
        int minX = Cell(c.Shape.Min.X), maxX = Cell(c.Shape.Max.X), minZ = Cell(c.Shape.Min.Z), maxZ = Cell(c.Shape.Max.Z);
        long cells = (long)(maxX - minX + 1) * (maxZ - minZ + 1);
        if (cells > MaxCellsPerCollider)
        {
            if (c.Placement == GridPlacement.Oversized) return;
            Remove(c);
            c.Placement = GridPlacement.Oversized;
            _oversized.Add(c);
            return;
        }
        if (c.Placement == GridPlacement.Cells && c.CellMinX == minX && c.CellMaxX == maxX && c.CellMinZ == minZ && c.CellMaxZ == maxZ)
            return;
        Remove(c);
        c.Placement = GridPlacement.Cells;
        c.CellMinX = minX; c.CellMaxX = maxX; c.CellMinZ = minZ; c.CellMaxZ = maxZ;
        for (int x = minX; x <= maxX; x++)
            for (int z = minZ; z <= maxZ; z++)
            {
                int h = Hash(x, z);
                (_buckets[h] ??= new List<Collider>(4)).Add(c);
                _layers[h] |= 1 << c.CachedLayer;
            }
        Grow(minX, maxX, minZ, maxZ);
    }

    public void Remove(Collider c)
    {
        switch (c.Placement)
        {
            case GridPlacement.Cells:
                for (int x = c.CellMinX; x <= c.CellMaxX; x++)
                    for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                    {
                        int h = Hash(x, z);
                        var bucket = _buckets[h]!;
                        RemoveOne(bucket, c);
                        int layers = 0;
                        for (int i = 0; i < bucket.Count; i++) layers |= 1 << bucket[i].CachedLayer;
                        _layers[h] = layers;
                    }
                break;
            case GridPlacement.Oversized:
                RemoveOne(_oversized, c);
                break;
        }
        c.Placement = GridPlacement.None;
    }

    /// <summary>Shrinks the occupied range back to what the placed colliders cover.</summary>
    public void RecomputeOccupied(List<Collider> all)
    {
        HasCells = false;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Placement == GridPlacement.Cells) Grow(c.CellMinX, c.CellMaxX, c.CellMinZ, c.CellMaxZ);
        }
    }

    /// <summary>Empties every bucket (after a cell size change); colliders must be placed again.</summary>
    public void Clear(List<Collider> all)
    {
        foreach (var bucket in _buckets) bucket?.Clear();
        Array.Clear(_layers);
        _oversized.Clear();
        for (int i = 0; i < all.Count; i++) all[i].Placement = GridPlacement.None;
        HasCells = false;
    }

    private void Grow(int minX, int maxX, int minZ, int maxZ)
    {
        if (!HasCells)
        {
            MinX = minX; MaxX = maxX; MinZ = minZ; MaxZ = maxZ;
            HasCells = true;
            return;
        }
        if (minX < MinX) MinX = minX;
        if (maxX > MaxX) MaxX = maxX;
        if (minZ < MinZ) MinZ = minZ;
        if (maxZ > MaxZ) MaxZ = maxZ;
    }

    private static void RemoveOne(List<Collider> list, Collider c)
    {
        int index = list.IndexOf(c);
        if (index < 0) return;
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    private static int Hash(int cx, int cz) =>
        (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & (BucketCount - 1);
}

internal enum GridPlacement : byte { None, Cells, Oversized }
