using System.Numerics;

namespace TankArena.Platform.Physics;

/// <summary>
/// The broad phase's buckets seen through one layer mask: for each bucket, its colliders on those layers in
/// the bucket's own order, packed with what the sphere test reads (bounds, and centre and radius of a
/// ball) and their attachments, and the box around them all. A query that walks these instead of the
/// buckets reads one short array per cell rather than every collider object (and the walls and others it
/// does not ask for), skips a bucket it has seen or whose box lies out of reach, and finds the same
/// colliders in the same order. A bucket is copied again on first use after anything in it changed, so a
/// crowd that moves every frame pays for one copy of each bucket it queries per frame, however many
/// queries read it.
/// </summary>
internal sealed class LayerView
{
    private readonly SpatialGrid _grid;
    // One record per bucket, so a query's look at a cell touches one place in memory.
    private readonly Slot[] _slots;

    public LayerView(SpatialGrid grid, int mask, int buckets)
    {
        _grid = grid;
        Mask = mask;
        _slots = new Slot[buckets];
        // No bucket has been copied yet; versions start at zero.
        for (int h = 0; h < buckets; h++) _slots[h].CopiedVersion = -1;
    }

    public int Mask { get; }

    /// <summary>
    /// The colliders of a cell's bucket on the view's layers, in bucket order; empty when the bucket holds
    /// none, was already walked under <paramref name="mark"/> (a hash shared by two cells: every collider in
    /// it has been met), or none of them can reach the sphere.
    /// </summary>
    /// <param name="inside">Set when the box around them all lies inside the sphere, so that every one of them touches it.</param>
    public ReadOnlySpan<Entry> Cell(int cx, int cz, int mark, Vector3 centre, float radiusSquared, out bool inside)
    {
        inside = false;
        int h = SpatialGrid.BucketOf(cx, cz);
        var state = _grid.StateAt(h);
        if ((state.Layers & Mask) == 0) return default;
        ref var slot = ref _slots[h];
        if (slot.SeenMark == mark) return default;
        slot.SeenMark = mark;
        if (slot.CopiedVersion != state.Version) Copy(h, ref slot, state.Version);
        if (slot.Count == 0) return default;
        Vector3 near = slot.Min - centre, far = slot.Max - centre;
        Vector3 outside = Vector3.Max(Vector3.Max(near, -far), Vector3.Zero);
        if (outside.LengthSquared() > radiusSquared) return default;
        inside = Vector3.Max(Vector3.Abs(near), Vector3.Abs(far)).LengthSquared() <= radiusSquared;
        return new ReadOnlySpan<Entry>(slot.Entries, 0, slot.Count);
    }

    /// <summary>Forgets the walk marks (when the grid's marks start over).</summary>
    public void ClearMarks()
    {
        for (int h = 0; h < _slots.Length; h++) _slots[h].SeenMark = 0;
    }

    private void Copy(int h, ref Slot slot, int version)
    {
        var bucket = _grid.BucketAt(h);
        int count = 0;
        var entries = slot.Entries;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        if (bucket is not null)
            for (int i = 0; i < bucket.Count; i++)
            {
                var c = bucket[i];
                if ((Mask & (1 << c.CachedLayer)) == 0) continue;
                if (entries is null || count == entries.Length) Array.Resize(ref entries, Math.Max(4, count * 2));
                entries[count++] = new Entry(c);
                min = Vector3.Min(min, c.Shape.Min);
                max = Vector3.Max(max, c.Shape.Max);
            }
        // Entries past the count would keep colliders that left alive.
        if (entries is not null && slot.Count > count) Array.Clear(entries, count, slot.Count - count);
        slot.Entries = entries;
        slot.Count = count;
        slot.Min = min;
        slot.Max = max;
        slot.CopiedVersion = version;
    }

    private struct Slot
    {
        public Entry[]? Entries;
        public int Count;
        public int CopiedVersion;
        public int SeenMark;
        public Vector3 Min, Max;
    }

    /// <summary>One collider as a view holds it, as of the bucket's last change.</summary>
    internal readonly struct Entry
    {
        public readonly Collider Collider;
        public readonly object? Attachment;
        public readonly Vector3 Min, Max;
        public readonly Vector3 Center;
        public readonly float Radius;
        /// <summary>The collider's grid number when it lies in more than one cell (and so may be met again); else -1.</summary>
        public readonly int Index;
        public readonly bool IsSphere;

        public Entry(Collider c)
        {
            Collider = c;
            Attachment = c.Attachment;
            Min = c.Shape.Min;
            Max = c.Shape.Max;
            Center = c.Shape.Center;
            Radius = c.Shape.Radius;
            Index = c.CellMinX == c.CellMaxX && c.CellMinZ == c.CellMaxZ ? -1 : c.GridIndex;
            IsSphere = c.Shape.Kind == ShapeKind.Sphere;
        }
    }
}
