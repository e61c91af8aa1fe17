/*
 * Plays a short battle to its end and checks the results card that follows. PlayAndEnd waits out
 * the spawn protection, deals a fixed set of kills and then cuts the match clock short, so the
 * tests begin with the round ended. They read the card through Results and the match through Game,
 * and leave by the Continue button, a key or the gamepad, or by letting the end wait run out.
 * Leaving loads the menu, so anything needed from the battle has to be read before that.
 */
using TankArena.Effects;
using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Presentation;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Presentation;

/// <summary>The results card over the winner's close-up: its table, its texts, what it hides and Continue.</summary>
public sealed class ResultsTests : IDisposable
{
    private readonly FrontendHost _host = new(seed: 2);

    public ResultsTests()
    {
        // Stored before the battle loads, so the round starts from a balance of 41 and the tests
        // can expect 42 afterwards.
        _host.Prefs.SetInt(ProfileKeys.AllCrowns, 41);
        _host.Load(GameScenes.BattleIndex);
    }

    public void Dispose() => _host.Dispose();

    private GameManager Game => _host.Get<GameManager>();
    private MatchResults Results => _host.Get<MatchResults>();

    /// <summary>Plays a little, with kills that give the table something to sort, then ends the round.</summary>
    private void PlayAndEnd()
    {
        // Five kills with known totals: the player gets two and one death, and tank 7 gets three.
        // The table test looks for exactly these figures.
        _host.StepSeconds(Game.m_StartDelay + 3.2f); // past the spawn invincibility
        var tanks = Game.m_Tanks;
        Kill(tanks[4], tanks[0]);
        Kill(tanks[5], tanks[0]);
        Kill(tanks[0], tanks[7]);
        Kill(tanks[2], tanks[7]);
        Kill(tanks[3], tanks[7]);
        _host.Step();
        // Leaves a sliver of match time, so the clock runs out by itself within the next two steps
        // and the round ends along its usual path.
        Game.m_GameTime = 0.02f;
        _host.Step(2);
        Assert.Equal(RoundPhase.Ended, Game.Phase);
    }

    /// <summary>
    /// Clears the invincibility so that the damage counts, then deals far more than a tank is meant
    /// to survive. Score, kills and deaths follow from the game's own handling.
    /// </summary>
    private static void Kill(TankManager victim, TankManager killer)
    {
        victim.m_InvincibilityTime = 0f;
        victim.m_Health.TakeDamage(killer, 10_000f);
    }

    [Fact]
    public void During_play_the_card_is_hidden_and_the_touch_controls_and_scoreboard_show()
    {
        _host.StepSeconds(Game.m_StartDelay + 1f);
        Assert.False(Results.IsShown);
        Assert.Null(_host.World.Find("ResultsCard"));
        Assert.True(Game.m_Joystick.ActiveInHierarchy);
        Assert.True(Game.m_FireButton!.ActiveInHierarchy);
        Assert.NotNull(_host.World.Find("Scoreboard"));
    }

