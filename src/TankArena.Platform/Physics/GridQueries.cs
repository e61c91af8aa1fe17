using System.Numerics;
using System.Runtime.CompilerServices;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>
/// Sphere overlaps and ray casts over the broad phase. Callers check their numbers and refresh the
/// registry first; nothing here allocates.
/// </summary>
internal static class GridQueries
{
    public interface ISink
    {
        /// <summary>Takes one result; false when there is no room for more.</summary>
        bool Add(Collider c, object? attachment);
    }

    public struct BufferSink(Collider[] buffer) : ISink
    {
        public int Count;

        public bool Add(Collider c, object? attachment)
        {
            if (Count >= buffer.Length) return false;
            buffer[Count++] = c;
            return true;
        }
    }

    public struct HitSink(OverlapHit[] buffer) : ISink
    {
        public int Count;

        public bool Add(Collider c, object? attachment)
        {
            if (Count >= buffer.Length) return false;
            buffer[Count++] = new OverlapHit(c, attachment);
            return true;
        }
    }

    public readonly struct ListSink(List<Collider> list) : ISink
    {
        public bool Add(Collider c, object? attachment)
        {
            list.Add(c);
            return true;
        }
    }

    /// <summary>
    /// Every collider on the mask that touches or lies inside the sphere, in bucket order: the oversized ones,
    /// then cell by cell (x outer, z inner), each bucket in its own order, a collider met before skipped.
    /// </summary>
    public static void Overlap<TSink>(ColliderRegistry registry, Vector3 centre, float radius, int mask, bool includeTriggers, ref TSink sink)
        where TSink : struct, ISink =>
        Overlap(registry, centre, radius, mask, includeTriggers, useViews: true, ref sink);

    /// <summary>
    /// <see cref="Overlap"/> reading the buckets themselves rather than the layer views (which masks beyond
    /// the views kept do anyway): the order the views must keep.
    /// </summary>
    public static void OverlapBuckets<TSink>(ColliderRegistry registry, Vector3 centre, float radius, int mask, bool includeTriggers, ref TSink sink)
        where TSink : struct, ISink =>
        Overlap(registry, centre, radius, mask, includeTriggers, useViews: false, ref sink);

    private static void Overlap<TSink>(ColliderRegistry registry, Vector3 centre, float radius, int mask, bool includeTriggers, bool useViews, ref TSink sink)
        where TSink : struct, ISink
    {
        var grid = registry.Grid;
        int stamp = registry.NextStamp();
        var oversized = grid.Oversized;
        for (int i = 0; i < oversized.Count; i++)
            if (Overlaps(oversized[i], centre, radius, mask, includeTriggers, stamp) && !sink.Add(oversized[i], oversized[i].Attachment)) return;
        if (!grid.HasCells) return;
        int minX = Math.Max(grid.Cell(centre.X - radius), grid.MinX), maxX = Math.Min(grid.Cell(centre.X + radius), grid.MaxX);
        int minZ = Math.Max(grid.Cell(centre.Z - radius), grid.MinZ), maxZ = Math.Min(grid.Cell(centre.Z + radius), grid.MaxZ);
        var view = useViews ? grid.ViewFor(mask) : null;
        if (view is not null) OverlapView(grid, view, centre, radius, includeTriggers, minX, maxX, minZ, maxZ, ref sink);
        else OverlapBuckets(grid, centre, radius, mask, includeTriggers, stamp, minX, maxX, minZ, maxZ, ref sink);
    }

    private static void OverlapBuckets<TSink>(SpatialGrid grid, Vector3 centre, float radius, int mask, bool includeTriggers, int stamp,
        int minX, int maxX, int minZ, int maxZ, ref TSink sink)
        where TSink : struct, ISink
    {
        for (int x = minX; x <= maxX; x++)
            for (int z = minZ; z <= maxZ; z++)
            {
                var bucket = grid.Bucket(x, z, mask);
                if (bucket is null) continue;
                for (int i = 0; i < bucket.Count; i++)
                    if (Overlaps(bucket[i], centre, radius, mask, includeTriggers, stamp) && !sink.Add(bucket[i], bucket[i].Attachment)) return;
            }
    }

