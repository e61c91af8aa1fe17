namespace TankArena.Platform.Navigation;

/// <summary>
/// Jump point search over the cells of a padded grid (a ring of blocked cells round the edge, so neighbours
/// need no bounds checks): A* that, instead of putting every neighbour on the open list, runs along rows,
/// columns and diagonals and stops only where the way can branch (a "jump point"). It finds paths exactly as
/// cheap as plain A* with eight neighbours and no cutting past a blocked corner, with a small fraction of
/// the heap work. Costs are octile distances in integer steps of 10 and 14, so equal costs tie exactly.
/// <para>
/// The grid never changes after baking, so for every cell and each of the four straight directions the
/// distance to the next wall or branching cell is worked out once; a straight run is then a table look-up.
/// The scratch arrays belong to the search and are reused: a generation stamp says which entries belong to
/// the current query, so nothing is cleared between queries. The result is the list of jump points, start
/// first; consecutive ones are joined by a straight or diagonal run of walkable cells.
/// </para>
/// </summary>
internal sealed class GridSearch
{
    private const int Straight = 10;
    private const int Diagonal = 14;
    private const int Closed = -1;
    private const int East = 0, West = 1, North = 2, South = 3;

    private readonly byte[] _walk;
    private readonly int _stride;
    private readonly int[] _step;
    private static readonly int[] StepI = [1, -1, 0, 0];
    private static readonly int[] StepJ = [0, 0, 1, -1];

    // Per direction and cell: k >= 0, the run from the cell reaches a branching cell after k steps;
    // -(k + 1), it reaches a wall after k steps (so -1 means the cell itself is blocked).
    private readonly int[][] _run;

    private readonly int[] _g;
    private readonly int[] _parent;
    private readonly int[] _heapPos;
    private readonly int[] _stamp;
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _heapCount;
    private int _generation;
    private int _goal, _goalI, _goalJ;
    private int[] _points = new int[64];

    public GridSearch(byte[] walkable, int stride)
    {
        _walk = walkable;
        _stride = stride;
        _step = [1, -1, stride, -stride];
        _g = new int[walkable.Length];
        _parent = new int[walkable.Length];
        _heapPos = new int[walkable.Length];
        _stamp = new int[walkable.Length];
        _run = new int[4][];
        for (int d = 0; d < 4; d++) _run[d] = BuildRuns(d);
    }

    /// <summary>Jump points of the last path found, start first and goal last.</summary>
    public ReadOnlySpan<int> Points => _points.AsSpan(0, PointCount);

    public int PointCount { get; private set; }

    /// <summary>How many jump points the last search took off the open list (for tests and tuning).</summary>
    public int Expanded { get; private set; }

