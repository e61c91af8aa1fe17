using TankArena.Platform.Services;
using TankArena.Profile;
using TankArena.Tests.Support;

namespace TankArena.Tests;

public class StatsRunTests
{
    [Fact]
    public void A_headless_run_leaves_the_statistics_alone_unless_asked_and_then_counts_every_finished_match()
    {
        using var host = new TestHost();
        string[] args = ["--headless", "--seed", "3", "--round-seconds", "5", "--matches", "2", "--autopilot", "--profile", host.ProfileFolder];

        Assert.Equal(0, GameHost.Run(args, new EngineLog(), TextWriter.Null, TextWriter.Null));
        var prefs = host.ReopenPreferences();
        Assert.Equal(2, prefs.GetInt(ProfileKeys.AllCrowns));
        Assert.False(prefs.HasKey(PlayerStats.Matches));

        Assert.Equal(0, GameHost.Run([.. args, "--count-stats"], new EngineLog(), TextWriter.Null, TextWriter.Null));
        var stats = new PlayerStats(host.ReopenPreferences(), new EngineLog(), tanks: 4);
        Assert.Equal(2, stats.Count(PlayerStats.Matches));
        Assert.Equal(2, stats.FavouriteTank is null ? 0 : stats.Count(PlayerStats.TankMatches(stats.FavouriteTank.Value)));
        Assert.InRange(stats.Measure(PlayerStats.SecondsPlayed)!.Value, 10f, 20f);
        Assert.True(stats.Count(PlayerStats.Kills) >= stats.Count(PlayerStats.BestStreak));
    }
}