    /// <summary>
    /// The cell walk of <see cref="Overlap"/> over a layer view's packed copies: same tests, same order. The
    /// runs of neighbouring cells in a column lie one after another, so a column's cells are tested as one
    /// stretch, four entries at a time, broken only where a bucket was walked already.
    /// </summary>
    private static void OverlapView<TSink>(SpatialGrid grid, LayerView view, Vector3 centre, float radius, bool includeTriggers,
        int minX, int maxX, int minZ, int maxZ, ref TSink sink)
        where TSink : struct, ISink
    {
        view.Refresh();
        var walk = new ViewWalk<TSink>(grid, view, centre, radius, includeTriggers, grid.NextMark(), ref sink);
        for (int x = minX; x <= maxX; x++)
        {
            int first = view.CellIndex(x, minZ);
            view.Run(first, out int runStart, out int runEnd);
            runEnd = runStart;
            for (int z = minZ; z <= maxZ; z++)
            {
                int cell = first + (z - minZ);
                view.Run(cell, out int start, out int end);
                // A bucket two cells of the range share is walked at the first of them only.
                if (view.IsShared(cell) && !view.FirstVisit(x, z, walk.Mark))
                {
                    walk.TestRun(runStart, runEnd);
                    runStart = runEnd = end;
                    continue;
                }
                runEnd = end;
            }
            walk.TestRun(runStart, runEnd);
        }
        walk.Finish();
    }

    /// <summary>
    /// One sphere query over a layer view: first the packed tests, four lanes at once, whose passes are noted
    /// in walk order without a branch per entry; then, in that order, what reads more.
    /// </summary>
    private ref struct ViewWalk<TSink>
        where TSink : struct, ISink
    {
        private readonly SpatialGrid _grid;
        private readonly ReadOnlySpan<float> _groups;
        private readonly ReadOnlySpan<LayerView.Entry> _entries;
        private readonly Span<int> _candidates;
        private readonly Vector3 _centre;
        private readonly float _radius;
        private readonly BoxTest.Query _query;
        private readonly bool _includeTriggers;
        private readonly ref TSink _sink;
        private int _count;

        public ViewWalk(SpatialGrid grid, LayerView view, Vector3 centre, float radius, bool includeTriggers, int mark, ref TSink sink)
        {
            _grid = grid;
            _groups = view.Groups;
            _entries = view.Entries;
            _candidates = view.Candidates;
            _centre = centre;
            _radius = radius;
            _query = new BoxTest.Query(centre, radius, radius * radius);
            _includeTriggers = includeTriggers;
            Mark = mark;
            _sink = ref sink;
        }

        public int Mark { get; }

        /// <summary>Notes the entries from <paramref name="start"/> up to <paramref name="end"/> that pass the packed tests.</summary>
        public void TestRun(int start, int end)
        {
            if (start >= end) return;
            var candidates = _candidates;
            int count = _count;
            for (int group = start >> 2, last = (end - 1) >> 2; group <= last; group++)
            {
                uint passed = BoxTest.Passes(_groups, group, in _query);
                int lane0 = group << 2;
                // Only the lanes of the run: a group may begin before it or end after it.
                if (lane0 < start) passed &= 0xFu << (start - lane0);
                if (lane0 + 4 > end) passed &= (1u << (end - lane0)) - 1;
                // Each lane written, and counted only if it passed: the next lane overwrites a miss. The
                // room is one more than all the entries, and a query meets each at most once here.
                candidates[count] = lane0;
                count += (int)(passed & 1u);
                candidates[count] = lane0 + 1;
                count += (int)((passed >> 1) & 1u);
                candidates[count] = lane0 + 2;
                count += (int)((passed >> 2) & 1u);
                candidates[count] = lane0 + 3;
                count += (int)(passed >> 3);
            }
            _count = count;
        }

        /// <summary>The rest of the tests for the noted entries, in order, into the sink; false once the sink is full.</summary>
        public readonly bool Finish()
        {
            for (int n = 0; n < _count; n++)
            {
                // The packed tests first, then the meeting mark: an entry that fails them fails them again
                // wherever it is met, so leaving it unmarked finds the same, and most entries end there.
                ref readonly var e = ref _entries[_candidates[n]];
                if (e.Index >= 0 && !_grid.Meet(e.Index, Mark)) continue;
                if (!e.IsSphere && !ShapeMath.SphereOverlaps(e.Collider.Shape, _centre, _radius)) continue;
                // Last, as it reads the collider itself: most entries are turned away by the packed copy alone.
                if (!_includeTriggers && e.Collider.IsTrigger) continue;
                if (!_sink.Add(e.Collider, e.Attachment)) return false;
            }
            return true;
        }
    }

    /// <summary>The nearest collider on the mask that a ray (unit direction) enters within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(ColliderRegistry registry, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, out RaycastHit hit) =>
        Raycast(registry, origin, direction, maxDistance, mask, includeTriggers, useViews: true, out hit);

    /// <summary><see cref="Raycast"/> reading the buckets themselves rather than a layer view: the answer the views must give.</summary>
    public static bool RaycastBuckets(ColliderRegistry registry, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, out RaycastHit hit) =>
        Raycast(registry, origin, direction, maxDistance, mask, includeTriggers, useViews: false, out hit);

