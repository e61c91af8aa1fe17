using TankArena.Effects;

namespace TankArena.Match;

/// <summary>
/// What happens in a match that the views show: a kill, a new leader, a new order of the tanks, a held effect
/// counting down or running out. The match raises them; the feed, the scoreboard, the crown and the power bar
/// listen, so none of them needs the match controller. Handlers run in the order they subscribed, inside the
/// step that raised the event.
/// </summary>
public sealed class MatchEvents
{
    /// <summary>One tank destroyed another (victim, killer); raised before the kill is credited.</summary>
    public event Action<TankManager, TankManager>? KillScored;

    /// <summary>Another tank leads now; the first ordering of a match always raises it.</summary>
    public event Action<TankManager>? LeaderChanged;

    /// <summary>The tanks were put in score order again, leader first.</summary>
    public event Action<IReadOnlyList<TankManager>>? Ranked;

    /// <summary>A frame of play is about to count down a tank's held effect, which still has this much left.</summary>
    public event Action<TankManager, ITankEffect>? EffectCounting;

    /// <summary>A tank's held effect ran out and its slot is empty (a death ends effects differently: <see cref="TankManager.OnEffectRemoved"/>).</summary>
    public event Action<TankManager>? EffectRanOut;

    internal void RaiseKillScored(TankManager victim, TankManager killer) => KillScored?.Invoke(victim, killer);

    internal void RaiseLeaderChanged(TankManager leader) => LeaderChanged?.Invoke(leader);

    internal void RaiseRanked(IReadOnlyList<TankManager> sorted) => Ranked?.Invoke(sorted);

    internal void RaiseEffectCounting(TankManager tank, ITankEffect effect) => EffectCounting?.Invoke(tank, effect);

    internal void RaiseEffectRanOut(TankManager tank) => EffectRanOut?.Invoke(tank);
}
