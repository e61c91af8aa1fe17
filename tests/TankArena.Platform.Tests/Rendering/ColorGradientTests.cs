/*
 * Checks how a colour gradient is evaluated: colour and alpha blend along separate key lists,
 * times outside the keys hold the nearest end, and fixed mode jumps instead of blending. Most
 * cases call Evaluate on Sample or on a gradient from a factory method and compare channels with
 * hand-worked values.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class ColorGradientTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    // Keys deliberately out of order: blue at 1, red at 0.25; alpha 0 at 0.5 .. 1 at 0.
    private static ColorGradient Sample() => new(
        new[] { new GradientColorKey(Blue, 1f), new GradientColorKey(Red, 0.25f) },
        new[] { new GradientAlphaKey(0f, 0.5f), new GradientAlphaKey(1f, 0f) });

    /// <summary>
    /// At 0.25 the colour sits on the red key while alpha is half way from 1 at 0 to 0 at 0.5,
    /// giving 0.5. The keys are passed in reverse, so correct results also need them to be put in
    /// order.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]      // before the first colour key the first colour holds
    [InlineData(0.25f, 1f, 0f, 0.5f)]
    [InlineData(0.625f, 0.5f, 0.5f, 0f)] // half way from red to blue; alpha past its last key holds 0
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(7f, 0f, 1f, 0f)]      // clamped
    [InlineData(-3f, 1f, 0f, 1f)]
    public void Blends_colour_and_alpha_keys_separately(float t, float red, float blue, float alpha)
    {
        var c = Sample().Evaluate(t);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(0f, c.G, 4);
        Assert.Equal(blue, c.B, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Fact]
    public void Without_keys_it_is_opaque_white_and_nan_reads_as_the_start()
    {
        Assert.Equal(Color.White, new ColorGradient().Evaluate(0.3f));
        Assert.Equal(Sample().Evaluate(0f), Sample().Evaluate(float.NaN));
    }

    [Fact]
    public void Fixed_mode_takes_the_key_that_ends_the_stretch()
    {
        var g = ColorGradient.TwoColors(Red, Blue);
        g.Mode = GradientMode.Fixed;
        // 0.01 lies between red at 0 and blue at 1, so the later key already applies; red shows
        // only on its own key at 0.
        Assert.Equal(Blue, g.Evaluate(0.01f).WithAlpha(1f));
        Assert.Equal(Red, g.Evaluate(0f).WithAlpha(1f));
    }

    [Fact]
    public void Two_colours_carry_their_alpha_and_steps_space_evenly()
    {
        var fade = ColorGradient.TwoColors(Red, Red.WithAlpha(0f));
        Assert.Equal(0.5f, fade.Evaluate(0.5f).A, 4);

        // Three colours land at 0, 0.5 and 1, so 0.75 is half way from green to blue.
        var steps = ColorGradient.Steps(Red, Color.Green, Blue);
        Assert.Equal(Color.Green, steps.Evaluate(0.5f));
        Assert.Equal(0.5f, steps.Evaluate(0.75f).B, 4);
    }
}