    private static bool Raycast(ColliderRegistry registry, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, bool useViews, out RaycastHit hit)
    {
        var cast = new RayState(origin, direction, maxDistance, mask, includeTriggers, registry.NextStamp());
        var grid = registry.Grid;
        var oversized = grid.Oversized;
        for (int i = 0; i < oversized.Count; i++) cast.Test(oversized[i]);
        if (grid.HasCells)
        {
            var view = useViews ? grid.ViewFor(mask) : null;
            WalkCells(grid, view is not null && view.ServesRay() ? view : null, ref cast);
        }
        hit = cast.Found
            ? new RaycastHit(cast.Collider!, Vec3.FromNumerics(origin + direction * cast.Best), cast.Best, Vec3.FromNumerics(cast.Normal))
            : default;
        return cast.Found;
    }

    private static bool Overlaps(Collider c, Vector3 centre, float radius, int mask, bool includeTriggers, int stamp)
    {
        if (c.Stamp == stamp) return false;
        c.Stamp = stamp;
        if ((mask & (1 << c.CachedLayer)) == 0 || (c.IsTrigger && !includeTriggers)) return false;
        // Distance from the centre to the cached box first: most misses end here.
        if (!BoxTest.Passes(c.Shape.Min, c.Shape.Max, centre, radius * radius)) return false;
        return ShapeMath.SphereOverlaps(c.Shape, centre, radius);
    }

    /// <summary>
    /// Visits the grid cells under the ray in order (Amanatides and Woo) until no nearer hit is possible. With
    /// a layer view, a cell's colliders on the mask come from its packed run (the same ones in the same order),
    /// so a ray looking for walls through a crowd never reads the tanks sharing the walls' buckets.
    /// </summary>
    private static void WalkCells(SpatialGrid grid, LayerView? view, ref RayState cast)
    {
        var entries = view is null ? default : view.Entries;
        float cs = grid.CellSize;
        Vector3 o = cast.Origin, d = cast.Direction;
        // Only the stretch of the ray over occupied cells matters; this also ends an unlimited ray.
        float tEnter = 0f, tExit = cast.Best;
        if (!ShapeMath.Slab(o.X, d.X, grid.MinX * cs, (grid.MaxX + 1) * cs, ref tEnter, ref tExit)) return;
        if (!ShapeMath.Slab(o.Z, d.Z, grid.MinZ * cs, (grid.MaxZ + 1) * cs, ref tEnter, ref tExit)) return;

        Vector3 start = o + d * tEnter;
        int x = Math.Clamp(grid.Cell(start.X), grid.MinX, grid.MaxX);
        int z = Math.Clamp(grid.Cell(start.Z), grid.MinZ, grid.MaxZ);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tMaxX = stepX > 0 ? ((x + 1) * cs - o.X) / d.X : stepX < 0 ? (x * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? ((z + 1) * cs - o.Z) / d.Z : stepZ < 0 ? (z * cs - o.Z) / d.Z : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;

        int guard = (grid.MaxX - grid.MinX + 1) + (grid.MaxZ - grid.MinZ + 1) + 2;
        while (guard-- > 0)
        {
            if (view is not null)
            {
                view.Run(view.CellIndex(x, z), out int first, out int end);
                for (int i = first; i < end; i++) cast.Test(entries[i].Collider);
            }
            else
            {
                var bucket = grid.Bucket(x, z, cast.Mask);
                if (bucket is not null)
                    for (int i = 0; i < bucket.Count; i++) cast.Test(bucket[i]);
            }

            float tNext = MathF.Min(tMaxX, tMaxZ);
            // Anything in a later cell is at least tNext away.
            if (tNext >= cast.Best || tNext > tExit) return;
            if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (x < grid.MinX || x > grid.MaxX || z < grid.MinZ || z > grid.MaxZ) return;
        }
    }

    /// <summary>The running state of one ray cast: the nearest hit so far.</summary>
    private struct RayState(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, int stamp)
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Direction = direction;
        public readonly int Mask = mask;
        public float Best = maxDistance;
        public bool Found;
        public Collider? Collider;
        public Vector3 Normal;

        public void Test(Collider c)
        {
            if (c.Stamp == stamp) return;
            c.Stamp = stamp;
            if (!includeTriggers && c.IsTrigger) return;
            if ((Mask & (1 << c.CachedLayer)) == 0) return;
            float tMin = 0f, tMax = Best;
            if (!ShapeMath.Slab(Origin.X, Direction.X, c.Shape.Min.X, c.Shape.Max.X, ref tMin, ref tMax)) return;
            if (!ShapeMath.Slab(Origin.Y, Direction.Y, c.Shape.Min.Y, c.Shape.Max.Y, ref tMin, ref tMax)) return;
            if (!ShapeMath.Slab(Origin.Z, Direction.Z, c.Shape.Min.Z, c.Shape.Max.Z, ref tMin, ref tMax)) return;
            if (!ShapeMath.Raycast(c.Shape, Origin, Direction, Best, out float t, out Vector3 normal)) return;
            if (Found && t >= Best) return;
            Best = t;
            Normal = normal;
            Collider = c;
            Found = true;
        }
    }
}
