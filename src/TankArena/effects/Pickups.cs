using TankArena.Platform.Core;

namespace TankArena.Effects;

/// <summary>A power-up pickup; <see cref="m_Power"/> indexes the four power-up kinds.</summary>
public sealed class PowerUpPickup : Component
{
    public int m_Power;
}

/// <summary>A weapon-ability pickup: 0 bullets, 1 missiles.</summary>
public sealed class AbilityPickup : Component
{
    public int m_Ability;
}

/// <summary>A score pickup worth one point.</summary>
public sealed class ScorePickup : Component
{
}

/// <summary>The supply crate that carries a pickup down from the sky.</summary>
public sealed class Airbox : Component
{
    public SceneObject? m_Content;
}
