using System.Globalization;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Tank;

namespace TankArena.Ai;

/// <summary>
/// The older bot brain: one per-frame state machine (idle, wandering, following, running) that drives the
/// tank through its navigation agent, fires through its gunner and narrates every decision in the log.
/// Nothing in the match set-up knows it: a scene that uses it supplies <see cref="m_Tank"/>,
/// <see cref="m_Targets"/> and <see cref="m_NavAgent"/>.
/// </summary>
public sealed class OldTankAI : Component
{
    public enum AIState
    {
        IDLE = 0,
        WANDERING = 1,
        FOLLOWING = 2,
        RUNNING = 3,
    }

    private const float ArrivalDistance = 1f;
    private const float StaleSeconds = 0.5f;
    private static readonly Vec3 StuckOffset = new(3f, 0f, 3f);

    public TankManager m_Tank = null!;
    public TankManager? m_Target;
    public NavMeshAgent m_NavAgent = null!;
    public TankManager[]? m_Targets;
    public LayerMask m_HitMask;
    public float m_StoppingDistance = 10f;
    public float m_TargetingChance = 0.3f;
    public float m_TargetingChanceMin = 0.1f;
    public float m_RetargetChanceMult = 2f;
    public float m_AttackAccuracy = 2f;
    public bool m_IsAI;

    private AIState m_State = AIState.IDLE;
    private float m_ElapsedTime;
    private float m_ElapsedStaleTime;
    private float lastX;
    private float lastZ;

    /// <summary>Writing switches the component first, then stores the value.</summary>
    public bool m_IsAIControlled
    {
        get => m_IsAI;
        set
        {
            Enabled = value;
            m_IsAI = value;
        }
    }

    internal AIState State => m_State;

    protected override void OnCreated() => m_IsAI = true;

    protected override void OnEnabled()
    {
        if (!m_IsAI)
        {
            m_NavAgent.UpdatePosition = false;
            m_NavAgent.UpdateRotation = false;
            Enabled = false;
        }
        m_NavAgent.StoppingDistance = m_StoppingDistance;
        m_NavAgent.AutoBraking = true;
        m_NavAgent.AutoRepath = true;
        m_NavAgent.UpdatePosition = true;
        m_NavAgent.UpdateRotation = true;
        m_State = AIState.IDLE;
    }

    protected override void OnUpdate()
    {
        if (!m_IsAI || m_Targets is not { Length: > 0 }) return;
        if (!StateStep()) return;
        StuckCheck();
    }

    /// <summary>Runs the current state's step; false when the frame ends without the stuck check.</summary>
    private bool StateStep()
    {
        switch (m_State)
        {
            case AIState.IDLE:
                var start = GetRandomLocation(Vec3.Zero);
                m_NavAgent.Destination = start;
                m_NavAgent.StoppingDistance = 0f;
                m_State = AIState.WANDERING;
                Say("{0} was idle and decided to wander towards {1}.", OwnNumber, Format(start));
                return true;
            case AIState.WANDERING:
                Wander();
                return true;
            case AIState.FOLLOWING:
                return Follow();
            case AIState.RUNNING:
                Run();
                return true;
            default:
                return true;
        }
    }

    private void Wander()
    {
        m_ElapsedTime += Time.DeltaTime;
        if (SearchWindowOpen(m_TargetingChanceMin, m_TargetingChance))
        {
            var picked = GetRandomTargetDistanceBias(m_Tank, m_Targets!, 3f, 1f);
            if (picked == m_Tank)
            {
                Say("{0} failed to find a target.", OwnNumber);
            }
            else
            {
                Say("{0} targeted {1}.", OwnNumber, picked.m_PlayerNumber);
                m_NavAgent.Destination = PositionOf(picked);
                m_NavAgent.StoppingDistance = m_StoppingDistance;
                m_Target = picked;
                m_State = AIState.FOLLOWING;
            }
            m_ElapsedTime = 0f;
        }
        if (Vec3.Distance(OwnTankPosition, m_NavAgent.Destination) < ArrivalDistance)
        {
            var next = GetRandomLocation(Vec3.Zero);
            m_NavAgent.Destination = next;
            Say("{0} arrived at wandering destination. Next is {1}.", OwnNumber, Format(next));
        }
    }

    private bool Follow()
    {
        var target = m_Target!;
        m_NavAgent.Destination = PositionOf(target);

        m_ElapsedTime += Time.DeltaTime;
        if (SearchWindowOpen(m_TargetingChanceMin / m_RetargetChanceMult, m_TargetingChance / m_RetargetChanceMult))
        {
            var picked = GetRandomTargetDistanceBias(m_Tank, m_Targets!, 100f, 0.1f);
            if (picked != m_Tank)
            {
                Say("{0} switched target from {1} to {2}.", OwnNumber, target.m_PlayerNumber, picked.m_PlayerNumber);
                m_Target = picked;
            }
            m_ElapsedTime = 0f;
        }

        target = m_Target!;
        if (target.m_Instance.ActiveSelf)
        {
            float d = Vec3.Distance(OwnTankPosition, PositionOf(target));
            ShootIfAimedAtTank();
            if (d <= m_StoppingDistance) RotateTowards(m_NavAgent.Destination);
            return true;
        }

        Say("{0}'s target {1} is dead. Attempting to find target before idling.", OwnNumber, target.m_PlayerNumber);
        var next = GetRandomTargetDistanceBias(m_Tank, m_Targets!, 1f, 0.01f);
        m_Target = next;
        if (next == m_Tank)
        {
            Say("{0} is now idle.", OwnNumber);
            m_State = AIState.IDLE;
        }
        else
        {
            Say("{0} is now targeting {1}.", OwnNumber, next.m_PlayerNumber);
        }
        return false;
    }

