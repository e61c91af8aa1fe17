using System.Collections;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Ai;

/// <summary>
/// The routines beside the state chain: targeting re-chooses <see cref="m_Target"/>, shooting pulls the
/// gunner's trigger while the barrel's line is clear, and collection search steers the bot to pickups.
/// </summary>
public sealed partial class TankAI
{
    private TargetingSteps? _targetingSteps;

    /// <summary>Never ends by itself; stopped by the movement states or by the tank's deactivation.</summary>
    internal IEnumerator StateTargeting() => new TargetingSteps(this);

    /// <summary>
    /// The targeting routine's steps: each pass re-chooses the target, then waits a long tick. Never ends by
    /// itself; stopped by the movement states or by the tank's deactivation. Written out as a class (rather
    /// than an iterator) so that one instance can be started over again and again.
    /// </summary>
    private sealed class TargetingSteps(TankAI brain) : IEnumerator
    {
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // No shuffle here: the weakest tank in view wins, the distance only breaks near-ties.
            var best = brain.GetTankLowestHealthDistanceBiasInArea(brain.m_Vision, 0.1f);
            if (best is not null && best != brain.m_Target) brain.m_Target = best;
            Current = brain.m_TickWaitLong;
            return true;
        }

        public void Reset() => Current = null;
    }

    /// <summary>
    /// Fires at the gunner's own firing target (which may differ from <see cref="m_Target"/>) whenever
    /// nothing solid lies ahead of the barrel within the target's distance. The gunner turns the turret
    /// towards that target, so this serves as the line-of-fire test; the weapon's cooldown sets the rate.
    /// </summary>
    internal IEnumerator StateShooting() => new ShootingSteps(this);

    /// <summary>
    /// The shooting routine's steps: fire and wait a frame, or, with no target or the line blocked, wait a
    /// tick and a frame. Written out as a class so that each respawn starts the same instance over.
    /// </summary>
    private sealed class ShootingSteps(TankAI brain) : IEnumerator
    {
        private bool _afterTick;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_afterTick)
            {
                _afterTick = false;
                Current = null;
                return true;
            }
            var gunner = brain.m_Tank.m_Shooting;
            var target = gunner.m_Target;
            if (target is null) return WaitTick();

            var barrel = gunner.m_FireTransforms.Length > 0 ? gunner.m_FireTransforms[0] : null;
            if (barrel is null) throw new InvalidOperationException($"{brain.m_Tank} has no first fire point to aim the line of fire along.");
            float length = Vec3.Distance(brain.Transform.Position, PositionOf(target));
            if (brain.World.Physics.Raycast(barrel.Position, barrel.Forward, length, brain.m_ObstaclesMask)) return WaitTick();

            gunner.Fire();
            Current = null;
            return true;
        }

        private bool WaitTick()
        {
            _afterTick = true;
            Current = brain.m_TickWait;
            return true;
        }

        public void Reset()
        {
            _afterTick = false;
            Current = null;
        }
    }

    /// <summary>Never ends by itself; while a collecting routine runs, it stands in <see cref="m_State"/>.</summary>
    internal IEnumerator StateSearchingCollectables() => new SearchingCollectablesSteps(this);

    /// <summary>
    /// The pickup search's steps: every long tick, head for the first pickup in range (the collecting state,
    /// run nested) and put the state chain's routine back after it. Written out as a class so that each
    /// respawn starts the same instance over.
    /// </summary>
    private sealed class SearchingCollectablesSteps(TankAI brain) : IEnumerator
    {
        private bool _afterCollecting;
        private Routine? _oldState;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_afterCollecting)
            {
                // Put back even if the state chain has moved on meanwhile: the last writer wins.
                brain.m_State = _oldState;
                _afterCollecting = false;
                _oldState = null;
                Current = brain.m_TickWaitLong;
                return true;
            }
            var pickup = brain.GetCollectibleInArea(brain.m_CollectionRange);
            if (pickup is not null)
            {
                _oldState = brain.m_State;
                _afterCollecting = true;
                Current = brain.EnterCollecting(pickup);
                return true;
            }
            Current = brain.m_TickWaitLong;
            return true;
        }

        public void Reset()
        {
            _afterCollecting = false;
            _oldState = null;
            Current = null;
        }
    }

    /// <summary>
    /// Heads for the pickup every short tick, alongside the movement state (which keeps setting its own
    /// destinations), until the pickup is gone or inactive.
    /// </summary>
    internal IEnumerator StateCollecting(SceneObject target) => new CollectingSteps(this) { Target = target, Life = target.Life };

    /// <summary>
    /// A bot heads for a pickup whenever one comes in range, and collects one at a time (the search waits for
    /// it), so the collecting routine and its steps are made once and started over with each new pickup.
    /// </summary>
    private Routine EnterCollecting(SceneObject pickup)
    {
        var steps = _collectingSteps ??= new CollectingSteps(this);
        steps.Target = pickup;
        steps.Life = pickup.Life;
        if (_collecting is null) return _collecting = StartState(steps);
        var before = m_State;
        World.Routines.Restart(_collecting);
        if (m_State == before) m_State = _collecting;
        return _collecting;
    }

    private CollectingSteps? _collectingSteps;
    private Routine? _collecting;

    /// <summary>The collecting state's steps, written out as a class so that one instance can be started over.</summary>
    private sealed class CollectingSteps(TankAI brain) : IEnumerator
    {
        public SceneObject Target = null!;
        // Pickups are pooled: a collected one may be handed out again elsewhere, which its life tells.
        public int Life;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (Target.Life != Life || Target.IsBeingDestroyed || !Target.ActiveSelf)
            {
                Current = null;
                return false;
            }
            brain.SetDestination(Target.Transform.Position);
            Current = brain.m_TickWait;
            return true;
        }

        public void Reset() => Current = null;
    }
}
