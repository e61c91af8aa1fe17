using System.Numerics;
using System.Runtime.InteropServices;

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
/// <remarks>
/// What the packed tests read lies four entries to a group, bound by bound: a group's four minimum x, then
/// its four minimum y and so on, so four entries are tested at once from a few neighbouring cache lines, and
/// a column of cells is one stretch of memory.
/// </remarks>
internal sealed class LayerView
{
    /// <summary>The values a group of four entries keeps per lane: box minimum and maximum (x, y, z), ball centre (x, y, z) and radius.</summary>
    public const int GroupFields = 10;

    private readonly SpatialGrid _grid;
    private readonly int[] _seenMark;
    // How many cells of the occupied range each bucket serves, while a copy is made.
    private readonly int[] _cellsOnBucket;
    private Entry[] _entries = new Entry[64];
    // The packed tests' values, by groups of four entries (see the remarks); a ball's centre and radius
    // beside its box, so the ball's own test runs four at a time too. Any other shape has an endless radius
    // there, which every centre passes.
    private float[] _groups = new float[64 * GroupFields];
    // The entries a query's packed tests pass, in walk order, before the tests that read more (one query at a time).
    private int[] _candidates = new int[64 + 1];
    // Where each cell's run of entries starts; one more than the cells, so a cell ends where the next starts.
    private int[] _cellStart = new int[2];
    // Whether a cell's bucket serves another cell of the range too (so a query walks it once only).
    private bool[] _shared = new bool[1];
    private long _copiedChanges = -1;
    private int _minX0, _maxX0, _minZ0, _maxZ0, _depth, _count;
    private bool _copiedAny;
    // Rays that walked the buckets while this view was stale, since its last copy; see ServesRay.
    private int _raysSinceCopy = RaysPerCopy;
    private const int RaysPerCopy = 16;

    public LayerView(SpatialGrid grid, int mask, int buckets)
    {
        _grid = grid;
        Mask = mask;
        _seenMark = new int[buckets];
        _cellsOnBucket = new int[buckets];
    }

    public int Mask { get; }

    /// <summary>Whether the last copy still shows the buckets: nothing on the view's layers changed and the occupied range stayed.</summary>
    public bool IsCurrent =>
        _copiedAny && _grid.ChangesOn(Mask) == _copiedChanges
        && _minX0 == _grid.MinX && _maxX0 == _grid.MaxX && _minZ0 == _grid.MinZ && _maxZ0 == _grid.MaxZ;

    /// <summary>
    /// Whether a ray cast should read the view, copying it again first if needed: always while it is current;
    /// when stale, only once enough rays have gone by since the last copy to pay for a new one (a view of
    /// layers that move every frame would otherwise be copied for every ray).
    /// </summary>
    public bool ServesRay()
    {
        if (IsCurrent) return true;
        if (_raysSinceCopy < RaysPerCopy)
        {
            _raysSinceCopy++;
            return false;
        }
        Refresh();
        return true;
    }

    /// <summary>Copies the cells again if anything on the view's layers changed or the occupied range moved.</summary>
    public void Refresh()
    {
        if (IsCurrent) return;
        _raysSinceCopy = 0;
        long changes = _grid.ChangesOn(Mask);
        bool rangeKept = _copiedAny && _minX0 == _grid.MinX && _maxX0 == _grid.MaxX && _minZ0 == _grid.MinZ && _maxZ0 == _grid.MaxZ;
        _minX0 = _grid.MinX; _maxX0 = _grid.MaxX; _minZ0 = _grid.MinZ; _maxZ0 = _grid.MaxZ;
        _depth = _maxZ0 - _minZ0 + 1;
        int cells = (_maxX0 - _minX0 + 1) * _depth;
        if (_cellStart.Length < cells + 1)
        {
            // With room to spare, as a crowd spreading out widens the range a little at a time.
            int room = Math.Max(cells + 1, _cellStart.Length * 2);
            _cellStart = new int[room];
            _shared = new bool[room];
        }
        int count = 0;
        for (int x = _minX0; x <= _maxX0; x++)
            for (int z = _minZ0; z <= _maxZ0; z++)
            {
                int cell = (x - _minX0) * _depth + (z - _minZ0);
                _cellStart[cell] = count;
                int h = SpatialGrid.BucketOf(x, z);
                int layers = _grid.StateAt(h).Layers;
                if ((layers & Mask) == 0) continue;
                var bucket = _grid.BucketAt(h);
                if (bucket is null) continue;
                var colliders = CollectionsMarshal.AsSpan(bucket);
                while (count + colliders.Length > _entries.Length) GrowEntries();
                // A bucket holding no layer beyond the mask needs no test per collider (its layer bits are never missing one).
                bool allOnMask = (layers & ~Mask) == 0;
                var entries = _entries;
                foreach (var c in colliders)
                {
                    if (!allOnMask && (Mask & (1 << c.CachedLayer)) == 0) continue;
                    Pack(count, c);
                    entries[count++] = new Entry(c);
                }
            }
        _cellStart[cells] = count;
        if (!rangeKept) MarkSharedCells();
        // Entries past the count would keep colliders that left alive (beyond the last copy's count none are kept).
        if (count < _count) Array.Clear(_entries, count, _count - count);
        _count = count;
        _copiedChanges = changes;
        _copiedAny = true;
    }

