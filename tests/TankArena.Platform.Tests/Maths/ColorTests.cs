/*
 * Pins the conversion between float colour channels and bytes, and the blending of colours. The
 * byte tests give all four channels the same input, so one expected number checks each of them.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

public class ColorTests
{
    [Fact]
    public void Every_byte_survives_FromBytes_then_ToBytes()
    {
        // The counter is an int because a byte would wrap from 255 back to 0 and the loop would
        // never end.
        for (int i = 0; i < 256; i++)
        {
            byte b = (byte)i;
            Assert.Equal((b, b, b, b), Color.FromBytes(b, b, b, b).ToBytes());
        }
    }

    [Theory]
    [InlineData(0.5f, 128)]         // 127.5 is the one exact tie in range: to even
    [InlineData(0.49999997f, 127)]  // a hair below the tie
    [InlineData(0.25f, 64)]
    [InlineData(0.75f, 191)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.2f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    [InlineData(float.NegativeInfinity, 0)]
    public void ToBytes_rounds_and_clamps_each_channel(float channel, byte expected) =>
        Assert.Equal((expected, expected, expected, expected), new Color(channel, channel, channel, channel).ToBytes());

    [Fact]
    public void Lerp_is_clamped_and_blends_alpha_too()
    {
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(1f, 0.5f, 0.25f, 1f);
        // 0.5, 0.25 and 0.125 are exact in binary, so the halved channels can be compared without
        // a tolerance.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(a, Color.Lerp(a, b, -3f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
        Assert.Equal(Color.Clear, default);
    }
}
