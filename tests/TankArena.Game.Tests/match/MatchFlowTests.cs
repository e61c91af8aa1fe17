/*
 * Follows a battle from set-up to its end: what the stored profile turns into, where tanks spawn,
 * what the clock shows and what the round pays. Most tests build a BattleFixture, which loads the
 * scene and runs one frame, so profile values the set-up reads have to be stored through
 * beforeLoad. Later changes, such as a short m_GameTime, are made on the running GameManager and
 * take effect as frames are stepped.
 */
using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Profile;
using TankArena.Scenes;

namespace TankArena.Game.Tests.Match;

public class MatchFlowTests
{
    [Fact]
    public void A_fresh_profile_starts_with_model_0_the_name_You_and_easy_bots()
    {
        using var battle = new BattleFixture();
        var game = battle.Game;
        Assert.Equal(10, game.m_Tanks.Length);
        Assert.Equal("You", battle.Player.m_PlayerName);
        Assert.Equal("TankScout", battle.Player.m_Instance.Transform.GetChild(0).GetChild(0).Owner.Name);
        Assert.False(battle.Player.m_AI.m_IsAI);
        Assert.All(game.m_Tanks.Skip(1), t => Assert.True(t.m_AI.m_IsAI));
        // The player's tank carries the easy preset too; m_IsAI, not the preset, is what tells a
        // bot from the player.
        Assert.All(game.m_Tanks, t => Assert.NotNull(t.m_Instance.GetComponent<TankArena.Ai.TankAIPresetEasy>()));
        Assert.Equal("Searching players ...", game.m_MessageText.Text);
        Assert.All(game.m_Tanks.Skip(1), t => Assert.InRange(t.m_PlayerName.Length, 1, BotNameGenerator.MaxLength));
    }

    /// <summary>
    /// Cleaning drops control characters, direction overrides and angle brackets, keeps two stacked
    /// accents, cuts at 20 characters and falls back to "You" when nothing remains. Trimming blanks
    /// alone is not worth a warning, as the "  Zed " row shows.
    /// </summary>
    public static TheoryData<string, string, string, bool> HandEditedNames => new()
    {
        // what, the profile's player_name, the name the battle shows, whether the log says it was cleaned
        { "a name as the menu stores it", "Zed", "Zed", false },
        { "blanks round it", "  Zed ", "Zed", false },
        { "a direction override and tags", "\u202EZed<b>Bold</b>", "ZedbBold/b", true },
        { "a line break and an escape sequence", "Ann\n\u001B[2JLee", "Ann[2JLee", true },
        { "a thousand characters", new string('Q', 1000), new string('Q', 20), true },
        { "a thousand stacked accents", "Zo" + new string('\u0301', 1000), "Zo\u0301\u0301", true },
        { "nothing but controls", "\u0007\u0008", "You", true },
    };

