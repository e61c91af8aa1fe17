using TankArena.Platform.Core;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Audio;

/// <summary>
/// Plays clips from its object. <see cref="Play"/> starts the source's own clip from the beginning;
/// <see cref="PlayOneShot"/> layers further sounds that each run to their end. Playback advances in real
/// time (a paused game keeps its music) and the engine decides when a sound has ended, whatever the
/// backend, so <see cref="IsPlaying"/> reads the same with or without a sound device. Disabling the source
/// or deactivating its object stops everything it plays.
///
/// A <see cref="Spatial"/> source is heard from where it is: quieter with its distance from the world's
/// <see cref="AudioListener"/> and panned by where it shows on screen. A voice the listener cannot hear, or
/// one its clip's voice limit has no room for, still plays for the engine (it ends on time) but is not
/// sent to the sound device; a looping one is sent as soon as it can be heard again.
/// </summary>
public sealed class AudioSource : Component, ISlotted
{
    private const int MaxOneShots = 8;
    private const int MainVoice = 0;

    /// <summary>How much louder a <see cref="Foreground"/> sound plays: about +2 dB.</summary>
    public const float ForegroundGain = 1.26f;

    /// <summary>How far a <see cref="Foreground"/> sound is drawn back towards the centre.</summary>
    public const float ForegroundPanShare = 0.5f;

    // Voice 0 is the own clip; the rest are one-shot layers.
    private readonly Voice[] _voices = new Voice[1 + MaxOneShots];

    // How many voices are active, so a quiet source (most of them, most of the time) costs one test a frame.
    private int _activeVoices;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 100f;
    private float _rolloff = 1f;
    private bool _mute;
    private AudioBus _bus = AudioBus.Effects;
    private Hearing _hearing = Hearing.Centred;
    private int _slot = -1;

