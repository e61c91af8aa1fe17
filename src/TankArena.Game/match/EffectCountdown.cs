namespace TankArena.Match;

/// <summary>
/// The play's clock for timed effects: each frame every held effect, a dead tank's too, loses the frame's time;
/// one that drops below zero ends and leaves its slot empty. Running out is not a removal: the record's
/// <see cref="TankManager.OnEffectRemoved"/> stays quiet and <see cref="MatchEvents.EffectRanOut"/> tells instead.
/// </summary>
public sealed class EffectCountdown
{
    private readonly MatchEvents _events;

    public EffectCountdown(MatchEvents events) => _events = events;

    /// <summary>Counts the slots down in order.</summary>
    public void Tick(IReadOnlyList<TankManager> tanks, float frameSeconds)
    {
        for (int i = 0; i < tanks.Count; i++)
        {
            var tank = tanks[i];
            var effect = tank.m_Effect;
            if (effect is null) continue;
            _events.RaiseEffectCounting(tank, effect);
            effect.Time -= frameSeconds;
            if (effect.Time < 0f)
            {
                effect.OnEnd();
                tank.m_Effect = null;
                _events.RaiseEffectRanOut(tank);
            }
        }
    }
}
