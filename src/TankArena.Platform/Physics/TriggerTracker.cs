using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Services;

namespace TankArena.Platform.Physics;

/// <summary>
/// Keeps the set of overlapping pairs that involve a trigger and turns its changes into reports.
///
/// Rules: any trigger that touches any other collider (trigger or not, with or without a rigid body) makes
/// a pair, unless both belong to the same object or the same rigid body, or their layers are set to ignore
/// each other. A continuous ball (<see cref="SphereCollider.Continuous"/>) overlaps whatever its path since the
/// last step met, taken relative to the other's own path, so it reports a thin wall or another fast ball it would
/// otherwise have jumped over between two steps. The first step a pair overlaps reports Enter; every later step
/// it still overlaps reports Stay; the first step it no longer does reports Exit. A collider that leaves physics
/// (its object deactivated or destroyed, or the collider disabled) ends its pairs silently, so an overlap found
/// after it comes back is a fresh Enter. Each report goes to every active and enabled component of the trigger's
/// object (with the other collider), then of the other collider's object (with the trigger).
/// </summary>
internal sealed class TriggerTracker
{
    private struct Pair
    {
        public Collider Trigger;
        public Collider Other;
        public long Key;
        public int SeenStep;
        public bool Entered;
        public bool Ended;
    }

    private enum Report { Enter, Stay, Exit }

    private readonly EngineLog _log;
    private readonly Dictionary<long, int> _indexByKey = new();
    private readonly ColliderBuffer _candidates = new();
    // Struct entries: storing into an array of an abstract class pays a covariant type check on every add.
    private Receiver[] _receivers = new Receiver[16];
    private Pair[] _pairs = new Pair[16];
    private int _count;
    private int _step;
    private bool _dispatching;
    private bool _needsCompaction;
    // Every collider's swept path was clear after the last walk (none swept).
    private bool _pathsClear;

    public TriggerTracker(EngineLog log) => _log = log;

    public int PairCount => _indexByKey.Count;

