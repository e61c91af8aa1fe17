/*
 * Pins down the arithmetic behind the selector without a world or any objects. Angles and rail
 * distances are turned into item indices by dividing by the spacing, rounding to the nearest whole
 * number and wrapping past the last item. The cases gather round the places where that can slip:
 * ties, signs, empty lists and a step that doesn't divide 360 evenly.
 */
using TankArena.Platform.Maths;
using TankArena.Selector;

namespace TankArena.Game.Tests.Selector;

public class SelectorMathTests
{
    /// <summary>
    /// The step is cut, not rounded: 360 / 11 = 32.7 gives 32. A count of zero gives 0 instead of
    /// dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 51)]
    [InlineData(4, 90)]
    [InlineData(3, 120)]
    [InlineData(11, 32)]
    [InlineData(1, 360)]
    [InlineData(0, 0)]
    public void The_angle_between_neighbours_is_whole_degrees(int count, int expected) =>
        Assert.Equal(expected, SelectorMath.AngleStep(count));

    /// <summary>
    /// The angle is divided by the whole-degree step. For seven items 320 / 51 = 6.27 gives 6,
    /// while 340 / 51 = 6.67 rounds to 7 and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(130f, 4, 1)]
    [InlineData(350f, 4, 0)] // round(3.89) = 4, and 4 wraps to 0
    [InlineData(0f, 4, 0)]
    [InlineData(135f, 4, 2)] // 1.5 rounds to the even 2
    [InlineData(45f, 4, 0)]  // 0.5 rounds to the even 0
    [InlineData(200f, 3, 2)]
    [InlineData(320f, 7, 6)]
    [InlineData(340f, 7, 0)] // past the last item, in the wider gap before the first
    public void Letting_go_of_the_turntable_picks_the_nearest_item(float eulerY, int count, int expected) =>
        Assert.Equal(expected, SelectorMath.CircleReleaseIndex(eulerY, SelectorMath.AngleStep(count), count));

    /// <summary>
    /// The rail moves against its direction to bring later items forward, so a negative z means a
    /// higher index: -0.7 is 0.47 spacings and stays at 0, -0.8 is 0.53 and goes to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -3.1f, 2)]
    [InlineData(0f, 0f, -2.9f, 2)]
    [InlineData(0f, 0f, -0.7f, 0)]
    [InlineData(0f, 0f, -0.8f, 1)]
    [InlineData(0f, 0f, -6.5f, 4)]
    [InlineData(0f, 0f, -7.0f, 0)] // round(4.67) = 5 wraps to 0
    public void Letting_go_of_the_rail_picks_the_nearest_item(float x, float y, float z, int expected) =>
        Assert.Equal(expected, SelectorMath.LineReleaseIndex(new Vec3(x, y, z), new Vec3(0f, 0f, 1f), spacing: 1.5f, count: 5));

    /// <summary>
    /// The result is null, not 0, so a caller can tell "no answer" from "the first item".
    /// </summary>
    [Fact]
    public void A_rail_exactly_at_its_start_leaves_the_choice_alone() =>
        Assert.Null(SelectorMath.LineReleaseIndex(Vec3.Zero, new Vec3(0f, 0f, 1f), 1.5f, 5));

    /// <summary>
    /// Sizes are compared without their sign, so -1 on z still wins. When x and y tie, y is taken.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 2)]
    [InlineData(1f, 1f, 0f, 1)]
    [InlineData(1f, 0f, 0f, 0)]
    [InlineData(0.2f, 0.9f, -0.3f, 1)]
    [InlineData(0f, 0f, -1f, 2)]
    public void The_rail_is_read_along_its_largest_axis_with_z_winning_ties(float x, float y, float z, int axis) =>
        Assert.Equal(axis, SelectorMath.DominantAxis(new Vec3(x, y, z)));

    [Fact]
    public void A_rail_running_the_negative_way_reads_the_same_distances()
    {
        // Position and direction both change sign, so their ratio is unchanged and 3.1 units still
        // mean item 2. Travel itself keeps the sign and counts in lengths of the direction: 4 / -2
        // = -2.
        Assert.Equal(2, SelectorMath.LineReleaseIndex(new Vec3(0f, 0f, 3.1f), new Vec3(0f, 0f, -1f), 1.5f, 5));
        Assert.Equal(-2f, SelectorMath.Travel(new Vec3(0f, 0f, 4f), new Vec3(0f, 0f, -2f)), 5);
    }

    /// <summary>
    /// The part with the greater absolute value is returned with its sign kept, so (2, -7) gives
    /// -7.
    /// </summary>
    [Theory]
    [InlineData(5f, -3f, 5f)]
    [InlineData(-5f, 3f, -5f)]
    [InlineData(2f, -7f, -7f)]
    [InlineData(3f, -3f, 3f)] // equal lengths: the larger value
    [InlineData(-3f, 3f, 3f)]
    public void The_rail_follows_the_longer_part_of_a_drag(float dx, float dy, float expected) =>
        Assert.Equal(expected, SelectorMath.RailDrag(new Vec2(dx, dy)));

    /// <summary>
    /// Only a single step over either end is covered: -1 becomes count - 1, and count becomes 0. An
    /// empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)]
    [InlineData(-1, 3, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(0, 0, 0)]
    public void One_step_past_either_end_lands_on_the_other_end(int index, int count, int expected) =>
        Assert.Equal(expected, SelectorMath.WrapStep(index, count));

    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 7)]
    [InlineData(6, 7)]
    [InlineData(2, 4)]
    public void Items_stand_round_the_circle_at_whole_degree_steps(int index, int count)
    {
        // Uses the cut step, so item 6 of 7 is expected at 6 × 51 = 306 degrees.
        int step = SelectorMath.AngleStep(count);
        var place = SelectorMath.CirclePlace(3f, step, index);
        float theta = step * index * MathX.Deg2Rad;
        Assert.Equal(3f * MathF.Cos(theta), place.X, 4);
        Assert.Equal(0f, place.Y);
        Assert.Equal(3f * MathF.Sin(theta), place.Z, 4);
    }
}
