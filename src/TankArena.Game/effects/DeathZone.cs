using TankArena.Platform.Core;
using TankArena.Platform.Physics;
using TankArena.Tank;

namespace TankArena.Effects;

/// <summary>
/// An area that hurts every tank inside it at a fixed tick. The damage has no source, so a death here
/// credits no kill. Dead tanks leave no exit report, so the zone drops them itself after the tick
/// that finds them dead.
/// </summary>
public sealed class DeathZone : Component
{
    public float m_TickDelay = 0.5f;
    public float m_DamagePerTick = 1f;

    // In order of entry; a tank that enters with two colliders is listed (and hurt) twice.
    private readonly List<TankHealth> m_InZone = new();
    private readonly List<TankHealth> m_DiedInZone = new();
    private float m_ElapsedTime;

    public IReadOnlyList<TankHealth> InZone => m_InZone;

    protected override void OnTriggerEnter(Collider other)
    {
        var health = other.GetComponent<TankHealth>();
        if (health is not null) m_InZone.Add(health);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var health = other.GetComponent<TankHealth>();
        if (health is not null) m_InZone.Remove(health);
    }

    protected override void OnUpdate()
    {
        m_ElapsedTime += Time.DeltaTime;
        if (m_ElapsedTime <= m_TickDelay) return;
        // The excess is dropped: ticks fall on frame boundaries.
        m_ElapsedTime = 0f;

        for (int i = 0; i < m_InZone.Count; i++)
        {
            var health = m_InZone[i];
            health.TakeDamage(null, m_DamagePerTick);
            if (health.m_Dead) m_DiedInZone.Add(health);
        }
        // Only after the pass, so the walk never sees the list change under it.
        for (int i = 0; i < m_DiedInZone.Count; i++) m_InZone.Remove(m_DiedInZone[i]);
        m_DiedInZone.Clear();
    }
}
