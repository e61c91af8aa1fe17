using System.Collections;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;

namespace TankArena.Ai;

/// <summary>
/// The state chain: the idle loop and the movement state it runs nested. A nested state is started with
/// <see cref="StartState"/> and yielded, so the parent resumes only when it ends by itself; stopping the
/// routine in <see cref="m_State"/> therefore ends the whole chain. Each entry into a state runs it from its
/// start; the states entered most often (idle, following, cautious) reuse one routine and its steps, started over.
/// </summary>
public sealed partial class TankAI
{
    // Refilled for every juke or flee point, so probing paths allocates nothing.
    private readonly NavPath _path = new();

    /// <summary>The outer loop; it never ends by itself.</summary>
    internal IEnumerator StateIdle() => new IdleSteps(this);

    /// <summary>Every respawn enters idle again, so its routine and steps are made once and started over.</summary>
    private Routine EnterIdle()
    {
        if (_idle is null) return _idle = StartState(_idleSteps ??= new IdleSteps(this));
        var before = m_State;
        World.Routines.Restart(_idle);
        if (m_State == before) m_State = _idle;
        return _idle;
    }

    private IdleSteps? _idleSteps;
    private Routine? _idle;

    /// <summary>
    /// The idle loop's steps: wander while nobody is in view, else follow the chosen target (or flee when
    /// weak), and wait a tick after each. Written out as a class so that one instance can be started over.
    /// </summary>
    private sealed class IdleSteps(TankAI brain) : IEnumerator
    {
        // True when the nested state has just ended and the tick after it is still to wait.
        private bool _afterState;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_afterState)
            {
                _afterState = false;
                Current = brain.m_TickWait;
                return true;
            }
            var candidates = brain.GetTargetsInArea(brain.m_Vision);
            if (candidates.Count == 0) return Nest(brain.StartState(brain.StateWandering()));
            brain.m_Target = brain.GetTankLowestHealthDistanceBias(brain.RandomizeOrder(candidates), 0.5f);
            if (brain.m_Target is null)
            {
                Current = brain.m_TickWait;
                return true;
            }
            if (brain.IsWeak)
            {
                brain.StopTargeting();
                return Nest(brain.StartState(brain.StateRunning()));
            }
            return Nest(brain.EnterFollowing());
        }

        private bool Nest(Routine state)
        {
            _afterState = true;
            Current = state;
            return true;
        }

        public void Reset()
        {
            _afterState = false;
            Current = null;
        }
    }

    /// <summary>Drives to random reachable points until a tank comes into view; ends after following it.</summary>
    internal IEnumerator StateWandering()
    {
        while (true)
        {
            if (Arrived && GetRandomLocation(Transform.Position, m_Vision, out var point)) SetDestination(point);
            yield return m_TickWait;

            var candidates = GetTargetsInArea(m_Vision);
            if (candidates.Count == 0) continue;
            m_Target = GetTankLowestHealthDistanceBias(RandomizeOrder(candidates), 0.5f);
            if (m_Target is null) continue;
            yield return EnterFollowing();
            yield break;
        }
    }

    internal IEnumerator StateFollowing() => new FollowingSteps(this);

    /// <summary>Idle and wandering enter following over and over, so its routine and steps are made once and started over.</summary>
    private Routine EnterFollowing()
    {
        if (_following is null) return _following = StartState(_followingSteps ??= new FollowingSteps(this));
        var before = m_State;
        World.Routines.Restart(_following);
        if (m_State == before) m_State = _following;
        return _following;
    }

    private FollowingSteps? _followingSteps;
    private Routine? _following;

    /// <summary>
    /// Chases the target, checking between two ticks whether to flee; close by it jukes, and it ends when the
    /// target dies or gets out of sight. Written out as a class so that one instance can be started over.
    /// </summary>
    private sealed class FollowingSteps(TankAI brain) : IEnumerator
    {
        // Where the next step resumes: 0 the loop's top, 1 after the first tick, 2 after fleeing,
        // 3 after the second tick, 4 after juking.
        private int _at;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_at)
            {
                case 1:
                    if (brain.IsWeak)
                    {
                        brain.StopTargeting();
                        return Yield(2, brain.StartState(brain.StateRunning()));
                    }
                    goto case 2;
                case 2:
                    return Yield(3, brain.m_TickWait);
                case 3:
                    {
                        // Targeting may have switched m_Target meanwhile; it never clears it.
                        var target = brain.m_Target!;
                        if (target.m_IsDead) return End(); // targeting keeps running on purpose
                        float d = brain.DistanceTo(target);
                        if (d < brain.m_JukingDistance)
                        {
                            // A point within that speed of the world origin, not ahead of the tank: the juking
                            // routine's first step replaces it unless its path is incomplete.
                            brain.SetDestination(brain.ForwardTimesSpeed);
                            brain.StopTargeting();
                            return Yield(4, brain.StartState(brain.StateJuking()));
                        }
                        if (d > brain.m_Vision)
                        {
                            brain.StopTargeting();
                            return End();
                        }
                        goto default;
                    }
                default:
                    brain.SetDestination(PositionOf(brain.m_Target!));
                    brain.RestartTargeting();
                    return Yield(1, brain.m_TickWait);
            }
        }

        private bool Yield(int resumeAt, object? wait)
        {
            _at = resumeAt;
            Current = wait;
            return true;
        }

        private bool End()
        {
            _at = 0;
            Current = null;
            return false;
        }

        public void Reset() => End();
    }

    /// <summary>Circles the target at about <see cref="m_JukingDistance"/>.</summary>
    internal IEnumerator StateJuking()
    {
        bool jukePos = false;
        while (true)
        {
            RestartTargeting();
            if (!jukePos || Arrived) jukePos |= TrySetJukePoint();
            yield return m_TickWait;

            if (IsWeak)
            {
                StopTargeting();
                yield return StartState(StateRunning());
            }
            yield return m_TickWait;

            var target = m_Target!;
            if (target.m_IsDead || DistanceTo(target) > m_Vision)
            {
                StopTargeting();
                yield break;
            }
            yield return m_TickWait;
        }
    }

    /// <summary>
    /// Picks a point beside the target, 30° to 90° round from the bot's side of it. A point whose path is
    /// too long (behind a wall) sends the bot at the target instead; one with no complete path is dropped.
    /// Returns whether a destination was set.
    /// </summary>
    private bool TrySetJukePoint()
    {
        var random = World.Random;
        float angle = random.Range(30f, 90f);
        float side = random.Range(-10f, 10f) >= 0f ? 1f : -1f;
        var target = PositionOf(m_Target!);
        var away = (Transform.Position - target).Normalized;
        var turned = Quat.AngleAxis(angle * side, Vec3.Up) * away;
        float radius = m_JukingDistance + random.Range(-m_JukingRange, m_JukingRange);
        var point = target + turned * radius;

        if (!m_NavAgent.CalculatePath(point, _path) || _path.Status != NavPathStatus.Complete) return false;
        SetDestination(_path.Length < m_JukingDistance + m_JukingRange ? point : target);
        return true;
    }

    /// <summary>Flees from the tanks nearby; it never ends by itself, so a bot that once ran keeps running.</summary>
    internal IEnumerator StateRunning()
    {
        bool runPos = false;
        StopTargeting();
        while (true)
        {
            if (!runPos || Arrived)
            {
                var crowd = GetAvgPosInArea(m_Vision * 0.5f);
                var own = Transform.Position;
                SetDestination(FleePoint(own, (own - crowd).Normalized, m_NavAgent.Speed));
                runPos = true;
            }
            yield return m_TickWaitLong;

            if (GetTargetsInArea(m_Vision * 0.5f).Count == 0) yield return EnterCautious();
        }
    }

    /// <summary>
    /// The point <paramref name="distance"/> away along <paramref name="away"/>. Against a wall that point
    /// is out of reach and the bot would stand at the wall for ever, so the direction is turned along the
    /// wall, a little more each try, until a point can be reached; if none can, the first one stands.
    /// </summary>
    private Vec3 FleePoint(Vec3 own, Vec3 away, float distance)
    {
        var first = own + away * distance;
        if (away == Vec3.Zero) return first;
        foreach (float turn in FleeTurns)
        {
            var point = own + Quat.AngleAxis(turn, Vec3.Up) * away * distance;
            if (m_NavAgent.CalculatePath(point, _path) && _path.Status == NavPathStatus.Complete) return point;
        }
        return first;
    }

    private static readonly float[] FleeTurns = { 0f, 45f, -45f, 90f, -90f, 135f, -135f };

    /// <summary>Creeps back towards the last target while no tank is near; ends once it is close or dead.</summary>
    internal IEnumerator StateCautious() => new CautiousSteps(this);

    /// <summary>
    /// A fleeing bot enters the cautious state on every long tick with nobody near, so its routine and
    /// steps are made once and started over (<see cref="EnterCautious"/>), which runs exactly as a new one would.
    /// </summary>
    private Routine EnterCautious()
    {
        if (_cautious is null) return _cautious = StartState(_cautiousSteps ??= new CautiousSteps(this));
        var before = m_State;
        World.Routines.Restart(_cautious);
        if (m_State == before) m_State = _cautious;
        return _cautious;
    }

    private CautiousSteps? _cautiousSteps;
    private Routine? _cautious;

    /// <summary>The cautious state's steps, written out as a class so that one instance can be started over.</summary>
    private sealed class CautiousSteps(TankAI brain) : IEnumerator
    {
        private bool _waited;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_waited)
            {
                var target = brain.m_Target!;
                if (target.m_IsDead) return Done();
                if (brain.DistanceTo(target) < brain.m_CautiousDistance)
                {
                    brain.SetDestination(brain.ForwardTimesSpeed);
                    return Done();
                }
            }
            if (brain.m_NavAgent.IsOnNavMesh && brain.m_NavAgent.IsActiveAndEnabled) brain.SetDestination(PositionOf(brain.m_Target!));
            _waited = true;
            Current = brain.m_TickWait;
            return true;
        }

        private bool Done()
        {
            Current = null;
            return false;
        }

        public void Reset()
        {
            _waited = false;
            Current = null;
        }
    }

    /// <summary>The tank's forward unit vector times the agent's speed, taken as a world position.</summary>
    private Vec3 ForwardTimesSpeed => Transform.Forward * m_NavAgent.Speed;
}