    /// <summary>Notes which cells of the occupied range share their bucket with another (hashes alone decide it).</summary>
    private void MarkSharedCells()
    {
        for (int x = _minX0; x <= _maxX0; x++)
            for (int z = _minZ0; z <= _maxZ0; z++)
                _cellsOnBucket[SpatialGrid.BucketOf(x, z)]++;
        for (int x = _minX0; x <= _maxX0; x++)
            for (int z = _minZ0; z <= _maxZ0; z++)
            {
                int h = SpatialGrid.BucketOf(x, z);
                _shared[(x - _minX0) * _depth + (z - _minZ0)] = _cellsOnBucket[h] > 1;
            }
        for (int x = _minX0; x <= _maxX0; x++)
            for (int z = _minZ0; z <= _maxZ0; z++)
                _cellsOnBucket[SpatialGrid.BucketOf(x, z)] = 0;
    }

    private void Pack(int index, Collider c)
    {
        ref readonly var shape = ref c.Shape;
        var groups = _groups.AsSpan((index >> 2) * GroupFields * 4 + (index & 3));
        bool ball = shape.Kind == ShapeKind.Sphere;
        Vector3 ballCentre = ball ? shape.Center : Vector3.Zero;
        groups[36] = ball ? shape.Radius : float.PositiveInfinity; // the farthest first: one bounds check for all ten
        groups[0] = shape.Min.X; groups[4] = shape.Min.Y; groups[8] = shape.Min.Z;
        groups[12] = shape.Max.X; groups[16] = shape.Max.Y; groups[20] = shape.Max.Z;
        groups[24] = ballCentre.X; groups[28] = ballCentre.Y; groups[32] = ballCentre.Z;
    }

    private void GrowEntries()
    {
        int size = _entries.Length * 2;
        Array.Resize(ref _entries, size);
        Array.Resize(ref _groups, size * GroupFields);
        _candidates = new int[size + 1];
    }

    /// <summary>The cell's number within the occupied range of the last <see cref="Refresh"/>.</summary>
    public int CellIndex(int cx, int cz) => (cx - _minX0) * _depth + (cz - _minZ0);

    /// <summary>Where the cell's run of entries starts and ends (one past its last).</summary>
    public void Run(int cell, out int start, out int end)
    {
        start = _cellStart[cell];
        end = _cellStart[cell + 1];
    }

    /// <summary>Whether another cell of the range keeps the same bucket, so its run may be walked already.</summary>
    public bool IsShared(int cell) => _shared[cell];

    /// <summary>
    /// True the first time the bucket of a cell is asked for under <paramref name="mark"/>; false after (a hash
    /// shared by two cells: every collider in it has been met). Read for the shared cells only.
    /// </summary>
    public bool FirstVisit(int cx, int cz, int mark)
    {
        ref int seen = ref _seenMark[SpatialGrid.BucketOf(cx, cz)];
        if (seen == mark) return false;
        seen = mark;
        return true;
    }

    /// <summary>The packed tests' values by groups of four entries (see the remarks), as of the last <see cref="Refresh"/>.</summary>
    public ReadOnlySpan<float> Groups => _groups;

    /// <summary>Room for a query's candidates: one more than all the entries.</summary>
    public int[] Candidates => _candidates;

    /// <summary>The entries, as of the last <see cref="Refresh"/>; read with <see cref="Run"/>.</summary>
    public ReadOnlySpan<Entry> Entries => _entries;

    /// <summary>Forgets the walk marks (when the grid's marks start over).</summary>
    public void ClearMarks() => Array.Clear(_seenMark);

    /// <summary>One collider as a view holds it (but for its packed values), as of the bucket's last change.</summary>
    internal readonly struct Entry
    {
        public readonly Collider Collider;
        public readonly object? Attachment;
        /// <summary>The collider's grid number when it lies in more than one cell (and so may be met again); else -1.</summary>
        public readonly int Index;
        public readonly bool IsSphere;

        public Entry(Collider c)
        {
            Collider = c;
            Attachment = c.Attachment;
            Index = c.CellMinX == c.CellMaxX && c.CellMinZ == c.CellMaxZ ? -1 : c.GridIndex;
            IsSphere = c.Shape.Kind == ShapeKind.Sphere;
        }
    }
}
