namespace TankArena.Platform.Audio;

/// <summary>
/// A sound: mono samples between -1 and 1 at a sample rate. Treat the samples as read-only once made.
/// A clip can also be made from a length and a renderer; its samples are then computed the first time
/// something reads them (a sound device), so a silent run never pays for making them.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _render;
    private float _rms = -1f;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be positive.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        FrameCount = samples.Length;
    }

    /// <summary>A clip of <paramref name="frameCount"/> samples that <paramref name="render"/> makes on first use.</summary>
    public AudioClip(string name, int sampleRate, int frameCount, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be positive.");
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "A clip cannot have fewer than 0 samples.");
        Name = name;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        _render = render;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int FrameCount { get; }
    public float LengthSeconds => FrameCount / (float)SampleRate;

    /// <summary>True once the samples exist.</summary>
    public bool IsRendered => _samples is not null;

    public float[] Samples
    {
        get
        {
            if (_samples is null)
            {
                var made = _render!() ?? Array.Empty<float>();
                // The length was promised up front (playback timing relies on it), so keep to it.
                if (made.Length != FrameCount) Array.Resize(ref made, FrameCount);
                _samples = made;
                _render = null;
            }
            return _samples;
        }
    }

    /// <summary>
    /// The clip's level over its whole length (root mean square, 0..1), worked out once on first use; the mix
    /// uses it to judge how busy the effects are. Reading it makes the samples.
    /// </summary>
    public float Rms
    {
        get
        {
            if (_rms < 0f)
            {
                var samples = Samples;
                double sum = 0;
                foreach (var s in samples) sum += s * s;
                _rms = samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
            }
            return _rms;
        }
    }

    public override string ToString() => $"AudioClip '{Name}' ({LengthSeconds:0.##} s)";
}
