using System.Numerics;
using System.Runtime.InteropServices;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>
/// The colliders and bodies taking part in physics, their cached placements and the broad phase over them.
/// Colliders join when they become active and enabled and leave when they stop; each collider is tied to
/// the nearest active body on its object or above it. Placements are refreshed from the transforms every
/// physics step and once per frame before the first query, so queries never see a whole frame's motion late.
/// A tie is looked for again only after something that can change it: the collider joining, a body joining
/// or leaving, or the collider's object (or one above it) moving under another parent; a layer is read again
/// only after its object's layer was set. Both are taken up at the next full refresh, as if every collider
/// had been looked at.
/// </summary>
internal sealed class ColliderRegistry
{
    private readonly World _world;
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _rebind = new();
    private readonly Action<Collider> _left;
    private bool _rebindPending;
    private bool _layerPending;
    private int _nextColliderId = 1;
    private int _nextBodyId = 1;
    private int _stamp;
    private long _refreshedFrame = -1;

    /// <param name="left">Told when a collider leaves, so that its trigger pairs end.</param>
    public ColliderRegistry(World world, float cellSize, Action<Collider> left)
    {
        _world = world;
        _left = left;
        Grid = new SpatialGrid(cellSize);
    }

    public List<Collider> Colliders { get; } = new();

    /// <summary>How many of the <see cref="Colliders"/> are triggers.</summary>
    public int TriggerCount { get; private set; }
    public List<Rigidbody> Bodies { get; } = new();
    public SpatialGrid Grid { get; }

    public void SetCellSize(float cellSize)
    {
        Grid.Clear(Colliders);
        Grid.SetCellSize(cellSize);
        for (int i = 0; i < Colliders.Count; i++)
            if (Colliders[i].ShapeValid) Grid.Place(Colliders[i]);
        Grid.RecomputeOccupied(Colliders);
    }

    // ------------------------------------------------------------------ membership

    public void Add(Collider c)
    {
        if (c.IsRegistered) return;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.Stamp = 0; // query marks start at 1, also after they wrap round
        c.HasPathStart = false; // a swept trigger's path starts where it joins
        c.Path = Vector3.Zero;
        c.NeedsRebind = false;
        c.LayerPending = false;
        c.Slot = Colliders.Count;
        Colliders.Add(c);
        if (c.IsTrigger) TriggerCount++;
        Rebind(c);
        Refresh(c, force: true, readLayer: true);
        // It was most likely switched on while being set up; look again before the next query.
        MarkChanged(c);
    }

    public void Remove(Collider c)
    {
        if (!c.IsRegistered) return;
        Grid.Remove(c);
        int last = Colliders.Count - 1;
        var moved = Colliders[last];
        Colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        Colliders.RemoveAt(last);
        c.Slot = -1;
        if (c.IsTrigger) TriggerCount--;
        Attach(c, null);
        _left(c);
    }

    public void Add(Rigidbody body)
    {
        if (body.IsRegistered) return;
        if (body.Id == 0) body.Id = _nextBodyId++;
        body.Slot = Bodies.Count;
        body.Simulated = true;
        Bodies.Add(body);
        RebindSubtree(body.Transform);
    }

    public void Remove(Rigidbody body)
    {
        if (!body.IsRegistered) return;
        int last = Bodies.Count - 1;
        var moved = Bodies[last];
        Bodies[body.Slot] = moved;
        moved.Slot = body.Slot;
        Bodies.RemoveAt(last);
        body.Slot = -1;
        _rebind.Clear();
        _rebind.AddRange(body.Colliders);
        for (int i = 0; i < _rebind.Count; i++) Rebind(_rebind[i]);
        _rebind.Clear();
    }

    /// <summary>A registered collider became a trigger (or stopped being one).</summary>
    public void NoteTriggerSet(bool isTrigger) => TriggerCount += isTrigger ? 1 : -1;

    /// <summary>A collider's settings changed: rebuild it before the next query or step.</summary>
    public void MarkChanged(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    /// <summary>
    /// <paramref name="moved"/> went under another parent (or off its parent): the ties of the colliders on it and
    /// below it are looked for again at the next full refresh.
    /// </summary>
    public void NoteReparented(Transform moved)
    {
        var components = moved.Owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.IsRegistered)
            {
                c.NeedsRebind = true;
                _rebindPending = true;
            }
        var children = moved.Children;
        for (int i = 0; i < children.Count; i++) NoteReparented(children[i]);
    }

