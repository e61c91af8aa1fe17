using System.Runtime.CompilerServices;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// A walkable grid over a flat floor rectangle: a cell is walkable when its centre lies outside every obstacle
/// footprint widened by the baking radius. Paths are searched over the cells (jump point search, see
/// <see cref="GridSearch"/>) and then pulled straight, so their corners sit only where the way turns; a goal in
/// plain view needs no search at all. Made by <see cref="NavMeshBaker"/>.
/// Not thread safe: the search scratch is shared by all queries on one mesh.
/// </summary>
public sealed class GridNavMesh : INavMesh
{
    // Points placed on a cell are kept this fraction of a cell inside it, so rounding never moves them next door.
    private const float InsetCells = 1e-3f;
    // Two crossings closer than this (in fractions of the segment) count as going through a cell corner.
    private const float CornerTie = 1e-6f;

    private readonly byte[] _walkable; // padded by one blocked cell on every side
    private readonly int[] _region;    // connected area per cell; -1 for blocked cells
    private readonly int _stride;
    private readonly float _originX, _originZ, _cellSize, _invCellSize, _floorY, _placement;
    private GridSearch? _search;
    private Corner[] _candidates = new Corner[64];
    private int[] _kept = new int[64];

    internal GridNavMesh(NavBakeSettings settings)
    {
        Settings = settings;
        _cellSize = settings.CellSize;
        _invCellSize = 1f / _cellSize;
        _originX = settings.FloorMin.X;
        _originZ = settings.FloorMin.Z;
        _floorY = settings.FloorHeight;
        _placement = settings.PlacementDistance;
        CellCountX = Math.Max(1, (int)MathF.Ceiling((settings.FloorMax.X - settings.FloorMin.X) * _invCellSize - 1e-4f));
        CellCountZ = Math.Max(1, (int)MathF.Ceiling((settings.FloorMax.Z - settings.FloorMin.Z) * _invCellSize - 1e-4f));
        _stride = CellCountX + 2;
        _walkable = new byte[_stride * (CellCountZ + 2)];
        _region = new int[_walkable.Length];
        for (int j = 0; j < CellCountZ; j++)
            for (int i = 0; i < CellCountX; i++)
            {
                // The last row and column may poke past the floor when it is not a whole number of cells.
                bool onFloor = CellCenterX(i) <= settings.FloorMax.X && CellCenterZ(j) <= settings.FloorMax.Z;
                _walkable[Index(i, j)] = onFloor ? (byte)1 : (byte)0;
            }
        BoundsMin = new Vec3(settings.FloorMin.X, _floorY, settings.FloorMin.Z);
        BoundsMax = new Vec3(settings.FloorMax.X, _floorY, settings.FloorMax.Z);
    }

    public NavBakeSettings Settings { get; }
    public Vec3 BoundsMin { get; }
    public Vec3 BoundsMax { get; }
    public float CellSize => _cellSize;
    public float FloorHeight => _floorY;
    public int CellCountX { get; }
    public int CellCountZ { get; }
    public int WalkableCellCount { get; private set; }

    /// <summary>Number of separate walkable areas (areas no path connects).</summary>
    public int AreaCount { get; private set; }

    /// <summary>Jump points the last path search expanded (0 when the goal was in plain view); how hard the query was.</summary>
    public int LastSearchExpanded { get; private set; }

    public bool IsWalkableCell(int i, int j) =>
        (uint)i < (uint)CellCountX && (uint)j < (uint)CellCountZ && _walkable[Index(i, j)] != 0;

    public float CellCenterX(int i) => _originX + (i + 0.5f) * _cellSize;
    public float CellCenterZ(int j) => _originZ + (j + 0.5f) * _cellSize;

    // ---- baking ----------------------------------------------------------------------------------------

    internal void BlockCell(int i, int j) => _walkable[Index(i, j)] = 0;

