/*
 * Checks that a chosen round length is parsed and reaches each battle loaded, and that the menu,
 * shop and flag screens leave the gameplay random stream untouched. The first test needs only the
 * option parser; the others load scenes in a FrontendHost and look at its world.
 */
using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Tests;

/// <summary>How the front end sits in a run: the test option for short rounds, and the gameplay random stream left alone.</summary>
public class FrontendRunTests
{
    [Theory]
    [InlineData(new[] { "--round-seconds", "3" }, 3f, null)]
    [InlineData(new[] { "--round-seconds", "0.5" }, 0.5f, null)]
    [InlineData(new[] { "--round-seconds", "0" }, null, "--round-seconds")]
    [InlineData(new[] { "--round-seconds", "soon" }, null, "--round-seconds")]
    [InlineData(new[] { "--round-seconds" }, null, "--round-seconds")]
    public void The_round_length_option_takes_a_positive_number_of_seconds(string[] args, float? seconds, string? error)
    {
        bool ok = LaunchOptions.TryParse(args, out var options, out var message);
        // A null error marks the rows that must parse; otherwise the message has to name the
        // option.
        Assert.Equal(error is null, ok);
        if (ok) Assert.Equal(seconds, options.RoundSeconds);
        else Assert.Contains(error!, message);
    }

    [Fact]
    public void With_a_round_length_every_battle_s_round_lasts_that_long()
    {
        using var host = new FrontendHost();
        GameHost.ApplyRoundLength(host.World, 2.5f);
        host.Load(GameScenes.BattleIndex);
        Assert.Equal(2.5f, host.Get<GameManager>().m_GameTime);
        // Leaving and loading the battle again shows that the length, applied once, is not lost
        // with the first battle.
        host.Load(GameScenes.MenuIndex);
        host.Load(GameScenes.BattleIndex);
        Assert.Equal(2.5f, host.Get<GameManager>().m_GameTime);
    }

    [Fact]
    public void The_front_end_screens_draw_nothing_from_the_gameplay_random_stream()
    {
        using var host = new FrontendHost(seed: 42);
        GameHost.RegisterServices(host.World, UserSettings.Empty);
        foreach (var scene in new[] { GameScenes.MenuName, ShopScene.Name, FlagScene.Name, GameScenes.MenuName })
        {
            host.Load(scene);
            // A second of frames per scene also covers draws made while updating, not only while
            // loading.
            host.StepSeconds(1f);
        }
        // A fresh source with the same seed gives the stream's first number. The world's next
        // number equals it only if nothing was drawn before.
        Assert.Equal(new RandomSource(42).NextUInt32(), host.World.Random.NextUInt32());
    }
}
