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
            var best = brain.GetTankLowestHealthDistanceBias(brain.GetTargetsInArea(brain.m_Vision), 0.1f);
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
    internal IEnumerator StateShooting()
    {
        while (true)
        {
            var gunner = m_Tank.m_Shooting;
            var target = gunner.m_Target;
            if (target is null)
            {
                yield return m_TickWait;
                yield return null;
                continue;
            }

            var barrel = gunner.m_FireTransforms.Length > 0 ? gunner.m_FireTransforms[0] : null;
            if (barrel is null) throw new InvalidOperationException($"{m_Tank} has no first fire point to aim the line of fire along.");
            float length = Vec3.Distance(Transform.Position, PositionOf(target));
            if (World.Physics.Raycast(barrel.Position, barrel.Forward, length, m_ObstaclesMask))
            {
                yield return m_TickWait;
                yield return null;
                continue;
            }

            gunner.Fire();
            yield return null;
        }
    }

    /// <summary>Never ends by itself; while a collecting routine runs, it stands in <see cref="m_State"/>.</summary>
    internal IEnumerator StateSearchingCollectables()
    {
        while (true)
        {
            var pickup = GetCollectibleInArea(m_CollectionRange);
            if (pickup is not null)
            {
                var oldState = m_State;
                yield return StartState(StateCollecting(pickup));
                // Put back even if the state chain has moved on meanwhile: the last writer wins.
                m_State = oldState;
            }
            yield return m_TickWaitLong;
        }
    }

    /// <summary>
    /// Heads for the pickup every short tick, alongside the movement state (which keeps setting its own
    /// destinations), until the pickup is gone or inactive.
    /// </summary>
    internal IEnumerator StateCollecting(SceneObject target)
    {
        // Pickups are pooled: a collected one may be handed out again elsewhere, which its life tells.
        int life = target.Life;
        while (target.Life == life && !target.IsBeingDestroyed && target.ActiveSelf)
        {
            SetDestination(target.Transform.Position);
            yield return m_TickWait;
        }
    }
}