    /// <summary>
    /// Marks every pair that overlaps now, or that a swept trigger's path met since the last step; new ones are
    /// added, unseen ones will report Exit.
    /// </summary>
    public void Detect(ColliderRegistry registry, CollisionLayers layers)
    {
        var colliders = registry.Colliders;
        _step++;
        // With no trigger nothing can meet, and once every path is clear nothing but a trigger sweeps one again:
        // the walk would change nothing. The step still counts, so the pairs of a collider that stopped being a
        // trigger end.
        if (registry.TriggerCount == 0 && _pathsClear) return;
        _pathsClear = TakePaths(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger || trigger.Placement == GridPlacement.None) continue;
            Vector3 min = trigger.Shape.Min, max = trigger.Shape.Max;
            if (trigger.Path == Vector3.Zero)
            {
                var all = new AnyCandidate();
                registry.GatherCandidates(trigger, ref all, _candidates);
            }
            else
            {
                // Its whole path; the search reaches as far again around it, where a swept one with a path no
                // longer than this one's may stand now after meeting it on the way.
                min = Vector3.Min(min, min - trigger.Path);
                max = Vector3.Max(max, max - trigger.Path);
                var margin = new Vector3(trigger.Path.Length());
                registry.GatherCandidates(min - margin, max + margin, _candidates);
            }
            for (int j = 0; j < _candidates.Count; j++)
            {
                var other = _candidates[j];
                if (other == trigger) continue;
                // Two triggers meet twice in this loop; one keeps the pair: the one that swept the longer path (its
                // search covers where the other may stand), and between equals the one with the lower id.
                if (other.IsTrigger && !KeepsPair(trigger, other)) continue;
                if (other.Owner == trigger.Owner) continue;
                if (trigger.Body is not null && trigger.Body == other.Body) continue;
                if (!layers.Collide(trigger.CachedLayer, other.CachedLayer)) continue;
                if (other.Path == Vector3.Zero && !other.Shape.Overlaps(min, max)) continue; // only the margin reaches it
                if (!Meet(trigger, other)) continue;
                Touch(trigger, other);
            }
        }
    }

    /// <summary>
    /// Notes how far each swept trigger moved since the last step and where it stands now; true when none sweeps,
    /// so that every collider's path is clear.
    /// </summary>
    private static bool TakePaths(List<Collider> colliders)
    {
        bool clear = true;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.SweepsPath || c.Placement == GridPlacement.None)
            {
                c.Path = Vector3.Zero;
                c.HasPathStart = false;
                continue;
            }
            clear = false;
            var centre = c.Shape.Center;
            c.Path = c.HasPathStart ? centre - c.PathStart : Vector3.Zero;
            c.PathStart = centre;
            c.HasPathStart = true;
        }
        return clear;
    }

    private static bool KeepsPair(Collider trigger, Collider other)
    {
        float path = trigger.Path.LengthSquared(), otherPath = other.Path.LengthSquared();
        return path != otherPath ? path > otherPath : trigger.Id < other.Id;
    }

    /// <summary>
    /// Whether two shapes touch now or touched on the way here: a swept ball is tested as the capsule its centre
    /// drew relative to the other shape (which moved by its own path, if any), against that shape where it stands.
    /// </summary>
    private static bool Meet(Collider a, Collider b)
    {
        Vector3 relative = a.Path - b.Path;
        if (relative == Vector3.Zero) return ShapeMath.Contact(a.Shape, b.Shape, out _, out _);
        if (a.Shape.Kind == ShapeKind.Sphere)
        {
            var swept = WorldShape.Capsule(a.Shape.Center - relative, a.Shape.Center, a.Shape.Radius);
            return ShapeMath.Contact(swept, b.Shape, out _, out _);
        }
        var path = WorldShape.Capsule(b.Shape.Center + relative, b.Shape.Center, b.Shape.Radius);
        return ShapeMath.Contact(a.Shape, path, out _, out _);
    }

    /// <summary>Raises Enter, Stay and Exit for this step. Hooks may change anything; pairs only shrink meanwhile.</summary>
    public void Dispatch()
    {
        _dispatching = true;
        try
        {
            int count = _count;
            for (int i = 0; i < count; i++)
            {
                if (_pairs[i].Ended) continue;
                Report report;
                if (_pairs[i].SeenStep == _step)
                {
                    report = _pairs[i].Entered ? Report.Stay : Report.Enter;
                    _pairs[i].Entered = true;
                }
                else
                {
                    report = Report.Exit;
                    End(i);
                }
                var trigger = _pairs[i].Trigger;
                var other = _pairs[i].Other;
                Deliver(trigger, other, report, i);
                if (report == Report.Exit || !_pairs[i].Ended) Deliver(other, trigger, report, i);
            }
        }
        finally
        {
            _dispatching = false;
            if (_needsCompaction) Compact();
        }
    }

    /// <summary>Ends every pair of a collider that leaves physics, without reports.</summary>
    public void Forget(Collider c)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_pairs[i].Ended) continue;
            if (_pairs[i].Trigger == c || _pairs[i].Other == c) End(i);
        }
        if (!_dispatching && _needsCompaction) Compact();
    }

    private void Touch(Collider trigger, Collider other)
    {
        long key = Key(trigger.Id, other.Id);
        if (_indexByKey.TryGetValue(key, out int index))
        {
            _pairs[index].SeenStep = _step;
            return;
        }
        if (_count == _pairs.Length) Array.Resize(ref _pairs, _count * 2);
        _pairs[_count] = new Pair { Trigger = trigger, Other = other, Key = key, SeenStep = _step };
        _indexByKey.Add(key, _count);
        _count++;
    }

    private void End(int index)
    {
        _pairs[index].Ended = true;
        _indexByKey.Remove(_pairs[index].Key);
        _needsCompaction = true;
    }

    private void Deliver(Collider self, Collider other, Report report, int pairIndex)
    {
        var owner = self.Owner;
        if (!owner.ActiveInHierarchy) return;
        // A copy, so components added or removed by a hook do not shift the walk. (A hook cannot run a nested
        // step, so one copy at a time is all there is.)
        var components = owner.Components;
        int count = components.Count;
        if (count > _receivers.Length) Array.Resize(ref _receivers, Math.Max(_receivers.Length * 2, count));
        for (int i = 0; i < count; i++) _receivers[i].Value = components[i];
        for (int i = 0; i < count; i++)
        {
            var c = _receivers[i].Value;
            if (!c.IsActiveAndEnabled) continue;
            if (report != Report.Exit && _pairs[pairIndex].Ended) break; // a hook took one side out of physics
            try
            {
                switch (report)
                {
                    case Report.Enter: c.OnTriggerEnter(other); break;
                    case Report.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                _log.Error($"OnTrigger{report} of {c} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        Array.Clear(_receivers, 0, count);
    }

    private struct Receiver
    {
        public Component Value;
    }

    private void Compact()
    {
        _needsCompaction = false;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (_pairs[read].Ended) continue;
            if (write != read)
            {
                _pairs[write] = _pairs[read];
                _indexByKey[_pairs[write].Key] = write;
            }
            write++;
        }
        Array.Clear(_pairs, write, _count - write);
        _count = write;
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