    [Fact]
    public void At_the_round_end_the_card_lists_every_tank_in_scoreboard_order_with_the_player_marked()
    {
        PlayAndEnd();
        Assert.True(Results.IsShown);
        var sorted = Game.SortedTanks;
        var winner = sorted[0];
        // The round end's message, which the card covers, is its headline.
        Assert.Equal(Game.m_MessageText.Text, _host.Label("Winner").Text);
        Assert.Equal("WINNER: <color=#" + ColorCode.ToHex(winner.m_PlayerColor) + ">" + winner.m_PlayerName + "</color>", _host.Label("Winner").Text);
        Assert.Equal("Crown earned — you have 42", _host.Label("Crowns").Text);
        Assert.Equal("Bots: Auto", _host.Label("Difficulty").Text);
        Assert.Equal(42, _host.Prefs.GetInt(ProfileKeys.AllCrowns));

        var rows = Results.m_Rows;
        Assert.Equal(Game.m_Tanks.Length, rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var tank = sorted[i];
            Assert.True(row.m_Root.ActiveInHierarchy);
            Assert.Equal((i + 1).ToString(), row.m_Rank.Text);
            Assert.Equal(tank.m_PlayerName, row.m_Name.Text);
            // The score is cut to a whole number, not rounded, so 12.9 shows as 12. The level is
            // stored from zero and shown from one, so a stored 0 reads as 1.
            Assert.Equal(((int)tank.m_Score).ToString(), row.m_Score.Text);
            Assert.Equal(tank.Kills.ToString(), row.m_Kills.Text);
            Assert.Equal(tank.Deaths.ToString(), row.m_Deaths.Text);
            Assert.Equal(((int)tank.player_level + 1).ToString(), row.m_Level.Text);
            Assert.Equal(tank.IsPlayer, row.m_PlayerMark.ActiveSelf);
            if (i > 0) Assert.True(sorted[i - 1].m_Score >= tank.m_Score);
        }
        Assert.Contains(rows, r => r.m_Kills.Text == "3"); // the table shows real kills, not placeholders
        Assert.Equal(2, int.Parse(rows.Single(r => r.m_PlayerMark.ActiveSelf).m_Kills.Text));
    }

    [Fact]
    public void While_the_card_shows_the_touch_controls_scoreboard_and_centre_label_stay_hidden()
    {
        PlayAndEnd();
        // Hiding the joystick once at the round end would not be enough: it is switched on again
        // here, and one step later it must be hidden once more.
        Game.m_Joystick.SetActive(true); // something else shows it again
        _host.Step();
        Assert.False(Game.m_Joystick.ActiveInHierarchy);
        Assert.False(Game.m_FireButton!.ActiveInHierarchy);
        Assert.False(Game.m_MessageText.Owner.ActiveInHierarchy);
        Assert.Null(_host.World.Find("Scoreboard"));
        Assert.StartsWith("WINNER: ", Game.m_MessageText.Text); // the round end still writes it; the card carries it
    }

    /// <summary>
    /// Run with and without a held effect. The bar's object stays active only if an effect was held
    /// when the round ended, but its slider is disabled in both cases, so the card must neither
    /// hide nor revive it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_power_bar_stays_as_the_round_end_leaves_it(bool effectHeld)
    {
        _host.StepSeconds(Game.m_StartDelay + 1f);
        var player = Game.m_Tanks[0];
        if (effectHeld) player.AddEffect(PowerUpKinds.SpeedBoost.Grant(player));
        _host.Step();
        Game.m_GameTime = 0.02f;
        _host.Step(2);
        Assert.True(Results.IsShown);

        _host.StepSeconds(1f);
        Assert.Equal(effectHeld, Game.m_PowerSlider.Owner.ActiveInHierarchy);
        Assert.False(Game.m_PowerSlider.Enabled); // switched off, not hidden
    }

    [Fact]
    public void A_player_still_waiting_to_respawn_comes_back_without_a_countdown_over_the_results()
    {
        _host.StepSeconds(Game.m_StartDelay + 3.2f); // past the spawn invincibility
        var tanks = Game.m_Tanks;
        Kill(tanks[0], tanks[3]);
        _host.StepSeconds(0.5f);
        // The bot dies half a second after the player, so two respawns are pending when the round
        // ends. The player's must still finish, while the bot's is stopped and it stays dead.
        Kill(tanks[5], tanks[3]); // the last respawn the round end stops is this bot's, not the player's
        _host.Step();
        Assert.Equal(3, Game.RespawnSecondsLeft);
        Game.m_GameTime = 0.02f;
        _host.Step(2);
        Assert.True(Results.IsShown);
        string headline = _host.Label("Winner").Text;
        var winner = Game.SortedTanks[0].m_Movement.Transform;

        // Four checks 0.75 s apart cover three seconds. At the first the player is still due to
        // return, and by the last it is back; at no check may a countdown, a killer's name or a
        // changed camera target appear.
        for (int i = 0; i < 4; i++)
        {
            _host.StepSeconds(0.75f);
            Assert.Equal(0, Game.RespawnSecondsLeft);
            Assert.Null(Game.RespawnKillerName);
            Assert.StartsWith("WINNER: ", Game.m_MessageText.Text);
            Assert.Same(winner, Game.m_CameraControl.m_Target);
            Assert.Equal(headline, _host.Label("Winner").Text);
        }
        Assert.False(tanks[0].m_IsDead); // back on time all the same
        Assert.True(tanks[5].m_IsDead);
    }