    /// <summary>Labels the connected areas once, so an unreachable goal is known before any search runs.</summary>
    internal void FinishBake()
    {
        Array.Fill(_region, -1);
        var queue = new int[CellCountX * CellCountZ];
        int regions = 0, walkable = 0;
        for (int j = 0; j < CellCountZ; j++)
            for (int i = 0; i < CellCountX; i++)
            {
                int seed = Index(i, j);
                if (_walkable[seed] == 0 || _region[seed] >= 0) continue;
                // Flood over edge neighbours: with no corner cutting, diagonal steps join nothing more.
                int head = 0, tail = 0;
                queue[tail++] = seed;
                _region[seed] = regions;
                while (head < tail)
                {
                    int c = queue[head++];
                    walkable++;
                    Visit(c + 1);
                    Visit(c - 1);
                    Visit(c + _stride);
                    Visit(c - _stride);
                }
                regions++;

                void Visit(int n)
                {
                    if (_walkable[n] == 0 || _region[n] >= 0) return;
                    _region[n] = regions;
                    queue[tail++] = n;
                }
            }
        AreaCount = regions;
        WalkableCellCount = walkable;
        // Built now rather than on the first query, so the first agent to plan does not pay for its tables.
        _search = new GridSearch(_walkable, _stride);
    }

    // ---- queries ---------------------------------------------------------------------------------------

    public bool SamplePosition(Vec3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (!IsFinite(point) || !(maxDistance >= 0f) || !float.IsFinite(maxDistance)) return false;
        float dy = point.Y - _floorY;
        if (MathF.Abs(dy) > maxDistance) return false;
        float horizontal = MathF.Sqrt(MathF.Max(0f, maxDistance * maxDistance - dy * dy));
        if (!FindNearest(point.X, point.Z, horizontal, -1, out float x, out float z, out float d2)) return false;
        hit = new NavMeshHit { Position = new Vec3(x, _floorY, z), Distance = MathF.Sqrt(d2 + dy * dy), Hit = true };
        return true;
    }

    public bool IsOnMesh(Vec3 point) =>
        IsFinite(point) && MathF.Abs(point.Y - _floorY) <= _placement && WalkableAt(point.X, point.Z);

