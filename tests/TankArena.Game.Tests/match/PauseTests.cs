/*
 * Checks the battle's pause by driving a simulated match with input, clicks and frame steps. Each
 * test case gets its own host with the battle scene loaded, steps past the start delay where it
 * needs play, and then reads the PauseController, the GameManager and the world. Two of the tests
 * run a second host from the same seed that is not paused and compare Snapshot texts, so both
 * hosts must play the same number of frames with the same input. The others cover the panel, key
 * bindings, focus, the results, leaving the match and the settings.
 */
using System.Globalization;
using System.Text;
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tank;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Match;

/// <summary>The pause panel of the battle: what opens it, what it holds still, and leaving the match from it.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly FrontendHost _host;

    /// <summary>
    /// xUnit creates the class anew for each test case, so no pause, preference or binding set by
    /// one case reaches the next. Tests that build a second battle must pass this same seed, 3, or
    /// the two snapshots would differ from the start.
    /// </summary>
    public PauseTests() => _host = Battle(seed: 3);

    public void Dispose() => _host.Dispose();

    private static FrontendHost Battle(int seed)
    {
        var host = new FrontendHost(seed);
        host.Load(GameScenes.BattleIndex);
        return host;
    }

    private GameManager Game => _host.Get<GameManager>();
    private PauseController Pause => _host.Get<PauseController>();
    private World World => _host.World;

    /// <summary>
    /// The extra 0.05 s keeps rounding to whole frames from leaving the match in its Starting
    /// phase.
    /// </summary>
    private void StartPlay() => _host.StepSeconds(Game.m_StartDelay + 0.05f);

    private static void PressPause(SimulatedInput input, string control)
    {
        switch (control)
        {
            case "Esc": input.TapKey(Key.Escape); break;
            case "P": input.TapKey(Key.P); break;
            default:
                // Press and release are put into different frames, so the button is seen as down
                // before it goes up. Callers step three frames afterwards to let the whole press
                // play out.
                input.ConnectGamepad().PressGamepadButton(GamepadButton.Start).NextFrame().ReleaseGamepadButton(GamepadButton.Start);
                break;
        }
    }

    /// <summary>Everything that moves in a match, written exactly, so two runs compare bit for bit.</summary>
    private static string Snapshot(World world)
    {
        var game = world.FindFirst<GameManager>()!;
        // Numbers use the invariant culture and the R format, which writes a float so that it
        // reads back as the same value. A rounded format would hide tiny differences between two
        // runs.
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append(inv, $"clock {game.m_GameTime:R} '{game.m_TimeText.Text}' modifier {game.m_GlobalModifier:R} time {world.Time.Time:R}\n");
        foreach (var tank in game.m_Tanks)
        {
            var t = tank.m_Instance.Transform;
            // A missing turret base or target is written as empty text instead of throwing, so a
            // bot without a target can still be compared.
            s.Append(inv, $"{tank.myindex}: {t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation.Y:R} {t.Rotation.W:R}")
                .Append(inv, $" turret {tank.m_Shooting.m_TurretBase?.Rotation.Y:R} health {tank.m_Health.m_CurrentHealth:R} score {tank.m_Score:R}")
                .Append(inv, $" dead {tank.m_IsDead} inv {tank.m_InvincibilityTime:R} goal {tank.m_AI.m_NavAgent.Destination.X:R} {tank.m_AI.m_NavAgent.Destination.Z:R}")
                .Append(inv, $" target {tank.m_AI.m_Target?.myindex}\n");
        }
        // Projectiles are written in the order FindAll returns them, so two worlds match only if
        // that order agrees as well as the positions.
        foreach (var p in world.FindAll<ProjectileController>())
            s.Append(inv, $"projectile {p.Transform.Position.X:R} {p.Transform.Position.Y:R} {p.Transform.Position.Z:R}\n");
        return s.ToString();
    }

    [Fact]
    public void A_pause_holds_clock_tanks_projectiles_and_bots_and_the_resumed_match_plays_exactly_as_an_unpaused_one()
    {
        // The twin has the same seed and gets the same steps up to the pause, which makes it the
        // reference for what the paused match should look like.
        using var unpaused = Battle(seed: 3);
        _host.StepSeconds(Game.m_StartDelay + 6f);
        unpaused.StepSeconds(Game.m_StartDelay + 6f);

        _host.Input.TapKey(Key.Escape);
        _host.Step(); // the press frame still plays; the pause holds from the next one
        unpaused.Step();
        Assert.True(Pause.IsOpen);
        string atPause = Snapshot(World);
        Assert.Equal(Snapshot(unpaused.World), atPause);
        Assert.Contains("projectile", atPause); // shots are in flight while it holds

        // Only the paused host steps here. The twin waits, because these two seconds must not
        // count as played frames.
        _host.StepSeconds(2f);
        Assert.True(World.Paused);
        Assert.Equal(atPause, Snapshot(World));

        _host.Input.TapKey(Key.Escape);
        _host.Step();
        Assert.False(Pause.IsOpen);
        // The twin has not stepped since the pause began, so equality here shows that the frame
        // which takes the second Esc does not play either. Play goes on from the next one.
        Assert.Equal(Snapshot(unpaused.World), Snapshot(World));

        _host.StepSeconds(5f);
        unpaused.StepSeconds(5f);
        string after = Snapshot(World);
        Assert.NotEqual(atPause, after);
        Assert.Equal(Snapshot(unpaused.World), after);
        // Drawing a number advances the generator, so this comes last. Equal draws show that the
        // pause used up no random numbers, which the snapshots alone would miss until a later
        // roll.
        Assert.Equal(unpaused.World.Random.NextUInt32(), World.Random.NextUInt32());
    }

    /// <summary>Takes hold of one control (over two frames, so a pointer can drag) and later lets go of it.</summary>
    private static void Hold(SimulatedInput input, string control)
    {
        var left = new Vec2(300f, 450f);
        switch (control)
        {
            // The drag needs a frame between press and move. It ends at (390, 380), which is (300
            // + 90, 450 - 70), the point where LetGo lifts the touch, so the release adds no
            // movement of its own.
            case "mouse on the joystick": input.PressMouse(left).NextFrame().MoveMouse(left + new Vec2(90f, -70f)); break;
            case "touch on the joystick": input.BeginTouch(0, left).NextFrame().MoveTouch(0, left + new Vec2(90f, -70f)); break;
            case "drive key": input.PressKey(Key.W); break;
            case "fire key": input.PressKey(Key.Space); break;
            default: input.PressMouse(new Vec2(1000f, 300f)); break; // the fire area
        }
    }

    private static void LetGo(SimulatedInput input, string control)
    {
        switch (control)
        {
            case "touch on the joystick": input.EndTouch(0, new Vec2(390f, 380f)); break;
            case "drive key": input.ReleaseKey(Key.W); break;
            case "fire key": input.ReleaseKey(Key.Space); break;
            // Serves both the joystick mouse and the fire area, since each is held with the mouse
            // button.
            default: input.ReleaseMouse(); break;
        }
    }

    [Theory]
    [InlineData("mouse on the joystick")]
    [InlineData("touch on the joystick")]
    [InlineData("drive key")]
    [InlineData("fire key")]
    [InlineData("fire area")]
    public void A_control_let_go_while_paused_is_let_go_when_the_match_resumes(string control)
    {
        using var unpaused = Battle(seed: 3);
        foreach (var host in new[] { _host, unpaused })
        {
            // Both hosts play four seconds and then hold the control for 40 frames, so they are
            // still identical when only one of them is paused.
            host.StepSeconds(Game.m_StartDelay + 4f);
            Hold(host.Input, control);
            host.Step(40);
        }
        var player = Game.m_Tanks[0];
        // Guards the test itself: a control that never took hold would pass every later check
        // without proving anything.
        Assert.True(player.Drive!.Command.Fire || player.Drive.Command.Horizontal != 0f, $"the {control} took hold");

        _host.Input.TapKey(Key.Escape);
        _host.Step();
        unpaused.Step();
        Assert.True(Pause.IsOpen);
        // The release arrives in the middle of the pause, with 20 more held frames before the
        // resume. A match that only noticed releases in played frames would miss it and keep
        // driving or firing.
        LetGo(_host.Input, control);
        _host.Step(20);
        _host.Input.TapKey(Key.Escape);
        _host.Step();
        Assert.False(Pause.IsOpen);
        LetGo(unpaused.Input, control); // the same release, in the first frame the resumed match plays

        _host.StepSeconds(1.2f); // a released tank coasts to a stop within a second
        unpaused.StepSeconds(1.2f);
        // Distance is measured from here, after the coasting time, so the normal roll to a stop
        // does not count as driving on.
        var stoppedAt = player.m_Movement.Transform.Position;
        _host.StepSeconds(1f);
        unpaused.StepSeconds(1f);
        float drove = Vec3.Distance(stoppedAt, player.m_Movement.Transform.Position);
        Assert.False(player.m_Shooting.m_IsShooting, "still firing");
        Assert.True(drove < 0.5f, $"drove on {drove} units by itself"); // a stick gliding home still rolls it a little
        Assert.Equal(Snapshot(unpaused.World), Snapshot(World));
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("P")]
    [InlineData("Start")]
    public void The_pause_control_opens_the_panel_and_closes_it_again(string control)
    {
        StartPlay();
        // The button cannot be found while the panel is closed. The same lookup after the second
        // press shows that closing takes it away again.
        Assert.Null(World.Find(PausePanel.ResumeButton));

        PressPause(_host.Input, control);
        _host.Step(3);
        Assert.True(Pause.IsOpen);
        Assert.True(World.Paused);
        Assert.Equal(PauseController.PausedLoudness, World.Audio.Duck);
        Assert.NotNull(World.Find(PausePanel.ResumeButton));
        Assert.Equal("Esc, P or Start resumes", _host.Label("Hint").Text);

        PressPause(_host.Input, control);
        _host.Step(3);
        Assert.False(Pause.IsOpen);
        Assert.False(World.Paused);
        Assert.Equal(1f, World.Audio.Duck);
        Assert.Null(World.Find(PausePanel.ResumeButton));
    }

    [Fact]
    public void The_pause_follows_the_bindings_in_the_services()
    {
        // The scene was loaded in the constructor, so this passes only if the controller picks up
        // bindings that are set after loading. SetKeys replaces the keys of the action, so Esc and
        // P stop working, while the gamepad's Start stays, as the hint shows.
        var bindings = new InputBindings();
        bindings.SetKeys(GameAction.Pause, new[] { Key.Q });
        World.Services.Set(bindings);
        StartPlay();

        _host.Input.TapKey(Key.Escape);
        _host.Step(3);
        Assert.False(Pause.IsOpen);
        _host.Input.TapKey(Key.Q);
        _host.Step(3);
        Assert.True(Pause.IsOpen);
        Assert.Equal("Q or Start resumes", _host.Label("Hint").Text);
    }

    [Fact]
    public void Resume_continues_and_a_pause_while_starting_holds_the_start_delay()
    {
        _host.StepSeconds(1f);
        Assert.Equal(RoundPhase.Starting, Game.Phase);
        _host.Input.TapKey(Key.P);
        _host.Step(2);
        // Twice the start delay would be more than enough to begin the round if the pause did not
        // hold the countdown.
        _host.StepSeconds(Game.m_StartDelay * 2f);
        Assert.Equal(RoundPhase.Starting, Game.Phase);
        Assert.Equal("Searching players ...", Game.m_MessageText.Text);

        _host.Click(PausePanel.ResumeButton);
        Assert.False(World.Paused);
        // One second of the delay was spent before the pause, so only the rest is stepped, plus
        // 0.1 s of margin. A countdown that restarted on resume would still be in Starting here.
        _host.StepSeconds(Game.m_StartDelay - 1f + 0.1f);
        Assert.Equal(RoundPhase.Playing, Game.Phase);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_does_not_resume()
    {
        StartPlay();
        World.Display.Focused = false;
        _host.Step(2);
        Assert.True(Pause.IsOpen);
        Assert.True(World.Paused);

        World.Display.Focused = true;
        _host.StepSeconds(1f);
        Assert.True(World.Paused);
        _host.Click(PausePanel.ResumeButton);
        Assert.False(World.Paused);
    }

    [Fact]
    public void The_results_cannot_be_paused_by_key_or_by_losing_the_focus()
    {
        StartPlay();
        // So little time is left that the next two frames end the round.
        Game.m_GameTime = 0.02f;
        _host.Step(2);
        Assert.Equal(RoundPhase.Ended, Game.Phase);

        _host.Input.TapKey(Key.Escape);
        _host.Step(3);
        World.Display.Focused = false;
        _host.Step(3);
        Assert.False(Pause.IsOpen);
        Assert.False(World.Paused);
    }

    [Fact]
    public void A_pause_asked_for_in_the_last_frame_of_play_gives_way_to_the_results()
    {
        // A known count of 41 makes the result readable: 42 at the end shows that the match was
        // finished and its crown booked, although Esc came in the same frame.
        _host.Prefs.SetInt(ProfileKeys.AllCrowns, 41);
        StartPlay();
        Game.m_GameTime = 0.01f; // the next frame is the last of play

        _host.Input.TapKey(Key.Escape);
        _host.Step();

        Assert.Equal(RoundPhase.Ended, Game.Phase);
        Assert.False(Pause.IsOpen);
        Assert.False(World.Paused);
        Assert.Equal(1f, World.Audio.Duck);
        Assert.Null(World.Find(PausePanel.ResumeButton));
        Assert.True(_host.Get<TankArena.Presentation.MatchResults>().IsShown);
        Assert.Equal(42, _host.Prefs.GetInt(ProfileKeys.AllCrowns));

        _host.StepSeconds(Game.m_EndDelay + 0.1f); // the end wait runs out as usual
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
    }

    [Fact]
    public void Leave_match_goes_to_the_menu_at_once_without_a_crown_a_score_or_a_finished_match()
    {
        _host.Prefs.SetInt(ProfileKeys.AllCrowns, 41);
        _host.Prefs.SetFloat(ProfileKeys.AccumulatedScore, 7f);
        // The counting service is in place before play, so the missing Matches key at the end is
        // checked with a counter that could have written it.
        World.Services.Set(new StatsCounting());
        bool finished = false;
        Game.MatchFinished += (_, _) => finished = true;
        StartPlay();
        // A score other than zero is needed, because adding zero would leave the stored 7
        // unchanged and hide a wrongly booked match.
        Game.m_Tanks[0].m_Score = 12f;

        _host.Input.TapKey(Key.Escape);
        _host.Step(2);
        _host.Click(PausePanel.LeaveButton);
        // Still in the battle: the leave button only asks, and the confirm click below is what
        // changes the scene.
        Assert.Equal(GameScenes.BattleName, _host.SceneName);
        _host.Click(ConfirmPanel.ConfirmButton);

        Assert.Equal(GameScenes.MenuName, _host.SceneName);
        Assert.False(finished);
        Assert.False(World.Paused);
        Assert.Equal(1f, World.Audio.Duck);
        Assert.Equal(41, _host.Prefs.GetInt(ProfileKeys.AllCrowns));
        Assert.Equal(7f, _host.Prefs.GetFloat(ProfileKeys.AccumulatedScore));
        Assert.False(_host.Prefs.HasKey(PlayerStats.Matches));
    }

    [Fact]
    public void Leave_match_asks_first_enter_leaves_and_esc_keeps_the_pause_open()
    {
        StartPlay();
        _host.Input.TapKey(Key.Escape);
        _host.Step(2);
        _host.Click(PausePanel.LeaveButton);
        _host.Step(2);
        var question = World.FindFirst<ConfirmDialog>()!;
        Assert.True(question.IsOpen);

        // Esc closes the question only: the match stays paused behind its card.
        _host.Input.TapKey(Key.Escape);
        _host.Step(3);
        Assert.False(question.IsOpen);
        Assert.True(World.Paused);
        Assert.True(_host.Find("PausePanel").ActiveSelf);
        Assert.Equal(GameScenes.BattleName, _host.SceneName);

        _host.Click(PausePanel.LeaveButton);
        _host.Step(2);
        _host.Input.TapKey(Key.Enter);
        _host.Step(3);
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
    }

    [Fact]
    public void Settings_call_the_scene_s_hook_and_a_hidden_pause_panel_is_not_resumed_under_it()
    {
        StartPlay();
        _host.Input.TapKey(Key.Escape);
        _host.Step(2);
        _host.Click(PausePanel.SettingsButton);
        Assert.True(SettingsPanel.IsOpen(World));
        // The controller leaves its panel hidden while the settings are open, and that hidden
        // state decides who gets the next Esc.
        Assert.False(Pause.m_Panel.ActiveSelf);
        _host.Input.TapKey(Key.Escape);
        _host.Step(3);
        // One Esc closes the settings and shows the pause panel again; it does not also resume the match.
        Assert.False(SettingsPanel.IsOpen(World));
        Assert.True(Pause.m_Panel.ActiveSelf);
        Assert.True(World.Paused);

        int opened = 0;
        Pause.OpenSettings = () =>
        {
            opened++;
            Pause.m_Panel.SetActive(false);
        };
        _host.Click(PausePanel.SettingsButton);
        Assert.Equal(1, opened);
        _host.Input.TapKey(Key.Escape);
        _host.Step(3);
        Assert.True(World.Paused); // Esc belongs to the settings screen now

        Pause.m_Panel.SetActive(true); // its Back
        _host.Input.TapKey(Key.Escape);
        _host.Step(3);
        Assert.False(World.Paused);
    }

    [Fact]
    public void The_pause_panel_takes_the_pointer_so_a_click_on_it_does_not_fire()
    {
        StartPlay();
        _host.Input.TapKey(Key.Escape);
        _host.Step(2);
        // The fire area takes presses whether or not its icon shows (keyboard players do not see it).
        var fireSpot = Game.m_FireButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The button is held down for two frames before the check, so a press that reached the
        // fire area would have had time to start the shooting.
        _host.Input.PressMouse(fireSpot);
        _host.Step(2);
        Assert.False(Game.m_Tanks[0].m_Shooting.m_IsShooting);
        _host.Input.ReleaseMouse(fireSpot);
        _host.Step(2);
    }
}