    /// <summary>The layer of <paramref name="obj"/> was set: its colliders read it again at the next refresh.</summary>
    public void NoteLayerSet(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.IsRegistered)
            {
                c.LayerPending = true;
                _layerPending = true;
            }
    }

    /// <summary>The nearest active body on the collider's object or up its parents.</summary>
    public static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody body && body.IsRegistered) return body;
        }
        return null;
    }

    // ------------------------------------------------------------------ refresh

    /// <summary>Before a query: a full refresh once per frame, otherwise only the changed colliders.</summary>
    public void EnsureFresh()
    {
        if (_refreshedFrame != _world.Time.FrameCount) RefreshAll();
        else if (_dirty.Count > 0) RefreshChanged();
    }

    public void RefreshAll()
    {
        // Ties are taken up in the colliders' order, so each body lists its colliders as a look at all of them would.
        if (_rebindPending)
        {
            _rebindPending = false;
            for (int i = 0; i < Colliders.Count; i++)
            {
                var c = Colliders[i];
                if (!c.NeedsRebind) continue;
                c.NeedsRebind = false;
                Rebind(c);
            }
        }
        bool layers = _layerPending;
        _layerPending = false;
        // The occupied cell range is gathered on the same walk: a refresh moves only the collider it refreshes,
        // so the union of the placements as each one is left is the union of them all at the end.
        var occupied = new OccupiedCells();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            Refresh(c, force: c.Dirty, readLayer: layers && c.LayerPending);
            if (c.Placement == GridPlacement.Cells) occupied.Add(c);
        }
        for (int i = 0; i < _dirty.Count; i++) _dirty[i].Dirty = false;
        _dirty.Clear();
        occupied.WriteTo(Grid);
        _refreshedFrame = _world.Time.FrameCount;
    }

    private void RefreshChanged()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (c.IsRegistered) Refresh(c, force: true, readLayer: true);
        }
        _dirty.Clear();
    }

    private void Refresh(Collider c, bool force, bool readLayer)
    {
        if (force || readLayer)
        {
            c.LayerPending = false;
            int layer = c.Owner.Layer;
            if (layer != c.CachedLayer)
            {
                c.CachedLayer = layer;
                Grid.NoteLayer(c);
            }
        }
        var t = c.PlacedTransform;
        bool topLevel = t.Parent is null;
        long stamp = t.PlacementStamp;
        if (topLevel)
        {
            // Most colliders are walls and posts that never move: skip the rebuild when nothing changed. An
            // unchanged stamp means nothing was written since the build; a write of the same values is found
            // by comparing them.
            bool unchanged = !force && c.ShapeValid && c.BuiltAtTopLevel;
            if (unchanged && stamp == c.BuiltStamp) return;
            Vec3 p = t.LocalPosition, s = t.LocalScale;
            Quat r = t.LocalRotation;
            c.BuiltStamp = stamp;
            if (unchanged && SamePlacement(c, p, r, s)) return;
            c.BuiltPosition = p;
            c.BuiltRotation = r;
            c.BuiltScale = s;
        }
        else
        {
            // A wall under the arena's root: nothing up its chain changed, so its shape stands.
            if (!force && c.ShapeValid && !c.BuiltAtTopLevel && stamp == c.BuiltStamp) return;
            c.BuiltStamp = stamp;
        }
        c.BuiltAtTopLevel = topLevel;
        c.ShapeValid = c.TryBuildShape(out c.Shape) && c.Shape.IsFinite;
        if (c.ShapeValid)
        {
            c.WarnedInvalidShape = false;
            Grid.Place(c);
            return;
        }
        Grid.Remove(c);
        if (c.WarnedInvalidShape) return;
        c.WarnedInvalidShape = true;
        _world.Log.Warning($"Collider {c} cannot be placed ({c.DescribeShape()}, position {t.Position}, scale {t.LossyScale}); it is left out of physics until that changes.");
    }

    private static bool SamePlacement(Collider c, Vec3 p, Quat r, Vec3 s) =>
        p.X == c.BuiltPosition.X && p.Y == c.BuiltPosition.Y && p.Z == c.BuiltPosition.Z &&
        r.X == c.BuiltRotation.X && r.Y == c.BuiltRotation.Y && r.Z == c.BuiltRotation.Z && r.W == c.BuiltRotation.W &&
        s.X == c.BuiltScale.X && s.Y == c.BuiltScale.Y && s.Z == c.BuiltScale.Z;

    // ------------------------------------------------------------------ used by the solver, triggers and queries

    /// <summary>Colliders whose cached bounds intersect the box from <paramref name="min"/> to <paramref name="max"/>, each once.</summary>
    public void GatherCandidates(Vector3 min, Vector3 max, ColliderBuffer into)
    {
        var all = new AnyCandidate();
        GatherOverBox(min, max, ref all, into);
    }

    /// <summary>
    /// The same colliders as <see cref="GatherCandidates(Vector3, Vector3, ColliderBuffer)"/> over
    /// <paramref name="around"/>'s own bounds, in the same order, less those <paramref name="filter"/> turns down.
    /// A collider in cells already knows which cells its bounds cover, so they are not worked out again.
    /// </summary>
    public void GatherCandidates<TFilter>(Collider around, ref TFilter filter, ColliderBuffer into) where TFilter : struct, ICandidateFilter
    {
        Vector3 min = around.Shape.Min, max = around.Shape.Max;
        if (around.Placement != GridPlacement.Cells || !Grid.HasCells)
        {
            GatherOverBox(min, max, ref filter, into);
            return;
        }
        // Its cells are those of its bounds as they stand (every change of shape places it again) and lie in the
        // occupied range (which grows with every placement and shrinks only to what is placed); the clamp is kept
        // so that the walk can never leave that range.
        Gather(min, max,
            Math.Max(around.CellMinX, Grid.MinX), Math.Min(around.CellMaxX, Grid.MaxX),
            Math.Max(around.CellMinZ, Grid.MinZ), Math.Min(around.CellMaxZ, Grid.MaxZ),
            ref filter, into);
    }

    private void GatherOverBox<TFilter>(Vector3 min, Vector3 max, ref TFilter filter, ColliderBuffer into) where TFilter : struct, ICandidateFilter
    {
        if (!Grid.HasCells)
        {
            Gather(min, max, 0, -1, 0, -1, ref filter, into); // the oversized list only
            return;
        }
        int minX = Math.Max(Grid.Cell(min.X), Grid.MinX), maxX = Math.Min(Grid.Cell(max.X), Grid.MaxX);
        int minZ = Math.Max(Grid.Cell(min.Z), Grid.MinZ), maxZ = Math.Min(Grid.Cell(max.Z), Grid.MaxZ);
        Gather(min, max, minX, maxX, minZ, maxZ, ref filter, into);
    }

    private void Gather<TFilter>(Vector3 min, Vector3 max, int minX, int maxX, int minZ, int maxZ, ref TFilter filter, ColliderBuffer into)
        where TFilter : struct, ICandidateFilter
    {
        into.Clear();
        int stamp = NextStamp();
        var oversized = Grid.Oversized;
        for (int i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            c.Stamp = stamp;
            if (c.Shape.Overlaps(min, max) && filter.Takes(c)) into.Add(c);
        }
        for (int x = minX; x <= maxX; x++)
            for (int z = minZ; z <= maxZ; z++)
            {
                var bucket = Grid.Bucket(x, z);
                if (bucket is null) continue;
                foreach (var c in CollectionsMarshal.AsSpan(bucket))
                {
                    if (c.Stamp == stamp) continue;
                    c.Stamp = stamp;
                    if (c.Shape.Overlaps(min, max) && filter.Takes(c)) into.Add(c);
                }
            }
    }

    /// <summary>Moves a body (and the cached shapes of its colliders) by <paramref name="delta"/>.</summary>
    public void Displace(Rigidbody body, Vector3 delta)
    {
        if (body.FreezePositionY) delta.Y = 0f;
        if (delta == Vector3.Zero) return;
        body.MovedThisPass = true;
        var transform = body.PlacedTransform;
        transform.Position = Vec3.FromNumerics(transform.Position.ToNumerics() + delta);
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ShapeValid) continue;
            c.Shape.Translate(delta);
            c.BuiltAtTopLevel = false; // the shape no longer matches the placement it was built from
            Grid.Place(c);
        }
    }

    /// <summary>A fresh mark for one walk over the grid, so a collider met in several cells is handled once.</summary>
    public int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            // Once in two billion walks: start the marks over so none is mistaken for the current one.
            for (int i = 0; i < Colliders.Count; i++) Colliders[i].Stamp = 0;
            _stamp = 0;
        }
        return ++_stamp;
    }

    // ------------------------------------------------------------------ body ties

    private static void Rebind(Collider c) => Attach(c, c.IsRegistered ? FindBody(c) : null);

    private static void Attach(Collider c, Rigidbody? body)
    {
        if (c.Body == body) return;
        if (c.Body is not null)
        {
            var list = c.Body.Colliders;
            int index = list.IndexOf(c);
            if (index >= 0)
            {
                list[index] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
        }
        c.Body = body;
        body?.Colliders.Add(c);
    }

    private static void RebindSubtree(Transform t)
    {
        var components = t.Owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.IsRegistered) Rebind(c);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) RebindSubtree(children[i]);
    }
}