    public bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!IsFinite(from) || !IsFinite(to)) return false;

        float sx, sz;
        if (IsOnMesh(from))
        {
            sx = from.X;
            sz = from.Z;
        }
        else if (SamplePosition(from, _placement, out var placed))
        {
            sx = placed.Position.X;
            sz = placed.Position.Z;
        }
        else return false;

        int startCell = CellAt(sx, sz);
        int area = _region[startCell];

        float ex = to.X, ez = to.Z;
        bool reachable = WalkableAt(ex, ez) && _region[CellAt(ex, ez)] == area;
        bool complete = reachable && MathF.Abs(to.Y - _floorY) <= _placement;
        if (!reachable)
        {
            // Unreachable: head for the reachable point nearest to it. The start's area is never empty.
            FindNearest(to.X, to.Z, float.PositiveInfinity, area, out ex, out ez, out _);
        }
        int goalCell = CellAt(ex, ez);

        if (Trace(GridX(sx), GridZ(sz), GridX(ex), GridZ(ez), out _) >= 1f)
        {
            // In plain view (the common case in an open arena): no search needed.
            LastSearchExpanded = 0;
            path.AddCorner(new Vec3(sx, _floorY, sz));
            path.AddCorner(new Vec3(ex, _floorY, ez));
        }
        else
        {
            _search ??= new GridSearch(_walkable, _stride);
            bool found = _search.Run(startCell, goalCell);
            LastSearchExpanded = _search.Expanded;
            if (!found) return false; // cannot happen within one area; stay safe anyway
            PullString(_search.Points, sx, sz, ex, ez, path);
        }
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        path.FinishCorners();
        return true;
    }

    public bool Raycast(Vec3 from, Vec3 to, out NavMeshHit hit)
    {
        if (!IsFinite(from) || !IsFinite(to))
        {
            hit = new NavMeshHit { Position = from, Distance = 0f, Hit = true };
            return true;
        }
        if (!WalkableAt(from.X, from.Z))
        {
            hit = new NavMeshHit { Position = new Vec3(from.X, _floorY, from.Z), Distance = 0f, Hit = true };
            return true;
        }
        float gx0 = GridX(from.X), gz0 = GridZ(from.Z), gx1 = GridX(to.X), gz1 = GridZ(to.Z);
        float t = Trace(gx0, gz0, gx1, gz1, out _);
        if (t >= 1f)
        {
            var end = new Vec3(to.X, _floorY, to.Z);
            hit = new NavMeshHit { Position = end, Distance = HorizontalDistance(from, end), Hit = false };
            return false;
        }
        float tb = BackOff(t, gx0, gz0, gx1, gz1);
        var stop = new Vec3(from.X + (to.X - from.X) * tb, _floorY, from.Z + (to.Z - from.Z) * tb);
        hit = new NavMeshHit { Position = stop, Distance = HorizontalDistance(from, stop), Hit = true };
        return true;
    }

    public Vec3 MoveAlongSurface(Vec3 from, Vec3 to)
    {
        if (!IsFinite(from) || !IsFinite(to) || !WalkableAt(from.X, from.Z)) return from;
        float gx0 = GridX(from.X), gz0 = GridZ(from.Z), gx1 = GridX(to.X), gz1 = GridZ(to.Z);
        float t = Trace(gx0, gz0, gx1, gz1, out int axis);
        if (t >= 1f) return new Vec3(to.X, _floorY, to.Z);

        float tb = BackOff(t, gx0, gz0, gx1, gz1);
        float px = gx0 + (gx1 - gx0) * tb, pz = gz0 + (gz1 - gz0) * tb;
        // Slide: keep the part of the move that runs along the blocking edge. A corner gives no slide.
        float rx = axis == 1 ? gx1 - px : 0f;
        float rz = axis == 0 ? gz1 - pz : 0f;
        if (rx != 0f || rz != 0f)
        {
            float t2 = Trace(px, pz, px + rx, pz + rz, out _);
            float tb2 = t2 >= 1f ? 1f : BackOff(t2, px, pz, px + rx, pz + rz);
            px += rx * tb2;
            pz += rz * tb2;
        }
        float x = _originX + px * _cellSize, z = _originZ + pz * _cellSize;
        return WalkableAt(x, z) ? new Vec3(x, _floorY, z) : new Vec3(from.X, _floorY, from.Z);
    }

    // ---- internals -------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Index(int i, int j) => (j + 1) * _stride + i + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float GridX(float x) => (x - _originX) * _invCellSize;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float GridZ(float z) => (z - _originZ) * _invCellSize;

    /// <summary>Cell column or row of a grid coordinate, clamped to the blocked ring round the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ToCell(float g, int count) => g < 0f ? -1 : g >= count ? count : (int)g;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellAt(float x, float z) => Index(ToCell(GridX(x), CellCountX), ToCell(GridZ(z), CellCountZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WalkableAt(float x, float z) => _walkable[CellAt(x, z)] != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WalkableCell(int i, int j) =>
        i >= -1 && j >= -1 && i <= CellCountX && j <= CellCountZ && _walkable[Index(i, j)] != 0;

    /// <summary>
    /// Walks the cells a segment (in grid coordinates) passes through. Returns the fraction of the segment
    /// before the first cell that is not walkable (1 when all are), and which kind of cell edge was crossed
    /// into it: 0 a vertical edge (constant X), 1 a horizontal one, 2 a cell corner. A segment through a
    /// corner must find both cells beside the corner walkable, as paths never cut corners.
    /// </summary>
    private float Trace(float x0, float z0, float x1, float z1, out int axis)
    {
        axis = -1;
        int i = ToCell(x0, CellCountX), j = ToCell(z0, CellCountZ);
        if (!WalkableCell(i, j)) return 0f;
        int ie = ToCell(x1, CellCountX), je = ToCell(z1, CellCountZ);
        // Most moves of a step stay in their cell: nothing to walk.
        if (i == ie && j == je) return 1f;
        float dx = x1 - x0, dz = z1 - z0;
        int si = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int sj = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float tdx = si != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sj != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = si > 0 ? (i + 1 - x0) * tdx : si < 0 ? (x0 - i) * tdx : float.PositiveInfinity;
        float tmz = sj > 0 ? (j + 1 - z0) * tdz : sj < 0 ? (z0 - j) * tdz : float.PositiveInfinity;

        // The walk starts on a walkable cell and stops at the first blocked one, so it never leaves the
        // blocked ring round the grid: the cells are read by index, stepping it along with (i, j).
        int cell = Index(i, j), rowStep = sj * _stride;
        int guard = Math.Abs(ie - i) + Math.Abs(je - j) + 2;
        while ((i != ie || j != je) && guard-- > 0)
        {
            float t;
            int crossed;
            if (tmx < tmz - CornerTie)
            {
                t = tmx;
                i += si;
                cell += si;
                tmx += tdx;
                crossed = 0;
            }
            else if (tmz < tmx - CornerTie)
            {
                t = tmz;
                j += sj;
                cell += rowStep;
                tmz += tdz;
                crossed = 1;
            }
            else
            {
                t = MathF.Min(tmx, tmz);
                if (t > 1f) break;
                if (_walkable[cell + si] == 0 || _walkable[cell + rowStep] == 0)
                {
                    axis = 2;
                    return t;
                }
                i += si;
                j += sj;
                cell += si + rowStep;
                tmx += tdx;
                tmz += tdz;
                crossed = 2;
            }
            if (t > 1f) break;
            if (_walkable[cell] == 0)
            {
                axis = crossed;
                return t;
            }
        }
        return 1f;
    }

    /// <summary>A fraction a hair before <paramref name="t"/>, so the point stays in the last walkable cell.</summary>
    private static float BackOff(float t, float x0, float z0, float x1, float z1)
    {
        float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        if (length <= 0f) return 0f;
        return MathF.Max(0f, t - InsetCells / length);
    }

    /// <summary>
    /// Nearest point within <paramref name="maxHorizontal"/> (in X/Z) on a walkable cell, of the given area or
    /// any (-1). Rings of cells are searched outwards from the point's cell; ring k cannot be nearer than
    /// (k - 1) cells, which ends the search.
    /// </summary>
    private bool FindNearest(float px, float pz, float maxHorizontal, int area, out float bestX, out float bestZ, out float bestD2)
    {
        bestX = bestZ = 0f;
        bestD2 = maxHorizontal * maxHorizontal;
        float gx = GridX(px), gz = GridZ(pz);
        // Outside the grid by more than the allowance: nothing to find.
        float outX = MathF.Max(0f, MathF.Max(-gx, gx - CellCountX)) * _cellSize;
        float outZ = MathF.Max(0f, MathF.Max(-gz, gz - CellCountZ)) * _cellSize;
        if (outX * outX + outZ * outZ > bestD2) return false;

        // Already on a walkable cell: that is the point itself (a point on a cell edge stays exactly where it is).
        int own = CellAt(px, pz);
        if (_walkable[own] != 0 && (area < 0 || _region[own] == area))
        {
            bestX = px;
            bestZ = pz;
            bestD2 = 0f;
            return true;
        }

        int ci = Math.Clamp(ToCell(gx, CellCountX), 0, CellCountX - 1);
        int cj = Math.Clamp(ToCell(gz, CellCountZ), 0, CellCountZ - 1);
        bool found = false;
        int maxRing = Math.Max(CellCountX, CellCountZ);
        for (int k = 0; k <= maxRing; k++)
        {
            if (k >= 1)
            {
                float bound = (k - 1) * _cellSize;
                if (bound * bound > bestD2) break;
            }
            int i0 = ci - k, i1 = ci + k, j0 = cj - k, j1 = cj + k;
            int ia = Math.Max(i0, 0), ib = Math.Min(i1, CellCountX - 1);
            if (j0 >= 0) for (int i = ia; i <= ib; i++) Consider(i, j0, ref found, ref bestX, ref bestZ, ref bestD2);
            if (k > 0 && j1 < CellCountZ) for (int i = ia; i <= ib; i++) Consider(i, j1, ref found, ref bestX, ref bestZ, ref bestD2);
            int ja = Math.Max(j0 + 1, 0), jb = Math.Min(j1 - 1, CellCountZ - 1);
            if (k > 0 && i0 >= 0) for (int j = ja; j <= jb; j++) Consider(i0, j, ref found, ref bestX, ref bestZ, ref bestD2);
            if (k > 0 && i1 < CellCountX) for (int j = ja; j <= jb; j++) Consider(i1, j, ref found, ref bestX, ref bestZ, ref bestD2);
            if (i0 <= 0 && j0 <= 0 && i1 >= CellCountX - 1 && j1 >= CellCountZ - 1) break; // the whole grid is covered
        }
        return found;

        void Consider(int i, int j, ref bool any, ref float x, ref float z, ref float d2)
        {
            int c = Index(i, j);
            if (_walkable[c] == 0 || (area >= 0 && _region[c] != area)) return;
            float inset = InsetCells * _cellSize;
            float x0 = _originX + i * _cellSize, z0 = _originZ + j * _cellSize;
            float nx = Math.Clamp(px, x0 + inset, x0 + _cellSize - inset);
            float nz = Math.Clamp(pz, z0 + inset, z0 + _cellSize - inset);
            float d = (nx - px) * (nx - px) + (nz - pz) * (nz - pz);
            if (d > d2 || (any && d == d2)) return;
            any = true;
            x = nx;
            z = nz;
            d2 = d;
        }
    }

    /// <summary>
    /// Turns the search's jump points into corners: a jump point is kept only when the next one cannot be
    /// seen from the last kept corner, then corners whose neighbours see each other are dropped.
    /// </summary>
    private void PullString(ReadOnlySpan<int> points, float sx, float sz, float ex, float ez, NavPath path)
    {
        int n = 0;
        EnsureCandidates(points.Length + 2);
        _candidates[n++] = new Corner(GridX(sx), GridZ(sz));
        for (int k = 1; k < points.Length - 1; k++)
        {
            int c = points[k];
            _candidates[n++] = new Corner(c % _stride - 1 + 0.5f, c / _stride - 1 + 0.5f);
        }
        _candidates[n++] = new Corner(GridX(ex), GridZ(ez));

        // Greedy pass: from the last kept corner, keep going while the candidate after next is in view.
        int kept = 0;
        _kept[kept++] = 0;
        for (int k = 1; k < n - 1; k++)
        {
            var a = _candidates[_kept[kept - 1]];
            var next = _candidates[k + 1];
            if (Trace(a.X, a.Z, next.X, next.Z, out _) >= 1f) continue;
            _kept[kept++] = k;
        }
        _kept[kept++] = n - 1;

        // The greedy pass can keep a corner whose neighbours see each other after all; drop those.
        for (int i = 1; i + 1 < kept;)
        {
            var a = _candidates[_kept[i - 1]];
            var b = _candidates[_kept[i + 1]];
            if (Trace(a.X, a.Z, b.X, b.Z, out _) >= 1f)
            {
                Array.Copy(_kept, i + 1, _kept, i, kept - i - 1);
                kept--;
                if (i > 1) i--;
            }
            else i++;
        }
        // The ends are the caller's own points, not their round trip through grid coordinates.
        path.AddCorner(new Vec3(sx, _floorY, sz));
        for (int i = 1; i + 1 < kept; i++) AddCorner(path, _candidates[_kept[i]]);
        path.AddCorner(new Vec3(ex, _floorY, ez));
    }

    private void AddCorner(NavPath path, Corner c) =>
        path.AddCorner(new Vec3(_originX + c.X * _cellSize, _floorY, _originZ + c.Z * _cellSize));

    private void EnsureCandidates(int count)
    {
        if (_candidates.Length >= count) return;
        _candidates = new Corner[Math.Max(count, _candidates.Length * 2)];
        _kept = new int[_candidates.Length];
    }

    private static float HorizontalDistance(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly record struct Corner(float X, float Z);
}
