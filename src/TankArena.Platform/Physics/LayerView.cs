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
/// <remarks>
/// Two things let a query pass over most of a cell without testing it. The boxes lie axis by axis, so four
/// are tested at once. And each cell also lists the entries that do not lie wholly inside it (those in more
/// than one cell, and those of another cell sharing the bucket): every other entry lies within the cell's
/// square, so a query whose sphere cannot reach that square need test only the listed ones.
/// </remarks>
internal sealed class LayerView
{
    // Room past the last entry, so a four-wide box test may read a whole lane group at the end of any run.
    private const int LaneSlack = 4;

    private readonly SpatialGrid _grid;
    private readonly int[] _seenMark;
    // How many cells of the occupied range each bucket serves, while a copy is made.
    private readonly int[] _cellsOnBucket;
    private Entry[] _entries = new Entry[64];
    // The entries' boxes, axis by axis apart from the rest: a query tests every box it walks and reads the
    // rest of an entry only for the few that pass.
    private float[] _minX = new float[64 + LaneSlack], _minY = new float[64 + LaneSlack], _minZ = new float[64 + LaneSlack];
    private float[] _maxX = new float[64 + LaneSlack], _maxY = new float[64 + LaneSlack], _maxZ = new float[64 + LaneSlack];
    // A ball's centre and radius beside its box, so the ball's own test runs four at a time too; any other
    // shape has an endless radius there, which every centre passes.
    private float[] _ballX = new float[64 + LaneSlack], _ballY = new float[64 + LaneSlack], _ballZ = new float[64 + LaneSlack];
    private float[] _ballRadius = new float[64 + LaneSlack];
    // The entries a query's packed tests pass, in walk order, before the tests that read more (one query at a time).
    private int[] _candidates = new int[64 + LaneSlack];
    // Where each cell's run of entries starts; one more than the cells, so a cell ends where the next starts.
    private int[] _cellStart = new int[2];
    // Per cell, the entries (by number) that may reach beyond the cell's square, in run order.
    private int[] _strayStart = new int[2];
    private int[] _strays = new int[64];
    // Whether a cell's bucket serves another cell of the range too (so a query walks it once only).
    private bool[] _shared = new bool[1];
    private long _copiedChanges = -1;
    private int _minX0, _maxX0, _minZ0, _maxZ0, _depth;
    private bool _copiedAny;

    public LayerView(SpatialGrid grid, int mask, int buckets)
    {
        _grid = grid;
        Mask = mask;
        _seenMark = new int[buckets];
        _cellsOnBucket = new int[buckets];
    }

    public int Mask { get; }

    /// <summary>Copies the cells again if anything on the view's layers changed or the occupied range moved.</summary>
    public void Refresh()
    {
        long changes = _grid.ChangesOn(Mask);
        if (_copiedAny && changes == _copiedChanges && _minX0 == _grid.MinX && _maxX0 == _grid.MaxX && _minZ0 == _grid.MinZ && _maxZ0 == _grid.MaxZ)
            return;
        _minX0 = _grid.MinX; _maxX0 = _grid.MaxX; _minZ0 = _grid.MinZ; _maxZ0 = _grid.MaxZ;
        _depth = _maxZ0 - _minZ0 + 1;
        int cells = (_maxX0 - _minX0 + 1) * _depth;
        if (_cellStart.Length < cells + 1)
        {
            // With room to spare, as a crowd spreading out widens the range a little at a time.
            int room = Math.Max(cells + 1, _cellStart.Length * 2);
            _cellStart = new int[room];
            _strayStart = new int[room];
            _shared = new bool[room];
        }
        int count = 0, strays = 0;
        for (int x = _minX0; x <= _maxX0; x++)
            for (int z = _minZ0; z <= _maxZ0; z++)
            {
                int cell = (x - _minX0) * _depth + (z - _minZ0);
                _cellStart[cell] = count;
                _strayStart[cell] = strays;
                int h = SpatialGrid.BucketOf(x, z);
                _cellsOnBucket[h]++;
                if ((_grid.StateAt(h).Layers & Mask) == 0) continue;
                var bucket = _grid.BucketAt(h);
                if (bucket is null) continue;
                for (int i = 0; i < bucket.Count; i++)
                {
                    var c = bucket[i];
                    if ((Mask & (1 << c.CachedLayer)) == 0) continue;
                    if (count + LaneSlack >= _minX.Length) GrowEntries();
                    if (strays == _strays.Length) Array.Resize(ref _strays, _strays.Length * 2);
                    Vector3 min = c.Shape.Min, max = c.Shape.Max;
                    _minX[count] = min.X; _minY[count] = min.Y; _minZ[count] = min.Z;
                    _maxX[count] = max.X; _maxY[count] = max.Y; _maxZ[count] = max.Z;
                    bool ball = c.Shape.Kind == ShapeKind.Sphere;
                    Vector3 ballCentre = ball ? c.Shape.Center : Vector3.Zero;
                    _ballX[count] = ballCentre.X; _ballY[count] = ballCentre.Y; _ballZ[count] = ballCentre.Z;
                    _ballRadius[count] = ball ? c.Shape.Radius : float.PositiveInfinity;
                    if (!LiesWithin(min, max, x, z)) _strays[strays++] = count;
                    _entries[count++] = new Entry(c);
                }
            }
        _cellStart[cells] = count;
        _strayStart[cells] = strays;
        for (int x = _minX0; x <= _maxX0; x++)
            for (int z = _minZ0; z <= _maxZ0; z++)
            {
                int h = SpatialGrid.BucketOf(x, z);
                _shared[(x - _minX0) * _depth + (z - _minZ0)] = _cellsOnBucket[h] > 1;
            }
        for (int x = _minX0; x <= _maxX0; x++)
            for (int z = _minZ0; z <= _maxZ0; z++)
                _cellsOnBucket[SpatialGrid.BucketOf(x, z)] = 0;
        // Entries past the count would keep colliders that left alive.
        Array.Clear(_entries, count, _entries.Length - count);
        _copiedChanges = changes;
        _copiedAny = true;
    }