    [Fact]
    public void Continue_goes_to_the_menu_at_once()
    {
        PlayAndEnd();
        _host.Click(ResultsPanel.ContinueButton);
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
        // The crown was counted at the round end, so leaving through the button must not add
        // another.
        Assert.Equal(42, _host.Prefs.GetInt(ProfileKeys.AllCrowns));
    }

    [Fact]
    public void The_music_steps_back_while_the_card_shows_and_comes_back_in_the_menu()
    {
        var audio = _host.World.Audio;
        Assert.Equal(1f, audio.BusDuck(AudioBus.Music));
        PlayAndEnd();
        // Only the music bus is lowered; effects stay at full level. The same audio object is read
        // again after the menu has loaded, so the level must be restored and not just left behind
        // with the scene.
        Assert.Equal(MatchResults.MusicLevel, audio.BusDuck(AudioBus.Music));
        Assert.Equal(1f, audio.BusDuck(AudioBus.Effects));
        _host.Click(ResultsPanel.ContinueButton);
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
        Assert.Equal(1f, audio.BusDuck(AudioBus.Music));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("KeypadEnter")]
    [InlineData("South")]
    public void Enter_or_the_pad_s_south_button_continues_once_the_card_has_been_up_a_moment(string control)
    {
        PlayAndEnd();
        Press(control);
        _host.Step(3);
        Assert.Equal(GameScenes.BattleName, _host.SceneName); // a press still meant as a shot is ignored

        // Waits the full shortcut delay on top of the three steps already taken, so the second
        // press is sure to fall after it.
        _host.StepSeconds(Results.m_ShortcutDelay);
        Press(control);
        _host.Step(3);
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
    }

    /// <summary>
    /// The gamepad button needs a frame between press and release, or the press could go unseen;
    /// for keys TapKey is used. Any name other than "South" or "Enter" is taken as the keypad's
    /// Enter.
    /// </summary>
    private void Press(string control)
    {
        var input = _host.Input;
        if (control == "South") input.ConnectGamepad().PressGamepadButton(GamepadButton.South).NextFrame().ReleaseGamepadButton(GamepadButton.South);
        else input.TapKey(control == "Enter" ? Key.Enter : Key.KeypadEnter);
    }

    [Fact]
    public void Left_alone_the_card_stays_for_the_whole_end_wait()
    {
        PlayAndEnd();
        // Stops 0.1 s short of the end wait and then goes 0.1 s past it. The margin absorbs the
        // step or so that PlayAndEnd has already run since the round ended.
        _host.StepSeconds(Game.m_EndDelay - 0.1f);
        Assert.Equal(GameScenes.BattleName, _host.SceneName);
        Assert.True(Results.IsShown);
        _host.StepSeconds(0.2f);
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
    }

    /// <summary>
    /// One and two crowns share the same wording, so no plural form is expected.
    /// </summary>
    [Theory]
    [InlineData(1, "Crown earned — you have 1")]
    [InlineData(2, "Crown earned — you have 2")]
    public void The_crown_line_counts_the_balance(int balance, string expected) => Assert.Equal(expected, MatchResults.CrownLine(balance));
}
