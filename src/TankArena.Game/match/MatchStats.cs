using TankArena.Platform.Core;
using TankArena.Profile;

namespace TankArena.Match;

/// <summary>
/// Follows the player's kills in a row through the match and, when the round ends in a world that counts
/// statistics (<see cref="StatsCounting"/>), adds the match to the profile's <see cref="PlayerStats"/>. It only
/// counts: it draws nothing random and changes nothing the match reads.
/// </summary>
public sealed class MatchStats
{
    private readonly World _world;
    private readonly TankManager _player;
    private readonly int _tankModels;
    private readonly double _startedAt;
    private int _streak;

    public MatchStats(World world, TankManager player, int tankModels)
    {
        _world = world;
        _player = player;
        _tankModels = tankModels;
        _startedAt = world.Time.Time;
    }

    /// <summary>The most kills the player made without dying in between, this match.</summary>
    public int BestStreak { get; private set; }

    public void OnKillScored(TankManager victim, TankManager killer)
    {
        if (ReferenceEquals(victim, _player)) _streak = 0;
        if (ReferenceEquals(killer, _player) && !ReferenceEquals(victim, _player)) BestStreak = Math.Max(BestStreak, ++_streak);
    }

    /// <summary>A death without a killer (the hazard) ends the streak too.</summary>
    public void OnPlayerDied() => _streak = 0;

    public void OnMatchFinished(GameManager game, TankManager winner)
    {
        if (_world.Services.Get<StatsCounting>() is null) return;
        var outcome = new MatchOutcome(ReferenceEquals(winner, _player), _player.Kills, _player.Deaths, _player.m_Score, BestStreak,
            (float)(_world.Time.Time - _startedAt), _world.Preferences.GetInt(ProfileKeys.TankId, 0));
        new PlayerStats(_world.Preferences, _world.Log, _tankModels).Add(outcome);
    }
}
