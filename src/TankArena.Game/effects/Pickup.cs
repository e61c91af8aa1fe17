using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Physics;
using TankArena.Tank;

namespace TankArena.Effects;

/// <summary>
/// What the three pickups share: they remove themselves after <see cref="m_DespawnTime"/> seconds, and a
/// tank that stays inside the trigger volume collects them, unless it is still invincible from its
/// respawn, in which case it collects on a later step once that has run out. Pickups of pooled templates
/// go back to their pool instead (<see cref="World.Despawn"/>); the others are destroyed.
/// </summary>
public abstract class Pickup : Component
{
    /// <summary>Seconds from the pickup's first frame until it removes itself.</summary>
    public float m_DespawnTime;

    protected Pickup(float despawnTime) => m_DespawnTime = despawnTime;

    protected override void OnStart()
    {
        World.Despawn(Owner, m_DespawnTime);
        ShowKind();
    }

    /// <summary>Before the first frame: the label and colours of the kind.</summary>
    protected virtual void ShowKind() { }

    protected override void OnTriggerStay(Collider other)
    {
        // Removal waits for the end of the frame; later reports of this frame must not collect it again.
        if (Owner.IsBeingDestroyed) return;
        var health = other.GetComponent<TankHealth>();
        var tank = health?.m_Tank;
        if (tank is null || tank.m_InvincibilityTime > 0f) return;
        Collect(tank);
        World.Despawn(Owner);
    }

    /// <summary>Gives the pickup to <paramref name="tank"/>.</summary>
    protected abstract void Collect(TankManager tank);
}
