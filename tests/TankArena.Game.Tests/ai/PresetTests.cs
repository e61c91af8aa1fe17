/*
 * Checks the difficulty presets from two sides: the values a preset writes into a bot's brain, and
 * the rule by which a match chooses one. The value tests put one tank in a BotArena with the
 * preset attached before it wakes, while the selection tests load the battle scene and look at the
 * TankAIPreset component on its tanks. A preset logs its name when applied, so counting log
 * entries tells how often that happened, provided the minimum level is lowered to Debug first. The
 * selection tests store the score or setting before the scene loads.
 */
using TankArena.Ai;
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Ai;

/// <summary>Difficulty presets: their values, when they apply, and which one the match set-up picks.</summary>
public class PresetTests
{
    /// <summary>
    /// Sentinel for the cautious collection range, different from the 10 and 5 that Medium and Hard
    /// write. The Easy row expects to read it back, which shows that Easy leaves that field alone.
    /// </summary>
    private const float Untouched = 6.5f;

    /// <summary>
    /// A score range of 1 to 1, as in the Easy row, demands exactly 1, since InRange includes both
    /// ends.
    /// </summary>
    public static IEnumerable<object[]> Presets() => new[]
    {
        // name, vision, juking, cautious ratio, normal range, cautious range, score multiplier range
        new object[] { typeof(TankAIPresetEasy), "Easy", 10f, 3f, -1f, 5f, Untouched, 1f, 1f },
        new object[] { typeof(TankAIPresetMedium), "Medium", 20f, 5f, 0.3f, 10f, 10f, 1.1f, 1.4f },
        new object[] { typeof(TankAIPresetHard), "Hard", 30f, 3f, 0.4f, 20f, 5f, 1.5f, 1.8f },
    };

