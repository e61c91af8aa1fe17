/*
 * Tests ColorCode, which writes a colour as six hex digits and reads six or eight back, with or
 * without a leading #. The cases fix the rounding, the clamping and the refusal of malformed text,
 * and the last test runs random colours through both directions.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

public class ColorCodeTests
{
    /// <summary>
    /// Channels are clamped, scaled by 255 and rounded: 0.5 gives 127.5 and so 80, 0.998 gives
    /// 254.49 and so FE. NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000")]
    [InlineData(0.002f, 0.998f, 1.2f, 1f, "01FEFF")]
    [InlineData(-0.5f, 0f, -3f, 1f, "000000")]
    [InlineData(0.25f, 0.75f, 1f, 1f, "40BFFF")]
    [InlineData(1f, 1f, 1f, 0f, "FFFFFF")] // alpha is not part of the code
    [InlineData(0.0392157f, 0.6666667f, 0.8039216f, 1f, "0AAACD")]
    [InlineData(float.NaN, 0f, 0f, 1f, "000000")]
    public void ToHex_gives_upper_case_RRGGBB(float r, float g, float b, float a, string expected) =>
        Assert.Equal(expected, ColorCode.ToHex(new Color(r, g, b, a)));

    /// <summary>
    /// Six digits mean full alpha; with eight, the last pair is the alpha, so 80 gives 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#0a0B0c", 10, 11, 12, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("FF800000", 255, 128, 0, 0)]
    public void TryParseHex_reads_six_or_eight_digits(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorCode.TryParseHex(text, out Color color));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), color.ToBytes());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("FF80")]
    [InlineData("#FF80000")]
    [InlineData("#FF8000000")]
    [InlineData("#GG0000")]
    [InlineData("#FF 000")]
    [InlineData(" #FF0000")]
    [InlineData("#FF0000 ")]
    [InlineData("##FF0000")]
    [InlineData("0xFF0000")]
    [InlineData("#-F0000")]
    [InlineData("#FF8000\n")]
    [InlineData("#FF８000")] // full-width digit
    public void TryParseHex_rejects_malformed_codes_without_throwing(string? text)
    {
        Assert.False(ColorCode.TryParseHex(text, out Color color));
        // A refused code must leave the default colour, with no channels from a partly read text.
        Assert.Equal(default, color);
    }

    [Fact]
    public void Hex_round_trips_through_parse()
    {
        var random = new RandomSource(3);
        for (int i = 0; i < 200; i++)
        {
            var c = new Color(random.Value, random.Value, random.Value);
            string hex = ColorCode.ToHex(c);
            Assert.True(ColorCode.TryParseHex("#" + hex, out Color parsed));
            // Compares codes and not colours, because ToHex rounds each channel to one of 256
            // levels and the parsed colour may differ slightly from c.
            Assert.Equal(hex, ColorCode.ToHex(parsed));
        }
    }
}
