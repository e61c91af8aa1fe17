using TankArena.Match;

namespace TankArena.Game.Tests.Match;

public class ScoreRulesTests
{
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
        Assert.Equal(new[] { 1, 3, 0, 2, 4 }, tanks.Select(t => t.myindex));
    }
}
