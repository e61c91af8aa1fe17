using System.Collections;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;

namespace TankArena.Ai;

/// <summary>
/// The bot brain. It never drives or aims the tank itself: it sets the navigation agent's destination,
/// keeps the tank it chases in <see cref="m_Target"/> and tells the tank's gunner when to fire. All of its
/// work runs in routines on short and long ticks (the state chain, targeting, shooting, collecting), so
/// perception and decisions run a few times a second, not every frame. On the player's tank it switches
/// itself off as soon as it becomes active.
/// </summary>
public sealed partial class TankAI : Component
{
    /// <summary>Below this distance to its destination the bot counts as arrived.</summary>
    private const float ArrivalDistance = 2f;

    public bool m_IsAI;
    public float m_TickRate = 0.1f;
    public float m_TickRateLong = 0.3f;
    public TankManager m_Tank = null!;
    public TankManager? m_Target;
    public NavMeshAgent m_NavAgent = null!;
    public TankManager[] m_Targets = Array.Empty<TankManager>();
    public LayerMask m_HitMask;
    public LayerMask m_TankMask;
    public LayerMask m_ObstaclesMask;
    public LayerMask m_CollectMask;
    public float m_Vision = 30f;
    public float m_JukingDistance = 15f;
    public float m_JukingRange = 5f;
    public float m_CautiousHealthRatio = 0.4f;
    public float m_CautiousDistance = 25f;
    public float m_NormalCollectionRange = 20f;
    public float m_CautiousCollectionRange = 7f;
    public bool m_IsCautious;
    public float m_ScoreMod = 1f;

    private Routine? m_State;
    private Routine? m_Shooting;
    private Routine? m_Targeting;
    private Routine? m_Collecting;
    // Made before the first frame; until then a wait is null, which lasts one frame.
    private Wait? m_TickWait;
    private Wait? m_TickWaitLong;

    public float m_CollectionRange => m_IsCautious ? m_CautiousCollectionRange : m_NormalCollectionRange;

    /// <summary>The innermost routine of the state chain (or the collecting routine while one runs).</summary>
    internal Routine? StateRoutine => m_State;

    internal Routine? TargetingRoutine => m_Targeting;

    protected override void OnStart()
    {
        m_TickWait = new Wait(m_TickRate);
        m_TickWaitLong = new Wait(m_TickRateLong);
    }

    protected override void OnEnabled()
    {
        if (m_IsAI)
        {
            // Control is switched on brain first, agent second; an agent that is still off would keep the
            // first destinations for reading but never drive to them, and a wandering bot would sit still.
            m_NavAgent.Enabled = true;
            // Applied on every activation, so a preset's random values are drawn anew after each respawn.
            GetComponent<TankAIPreset>()?.Apply(this);
            EnterIdle();
            // Started over on every respawn rather than made anew, as is the pickup search.
            if (m_Shooting is null) m_Shooting = StartRoutine(StateShooting());
            else World.Routines.Restart(m_Shooting);
            if (m_Collecting is null) m_Collecting = StartRoutine(StateSearchingCollectables());
            else World.Routines.Restart(m_Collecting);
        }
        else
        {
            Enabled = false;
        }
        m_NavAgent.AutoBraking = true;
        m_NavAgent.AutoRepath = true;
        m_NavAgent.UpdatePosition = true;
        m_NavAgent.UpdateRotation = true;
    }

    protected override void OnDisabled()
    {
        m_NavAgent.UpdatePosition = false;
        m_NavAgent.UpdateRotation = false;
        // Parents of the stopped state routine wait on it for ever, so the whole chain ends here.
        // Targeting is left alone: it ends with the tank's deactivation or the next restart.
        StopRoutine(m_State);
        StopRoutine(m_Shooting);
        StopRoutine(m_Collecting);
    }

    /// <summary>
    /// Starts a routine of the state chain and records it in <see cref="m_State"/>; its first step runs at
    /// once. Yield the result to run it nested. Should that first step already nest a routine of its own,
    /// that one is the innermost and stays recorded.
    /// </summary>
    private Routine StartState(IEnumerator steps)
    {
        var before = m_State;
        var routine = StartRoutine(steps);
        if (m_State == before) m_State = routine;
        return routine;
    }

    private void StopTargeting() => StopRoutine(m_Targeting);

    /// <summary>
    /// At most one targeting routine per bot; its first pass may replace <see cref="m_Target"/> at once. The
    /// movement states restart it several times a second, so the routine and its steps are made once and
    /// started over, which runs exactly as a new one would.
    /// </summary>
    private void RestartTargeting()
    {
        if (m_Targeting is null) m_Targeting = StartRoutine(_targetingSteps ??= (TargetingSteps)StateTargeting());
        else World.Routines.Restart(m_Targeting);
    }

    private float OwnHealthRatio => m_Tank.m_Health.m_CurrentHealthRatio;

    private bool IsWeak => OwnHealthRatio < m_CautiousHealthRatio;

    private bool Arrived => Vec3.Distance(Transform.Position, m_NavAgent.Destination) < ArrivalDistance;

    private static Vec3 PositionOf(TankManager tank) => tank.m_Movement.Transform.Position;

    private float DistanceTo(TankManager tank) => Vec3.Distance(Transform.Position, PositionOf(tank));

    private void SetDestination(Vec3 point) => m_NavAgent.Destination = point;
}
