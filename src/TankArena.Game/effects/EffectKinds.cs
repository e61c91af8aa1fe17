using TankArena.Match;
using TankArena.Platform.Rendering;

namespace TankArena.Effects;

/// <summary>Doubles the damage of the carrier's shots.</summary>
public sealed class DamageBoostEffect : CarrierLevelEffect
{
    public DamageBoostEffect(TankManager source, float time, int level) : base(source, time, level, PowerUpKinds.DamageBoost) { }

    protected override int CarrierLevel
    {
        get => tank.m_Weapon.m_PositiveDamageLevel;
        set => tank.m_Weapon.m_PositiveDamageLevel = value;
    }
}

/// <summary>Three projectiles per shot at level 1, five at level 2 (as far as the fire points allow).</summary>
public sealed class MultishotEffect : CarrierLevelEffect
{
    public MultishotEffect(TankManager source, float time, int level) : base(source, time, level, PowerUpKinds.Multishot) { }

    protected override int CarrierLevel
    {
        get => tank.m_Weapon.m_MultishotLevel;
        set => tank.m_Weapon.m_MultishotLevel = value;
    }
}

/// <summary>One and a half times the driving speed.</summary>
public sealed class SpeedBoostEffect : CarrierLevelEffect
{
    public SpeedBoostEffect(TankManager source, float time, int level) : base(source, time, level, PowerUpKinds.SpeedBoost) { }

    protected override int CarrierLevel
    {
        get => tank.m_Movement.m_SpeedBoostLevel;
        set => tank.m_Movement.m_SpeedBoostLevel = value;
    }
}

/// <summary>
/// No damage taken (with the default protection per level), never chosen as a target, and the aura shows.
/// The aura's renderer is shared with the health component, which blinks it only while the tank is
/// invincible and hides it when that runs out. Pickups are never collected while invincible and a
/// protected tank cannot die, so in play the two never hold the aura at the same time.
/// </summary>
public sealed class DamageProtectionEffect : CarrierLevelEffect
{
    public const string AuraName = "Aura";

    public DamageProtectionEffect(TankManager source, float time, int level) : base(source, time, level, PowerUpKinds.Protection) { }

    protected override int CarrierLevel
    {
        get => tank.m_Health.m_ProtectionLevel;
        set => tank.m_Health.m_ProtectionLevel = value;
    }

    public override void OnStart()
    {
        base.OnStart();
        ShowAura(true);
    }

    public override void OnEnd()
    {
        base.OnEnd();
        ShowAura(false);
    }

    private void ShowAura(bool visible)
    {
        var aura = tank.m_Instance.FindChild(AuraName)?.GetComponent<MeshRenderer>();
        if (aura is not null) aura.Enabled = visible;
    }
}
