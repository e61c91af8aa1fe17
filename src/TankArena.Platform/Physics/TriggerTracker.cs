using TankArena.Platform.Core;
using TankArena.Platform.Services;

namespace TankArena.Platform.Physics;

/// <summary>
/// Keeps the set of overlapping pairs that involve a trigger and turns its changes into reports.
///
/// Rules: any trigger that touches any other collider (trigger or not, with or without a rigid body) makes
/// a pair, unless both belong to the same object or the same rigid body, or their layers are set to ignore
/// each other. The first step a pair overlaps reports Enter; every later step it still overlaps reports
/// Stay; the first step it no longer does reports Exit. A collider that leaves physics (its object
/// deactivated or destroyed, or the collider disabled) ends its pairs silently, so an overlap found after
/// it comes back is a fresh Enter. Each report goes to every active and enabled component of the trigger's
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
    private readonly List<Collider> _candidates = new();
    private readonly List<Component> _receivers = new();
    private Pair[] _pairs = new Pair[16];
    private int _count;
    private int _step;
    private bool _dispatching;
    private bool _needsCompaction;

    public TriggerTracker(EngineLog log) => _log = log;

    public int PairCount => _indexByKey.Count;

    /// <summary>Marks every pair that overlaps now; new ones are added, unseen ones will report Exit.</summary>
    public void Detect(ColliderRegistry registry, CollisionLayers layers)
    {
        var colliders = registry.Colliders;
        _step++;
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger || trigger.Placement == GridPlacement.None) continue;
            registry.GatherCandidates(trigger.Shape.Min, trigger.Shape.Max, _candidates);
            for (int j = 0; j < _candidates.Count; j++)
            {
                var other = _candidates[j];
                if (other == trigger) continue;
                // Two triggers meet twice in this loop; the one with the lower id keeps the pair.
                if (other.IsTrigger && other.Id < trigger.Id) continue;
                if (other.Owner == trigger.Owner) continue;
                if (trigger.Body is not null && trigger.Body == other.Body) continue;
                if (!layers.Collide(trigger.CachedLayer, other.CachedLayer)) continue;
                if (!ShapeMath.Contact(trigger.Shape, other.Shape, out _, out _)) continue;
                Touch(trigger, other);
            }
        }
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
        // A copy, so components added or removed by a hook do not shift the walk.
        _receivers.Clear();
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++) _receivers.Add(components[i]);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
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
        _receivers.Clear();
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