    /// <summary>
    /// Whether a box lies inside the square of cell (x, z), as the grid files it: both of its corners fall in
    /// that cell on both axes (and the cell is not one the grid clamped a far coordinate into).
    /// </summary>
    private bool LiesWithin(Vector3 min, Vector3 max, int x, int z) =>
        Math.Abs(x) < SpatialGrid.CellLimit && Math.Abs(z) < SpatialGrid.CellLimit
        && _grid.Cell(min.X) == x && _grid.Cell(max.X) == x && _grid.Cell(min.Z) == z && _grid.Cell(max.Z) == z;

    private void GrowEntries()
    {
        int size = _entries.Length * 2;
        Array.Resize(ref _entries, size);
        Array.Resize(ref _minX, size + LaneSlack); Array.Resize(ref _minY, size + LaneSlack); Array.Resize(ref _minZ, size + LaneSlack);
        Array.Resize(ref _maxX, size + LaneSlack); Array.Resize(ref _maxY, size + LaneSlack); Array.Resize(ref _maxZ, size + LaneSlack);
        Array.Resize(ref _ballX, size + LaneSlack); Array.Resize(ref _ballY, size + LaneSlack); Array.Resize(ref _ballZ, size + LaneSlack);
        Array.Resize(ref _ballRadius, size + LaneSlack);
        _candidates = new int[size + LaneSlack];
    }

    /// <summary>The cell's number within the occupied range of the last <see cref="Refresh"/>.</summary>
    public int CellIndex(int cx, int cz) => (cx - _minX0) * _depth + (cz - _minZ0);

    /// <summary>Where the cell's run of entries starts and ends (one past its last).</summary>
    public void Run(int cell, out int start, out int end)
    {
        start = _cellStart[cell];
        end = _cellStart[cell + 1];
    }

    /// <summary>The numbers of the cell's entries that may reach beyond its square, in run order.</summary>
    public ReadOnlySpan<int> Strays(int cell) => _strays.AsSpan(_strayStart[cell], _strayStart[cell + 1] - _strayStart[cell]);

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

    /// <summary>The entries' boxes, axis by axis (with slack past the last), as of the last <see cref="Refresh"/>.</summary>
    public BoxColumns Boxes => new(_minX, _minY, _minZ, _maxX, _maxY, _maxZ, _ballX, _ballY, _ballZ, _ballRadius);

    /// <summary>Room for a query's candidates: one more than all the entries, and lane slack.</summary>
    public int[] Candidates => _candidates;

    /// <summary>The entries, as of the last <see cref="Refresh"/>; read with <see cref="Run"/>.</summary>
    public ReadOnlySpan<Entry> Entries => _entries;

    /// <summary>Forgets the walk marks (when the grid's marks start over).</summary>
    public void ClearMarks() => Array.Clear(_seenMark);

    /// <summary>The world boxes of the entries' colliders, one array per bound and axis, and the balls' centres and radii.</summary>
    internal readonly struct BoxColumns(float[] minX, float[] minY, float[] minZ, float[] maxX, float[] maxY, float[] maxZ,
        float[] ballX, float[] ballY, float[] ballZ, float[] ballRadius)
    {
        public readonly float[] MinX = minX, MinY = minY, MinZ = minZ, MaxX = maxX, MaxY = maxY, MaxZ = maxZ;
        public readonly float[] BallX = ballX, BallY = ballY, BallZ = ballZ, BallRadius = ballRadius;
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
