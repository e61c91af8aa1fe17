using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Input;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

/// <summary>How the pause and results panels sit in headless runs: a left match is not a finished one, and the autopilot never continues from the results.</summary>
public class PanelRunTests
{
    [Fact]
    public void A_left_match_is_not_reported_and_no_next_battle_starts()
    {
        using var host = new FrontendHost(seed: 4);
        var runner = new MatchRunner(host.World, matches: 2);
        var reports = new List<MatchSummary>();
        runner.MatchReported += reports.Add;
        host.Load(GameScenes.BattleIndex);
        host.StepSeconds(host.Get<GameManager>().m_StartDelay + 2f);

        host.Input.TapKey(Key.Escape);
        host.Step(2);
        host.Click(PausePanel.LeaveButton);
        host.Click(ConfirmPanel.ConfirmButton);
        host.StepSeconds(1f);

        Assert.Equal(GameScenes.MenuName, host.SceneName);
        Assert.Equal(0, runner.Finished);
        Assert.Empty(reports);
        Assert.False(host.World.QuitRequested);
    }

    [Fact]
    public void The_autopilot_does_not_press_continue_when_enemies_come_back_during_the_end_wait()
    {
        using var host = new FrontendHost(seed: 4);
        host.World.AddSystem(new Autopilot());
        host.Load(GameScenes.BattleIndex);
        var game = host.Get<GameManager>();
        host.StepSeconds(game.m_StartDelay + 3.2f);
        // With every enemy dead the pad lets go of fire; they respawn during the end wait and it would press again.
        foreach (var bot in game.m_Tanks.Skip(1))
        {
            bot.m_InvincibilityTime = 0f;
            bot.m_Health.TakeDamage(game.m_Tanks[0], 10_000f);
        }
        game.m_GameTime = 0.02f;
        host.Step(2);
        Assert.Equal(RoundPhase.Ended, game.Phase);

        host.StepSeconds(game.m_EndDelay - 0.2f);
        Assert.Equal(GameScenes.BattleName, host.SceneName);
        Assert.Contains(game.m_Tanks.Skip(1), t => !t.m_IsDead);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--screenshot", "/tmp/shot.png" }, false)]
    public void Only_a_run_that_must_draw_the_same_every_time_ignores_the_window_s_focus(string[] args, bool pauses)
    {
        Assert.True(LaunchOptions.TryParse(args, out var options, out _));
        Assert.Equal(pauses, GameHost.WindowRun(options).PauseOnFocusLoss);
    }
}
