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
    private const int MaxViews = 8;

    private readonly List<Collider>?[] _buckets = new List<Collider>?[BucketCount];
    // Layers present in each bucket (a bit may stay set a little longer than its collider; never missing),
    // and a count bumped whenever its colliders, their shapes, layers or attachments may have changed, so the
    // packed copies in the layer views know when to copy again. Side by side, read together.
    private readonly BucketState[] _states = new BucketState[BucketCount];
    private readonly List<Collider> _oversized = new();
    private readonly List<LayerView> _views = new();
    // Changes per layer (and to any layer), so a layer view sees whether anything on its layers changed.
    private readonly long[] _layerChanges = new long[32];
    private long _anyLayerChanges;
    // Dense numbers for the colliders in cells, so a query marks what it has met in a small array of its own.
    private readonly Stack<int> _freeIndices = new();
    private int _nextIndex;
    private int[] _met = new int[64];
    private int _mark;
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

    /// <summary>The bucket index of a cell.</summary>
    public static int BucketOf(int cx, int cz) => Hash(cx, cz);

    public List<Collider>? BucketAt(int h) => _buckets[h];

    public BucketState StateAt(int h) => _states[h];

    /// <summary>A count that grows with every change to a collider on the layers of <paramref name="mask"/>.</summary>
    public long ChangesOn(int mask)
    {
        long sum = _anyLayerChanges;
        // The mask's layers only, lowest first (a query asks this once, and most masks name one or two layers).
        for (uint rest = (uint)mask; rest != 0; rest &= rest - 1)
            sum += _layerChanges[System.Numerics.BitOperations.TrailingZeroCount(rest)];
        return sum;
    }

    /// <summary>
    /// The packed copy of the buckets for this layer mask, made on first use. Only a few masks are kept (the
    /// queries of a game use a handful); others get none and walk the buckets themselves.
    /// </summary>
    public LayerView? ViewFor(int mask)
    {
        for (int i = 0; i < _views.Count; i++)
            if (_views[i].Mask == mask) return _views[i];
        if (_views.Count >= MaxViews) return null;
        var view = new LayerView(this, mask, BucketCount);
        _views.Add(view);
        return view;
    }

    /// <summary>A fresh mark for one query over the layer views; see <see cref="Meet"/>.</summary>
    public int NextMark()
    {
        if (_mark == int.MaxValue)
        {
            Array.Clear(_met);
            foreach (var view in _views) view.ClearMarks();
            _mark = 0;
        }
        return ++_mark;
    }

    /// <summary>False when the collider numbered <paramref name="index"/> was already met under <paramref name="mark"/>; marks it met.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Meet(int index, int mark)
    {
        ref int met = ref _met[index];
        if (met == mark) return false;
        met = mark;
        return true;
    }

    /// <summary>Something the layer views copy (the collider's attachment) changed while it stays put.</summary>
    public void Touch(Collider c)
    {
        if (c.Placement != GridPlacement.Cells) return;
        BumpCells(c);
    }

    /// <summary>The bucket of a cell if it may hold a collider on one of the layers in <paramref name="mask"/>.</summary>
    public List<Collider>? Bucket(int cx, int cz, int mask)
    {
        int h = Hash(cx, cz);
        return (_states[h].Layers & mask) != 0 ? _buckets[h] : null;
    }

    /// <summary>The collider's layer changed while it stays in the same cells.</summary>
    public void NoteLayer(Collider c)
    {
        if (c.Placement != GridPlacement.Cells) return;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                int h = Hash(x, z);
                _states[h].Layers |= 1 << c.CachedLayer;
                _states[h].Version++;
                _anyLayerChanges++;
            }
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
        {
            BumpCells(c); // same cells, but the shape the views copied has moved
            return;
        }
        Remove(c);
        c.Placement = GridPlacement.Cells;
        c.GridIndex = TakeIndex();
        c.CellMinX = minX; c.CellMaxX = maxX; c.CellMinZ = minZ; c.CellMaxZ = maxZ;
        for (int x = minX; x <= maxX; x++)
            for (int z = minZ; z <= maxZ; z++)
            {
                int h = Hash(x, z);
                (_buckets[h] ??= new List<Collider>(4)).Add(c);
                _states[h].Layers |= 1 << c.CachedLayer;
                _states[h].Version++;
                _layerChanges[c.CachedLayer]++;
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
                        _states[h].Layers = layers;
                        _states[h].Version++;
                        _layerChanges[c.CachedLayer]++;
                    }
                _freeIndices.Push(c.GridIndex);
                c.GridIndex = -1;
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
        for (int h = 0; h < BucketCount; h++)
        {
            _states[h].Layers = 0;
            _states[h].Version++;
            _anyLayerChanges++;
        }
        _oversized.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            all[i].Placement = GridPlacement.None;
            all[i].GridIndex = -1;
        }
        _freeIndices.Clear();
        _nextIndex = 0;
        HasCells = false;
    }

    private void BumpCells(Collider c)
    {
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                _states[Hash(x, z)].Version++;
                _layerChanges[c.CachedLayer]++;
            }
    }

    private int TakeIndex()
    {
        if (_freeIndices.Count > 0) return _freeIndices.Pop();
        int index = _nextIndex++;
        if (index >= _met.Length) Array.Resize(ref _met, _met.Length * 2);
        return index;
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

internal struct BucketState
{
    public int Layers;
    public int Version;
}

internal enum GridPlacement : byte { None, Cells, Oversized }