    /// <summary>The source's own clip; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_voices[MainVoice].Active) StopVoice(ref _voices[MainVoice]);
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            RefreshVolumes();
        }
    }

    /// <summary>Playback speed (and pitch) factor, 0.05 to 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : _pitch;
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].Audible) Backend.SetPitch(_voices[i].Id, _pitch);
        }
    }

    /// <summary>The group whose volume (under the master volume) this source plays at: effects unless set.</summary>
    public AudioBus Bus
    {
        get => _bus;
        set
        {
            if (_bus == value) return;
            _bus = value;
            RefreshVolumes();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            RefreshVolumes();
        }
    }

    /// <summary>Heard from where it is (fading with distance, panned by its place on screen) rather than centred at full loudness.</summary>
    public bool Spatial { get; set; }

    /// <summary>Up to this distance from the listener a spatial sound plays at full loudness (at least 0.01).</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : _minDistance;
    }

    /// <summary>Beyond this distance a spatial sound is not heard, and a new one not started (at least <see cref="MinDistance"/>).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : _maxDistance;
    }

    /// <summary>How fast the loudness falls beyond <see cref="MinDistance"/>: 1 halves it at twice the distance.</summary>
    public float Rolloff
    {
        get => _rolloff;
        set => _rolloff = float.IsFinite(value) ? Math.Max(0f, value) : _rolloff;
    }

    /// <summary>
    /// The listener's own sound (the player's tank): a little louder than the others and nearer the centre,
    /// and so also the last to give up its voice.
    /// </summary>
    public bool Foreground { get; set; }

    /// <summary>The own clip starts over when it ends.</summary>
    public bool Loop
    {
        get => _voices[MainVoice].Loop;
        set
        {
            ref var main = ref _voices[MainVoice];
            if (main.Loop == value) return;
            main.Loop = value;
            if (!main.Audible) return;
            // The backend learns about looping only at a start, so restart the sound where it is.
            Backend.Stop(main.Id);
            Backend.Start(main.Id, main.Clip!, EffectiveVolume(main.Scale), _hearing.Pan, _pitch, value, main.Position);
        }
    }

    /// <summary>Starts the own clip whenever the source becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The own clip or a one-shot is sounding.</summary>
    public bool IsPlaying => _activeVoices > 0;

    /// <summary>Seconds into the own clip (0 when it is not playing).</summary>
    public new float Time => _voices[MainVoice].Active ? _voices[MainVoice].Position : 0f;

    /// <summary>How the listener hears this source, as last worked out (when a voice started, or at the end of the last frame).</summary>
    public Hearing Hearing => _hearing;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    private AudioSystem Audio => World.Audio;
    private IAudioBackend Backend => World.Audio.Backend;

    /// <summary>Starts the own clip from the beginning; without a clip, or while inactive, nothing happens.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        ref var main = ref _voices[MainVoice];
        if (main.Active) StopVoice(ref main);
        StartVoice(ref main, _clip, 1f, main.Loop);
    }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Active) StopVoice(ref _voices[i]);
    }

    /// <summary>Plays a clip once on top of whatever plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        int slot = -1;
        float oldest = -1f;
        for (int i = MainVoice + 1; i < _voices.Length; i++)
        {
            if (!_voices[i].Active) { slot = i; break; }
            if (_voices[i].Position > oldest) { oldest = _voices[i].Position; slot = i; }
        }
        // All layers busy: the one nearest its end makes room.
        if (_voices[slot].Active) StopVoice(ref _voices[slot]);
        StartVoice(ref _voices[slot], clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f, loop: false);
    }

    /// <summary>Takes the placement settings (bus, volume, pitch, spatial, distances, rolloff, foreground) of another source.</summary>
    public AudioSource PlacedLike(AudioSource other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _bus = other._bus;
        _volume = other._volume;
        _pitch = other._pitch;
        Spatial = other.Spatial;
        _minDistance = other._minDistance;
        _maxDistance = other._maxDistance;
        _rolloff = other._rolloff;
        Foreground = other.Foreground;
        RefreshVolumes();
        return this;
    }

    protected internal override void OnEnabled()
    {
        Audio.Log ??= World.Log;
        Audio.Sources.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Audio.Sources.Remove(this);
    }

    protected internal override void OnUpdate() => Advance(World.Time.UnscaledDeltaTime);

    /// <summary>Moves every voice on by <paramref name="seconds"/> of real time and ends those that ran out.</summary>
    internal void Advance(float seconds)
    {
        if (_activeVoices == 0 || !(seconds > 0f)) return;
        float step = seconds * _pitch;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Active) AdvanceVoice(ref _voices[i], step);
    }

    private void AdvanceVoice(ref Voice voice, float step)
    {
        voice.Position += step;
        float length = voice.Clip!.LengthSeconds;
        if (voice.Position < length) return;
        if (voice.Loop && length > 0f) voice.Position %= length;
        else StopVoice(ref voice);
    }

    private void StartVoice(ref Voice voice, AudioClip clip, float scale, bool loop)
    {
        voice.Id = Audio.NextVoiceId();
        voice.Clip = clip;
        voice.Scale = scale;
        voice.Loop = loop;
        voice.Position = 0f;
        if (!voice.Active) _activeVoices++;
        voice.Active = true;
        voice.Audible = false;
        TrySound(ref voice, Audio.HearingOf(this, camera: null), margin: 1f);
    }

    /// <summary>Sends a voice that is not sounding to the backend if the listener hears it and its clip has a free voice.</summary>
    private void TrySound(ref Voice voice, Hearing hearing, float margin)
    {
        _hearing = hearing;
        var backend = Backend;
        if (backend.IsAudible)
        {
            if (!hearing.InRange) return;
            if (!Audio.MakeRoom(voice.Clip!, Strength(in voice), margin)) return;
        }
        voice.Audible = true;
        voice.SentVolume = EffectiveVolume(voice.Scale);
        voice.SentPan = hearing.Pan;
        backend.Start(voice.Id, voice.Clip!, voice.SentVolume, voice.SentPan, _pitch, voice.Loop, voice.Position);
    }

    private void StopVoice(ref Voice voice)
    {
        if (voice.Audible) Backend.Stop(voice.Id);
        if (voice.Active) _activeVoices--;
        voice.Active = false;
        voice.Audible = false;
        voice.Clip = null;
        voice.Position = 0f;
    }

    // Only sounding voices ask, and a source sounds only inside a world.
    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale * Audio.BusGain(_bus) * _hearing.Gain;

    /// <summary>How much a voice still matters to the mix: its volume, for a one-shot times the share of it still to come.</summary>
    private float Strength(in Voice voice)
    {
        float strength = EffectiveVolume(voice.Scale);
        if (voice.Loop) return strength;
        float length = voice.Clip!.LengthSeconds;
        return length > 0f ? strength * Math.Max(0f, 1f - voice.Position / length) : 0f;
    }

    /// <summary>Sends the volume of every sounding voice to the backend again (its own or its bus's volume changed).</summary>
    internal void RefreshVolumes()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (!voice.Audible) continue;
            voice.SentVolume = EffectiveVolume(voice.Scale);
            Backend.SetVolume(voice.Id, voice.SentVolume);
        }
    }

    /// <summary>
    /// Once a frame with a device: hears the source from where the listener is now, sends changed volumes
    /// and pans, silences looping voices that went out of range and sounds those that came back into it.
    /// </summary>
    internal void Follow(Camera? camera)
    {
        if (!IsPlaying) return;
        _hearing = Audio.HearingOf(this, camera);
        var backend = Backend;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (!voice.Active) continue;
            if (!voice.Audible)
            {
                // Voice limits churn less when a waiting loop must be clearly louder than the one it replaces.
                if (voice.Loop && _hearing.InRange) TrySound(ref voice, _hearing, margin: 1.25f);
                continue;
            }
            if (voice.Loop && !_hearing.InRange)
            {
                Silence(i);
                continue;
            }
            float volume = EffectiveVolume(voice.Scale);
            if (MathF.Abs(volume - voice.SentVolume) > 1e-4f)
            {
                voice.SentVolume = volume;
                backend.SetVolume(voice.Id, volume);
            }
            if (MathF.Abs(_hearing.Pan - voice.SentPan) > 1e-3f)
            {
                voice.SentPan = _hearing.Pan;
                backend.SetPan(voice.Id, voice.SentPan);
            }
        }
    }

    /// <summary>
    /// The weakest voice of <paramref name="clip"/> (by name) this source sends to the backend, for the clip's voice limit:
    /// adds the source's sounding voices of that clip to <paramref name="count"/> and keeps the weakest seen so far
    /// (the oldest among equals).
    /// </summary>
    internal void FindWeakest(AudioClip clip, ref int count, ref WeakestVoice weakest)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (!voice.Audible || !string.Equals(voice.Clip!.Name, clip.Name, StringComparison.Ordinal)) continue;
            count++;
            float strength = Strength(in voice);
            if (weakest.Source is null || strength < weakest.Strength || (strength == weakest.Strength && voice.Id < weakest.Id))
                weakest = new WeakestVoice(this, i, voice.Id, strength);
        }
    }

    /// <summary>Adds what the sounding one-shots of this source put into the mix (volume × clip level × share still to come).</summary>
    internal float Load()
    {
        float load = 0f;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (voice.Audible && !voice.Loop) load += Strength(in voice) * voice.Clip!.Rms;
        }
        return load;
    }

    /// <summary>Takes a voice off the backend; the engine still plays it to its end.</summary>
    internal void Silence(int index)
    {
        ref var voice = ref _voices[index];
        if (!voice.Audible) return;
        Backend.Stop(voice.Id);
        voice.Audible = false;
    }

    internal void StopVoicesOn(IAudioBackend backend)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Audible) backend.Stop(_voices[i].Id);
            _voices[i].Audible = false;
        }
    }

    /// <summary>Sends every voice still playing to a new backend, as far as the listener hears it and the voice limits allow.</summary>
    internal void RestartVoicesOn()
    {
        if (!IsPlaying) return;
        var hearing = Audio.HearingOf(this, camera: null);
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Active) TrySound(ref _voices[i], hearing, margin: 1f);
    }

    private struct Voice
    {
        public int Id;
        public AudioClip? Clip;
        public float Position;
        public float Scale;
        public float SentVolume;
        public float SentPan;
        public bool Loop;
        public bool Active;

        /// <summary>Sent to the backend (rather than only played on for the engine).</summary>
        public bool Audible;
    }
}

/// <summary>A voice that may have to yield to a louder one: where it is and how strong it is.</summary>
internal readonly record struct WeakestVoice(AudioSource? Source, int Index, int Id, float Strength);
