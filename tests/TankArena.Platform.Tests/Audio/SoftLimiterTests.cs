/*
 * Feeds synthetic stereo sound through SoftLimiter and checks the samples it leaves behind. Pile
 * mixes sine tones and seeded noise into an interleaved left and right array, which Process then
 * changes in place. One limiter keeps its gain from call to call, so the quiet, burst and quiet
 * sequence depends on its order, while the random test takes a new limiter for each draw.
 */
using CsCheck;
using TankArena.Platform.Audio;

namespace TankArena.Platform.Tests.Audio;

/// <summary>The limiter on the finished mix: nothing ever passes its ceiling, and quiet sound passes untouched.</summary>
public class SoftLimiterTests
{
    private const int Rate = 44100;

    /// <summary>Stereo frames of a few loud tones and noise piled up, as overlapping blasts would be.</summary>
    private static float[] Pile(int frames, float[] amplitudes, float[] hz, uint seed)
    {
        var noise = new SynthNoise(seed);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate, left = 0f, right = 0f;
            for (int k = 0; k < amplitudes.Length; k++)
            {
                float s = amplitudes[k] * MathF.Sin(2f * MathF.PI * hz[k] * t);
                // Even tones lean left and odd ones right, so the two channels carry different
                // peaks.
                left += s * (k % 2 == 0 ? 1f : 0.5f);
                right += s * (k % 2 == 0 ? 0.5f : 1f);
            }
            float n = 0.3f * noise.Next();
            samples[2 * i] = left + n;
            samples[2 * i + 1] = right - n;
        }
        return samples;
    }

    [Fact]
    public void However_loud_the_pile_no_sample_leaves_the_ceiling()
    {
        // Up to five amplitudes are drawn but always five frequencies, so hz[k] exists for every
        // amplitude.
        Gen.Select(Gen.Float[0f, 2.5f].Array[1, 5], Gen.Float[30f, 3000f].Array[5], Gen.UInt[1, 1000])
            .Sample((amplitudes, hz, seed) =>
            {
                var limiter = new SoftLimiter(Rate);
                var samples = Pile(Rate / 10, amplitudes, hz, seed);
                // In device-sized blocks, as the mixer hands them over.
                for (int at = 0; at < samples.Length; at += 882) limiter.Process(samples.AsSpan(at, Math.Min(882, samples.Length - at)), 2);
                Assert.All(samples, s => Assert.InRange(s, -limiter.Ceiling, limiter.Ceiling));
            }, iter: 60);
    }

    [Fact]
    public void Quiet_sound_passes_unchanged_and_after_a_burst_the_gain_comes_back()
    {
        var limiter = new SoftLimiter(Rate);
        var quiet = Pile(Rate / 10, [0.3f, 0.2f], [220f, 330f], 7);
        // Process overwrites its input, so the comparison needs a copy taken beforehand.
        var copy = (float[])quiet.Clone();
        limiter.Process(quiet, 2);
        Assert.Equal(copy, quiet);

        var burst = Pile(Rate / 5, [2f, 1.5f], [60f, 90f], 3);
        limiter.Process(burst, 2);
        Assert.InRange(limiter.Gain, 0.1f, 0.5f);
        Assert.InRange(burst.Max(MathF.Abs), 0.8f, limiter.Ceiling); // turned down to the limit, not to silence

        // Two seconds of quiet sound on the same limiter give the gain time to climb back to 1.
        var after = Pile(Rate * 2, [0.3f, 0.2f], [220f, 330f], 9);
        limiter.Process(after, 2);
        Assert.Equal(1f, limiter.Gain, 2);
    }

    [Fact]
    public void Samples_that_are_not_numbers_become_silence()
    {
        var limiter = new SoftLimiter(Rate);
        // Both bad values are in the left channel; their right-hand partners, 0.2 and -0.2, must
        // come through as they were.
        float[] samples = [float.NaN, 0.2f, float.PositiveInfinity, -0.2f, 0.1f, 0.1f];
        limiter.Process(samples, 2);
        Assert.Equal([0f, 0.2f, 0f, -0.2f, 0.1f, 0.1f], samples);
        Assert.Equal(1f, limiter.Gain);
    }
}
