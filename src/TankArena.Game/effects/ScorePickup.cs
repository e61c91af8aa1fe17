using TankArena.Match;

namespace TankArena.Effects;

/// <summary>A flat point for whoever collects it, whatever the modifiers.</summary>
public sealed class ScorePickup : Pickup
{
    public ScorePickup() : base(despawnTime: 30f) { }

    protected override void Collect(TankManager tank)
    {
        tank.m_Score += 1f;
        tank.m_Game.ScoreChanged();
    }
}
