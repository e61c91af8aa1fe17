using TankArena.Platform.Rendering;
using TankArena.Platform.Services;

namespace TankArena.Platform.Audio;

/// <summary>
/// The world's audio: the named clips (the game's own are synthesized on first use, see
/// <see cref="SynthClips"/>), the active sources and the backend that makes the sound. The default backend is
/// silent; a windowed host attaches a device backend before the first scene loads.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The backend belongs to the host that attaches it, which disposes it.")]
public sealed class AudioSystem
{
    private readonly Dictionary<string, Func<AudioClip>> _generators = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);
    private IAudioBackend _backend = new SilentAudioBackend();
    private readonly float[] _busVolumes = { 1f, 1f, 1f };
    private float _masterVolume = 1f;
    private float _duck = 1f;
    private int _nextVoice;

    public AudioSystem(EngineLog? log = null)
    {
        Log = log;
        SynthClips.RegisterAll(this);
    }

    /// <summary>Where warnings about unknown clips go; sources attach their world's log if none was given.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>
    /// The sound output. Replacing it stops everything on the old one and carries the voices still
    /// playing over to the new one. The old backend is not disposed here; its owner does that.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            var old = _backend;
            foreach (var source in Sources.Items) source.StopVoicesOn(old);
            _backend = value;
            _backend.SetMasterVolume(Loudness);
            foreach (var source in Sources.Items) source.RestartVoicesOn(value);
        }
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _masterVolume;
            _backend.SetMasterVolume(Loudness);
        }
    }

    /// <summary>
    /// A factor 0..1 on top of <see cref="MasterVolume"/> that turns everything down for a while (a paused
    /// game) and back up again without touching the player's volume setting.
    /// </summary>
    public float Duck
    {
        get => _duck;
        set
        {
            _duck = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _duck;
            _backend.SetMasterVolume(Loudness);
        }
    }

    /// <summary>What the backend is told: the master volume, ducked.</summary>
    public float Loudness => _masterVolume * _duck;

    /// <summary>The volume of a bus, 0..1; a source plays at its own volume times its bus's, all under <see cref="MasterVolume"/>.</summary>
    public float BusVolume(AudioBus bus) => _busVolumes[(int)bus];

    /// <summary>Sets a bus's volume (clamped to 0..1; not a number leaves it); voices of that bus that are sounding follow at once.</summary>
    public void SetBusVolume(AudioBus bus, float volume)
    {
        float value = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : _busVolumes[(int)bus];
        if (value == _busVolumes[(int)bus]) return;
        _busVolumes[(int)bus] = value;
        foreach (var source in Sources.Items)
            if (source.Bus == bus) source.RefreshVolumes();
    }

    /// <summary>The sources active now.</summary>
    public SlotList<AudioSource> Sources { get; } = new();

    public IEnumerable<string> ClipNames => _generators.Keys.Concat(_clips.Keys).Distinct();

    /// <summary>Adds a ready clip under its name, replacing any clip or generator of that name.</summary>
    public void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _generators.Remove(clip.Name);
        _clips[clip.Name] = clip;
    }

    /// <summary>Adds a clip made on first use.</summary>
    public void Register(string name, Func<AudioClip> generator)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(generator);
        _clips.Remove(name);
        _generators[name] = generator;
    }

    /// <summary>The clip of this name, made now if it has not been yet; an unknown name is logged once and gives null.</summary>
    public AudioClip? Clip(string name)
    {
        if (name is null) return null;
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (_generators.Remove(name, out var generator))
        {
            clip = generator();
            _clips[name] = clip;
            return clip;
        }
        if (_warnedUnknown.Add(name)) Log?.Warning($"No audio clip named '{name}'; nothing will play for it.");
        return null;
    }

    /// <summary>Makes every registered clip and hands it to the backend, so no sound is made during play.</summary>
    public void PrepareAll()
    {
        foreach (var name in _generators.Keys.ToArray()) Clip(name);
        foreach (var clip in _clips.Values) _backend.Prepare(clip);
    }

    internal int NextVoiceId() => ++_nextVoice;
}
