/*
 * Checks scoring in a running battle: what a kill gives, how killers grow, what the scoreboard and
 * feed show, and how the player respawns. Each battle test builds its own BattleFixture, starts
 * play, sets scores or modifiers directly and then calls Kill or ScoreChanged to make the game
 * react. Tests that kill start with StartPlayVulnerable, the others with StartPlay. A tank's bonus
 * is the global modifier minus its own m_Modifier, so a lower m_Modifier means a higher bonus. The
 * drop test needs no battle and rolls DeathDrops on its own.
 */
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Profile;

namespace TankArena.Game.Tests.Match;

public class ScoringTests
{
    [Fact]
    public void A_first_kill_at_bonus_1_adds_exactly_the_score_per_kill_and_raises_the_bonus_by_0_2()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var game = battle.Game;
        var killer = battle.Player;
        var victim = battle.Bot(1);
        killer.m_Modifier = game.m_GlobalModifier - 1f; // bonus exactly 1
        float before = killer.m_Score;

        battle.Kill(victim, killer);

        Assert.Equal(before + 1f, killer.m_Score, 4);
        // The bonus rises from 1 to 1.2 because the killer's own modifier drops by 0.2.
        Assert.Equal(1.2f, game.m_GlobalModifier - killer.m_Modifier, 4);
        Assert.True(victim.m_IsDead);
        Assert.Equal(game.m_GlobalModifier, victim.m_Modifier); // a dead tank's bonus is 0
        Assert.Equal("Lvl1", killer.m_LevelText.Text);
    }

    [Fact]
    public void A_kill_gains_five_times_the_bonus_once_the_global_modifier_passes_3()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var game = battle.Game;
        // The fivefold gain needs a victim modifier above 3 and a killer modifier below 3. The
        // victim's is not set here: a dead tank takes the global modifier, so it counts as 3.5.
        // With a kill bonus of 0.2 the killer goes from 2 to 2 - 5 * 0.2 = 1.
        game.m_GlobalModifier = 3.5f;
        var killer = battle.Bot(2);
        killer.m_Modifier = 2f; // below 3
        battle.Kill(battle.Bot(3), killer);
        Assert.Equal(2f - 5 * game.m_KillingModifierBonus, killer.m_Modifier, 4);
    }

    [Fact]
    public void A_death_without_a_killer_credits_nobody()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        // ToArray fixes the values before the kill. A lazy Select would read the scores afterwards
        // and compare them with themselves.
        var scores = battle.Game.m_Tanks.Select(t => t.m_Score).ToArray();
        battle.Kill(battle.Bot(4), null);
        Assert.Equal(scores, battle.Game.m_Tanks.Select(t => t.m_Score).ToArray());
        Assert.DoesNotContain(battle.Game.m_Feed, line => line.Contains(" killed "));
    }

    [Theory]
    [InlineData(0f, 1.0667f, 100f)]
    [InlineData(28f, 2f, 146.667f)]
    [InlineData(30f, 2.0667f, 150f)]
    [InlineData(200f, 3f, 150f)]
    public void Killers_grow_and_toughen_up_to_the_caps(float score, float scale, float health)
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var killer = battle.Bot(1);
        // The expected values belong to this score, without the credit of the kill that follows.
        // Score 28 gives a scale of 1 + (28 + 2) / 30 = 2 and a health of 100 + 50 * 28 / 30 =
        // 146.667.
        killer.m_Score = score;
        battle.Kill(battle.Bot(2), killer);
        Assert.Equal(scale, killer.m_Instance.Transform.LocalScale.X, 3);
        Assert.Equal(health, killer.m_Health.m_StartingHealth, 3);
        // Current health equals the new starting health, so a kill also heals the killer fully.
        Assert.Equal(health, killer.m_Health.m_CurrentHealth, 3);
        Assert.Equal(scale, killer.m_AI.m_NavAgent.Radius, 3);
    }

    [Fact]
    public void The_scoreboard_shows_eight_rows_then_the_players_true_rank_and_caps_scores_at_999()
    {
        using var battle = new BattleFixture();
        battle.StartPlay();
        var game = battle.Game;
        // Nine bots get 1001 to 1009 and the player 0, which puts the player at rank 10, outside
        // the eight rows. The scores also pass the display cap of 999.
        for (int i = 1; i < 10; i++) game.m_Tanks[i].m_Score = 1000f + i;
        battle.Player.m_Score = 0f;
        // Setting m_Score directly does not refresh anything, so the board is rebuilt by this
        // call.
        game.ScoreChanged();

        var ranks = game.m_ScoreboardRanksText.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var scores = game.m_ScoreboardScoresText.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var names = game.m_ScoreboardNamesText.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(9, ranks.Length);
        Assert.Equal("<color=yellow>10</color>.", ranks[8]);
        Assert.EndsWith(">You</color>", names[8]);
        Assert.All(scores.Take(8), s => Assert.EndsWith(">999</color>", s));
        Assert.EndsWith(">0</color>", scores[8]);
    }

    [Theory]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", false)]   // the name field's 20 characters, all of the widest letter
    [InlineData("WWWWWWWWWWWWWWWWWWWW", true)]    // the same name in the extra row of the player's true rank
    [InlineData("Zed", false)]
    public void Every_tank_keeps_one_row_in_each_column_whatever_the_length_of_the_names(string playerName, bool playerLast)
    {
        // The name has to be in the preferences before the battle loads, hence the callback.
        using var battle = new BattleFixture(beforeLoad: host => host.World.Preferences.SetString(ProfileKeys.PlayerName, playerName));
        battle.StartPlay();
        var game = battle.Game;
        var world = battle.Host.World;
        for (int i = 1; i < game.m_Tanks.Length; i++)
        {
            game.m_Tanks[i].m_PlayerName = "CallMeWWWWW"; // a bot name of the most characters, wide ones
            // With playerLast the bots score 11 and up against the player's 0, so the extra row
            // appears. Otherwise they stay below 1 against 100, and the player leads.
            game.m_Tanks[i].m_Score = playerLast ? 10f + i : 0.5f + i * 0.01f;
        }
        battle.Player.m_Score = playerLast ? 0f : 100f;
        game.ScoreChanged();
        world.UI.UpdateLayout();

        TextLayout Lay(Label column) => column.GetLayout(column.RectTransform!.Size, world.UI.FontMetrics);
        int rows = game.m_ScoreboardRanksText.Text.Count(c => c == '\n');
        Assert.Equal(playerLast ? game.m_ScoreboardMax + 1 : game.m_ScoreboardMax, rows);
        var names = Lay(game.m_ScoreboardNamesText);
        Assert.Equal(Lay(game.m_ScoreboardRanksText).LineCount, names.LineCount);
        Assert.Equal(Lay(game.m_ScoreboardScoresText).LineCount, names.LineCount);
        // The final line break opens one more, empty line, so eight rows lay out as nine lines and
        // nine rows as ten. A name that wrapped would add a line here and push the columns out of
        // step.
        Assert.Equal(rows + 1, names.LineCount); // every row ends in a line break

        // Each row is drawn inside its column, all in its tank's colour (the ellipsis too).
        float width = game.m_ScoreboardNamesText.RectTransform!.Size.X;
        var shown = game.SortedTanks.Take(game.m_ScoreboardMax).ToList();
        if (playerLast) shown.Add(battle.Player);
        // Glyphs with the same Y form one drawn row. The empty last line has no glyphs, so the
        // groups match the rows exactly.
        var lines = names.Glyphs.GroupBy(g => g.Y).OrderBy(l => l.Key).ToList();
        Assert.Equal(rows, lines.Count);
        for (int row = 0; row < rows; row++)
        {
            string colour = ColorCode.ToHex(shown[row].m_PlayerColor);
            foreach (var g in lines[row])
            {
                Assert.Equal(colour, g.TagColor is Color c ? ColorCode.ToHex(c) : "none");
                Assert.True(g.X + world.UI.FontMetrics.Advance(g.Codepoint, g.Size, g.Style) <= width + 0.01f, $"row {row} leaves its column");
            }
        }
        var playerRow = lines[shown.IndexOf(battle.Player)].Select(g => g.Codepoint).ToList();
        // 0x2026 is the ellipsis character. The row must end in it for the 20-letter name and must
        // not for Zed.
        Assert.Equal(playerName.Length == PlayerNames.MaxLength, playerRow[^1] == 0x2026);
        // The text keeps the whole names: only the drawing is cut.
        Assert.Contains(">" + playerName + "</color>\n", game.m_ScoreboardNamesText.Text);
    }

    [Fact]
    public void The_feed_keeps_five_lines_and_notes_each_change_of_crown()
    {
        using var battle = new BattleFixture();
        battle.StartPlay();
        var game = battle.Game;
        Assert.Single(game.m_Feed, l => l.EndsWith(" took the crown."));

        for (int i = 1; i <= 6; i++)
        {
            // Each pass lifts the next tank 100 points above the last leader, so the crown changes
            // six times. With the line from the start that makes seven, of which five stay.
            game.m_Tanks[i].m_Score = 100f * i;
            game.ScoreChanged();
        }
        Assert.Equal(MatchFeed.Length, game.m_Feed.Count);
        Assert.All(game.m_Feed, l => Assert.EndsWith(" took the crown.", l));
        Assert.Equal(4, game.m_FeedText.Text.Count(c => c == '\n'));
        Assert.Same(game.m_Tanks[6], game.m_Crown.m_Target);

        game.ScoreChanged(); // same leader: no new line
        Assert.Equal(game.m_Tanks[6].m_NameText.Text + " took the crown.", game.m_Feed[^1]);
    }

    [Fact]
    public void The_player_counts_down_to_the_respawn_and_comes_back_invincible_with_bonus_1()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var game = battle.Game;
        var killer = battle.Bot(5);
        battle.Kill(battle.Player, killer);

        var messages = new List<string>();
        // Four seconds at 60 frames a second, enough for the three-second countdown and the
        // respawn. Only changes of the message are collected, so the frames that repeat a text
        // count once.
        for (int i = 0; i < 60 * 4; i++)
        {
            if (messages.Count == 0 || messages[^1] != game.m_MessageText.Text) messages.Add(game.m_MessageText.Text);
            battle.Step();
        }
        string by = killer.m_NameText.Text;
        Assert.Equal(new[]
        {
            $"<size=12>KILLED BY: {by}</size>\nRESPAWNING IN 3",
            $"<size=12>KILLED BY: {by}</size>\nRESPAWNING IN 2",
            $"<size=12>KILLED BY: {by}</size>\nRESPAWNING IN 1",
            "",
        }, messages);
        Assert.False(battle.Player.m_IsDead);
        Assert.True(battle.Player.m_Instance.ActiveSelf);
        Assert.InRange(battle.Player.m_InvincibilityTime, 2f, 3f);
        Assert.Equal(1f, game.m_GlobalModifier - battle.Player.m_Modifier, 1);
    }

    [Fact]
    public void Drops_come_at_one_in_five_for_power_ups_and_four_in_twenty_five_for_abilities()
    {
        // The fixed seed makes the counts the same on every run. A power-up comes up in 1/5 = 0.2
        // of the rolls and an ability in 4/25 = 0.16, which is one fifth of the remaining 0.8.
        var random = new RandomSource(123);
        int power = 0, ability = 0, n = 100_000;
        for (int i = 0; i < n; i++)
        {
            switch (DeathDrops.Roll(random, 5f, 5f))
            {
                case DropKind.PowerUp: power++; break;
                case DropKind.Ability: ability++; break;
            }
        }
        Assert.InRange(power / (double)n, 0.195, 0.205);
        Assert.InRange(ability / (double)n, 0.155, 0.165);
    }
}