    private void ShootIfAimedAtTank()
    {
        var barrel = m_Tank.m_Shooting.m_FireTransforms[0]
            ?? throw new InvalidOperationException($"{m_Tank} has no first fire point to aim along.");
        if (!World.Physics.Raycast(barrel.Position, barrel.Forward, out var hit, m_Tank.m_Weapon.m_Range, m_HitMask)) return;
        var health = hit.Collider?.Owner.GetComponent<TankHealth>();
        if (health is null || health.m_Tank == m_Tank) return;
        m_Tank.m_Shooting.Fire();
        Say("{0} shot at {1}.", OwnNumber, health.m_Tank.m_PlayerNumber);
    }

    private void Run()
    {
        var target = m_Target;
        bool resume = target is not null && target.m_Movement is { IsDestroyed: false }
            && Vec3.Distance(OwnTankPosition, PositionOf(target)) > m_StoppingDistance * 0.5f;
        if (!resume)
        {
            if (Vec3.Distance(OwnTankPosition, m_NavAgent.Destination) >= ArrivalDistance) return;
            var picked = GetRandomTargetDistanceBias(m_Tank, m_Targets!, 1f, 0.01f);
            m_Target = picked;
            if (picked == m_Tank)
            {
                Say("{0} is done running and is now idle.", OwnNumber);
                m_State = AIState.IDLE;
                return;
            }
        }
        Say("{0} is done running and is now targeting {1}.", OwnNumber, m_Target!.m_PlayerNumber);
        m_State = AIState.FOLLOWING;
        m_NavAgent.StoppingDistance = m_StoppingDistance;
    }

    /// <summary>
    /// Nearly still since the last frame for over half a second with a target: dodge to a point near the
    /// tank. A tank at ordinary speed moves far less than a unit per frame, so this fires often.
    /// </summary>
    private void StuckCheck()
    {
        var own = Transform.Position;
        if (Vec3.Distance(own, new Vec3(lastX, 0f, lastZ)) < 1f)
        {
            m_ElapsedStaleTime += Time.DeltaTime;
            if (m_ElapsedStaleTime > StaleSeconds && m_Target is not null)
            {
                m_NavAgent.Destination = GetRandomLocation(OwnTankPosition, StuckOffset);
                m_State = AIState.RUNNING;
                m_ElapsedStaleTime = 0f;
                m_NavAgent.StoppingDistance = 0f;
            }
        }
        else
        {
            m_ElapsedStaleTime = 0f;
        }
        lastX = own.X;
        lastZ = own.Z;
    }

    /// <summary>After the lower time always after the upper one, in between by a draw (always, for windows under a second).</summary>
    private bool SearchWindowOpen(float min, float max) =>
        m_ElapsedTime > min && (m_ElapsedTime > max || World.Random.Range(0f, max - m_ElapsedTime) < 1f);

    /// <summary>A ground point (height 0) with x and z within the offset (20 each without one) of the position.</summary>
    public Vec3 GetRandomLocation(Vec3 position, Vec3? maxOffset = null)
    {
        float ox = maxOffset?.X ?? 20f;
        float oz = maxOffset?.Z ?? 20f;
        var random = World.Random;
        float x = random.Range(position.X - ox, position.X + ox);
        float z = random.Range(position.Z - oz, position.Z + oz);
        return new Vec3(x, 0f, z);
    }

    /// <summary>
    /// Walks the candidates in a shuffled order and takes the first active one (not <paramref name="self"/>)
    /// whose draw in [0, distance × distanceBias] falls below 100 / selfBias; <paramref name="self"/> when none does.
    /// </summary>
    public TankManager GetRandomTargetDistanceBias(TankManager self, TankManager[] targets, float selfBias, float distanceBias)
    {
        if (targets.Length == 0) return self;
        float pass = 100f / selfBias;
        var own = PositionOf(self);
        foreach (var t in RandomizeOrder(targets))
        {
            if (t == self || !t.m_Instance.ActiveSelf) continue;
            float d = Vec3.Distance(own, PositionOf(t));
            if (World.Random.Range(0f, d * distanceBias) < pass) return t;
        }
        return self;
    }

    /// <summary>A uniformly random permutation: each entry in turn draws slots until it finds an empty one.</summary>
    public TankManager[] RandomizeOrder(TankManager[] targets)
    {
        var result = new TankManager[targets.Length];
        var taken = new bool[targets.Length];
        foreach (var t in targets)
        {
            int slot;
            do slot = World.Random.Range(0, targets.Length);
            while (taken[slot]);
            taken[slot] = true;
            result[slot] = t;
        }
        return result;
    }

    /// <summary>Turns the tank towards the point across the floor; a point straight along an axis is skipped.</summary>
    public void RotateTowards(Vec3 position)
    {
        var d = (position - Transform.Position).Normalized;
        if (d.X == 0f || d.Z == 0f) return;
        var look = Quat.LookRotation(new Vec3(d.X, 0f, d.Z), Vec3.Up);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, look, MathX.Clamp01(10f * Time.DeltaTime));
    }

    private int OwnNumber => m_Tank.m_PlayerNumber;

    private Vec3 OwnTankPosition => m_Tank.m_Movement.Transform.Position;

    private static Vec3 PositionOf(TankManager tank) => tank.m_Movement.Transform.Position;

    private static string Format(Vec3 v) => v.ToString("0.0");

    private void Say(string format, params object[] args) => World.Log.Info(string.Format(CultureInfo.InvariantCulture, format, args));
}