    [Theory]
    [MemberData(nameof(HandEditedNames))]
    public void A_hand_edited_player_name_is_cleaned_as_the_menu_cleans_a_typed_one(string what, string stored, string shown, bool noted)
    {
        using var battle = new BattleFixture(beforeLoad: host => host.World.Preferences.SetString(ProfileKeys.PlayerName, stored));
        Assert.True(shown == battle.Player.m_PlayerName, $"{what}: shows '{battle.Player.m_PlayerName}'");
        // The label must carry the cleaned name as well, inside the colour tags, not just the
        // field.
        Assert.Equal($"<color=#{ColorCode.ToHex(battle.Player.m_PlayerColor)}>{shown}</color>", battle.Player.m_NameText.Text);
        var warnings = battle.Host.World.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("player_name", StringComparison.Ordinal)).ToList();
        Assert.Equal(noted ? 1 : 0, warnings.Count);
        // The stored text itself stays out of the log.
        Assert.All(warnings, w => Assert.DoesNotContain(stored.Trim(), w.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_tank_starts_on_its_own_spawn_point()
    {
        using var battle = new BattleFixture(seed: 9);
        var points = battle.Game.m_Tanks.Select(t => t.m_SpawnPoint).ToList();
        // Dropping duplicates leaves the count unchanged only if no two tanks share a point.
        Assert.Equal(points.Count, points.Distinct().Count());
    }

    [Fact]
    public void The_clock_shows_1_59_first_and_0_00_last_and_the_round_end_pays_one_crown_and_the_score()
    {
        using var battle = new BattleFixture();
        var game = battle.Game;
        var prefs = battle.Host.World.Preferences;
        // Starts at 4 so that the 6.5 expected below proves the round's 2.5 is added and does not
        // replace the stored score.
        prefs.SetFloat(ProfileKeys.AccumulatedScore, 4f);
        battle.StartPlay();
        Assert.Equal("1:59", game.m_TimeText.Text);
        Assert.Equal("Scoreboard :", game.m_ScoreboardTitleText.Text);

        battle.Player.m_Score = 2.5f;
        TankManager? winner = null;
        game.MatchFinished += (_, w) => winner = w;
        // Slightly more than one frame of 1/60 s: the first step leaves about 0.003 and the second
        // passes zero, hence Step(2).
        game.m_GameTime = 0.02f;
        battle.Step(2);
        Assert.NotNull(winner);
        Assert.Equal("", game.m_TimeText.Text); // cleared at the round end
        Assert.StartsWith("WINNER: <color=#", game.m_MessageText.Text);
        Assert.Equal(1, prefs.GetInt(ProfileKeys.AllCrowns));
        Assert.Equal(6.5f, prefs.GetFloat(ProfileKeys.AccumulatedScore), 3);

        battle.Host.StepSeconds(game.m_EndDelay + 0.1f);
        Assert.Equal(GameScenes.MenuIndex, battle.Host.World.Scenes.Current!.Index);
    }

    [Fact]
    public void The_last_frame_of_the_round_shows_0_00()
    {
        using var battle = new BattleFixture();
        battle.StartPlay();
        var seen = new List<string>();
        // The first step leaves about 0.013 s, which must read 0:00, where a clock that rounds up
        // would show 0:01. The second step passes zero and ends the round, so the text is sampled
        // after each single frame.
        battle.Game.m_GameTime = 0.03f;
        for (int i = 0; i < 3; i++)
        {
            battle.Step();
            seen.Add(battle.Game.m_TimeText.Text);
        }
        Assert.Contains("0:00", seen);
    }

    [Fact]
    public void Out_of_range_stored_tank_and_flag_fall_back_to_0_with_a_warning()
    {
        using var battle = new BattleFixture(beforeLoad: host =>
        {
            // 99 lies past the last tank and -3 below the first flag, so both ends of the range
            // are tried.
            host.World.Preferences.SetInt(ProfileKeys.TankId, 99);
            host.World.Preferences.SetInt(ProfileKeys.PlayerFlagIndex, -3);
        });
        Assert.Equal("TankScout", battle.Player.m_Instance.Transform.GetChild(0).GetChild(0).Owner.Name);
        Assert.True(battle.Host.Log.Contains(LogLevel.Warning, "tank id 99"));
        Assert.True(battle.Host.Log.Contains(LogLevel.Warning, "flag index -3"));
    }

    [Fact]
    public void Too_few_spawn_points_stop_the_set_up_with_a_clear_error()
    {
        // Does without BattleFixture, whose constructor already steps a frame and so runs the
        // start-up. The spawn points have to be cut between loading the scene and the first Step.
        using var host = new TankArena.Tests.Support.TestHost();
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadNow(GameScenes.BattleIndex);
        var game = host.World.FindFirst<GameManager>()!;
        game.m_SpawnPoints = game.m_SpawnPoints.Take(4).ToArray();
        host.Step(10);
        Assert.True(host.Log.Contains(LogLevel.Error, "4 spawn points for 10 tanks"));
        // Four points would have been enough for tank 0, yet it was not built: the count is
        // checked before anything spawns.
        Assert.Null(game.m_Tanks[0].m_Instance);
    }
}
