using TankArena.Match;

namespace TankArena.Game.Tests.Match;

public class ScoreRulesTests
{
    // The battle's tuning: caps 2 and 150, target score 30, +0.2 per kill, 1 point per kill.
    private static readonly ScoreRules Defaults = new(MaxSizeScale: 2f, MaxHealth: 150f, TargetScore: 30f, KillingModifierBonus: 0.2f, ScorePerKill: 1f);

    [Theory]
    [InlineData(119.98f, "1:59")]
    [InlineData(120f, "2:00")]
    [InlineData(59.5f, "0:59")]
    [InlineData(60f, "1:00")]
    [InlineData(0.004f, "0:00")]
    [InlineData(-0.01f, "0:00")]
    public void The_clock_truncates_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, RoundLabels.FormatClock(seconds));

    [Fact]
    public void Sorting_puts_the_highest_score_first_and_keeps_equal_scores_in_order()
    {
        var tanks = new[] { 3f, 10f, 3f, 7f, 0f }.Select((s, i) => new TankManager { m_Score = s, myindex = i }).ToList();
        new ScoreSorter().Sort(tanks);
        // The two tanks with 3 points, 0 and 2, stay in that order behind 10 and 7.
        Assert.Equal(new[] { 1, 3, 0, 2, 4 }, tanks.Select(t => t.myindex));
    }

    [Theory]
    // the defaults: scale 1.067 at score 0, 2 at 28, capped at 3 from 58; health 100 rising to the cap 150 at 30
    [InlineData(2f, 150f, 30f, 0f, 1.0667f, 100f)]
    [InlineData(2f, 150f, 30f, 28f, 2f, 146.667f)]
    [InlineData(2f, 150f, 30f, 30f, 2.0667f, 150f)]
    [InlineData(2f, 150f, 30f, 58f, 3f, 150f)]
    [InlineData(2f, 150f, 30f, 500f, 3f, 150f)]
    // other caps and scale: both formulas follow them
    [InlineData(1f, 200f, 10f, 0f, 1.1f, 100f)]
    [InlineData(1f, 200f, 10f, 4f, 1.5f, 140f)]
    [InlineData(1f, 200f, 10f, 20f, 2f, 200f)]
    public void A_killer_grows_and_toughens_with_its_score_up_to_the_caps(float maxSize, float maxHealth, float target, float score, float scale, float health)
    {
        var rules = Defaults with { MaxSizeScale = maxSize, MaxHealth = maxHealth, TargetScore = target };
        Assert.Equal(scale, 1f + rules.SizeGrowth(score), 3);
        Assert.Equal(health, rules.StartingHealth(score), 3);
    }

    [Theory]
    [InlineData(2f, 1f, 1f, 1f, 1f)]      // the first kill at bonus 1 is worth exactly the score per kill
    [InlineData(3.5f, 1f, 1.5f, 1f, 3.75f)] // a bot's score factor multiplies the bonus
    [InlineData(2f, 0f, 1f, 2f, 4f)]
    [InlineData(1.6f, 1.6f, 1f, 1f, 0f)]    // bonus 0: nothing
    public void A_kill_credits_the_killers_bonus_times_its_factor_and_the_score_per_kill(float global, float killerModifier, float factor, float perKill, float credit)
    {
        var rules = Defaults with { ScorePerKill = perKill };
        Assert.Equal(credit, rules.KillCredit(global, killerModifier, factor), 4);
        // The player (factor 1) sees a number smaller than the credit by the kill bonus times the score per kill.
        if (factor == 1f) Assert.Equal(credit - rules.KillingModifierBonus * perKill, rules.ShownKillBonus(global, killerModifier), 4);
    }

    [Theory]
    [InlineData(3.5f, 2.9f, 1f)]  // a high victim and a low killer: five times
    [InlineData(5f, -1f, 1f)]
    [InlineData(3.5f, 3f, 0.2f)]  // the killer is not below 3
    [InlineData(3f, 0f, 0.2f)]    // the victim is not above 3
    [InlineData(1f, 0f, 0.2f)]
    public void A_kill_raises_the_killers_bonus_by_the_kill_bonus_or_five_times_it(float victimModifier, float killerModifier, float gain) =>
        Assert.Equal(gain, Defaults.KillGain(victimModifier, killerModifier), 4);

    [Theory]
    [InlineData(new[] { 0.5f, 0.5f, 0.1f }, new[] { false, false, true })] // exactly one second is not yet more than one
    [InlineData(new[] { 0.6f, 0.6f, 0.6f }, new[] { false, true, false })] // the excess is dropped, not carried
    [InlineData(new[] { 2.5f, 2.5f }, new[] { true, true })]               // long frames grow once each
    public void The_global_modifier_grows_once_a_second_at_most_once_a_frame(float[] frames, bool[] grows)
    {
        float elapsed = 0f;
        Assert.Equal(grows, frames.Select(dt => ScoreRules.SurvivalTick(ref elapsed, dt)).ToArray());
    }
}
