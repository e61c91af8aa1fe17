namespace TankArena.Platform.Audio;

/// <summary>
/// Small building blocks for making sounds from numbers: a buffer that notes are mixed into (wrapping
/// around for seamless loops), oscillators, a fixed-seed noise source and simple filters.
/// </summary>
public sealed class SynthBuffer
{
    public SynthBuffer(int sampleRate, float seconds)
    {
        SampleRate = sampleRate;
        Samples = new float[FrameCount(seconds, sampleRate)];
    }

    public static int FrameCount(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    public int SampleRate { get; }
    public float[] Samples { get; }
    public int Length => Samples.Length;

    /// <summary>Adds a value at a sample index; past the end it wraps to the start (so loop tails land at the top).</summary>
    public void Add(int index, float value)
    {
        if ((uint)index >= (uint)Samples.Length) index = ((index % Samples.Length) + Samples.Length) % Samples.Length;
        Samples[index] += value;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= k;
    }

    /// <summary>Short fades at both ends against clicks.</summary>
    public void FadeEnds(float seconds)
    {
        int n = Math.Min(Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            Samples[i] *= k;
            Samples[Length - 1 - i] *= k;
        }
    }

    public AudioClip ToClip(string name) => new(name, Samples, SampleRate);
}

/// <summary>A deterministic white-noise source (xorshift), so a synthesized clip is the same on every run.</summary>
public struct SynthNoise
{
    private uint _state;

    public SynthNoise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) / 8388608f - 1f;
    }
}

/// <summary>One-pole low-pass filter; the cutoff may change from sample to sample for sweeps.</summary>
public struct LowPass
{
    private float _y;

    public float Process(float x, float cutoffHz, int sampleRate) => Process(x, Coefficient(cutoffHz, sampleRate));

    /// <summary>Filters with a coefficient from <see cref="Coefficient"/>, for loops that sweep the cutoff only now and then.</summary>
    public float Process(float x, float coefficient)
    {
        _y += coefficient * (x - _y);
        return _y;
    }

    public static float Coefficient(float cutoffHz, int sampleRate) => 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, cutoffHz) / sampleRate);
}

public static class Osc
{
    public static float Sine(double phase) => (float)Math.Sin(phase * 2 * Math.PI);

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <summary>A softened square: fewer harsh harmonics than a pure one.</summary>
    public static float SoftSquare(double phase) => SoftClip(3f * Sine(phase));

    /// <summary>A cheap tanh-like curve (exact at 0, ±1 at ±3).</summary>
    public static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        return x * (27f + x * x) / (27f + 9f * x * x);
    }

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static double NoteHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