/// <summary>Which of the colliders a gather meets it keeps; a struct, so the gather's loop is compiled for each.</summary>
internal interface ICandidateFilter
{
    bool Takes(Collider candidate);
}

/// <summary>Keeps every collider met.</summary>
internal struct AnyCandidate : ICandidateFilter
{
    public readonly bool Takes(Collider candidate) => true;
}

/// <summary>The cell range covered by the colliders in cells, gathered one collider at a time.</summary>
internal struct OccupiedCells
{
    private int _minX, _maxX, _minZ, _maxZ;
    private bool _any;

    public void Add(Collider c)
    {
        if (!_any)
        {
            _minX = c.CellMinX; _maxX = c.CellMaxX; _minZ = c.CellMinZ; _maxZ = c.CellMaxZ;
            _any = true;
            return;
        }
        if (c.CellMinX < _minX) _minX = c.CellMinX;
        if (c.CellMaxX > _maxX) _maxX = c.CellMaxX;
        if (c.CellMinZ < _minZ) _minZ = c.CellMinZ;
        if (c.CellMaxZ > _maxZ) _maxZ = c.CellMaxZ;
    }

    public readonly void WriteTo(SpatialGrid grid)
    {
        grid.HasCells = _any;
        if (!_any) return;
        grid.MinX = _minX; grid.MaxX = _maxX; grid.MinZ = _minZ; grid.MaxZ = _maxZ;
    }
}