    /// <summary>Finds a cheapest path; both cells must be walkable. False when the goal cannot be reached.</summary>
    public bool Run(int start, int goal)
    {
        PointCount = 0;
        Expanded = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        _heapCount = 0;
        _goal = goal;
        _goalI = goal % _stride;
        _goalJ = goal / _stride;

        _stamp[start] = _generation;
        _g[start] = 0;
        _parent[start] = -1;
        Push(start, Octile(start % _stride - _goalI, start / _stride - _goalJ));

        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == goal)
            {
                BuildPath(start, goal);
                return true;
            }
            _heapPos[c] = Closed;
            Expanded++;
            ExpandFrom(c);
        }
        return false;
    }

    /// <summary>Runs from <paramref name="c"/> in the directions worth trying, given how the search got there.</summary>
    private void ExpandFrom(int c)
    {
        byte[] walk = _walk;
        int s = _stride;
        int ci = c % s, cj = c / s;
        int p = _parent[c];
        bool east = walk[c + 1] != 0, west = walk[c - 1] != 0, north = walk[c + s] != 0, south = walk[c - s] != 0;
        if (p < 0)
        {
            if (east) TryStraight(c, ci, cj, East);
            if (west) TryStraight(c, ci, cj, West);
            if (north) TryStraight(c, ci, cj, North);
            if (south) TryStraight(c, ci, cj, South);
            if (east && north) TryDiagonal(c, ci, cj, East, North);
            if (west && north) TryDiagonal(c, ci, cj, West, North);
            if (east && south) TryDiagonal(c, ci, cj, East, South);
            if (west && south) TryDiagonal(c, ci, cj, West, South);
            return;
        }

        int di = Math.Sign(ci - p % s), dj = Math.Sign(cj - p / s);
        int dirX = di > 0 ? East : West, dirZ = dj > 0 ? North : South;
        bool alongX = di > 0 ? east : west, alongZ = dj > 0 ? north : south;
        if (di != 0 && dj != 0)
        {
            if (alongX) TryStraight(c, ci, cj, dirX);
            if (alongZ) TryStraight(c, ci, cj, dirZ);
            if (alongX && alongZ) TryDiagonal(c, ci, cj, dirX, dirZ);
        }
        else if (di != 0)
        {
            // Straight on, plus the turns to either side (a turn opens up where a wall beside the run ends).
            if (alongX)
            {
                TryStraight(c, ci, cj, dirX);
                if (north) TryDiagonal(c, ci, cj, dirX, North);
                if (south) TryDiagonal(c, ci, cj, dirX, South);
            }
            if (north) TryStraight(c, ci, cj, North);
            if (south) TryStraight(c, ci, cj, South);
        }
        else
        {
            if (alongZ)
            {
                TryStraight(c, ci, cj, dirZ);
                if (east) TryDiagonal(c, ci, cj, East, dirZ);
                if (west) TryDiagonal(c, ci, cj, West, dirZ);
            }
            if (east) TryStraight(c, ci, cj, East);
            if (west) TryStraight(c, ci, cj, West);
        }
    }

    private void TryStraight(int from, int fi, int fj, int dir)
    {
        int jump = ScanStraight(from + _step[dir], fi + StepI[dir], fj + StepJ[dir], dir);
        if (jump >= 0) Reach(from, jump);
    }

    private void TryDiagonal(int from, int fi, int fj, int dirX, int dirZ)
    {
        int jump = ScanDiagonal(from + _step[dirX] + _step[dirZ], fi + StepI[dirX], fj + StepJ[dirZ], dirX, dirZ);
        if (jump >= 0) Reach(from, jump);
    }

    /// <summary>
    /// Runs a row or column from cell <paramref name="c"/> (at <paramref name="ci"/>, <paramref name="cj"/>);
    /// returns the first cell where the search must branch, the goal if it comes first, or -1 at a wall.
    /// </summary>
    private int ScanStraight(int c, int ci, int cj, int dir)
    {
        int v = _run[dir][c];
        int k = v >= 0 ? v : -v - 1;
        int toGoal = dir switch
        {
            East => cj == _goalJ ? _goalI - ci : -1,
            West => cj == _goalJ ? ci - _goalI : -1,
            North => ci == _goalI ? _goalJ - cj : -1,
            _ => ci == _goalI ? cj - _goalJ : -1,
        };
        if (toGoal >= 0 && (v >= 0 ? toGoal <= k : toGoal < k)) return c + toGoal * _step[dir];
        return v >= 0 ? c + k * _step[dir] : -1;
    }

    /// <summary>Runs a diagonal; stops where one of its two straight runs finds something. -1 at a wall.</summary>
    private int ScanDiagonal(int c, int ci, int cj, int dirX, int dirZ)
    {
        byte[] walk = _walk;
        int stepX = _step[dirX], stepZ = _step[dirZ];
        int di = StepI[dirX], dj = StepJ[dirZ];
        while (true)
        {
            if (walk[c] == 0) return -1;
            if (c == _goal) return c;
            if (ScanStraight(c + stepX, ci + di, cj, dirX) >= 0) return c;
            if (ScanStraight(c + stepZ, ci, cj + dj, dirZ) >= 0) return c;
            // No cutting corners: both cells beside the next diagonal step must be open.
            if (walk[c + stepX] == 0 || walk[c + stepZ] == 0) return -1;
            c += stepX + stepZ;
            ci += di;
            cj += dj;
        }
    }

    /// <summary>
    /// The run table of one direction. A cell branches when, beside it, a cell is open whose neighbour one
    /// step back is blocked: that side cell can only be reached cheapest through this one.
    /// </summary>
    private int[] BuildRuns(int dir)
    {
        var runs = new int[_walk.Length];
        Array.Fill(runs, -1);
        int step = _step[dir];
        int side = dir is East or West ? _stride : 1;
        int width = _stride - 2, depth = _walk.Length / _stride - 2;
        bool alongX = dir is East or West;
        int lines = alongX ? depth : width, length = alongX ? width : depth;
        bool forward = step > 0;
        for (int line = 0; line < lines; line++)
            for (int n = 0; n < length; n++)
            {
                // Fill from the far end backwards, so the next cell's entry is ready.
                int along = forward ? length - 1 - n : n;
                int i = alongX ? along : line, j = alongX ? line : along;
                int c = (j + 1) * _stride + i + 1;
                if (_walk[c] == 0) continue;
                bool branches = (_walk[c + side] != 0 && _walk[c - step + side] == 0)
                    || (_walk[c - side] != 0 && _walk[c - step - side] == 0);
                int next = runs[c + step];
                runs[c] = branches ? 0 : next >= 0 ? next + 1 : next - 1;
            }
        return runs;
    }

    private void Reach(int from, int cell)
    {
        int g = _g[from] + Octile(from % _stride - cell % _stride, from / _stride - cell / _stride);
        if (_stamp[cell] != _generation)
        {
            _stamp[cell] = _generation;
            _g[cell] = g;
            _parent[cell] = from;
            Push(cell, g + Octile(cell % _stride - _goalI, cell / _stride - _goalJ));
            return;
        }
        int pos = _heapPos[cell];
        if (pos == Closed || g >= _g[cell]) return;
        // The heuristic is consistent, so a closed cell never improves; an open one moves up the heap.
        _g[cell] = g;
        _parent[cell] = from;
        _heap[pos].Key = Key(g + Octile(cell % _stride - _goalI, cell / _stride - _goalJ), g);
        SiftUp(pos);
    }

    private static int Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return dx > dz ? Straight * dx + (Diagonal - Straight) * dz : Straight * dz + (Diagonal - Straight) * dx;
    }

    // Lower f first; among equal f the deeper cell (larger g) first, which keeps the search heading for the goal.
    private static long Key(int f, int g) => ((long)f << 32) - g;

    private void Push(int cell, int f)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int pos = _heapCount++;
        _heap[pos] = new HeapEntry(Key(f, _g[cell]), cell);
        SiftUp(pos);
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int pos)
    {
        var entry = _heap[pos];
        while (pos > 0)
        {
            int parent = (pos - 1) >> 1;
            if (_heap[parent].Key <= entry.Key) break;
            _heap[pos] = _heap[parent];
            _heapPos[_heap[pos].Cell] = pos;
            pos = parent;
        }
        _heap[pos] = entry;
        _heapPos[entry.Cell] = pos;
    }

    private void SiftDown(int pos)
    {
        var entry = _heap[pos];
        int count = _heapCount;
        while (true)
        {
            int child = 2 * pos + 1;
            if (child >= count) break;
            if (child + 1 < count && _heap[child + 1].Key < _heap[child].Key) child++;
            if (_heap[child].Key >= entry.Key) break;
            _heap[pos] = _heap[child];
            _heapPos[_heap[pos].Cell] = pos;
            pos = child;
        }
        _heap[pos] = entry;
        _heapPos[entry.Cell] = pos;
    }

    private void BuildPath(int start, int goal)
    {
        int n = 1;
        for (int c = goal; c != start; c = _parent[c]) n++;
        if (_points.Length < n) _points = new int[Math.Max(n, _points.Length * 2)];
        int k = n;
        for (int c = goal; ; c = _parent[c])
        {
            _points[--k] = c;
            if (c == start) break;
        }
        PointCount = n;
    }

    private record struct HeapEntry(long Key, int Cell);
}
