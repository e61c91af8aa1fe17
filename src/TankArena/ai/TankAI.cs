/*
 * Holds the settings and references of a bot's tank and ties its NavMeshAgent to the component
 * being enabled or disabled. OnEnabled reads m_IsAI, so that must be set beforehand: when true, an
 * attached TankAIPreset may adjust the settings, otherwise the component disables itself.
 */
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;

namespace TankArena.Ai;

/// <summary>The bot brain. On the player's tank it switches itself off as soon as it becomes active.</summary>
public sealed class TankAI : Component
{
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

    /// <summary>
    /// Worked out on each read, so it follows m_IsCautious at once: 7 when cautious, 20 otherwise,
    /// unless the ranges are changed.
    /// </summary>
    public float m_CollectionRange => m_IsCautious ? m_CautiousCollectionRange : m_NormalCollectionRange;

    protected override void OnEnabled()
    {
        if (m_IsAI)
        {
            // The preset is optional; without one the fields stay as they are.
            GetComponent<TankAIPreset>()?.Apply(this);
        }
        else
        {
            Enabled = false;
        }
        if (m_NavAgent is not null)
        {
            m_NavAgent.AutoBraking = true;
            m_NavAgent.AutoRepath = true;
            m_NavAgent.UpdatePosition = true;
            m_NavAgent.UpdateRotation = true;
        }
    }

    protected override void OnDisabled()
    {
        // Undoes only the position and rotation updates; braking and repathing keep their
        // settings.
        if (m_NavAgent is null) return;
        m_NavAgent.UpdatePosition = false;
        m_NavAgent.UpdateRotation = false;
    }
}
