/*
 * Checks how UI graphics fade and fill, and how a slider turns values and pointer positions into a
 * fill. Tests that need time or input build a UiTestWorld, queue input or start a fade, step
 * frames and then read the component. The geometry tests call ImageGeometry directly and work in
 * fractions of a unit square whose y axis points down.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class GraphicTests
{
    [Theory]
    [InlineData(true, 0f)]   // real time runs while the game is paused
    [InlineData(false, 1f)]  // scaled time stands still
    public void A_cross_fade_runs_on_real_or_scaled_time(bool ignoreTimeScale, float alphaAfterOneSecond)
    {
        var ui = new UiTestWorld();
        var image = ui.ImageBox("Stick", 0, 0, 10, 10);
        // A scale of 0 stops scaled time, so the 0.5 second fade can finish within the one second
        // step just when it ignores the scale.
        ui.World.Time.TimeScale = 0f;
        image.CrossFadeColor(new Color(1f, 1f, 1f, 0f), 0.5f, ignoreTimeScale);
        ui.Host.StepSeconds(1f);
        Assert.Equal(alphaAfterOneSecond, image.DisplayColor.A, 4);
    }

    [Fact]
    public void A_cross_fade_starts_from_where_the_last_one_got_to_and_multiplies_the_colour()
    {
        var ui = new UiTestWorld();
        var image = ui.ImageBox("Back", 0, 0, 10, 10);
        // DisplayColor is this colour multiplied by Tint, and a fade changes Tint alone. At the
        // end the tint is white again, so the alpha shown is 0.8 × 1 = 0.8.
        image.Color = new Color(0.5f, 1f, 1f, 0.8f);
        image.CrossFadeColor(new Color(1f, 1f, 1f, 0f), 0.01f, ignoreTimeScale: true);
        // One frame outlasts the 0.01 second fade, so the tint's alpha has reached 0 before the
        // next fade begins.
        ui.Step();
        Assert.Equal(0f, image.DisplayColor.A);

        image.CrossFadeColor(Color.White, 1f, ignoreTimeScale: true);
        // Halfway through a one second fade from alpha 0 to 1 the tint is near 0.5; the range
        // allows for whole frames. Red stays at 0.5 × 1 because both tints have red 1.
        ui.Host.StepSeconds(0.5f);
        Assert.InRange(image.Tint.A, 0.45f, 0.55f);
        Assert.Equal(0.5f, image.DisplayColor.R, 4);
        ui.Host.StepSeconds(0.6f);
        Assert.Equal(0.8f, image.DisplayColor.A, 4);
        Assert.False(image.IsFading);
    }

    [Fact]
    public void Fading_only_the_alpha_or_only_the_colour_keeps_the_other()
    {
        var ui = new UiTestWorld();
        var image = ui.ImageBox("Icon", 0, 0, 10, 10);
        // A duration of 0 applies at once, so no frame is stepped. Alpha keeps its starting 1 as
        // useAlpha is false.
        image.CrossFadeColor(new Color(0f, 0f, 0f, 0f), 0f, true, useAlpha: false);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.Tint);
        image.CrossFadeAlpha(0.25f, 0f, true);
        Assert.Equal(new Color(0f, 0f, 0f, 0.25f), image.Tint);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amounts_are_clamped(float set, float expected)
    {
        // NaN must end up as 0, which comparisons alone would not ensure, as every ordered
        // comparison with NaN is false.
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0.5f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.75f, 0f, 0f, 1f, 0.75f)]
    public void Linear_fills_show_the_share_from_their_origin(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        // A fill of 0.25 from the right starts at x = 1 - 0.25 = 0.75. The default vertical fill
        // grows from the bottom, so 0.5 starts at y = 0.5 and reaches down to 1.
        Assert.Equal(new Rect(x, y, w, h), ImageGeometry.LinearFill(method, origin, amount));
    }

    // The sweep angle grows with the amount; at every eighth of a turn the square's symmetry makes the covered
    // area equal the amount, whatever the origin and direction.
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(0.75f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_of_the_area_from_every_origin_both_ways(float amount)
    {
        // Allocated once outside the loops, because stackalloc memory is not released until the
        // method returns.
        Span<Vec2> points = stackalloc Vec2[ImageGeometry.MaxRadialPoints];
        foreach (var origin in new[] { FillOrigin.Top, FillOrigin.Right, FillOrigin.Bottom, FillOrigin.Left })
            foreach (bool clockwise in new[] { true, false })
            {
                int n = ImageGeometry.RadialFill(amount, origin, clockwise, points);
                float area = 0f;
                // Adds up a fan of triangles that share points[0], each half a cross product. Abs
                // is needed because the sign flips with the sweep direction. The square has area
                // 1, so the sum is directly the share covered.
                for (int i = 1; i < n - 1; i++)
                {
                    var a = points[i] - points[0];
                    var b = points[i + 1] - points[0];
                    area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
                }
                Assert.Equal(amount, area, 3);
            }
    }

    [Fact]
    public void A_radial_fill_starts_at_its_origin_and_sweeps_the_way_asked()
    {
        Span<Vec2> points = stackalloc Vec2[ImageGeometry.MaxRadialPoints];
        int n = ImageGeometry.RadialFill(0.25f, FillOrigin.Top, clockwise: true, points);
        Assert.Equal(new Vec2(0.5f, 0f), Round(points[1]));     // top middle
        Assert.Equal(new Vec2(1f, 0.5f), Round(points[n - 1])); // a quarter turn clockwise: right middle
        n = ImageGeometry.RadialFill(0.25f, FillOrigin.Top, clockwise: false, points);
        Assert.Equal(new Vec2(0f, 0.5f), Round(points[n - 1]));
        Assert.Equal(0, ImageGeometry.RadialFill(0f, FillOrigin.Top, true, points));

        // At 0.1 the area no longer equals the amount, so the angle is measured instead: 0.1 × 360
        // = 36 degrees. Passing X and -Y to Atan2 gives 0 for straight up and grows clockwise, as
        // y points down.
        n = ImageGeometry.RadialFill(0.1f, FillOrigin.Top, clockwise: true, points);
        var end = points[n - 1] - points[0];
        Assert.Equal(36f, MathF.Atan2(end.X, -end.Y) * MathX.Rad2Deg, 2);
    }

    [Fact]
    public void A_slider_clamps_its_value_and_drives_its_fill_image()
    {
        var ui = new UiTestWorld();
        var back = ui.ImageBox("Bar", 100, 100, 200, 20);
        var fill = ui.ImageBox("Fill", 0, 0, 200, 20, back.Transform);
        fill.Type = ImageType.Filled;
        var slider = back.Owner.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 200f;
        slider.FillImage = fill;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // The range is 0 to 200, so 50 fills 50 / 200 = 0.25.
        slider.Value = 50f;
        Assert.Equal(0.25f, fill.FillAmount);
        slider.Value = 500f;
        Assert.Equal(200f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
        slider.Enabled = false;
        slider.Value = 100f; // a switched-off bar still shows its value
        Assert.Equal(0.5f, fill.FillAmount);
        // The event carries the clamped value, so setting 500 reports 200.
        Assert.Equal(new[] { 50f, 200f, 100f }, changes);
    }

    [Fact]
    public void Dragging_an_interactable_slider_sets_its_value_from_the_pointer()
    {
        var ui = new UiTestWorld();
        var back = ui.ImageBox("Volume", 100, 100, 200, 20);
        var slider = back.Owner.AddComponent<Slider>();
        // The bar spans x 100 to 300, so x = 150 gives 50 / 200 = 0.25 and x = 250 gives 0.75. At
        // x = 900 the pointer has left the bar, yet the drag continues and the value stops at 1.
        ui.Input.PressMouse(new Vec2(150, 110)).NextFrame().MoveMouse(new Vec2(250, 110)).NextFrame().MoveMouse(new Vec2(900, 110)).NextFrame().ReleaseMouse();
        ui.Step(1);
        Assert.Equal(0.25f, slider.Value, 3);
        ui.Step(1);
        Assert.Equal(0.75f, slider.Value, 3);
        ui.Step(2);
        Assert.Equal(1f, slider.Value, 3);

        slider.Interactable = false;
        // On an interactable slider a click at x = 110 would set 0.05, so a value still at 1
        // proves the click was ignored.
        ui.Input.Click(new Vec2(110, 110));
        ui.Step(2);
        Assert.Equal(1f, slider.Value, 3);
    }

    /// <summary>
    /// Rounds to four decimals so that tiny float errors from the geometry do not break exact Vec2
    /// comparisons.
    /// </summary>
    private static Vec2 Round(Vec2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));
}
