/*
 * Checks the running totals that PlayerStats keeps in preferences: sums, bests, the favourite
 * tank, and how it treats damaged entries. The tests write through Add or straight into the
 * preferences, then read back through a new PlayerStats over the same store.
 */
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Profile;

namespace TankArena.Game.Tests.Profile;

public class PlayerStatsTests
{
    /// <summary>
    /// The store gets a log of its own, so _log holds only what PlayerStats writes.
    /// </summary>
    private readonly MemoryPreferences _prefs = new(new EngineLog());
    private readonly EngineLog _log = new();

    /// <summary>
    /// Builds a new object at each use, so nothing passes from one call to the next except through
    /// _prefs.
    /// </summary>
    private PlayerStats Stats => new(_prefs, _log, tanks: 4);

    [Fact]
    public void Matches_add_up_bests_only_rise_and_the_favourite_is_the_most_played_tank()
    {
        Stats.Add(new MatchOutcome(Won: true, Kills: 7, Deaths: 2, Score: 31.9f, BestStreak: 4, Seconds: 125f, TankId: 2));
        Stats.Add(new MatchOutcome(Won: false, Kills: 3, Deaths: 4, Score: 12f, BestStreak: 2, Seconds: 121f, TankId: 1));
        Stats.Add(new MatchOutcome(Won: false, Kills: 0, Deaths: 0, Score: 1f, BestStreak: 0, Seconds: 4f, TankId: 2));

        var stats = Stats;
        // Kills are 7 + 3 + 0 and deaths 2 + 4 + 0, over three matches with one win.
        Assert.Equal((3, 1, 10, 6), (stats.Count(PlayerStats.Matches), stats.Count(PlayerStats.Wins), stats.Count(PlayerStats.Kills), stats.Count(PlayerStats.Deaths)));
        Assert.Equal(31.9f, stats.Measure(PlayerStats.BestScore));
        Assert.Equal(4, stats.Count(PlayerStats.BestStreak));
        Assert.Equal(250f, stats.Measure(PlayerStats.SecondsPlayed));
        Assert.Equal(10f / 6f, stats.KillDeathRatio!.Value, 5);
        // Tank 2 was played twice and tank 1 once; the count decides, not the score or the time.
        Assert.Equal(2, stats.FavouriteTank);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_fresh_profile_reads_zero_with_no_favourite_and_kills_alone_without_a_death()
    {
        Assert.Equal(0, Stats.Count(PlayerStats.Matches));
        Assert.Null(Stats.FavouriteTank);
        Stats.Add(new MatchOutcome(false, Kills: 5, Deaths: 0, Score: 3f, BestStreak: 5, Seconds: 60f, TankId: 0));
        // With no deaths there is nothing to divide by, and the ratio is the kill count itself.
        Assert.Equal(5f, Stats.KillDeathRatio);
    }

    public static TheoryData<string, Action<IPreferences>> Damaged => new()
    {
        { "a word where the kills were", p => p.SetString(PlayerStats.Kills, "many") },
        { "negative kills", p => p.SetInt(PlayerStats.Kills, -40) },
        { "a kill count stored as a number with a fraction", p => p.SetFloat(PlayerStats.Kills, 12.5f) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_is_shown_as_unknown_and_left_as_it_is_while_the_others_count_on(string what, Action<IPreferences> damage)
    {
        // Sound values go in first; the damage then overwrites the kills alone.
        _prefs.SetInt(PlayerStats.Kills, 100);
        _prefs.SetInt(PlayerStats.Matches, 9);
        damage(_prefs);
        // Taken before Add, to prove later that Add did not write over the damaged entry.
        string? before = Describe(PlayerStats.Kills);

        Stats.Add(new MatchOutcome(true, Kills: 4, Deaths: 1, Score: 9f, BestStreak: 3, Seconds: 120f, TankId: 0));

        Assert.True(Stats.Count(PlayerStats.Kills) is null, what);
        Assert.Null(Stats.KillDeathRatio);
        Assert.Equal(before, Describe(PlayerStats.Kills));
        // The 9 stored matches and this one: a bad kill count doesn't stop the other totals.
        Assert.Equal(10, Stats.Count(PlayerStats.Matches));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(PlayerStats.Kills, StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the key as all three types with telling defaults, so a change of stored type shows as
    /// well as a change of value.
    /// </summary>
    private string Describe(string key) => $"{_prefs.GetInt(key, int.MinValue)}|{_prefs.GetFloat(key, float.NaN)}|{_prefs.GetString(key, "-")}";
}
