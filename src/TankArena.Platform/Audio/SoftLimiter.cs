namespace TankArena.Platform.Audio;

/// <summary>
/// Keeps a mixed stream below full scale however many loud sounds pile up. A gain computer follows the peak
/// of all channels together (fast attack, slow release) and turns the mix down just enough to keep it near
/// <see cref="Threshold"/>; whatever still gets past it while the gain catches up is rounded off by a soft
/// clipper that never exceeds <see cref="Ceiling"/>. Below the threshold, at rest, samples pass unchanged.
/// No look-ahead, so it adds no delay. One instance per stream; not thread-safe.
/// </summary>
public sealed class SoftLimiter
{
    private readonly float _attack;
    private readonly float _release;
    private float _envelope;
    private float _gain = 1f;

    public SoftLimiter(int sampleRate, float threshold = 0.8f, float ceiling = 0.89f, float attackSeconds = 0.001f, float releaseSeconds = 0.3f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be positive.");
        if (!(threshold > 0f && threshold < ceiling && ceiling <= 1f))
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "The threshold must be above 0 and below the ceiling, which is at most 1.");
        Threshold = threshold;
        Ceiling = ceiling;
        _attack = 1f - MathF.Exp(-1f / (MathF.Max(1e-5f, attackSeconds) * sampleRate));
        _release = MathF.Exp(-1f / (MathF.Max(1e-5f, releaseSeconds) * sampleRate));
    }

    /// <summary>The level the gain computer holds the peaks to.</summary>
    public float Threshold { get; }

    /// <summary>The level no output sample ever exceeds.</summary>
    public float Ceiling { get; }

    /// <summary>The gain applied now: 1 at rest, lower while the mix is too loud.</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved samples in place (<paramref name="channels"/> per frame; the channels share one gain so the stereo image holds).</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "At least one channel.");
        for (int frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float x = samples[frame + c];
                // Garbage from upstream must not reach the speakers or poison the envelope.
                if (!float.IsFinite(x)) samples[frame + c] = x = 0f;
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            _envelope = MathF.Max(peak, _envelope * _release);
            float target = _envelope > Threshold ? Threshold / _envelope : 1f;
            _gain = target < _gain ? _gain + (target - _gain) * _attack : target;
            for (int c = 0; c < channels; c++) samples[frame + c] = Shape(samples[frame + c] * _gain);
        }
    }

    /// <summary>Unchanged up to the threshold, then bending smoothly towards the ceiling without ever reaching it.</summary>
    public float Shape(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Threshold) return x;
        float room = Ceiling - Threshold;
        return MathF.CopySign(Threshold + room * MathF.Tanh((a - Threshold) / room), x);
    }
}