    /// <summary>
    /// The tank is switched off and on between passes, so the same preset has to write its values
    /// again over a brain that was changed in the meantime.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_is_logged_and_applied_on_every_activation(Type preset, string name, float vision, float juking,
        float cautiousRatio, float normalRange, float cautiousRange, float scoreMin, float scoreMax)
    {
        var arena = new BotArena();
        arena.World.Log.MinimumLevel = LogLevel.Debug; // the wake-up line is for a debug log, not the player's console
        var bot = arena.Tank(Vec3.Zero, bot: true, before: t =>
        {
            t.m_Instance.AddComponent((TankAIPreset)Activator.CreateInstance(preset)!);
            t.m_AI.m_CautiousCollectionRange = Untouched;
        }).m_AI;

        // The log is not cleared between passes, so its count must equal the pass number: 1 after
        // creation, 2 after the first reactivation, 3 after the second. A preset applied twice in
        // one activation, or skipped in one, breaks the equality.
        for (int activation = 1; activation <= 3; activation++)
        {
            Assert.Equal(activation, arena.World.Log.Entries.Count(e => e.Level == LogLevel.Debug && e.Message == name));
            Assert.Equal((vision, juking, cautiousRatio, normalRange, cautiousRange),
                (bot.m_Vision, bot.m_JukingDistance, bot.m_CautiousHealthRatio, bot.m_NormalCollectionRange, bot.m_CautiousCollectionRange));
            Assert.InRange(bot.m_ScoreMod, scoreMin, scoreMax);
            // Untouched by every preset.
            Assert.Equal((5f, 25f, 0.1f, 0.3f), (bot.m_JukingRange, bot.m_CautiousDistance, bot.m_TickRate, bot.m_TickRateLong));

            // Neither 99 nor 0 fits any row, so the next pass succeeds only if the preset really
            // rewrites both fields.
            bot.m_Vision = 99f;
            bot.m_ScoreMod = 0f;
            arena.Step();
            bot.Owner.SetActive(false); // a death and respawn
            bot.Owner.SetActive(true);
        }
    }

    /// <summary>A chosen level gives every bot its preset whatever the accumulated score would roll.</summary>
    [Theory]
    [InlineData(BotDifficulty.Easy, 500f, typeof(TankAIPresetEasy))]
    [InlineData(BotDifficulty.Normal, 0f, typeof(TankAIPresetMedium))]
    [InlineData(BotDifficulty.Hard, 0f, typeof(TankAIPresetHard))]
    [InlineData(BotDifficulty.Auto, 500f, typeof(TankAIPresetHard))]
    public void The_bot_difficulty_setting_overrides_the_roll(BotDifficulty level, float accumulated, Type expected)
    {
        using var host = new TestHost(1, BattleFixture.Frame);
        GameScenes.RegisterAll(host.World);
        // The setting is registered before the scene loads, so the GameManager finds it when the
        // match is set up. The Easy row pairs it with a score of 500, which under Auto gives Hard,
        // so a setting that was ignored would show.
        GameSettingsService.Register(host.World, UserSettings.FromValues([new("bot_difficulty", BotDifficulties.StoredName(level))]));
        host.World.Preferences.SetFloat(ProfileKeys.AccumulatedScore, accumulated);
        host.World.Scenes.LoadNow(GameScenes.BattleIndex);
        host.Step();
        var game = host.World.FindFirst<GameManager>()!;
        Assert.Equal(level, game.Difficulty);
        Assert.All(game.m_Tanks, t => Assert.IsType(expected, t.m_Instance.GetComponent<TankAIPreset>()));
    }

    /// <summary>
    /// Vision 30 and ratio 0.4 equal Hard's own values, so they alone prove nothing. The juking
    /// distance of 15, where Hard writes 3, and the absent log line are what show that the preset
    /// stayed out.
    /// </summary>
    [Fact]
    public void A_brain_that_is_not_a_bot_keeps_its_tuning_and_never_applies_its_preset()
    {
        var arena = new BotArena();
        arena.World.Log.MinimumLevel = LogLevel.Debug; // the level a preset's wake-up line is written at
        var brain = arena.Tank(Vec3.Zero, bot: false, before: t => t.m_Instance.AddComponent<TankAIPresetHard>()).m_AI;
        // Enabling a brain that is not a bot must not stick: the property reads false again
        // straight after being set.
        brain.Enabled = true;
        Assert.False(brain.Enabled);
        Assert.DoesNotContain(arena.World.Log.Entries, e => e.Message == "Hard");
        Assert.Equal((30f, 15f, 0.4f), (brain.m_Vision, brain.m_JukingDistance, brain.m_CautiousHealthRatio));
    }

    /// <summary>
    /// Runs in the full battle, where slot 0 is the player and the other nine tanks are bots. The
    /// player's values of 30 and 15 are the untouched tuning; Easy would have made them 10 and 3.
    /// </summary>
    [Fact]
    public void The_players_brain_switches_itself_off_with_no_routine_and_leaves_the_agent_driving()
    {
        using var battle = new BattleFixture();
        battle.Host.Log.MinimumLevel = LogLevel.Debug;
        battle.StartPlay();
        var ai = battle.Player.m_AI;
        Assert.False(ai.Enabled);
        Assert.Empty(BotArena.LiveRoutines(ai));
        var agent = ai.m_NavAgent;
        Assert.Equal((true, true, true, true), (agent.AutoBraking, agent.AutoRepath, agent.UpdatePosition, agent.UpdateRotation));
        Assert.Equal((30f, 15f), (ai.m_Vision, ai.m_JukingDistance));
        // Nine bots applied their preset when control was switched on; the player's never was.
        Assert.Equal(9, battle.Host.Log.Entries.Count(e => e.Message == "Easy" && e.Level == LogLevel.Debug));
        // Skips slot 0, the player, whose brain has just been shown to run no routine.
        Assert.All(battle.Game.m_Tanks.Skip(1), t => Assert.Contains("StateShooting", BotArena.LiveRoutines(t.m_AI)));
    }

    /// <summary>With no spread around the accumulated score, the score alone picks the preset.</summary>
    [Theory]
    [InlineData(89.99f, typeof(TankAIPresetEasy))]
    [InlineData(90f, typeof(TankAIPresetMedium))]
    [InlineData(149.99f, typeof(TankAIPresetMedium))]
    [InlineData(150f, typeof(TankAIPresetHard))]
    public void The_accumulated_score_picks_the_preset_at_90_and_150(float accumulated, Type expected)
    {
        using var host = new TestHost(1, BattleFixture.Frame);
        GameScenes.RegisterAll(host.World);
        host.World.Preferences.SetFloat(ProfileKeys.AccumulatedScore, accumulated);
        host.World.Scenes.LoadNow(GameScenes.BattleIndex);
        // Has to sit between the load, which creates the GameManager, and the first step, after
        // which the presets are read. Without the zero spread, a score such as 89.99 could roll to
        // either side of the threshold. The rows also fix the thresholds as inclusive: 90 is
        // already Medium and 150 already Hard.
        host.World.FindFirst<GameManager>()!.m_ScoreRange = 0f;
        host.Step();
        var game = host.World.FindFirst<GameManager>()!;
        Assert.All(game.m_Tanks, t => Assert.IsType(expected, t.m_Instance.GetComponent<TankAIPreset>()));
    }

    /// <summary>
    /// A score of 120 lies midway between the thresholds 90 and 150, but the default spread still
    /// applies, so not every tank need be Medium. The seed keeps the roll repeatable, and First
    /// throws if it yields no Medium at all.
    /// </summary>
    [Fact]
    public void A_respawned_medium_bot_draws_a_new_score_multiplier()
    {
        using var battle = new BattleFixture(seed: 2, beforeLoad: h => h.World.Preferences.SetFloat(ProfileKeys.AccumulatedScore, 120f));
        battle.Host.Log.MinimumLevel = LogLevel.Debug;
        battle.StartPlayVulnerable();
        var bot = battle.Game.m_Tanks.First(t => t.m_Instance.GetComponent<TankAIPreset>() is TankAIPresetMedium);
        // Taken as a baseline because other Medium tanks may have logged the same name at the
        // start; only the one extra entry after the respawn counts.
        int applied = battle.Host.Log.Entries.Count(e => e.Message == "Medium");
        // Zero lies outside 1.1 to 1.4, so the range check at the end can pass only if the respawn
        // wrote a new multiplier.
        bot.m_AI.m_ScoreMod = 0f;
        battle.Kill(bot, null);
        battle.Host.StepSeconds(battle.Game.m_RespawnTime + 0.2f);
        Assert.False(bot.m_IsDead);
        Assert.Equal(applied + 1, battle.Host.Log.Entries.Count(e => e.Message == "Medium"));
        Assert.InRange(bot.m_AI.m_ScoreMod, 1.1f, 1.4f);
    }
}
