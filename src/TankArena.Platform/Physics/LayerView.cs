using System.Numerics;

namespace TankArena.Platform.Physics;

/// <summary>
/// The broad phase seen through one layer mask, cell by cell: for every cell of the occupied range (x outer,
/// z inner), the colliders of its bucket on those layers in the bucket's own order, packed one after another
/// with what the sphere test reads (bounds, and centre and radius of a ball) and their attachments. A query
/// walks one row of cells as one run of memory instead of visiting every collider object (and the walls and
/// others it does not ask for) and finds the same colliders in the same order. The copy is made again on
/// first use after anything on its layers changed, so a crowd that moves every frame pays for one copy per
/// frame, however many queries read it.
/// </summary>
internal sealed class LayerView
{
    private readonly SpatialGrid _grid;
    private readonly int[] _seenMark;
    private Entry[] _entries = new Entry[64];
    // The entries' boxes, apart from the rest: a query tests every box it walks and reads the rest of an entry
    // only for the few that pass, so the boxes lie packed more to a cache line.
    private EntryBox[] _boxes = new EntryBox[64];
    // Where each cell's run of entries starts; one more than the cells, so a cell ends where the next starts.
    private int[] _cellStart = new int[2];
    private long _copiedChanges = -1;
    private int _minX, _maxX, _minZ, _maxZ, _depth;
    private bool _copiedAny;

    public LayerView(SpatialGrid grid, int mask, int buckets)
    {
        _grid = grid;
        Mask = mask;
        _seenMark = new int[buckets];
    }

    public int Mask { get; }

    /// <summary>Copies the cells again if anything on the view's layers changed or the occupied range moved.</summary>
    public void Refresh()
    {
        long changes = _grid.ChangesOn(Mask);
        if (_copiedAny && changes == _copiedChanges && _minX == _grid.MinX && _maxX == _grid.MaxX && _minZ == _grid.MinZ && _maxZ == _grid.MaxZ)
            return;
        _minX = _grid.MinX; _maxX = _grid.MaxX; _minZ = _grid.MinZ; _maxZ = _grid.MaxZ;
        _depth = _maxZ - _minZ + 1;
        int cells = (_maxX - _minX + 1) * _depth;
        if (_cellStart.Length < cells + 1)
        {
            // With room to spare, as a crowd spreading out widens the range a little at a time.
            int room = Math.Max(cells + 1, _cellStart.Length * 2);
            _cellStart = new int[room];
        }
        int count = 0;
        for (int x = _minX; x <= _maxX; x++)
            for (int z = _minZ; z <= _maxZ; z++)
            {
                int cell = (x - _minX) * _depth + (z - _minZ);
                _cellStart[cell] = count;
                int h = SpatialGrid.BucketOf(x, z);
                if ((_grid.StateAt(h).Layers & Mask) == 0) continue;
                var bucket = _grid.BucketAt(h);
                if (bucket is null) continue;
                for (int i = 0; i < bucket.Count; i++)
                {
                    var c = bucket[i];
                    if ((Mask & (1 << c.CachedLayer)) == 0) continue;
                    if (count == _entries.Length)
                    {
                        Array.Resize(ref _entries, _entries.Length * 2);
                        Array.Resize(ref _boxes, _entries.Length);
                    }
                    _boxes[count] = new EntryBox(c.Shape.Min, c.Shape.Max);
                    _entries[count++] = new Entry(c);
                }
            }
        _cellStart[cells] = count;
        // Entries past the count would keep colliders that left alive.
        Array.Clear(_entries, count, _entries.Length - count);
        _copiedChanges = changes;
        _copiedAny = true;
    }

    /// <summary>
    /// The colliders of a cell's bucket on the view's layers, in bucket order (the cell within the occupied
    /// range of the last <see cref="Refresh"/>); none when there are none, or when the bucket was already
    /// walked under <paramref name="mark"/> (a hash shared by two cells: every collider in it has been met).
    /// </summary>
    /// <returns>How many entries the run has; they start at <paramref name="start"/> in <see cref="Boxes"/> and <see cref="Entries"/>.</returns>
    public int Cell(int cx, int cz, int mark, out int start)
    {
        int cell = (cx - _minX) * _depth + (cz - _minZ);
        start = _cellStart[cell];
        int end = _cellStart[cell + 1];
        if (start == end) return 0;
        ref int seen = ref _seenMark[SpatialGrid.BucketOf(cx, cz)];
        if (seen == mark) return 0;
        seen = mark;
        return end - start;
    }

    /// <summary>The boxes of the entries, as of the last <see cref="Refresh"/>; read with <see cref="Cell"/>.</summary>
    public ReadOnlySpan<EntryBox> Boxes => _boxes;

    /// <summary>The entries, as of the last <see cref="Refresh"/>; read with <see cref="Cell"/>.</summary>
    public ReadOnlySpan<Entry> Entries => _entries;

    /// <summary>Forgets the walk marks (when the grid's marks start over).</summary>
    public void ClearMarks() => Array.Clear(_seenMark);

    /// <summary>The world box of an entry's collider, as of the bucket's last change.</summary>
    internal readonly struct EntryBox(Vector3 min, Vector3 max)
    {
        public readonly Vector3 Min = min, Max = max;
    }

    /// <summary>One collider as a view holds it (but for its box), as of the bucket's last change.</summary>
    internal readonly struct Entry
    {
        public readonly Collider Collider;
        public readonly object? Attachment;
        public readonly Vector3 Center;
        public readonly float Radius;
        /// <summary>The collider's grid number when it lies in more than one cell (and so may be met again); else -1.</summary>
        public readonly int Index;
        public readonly bool IsSphere;

        public Entry(Collider c)
        {
            Collider = c;
            Attachment = c.Attachment;
            Center = c.Shape.Center;
            Radius = c.Shape.Radius;
            Index = c.CellMinX == c.CellMaxX && c.CellMinZ == c.CellMaxZ ? -1 : c.GridIndex;
            IsSphere = c.Shape.Kind == ShapeKind.Sphere;
        }
    }
}
