using TankArena.Platform.Rendering;
using TankArena.Platform.Services;

namespace TankArena.Platform.Audio;

/// <summary>
/// The world's audio: the named clips (the game's own are synthesized on first use, see
/// <see cref="SynthClips"/>), the active sources and the backend that makes the sound. The default backend is
/// silent; a windowed host attaches a device backend before the first scene loads.
///
/// The mix: every source plays on a bus (music, effects, interface), each with the player's volume and a
/// duck the game may hold, all under the master volume. With a device, once a frame (<see cref="Update"/>)
/// placed sources are heard from the listener, and the music gives way a little while the effects are busy.
/// Each clip may have a voice limit: a new voice past it takes the place of the weakest one (the quietest
/// with the least left to play, the oldest among equals), or is not sent at all if it would be the weakest.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The backend belongs to the host that attaches it, which disposes it.")]
public sealed class AudioSystem
{
    private readonly Dictionary<string, Func<AudioClip>> _generators = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);
    private IAudioBackend _backend = new SilentAudioBackend();
    private readonly Dictionary<string, int> _voiceLimits = new(StringComparer.Ordinal);
    private readonly List<AudioListener> _listeners = new();
    private readonly float[] _busVolumes = { 1f, 1f, 1f };
    private readonly float[] _busDucks = { 1f, 1f, 1f };
    private float _fireDuck = 1f;
    private float _panWidth = 0.8f;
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
            foreach (var source in Sources.Items) source.RestartVoicesOn();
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
        RefreshBus(bus);
    }

    /// <summary>The factor a bus is held down by (1 when not ducked), on top of its volume.</summary>
    public float BusDuck(AudioBus bus) => _busDucks[(int)bus];

    /// <summary>
    /// Holds a bus down to <paramref name="level"/> (0..1; 1 lifts it) without touching the player's volume,
    /// for as long as the game wants (the music under the results). Sounding voices follow at once.
    /// </summary>
    public void SetBusDuck(AudioBus bus, float level)
    {
        float value = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : _busDucks[(int)bus];
        if (value == _busDucks[(int)bus]) return;
        _busDucks[(int)bus] = value;
        RefreshBus(bus);
    }

    /// <summary>What a bus plays at now: its volume, its held duck and, for the music, how far heavy fire pushes it down.</summary>
    public float BusGain(AudioBus bus) => _busVolumes[(int)bus] * _busDucks[(int)bus] * (bus == AudioBus.Music ? _fireDuck : 1f);

    /// <summary>The factor the music is pushed down by because the effects are busy: 1 in quiet, down to <see cref="FireDuckLevel"/> under heavy fire.</summary>
    public float FireDuck => _fireDuck;

    /// <summary>How low the music goes under the heaviest fire (about −3 dB).</summary>
    public const float FireDuckLevel = 0.7f;

    /// <summary>
    /// The effects' load (see <see cref="EffectsLoad"/>) where the music starts to give way, and where it is
    /// fully down: a battle's busy moments sit around the first, its heaviest fire at the second.
    /// </summary>
    public const float FireDuckStart = 0.1f, FireDuckFull = 0.2f;

    private const float FireDuckAttackSeconds = 0.15f, FireDuckReleaseSeconds = 1.5f;

    /// <summary>
    /// How busy the effects are: the sum over the one-shots on the device of volume × the clip's RMS level × the
    /// share still to play. A tank blowing up beside the listener starts at about 0.1.
    /// </summary>
    public float EffectsLoad
    {
        get
        {
            float load = 0f;
            foreach (var source in Sources.Items)
                if (source.Bus == AudioBus.Effects) load += source.Load();
            return load;
        }
    }

    /// <summary>The ear placed sounds are heard from: the most recently enabled active listener, or none.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Share of the way to the speaker a sound at the screen's edge is panned: a little short of it, as nothing is only in one ear.</summary>
    public float PanWidth
    {
        get => _panWidth;
        set => _panWidth = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _panWidth;
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>At most <paramref name="voices"/> voices of clips of this name sound at once, whichever sources play them (0 or less: no limit).</summary>
    public void SetVoiceLimit(string clipName, int voices)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        if (voices > 0) _voiceLimits[clipName] = voices;
        else _voiceLimits.Remove(clipName);
    }

    /// <summary>How many voices of the clip may sound at once; <see cref="int.MaxValue"/> when it has no limit.</summary>
    public int VoiceLimit(AudioClip clip) => _voiceLimits.TryGetValue(clip.Name, out int limit) ? limit : int.MaxValue;

    /// <summary>
    /// How the listener hears a source now. Sources that are not spatial, and every source without a
    /// listener or a device, are centred at full loudness. The pan comes from where the source shows across
    /// the main camera's picture (<paramref name="camera"/>, or the main camera if null), or without one from
    /// the listener's right.
    /// </summary>
    public Hearing HearingOf(AudioSource source, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(source);
        var listener = Listener;
        if (!source.Spatial || listener is null || !_backend.IsAudible) return Hearing.Centred;
        return Hearing.Of(source, listener.Transform, camera, PanWidth);
    }

    /// <summary>
    /// Once a frame, after the late updates: with a device, moves the music's fire duck, then hears every
    /// sounding source from where the listener is now. Without a device it does nothing.
    /// </summary>
    public void Update(float seconds)
    {
        if (!_backend.IsAudible) return;
        UpdateFireDuck(seconds);
        Camera? camera = null;
        bool cameraFound = false;
        foreach (var source in Sources.Items)
        {
            if (source.Spatial && !cameraFound)
            {
                camera = Camera.Main(source.World);
                cameraFound = true;
            }
            source.Follow(camera);
        }
    }

    private void UpdateFireDuck(float seconds)
    {
        if (!(seconds > 0f)) return;
        float busy = Math.Clamp((EffectsLoad - FireDuckStart) / (FireDuckFull - FireDuckStart), 0f, 1f);
        float target = 1f - (1f - FireDuckLevel) * busy;
        float tau = target < _fireDuck ? FireDuckAttackSeconds : FireDuckReleaseSeconds;
        float next = _fireDuck + (target - _fireDuck) * (1f - MathF.Exp(-seconds / tau));
        if (MathF.Abs(next - _fireDuck) < 1e-5f) next = target;
        if (next == _fireDuck) return;
        _fireDuck = next;
        RefreshBus(AudioBus.Music);
    }

    /// <summary>
    /// Finds room for a new voice of <paramref name="clip"/> as strong as <paramref name="strength"/>: true if
    /// the clip is under its limit, or once the weakest sounding voice (which must be weaker by the factor
    /// <paramref name="margin"/>) has been taken off the device; false if the new one should stay off it.
    /// </summary>
    internal bool MakeRoom(AudioClip clip, float strength, float margin)
    {
        int limit = VoiceLimit(clip);
        if (limit == int.MaxValue) return true;
        int count = 0;
        var weakest = default(WeakestVoice);
        foreach (var source in Sources.Items) source.FindWeakest(clip, ref count, ref weakest);
        if (count < limit) return true;
        if (weakest.Source is null || strength < weakest.Strength * margin) return false;
        weakest.Source.Silence(weakest.Index);
        return true;
    }

    private void RefreshBus(AudioBus bus)
    {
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
