using TankArena.Platform.Core;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Audio;

/// <summary>
/// Plays clips from its object. <see cref="Play"/> starts the source's own clip from the beginning;
/// <see cref="PlayOneShot"/> layers further sounds that each run to their end. Playback advances in real
/// time (a paused game keeps its music) and the engine decides when a sound has ended, whatever the
/// backend, so <see cref="IsPlaying"/> reads the same with or without a sound device. Disabling the source
/// or deactivating its object stops everything it plays.
/// </summary>
public sealed class AudioSource : Component, ISlotted
{
    private const int MaxOneShots = 8;

    private readonly Voice[] _oneShots = new Voice[MaxOneShots];
    private Voice _main;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private AudioBus _bus = AudioBus.Effects;
    private int _slot = -1;

    /// <summary>The source's own clip; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_main.Active) StopVoice(ref _main);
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
            if (_main.Active) Backend.SetPitch(_main.Id, _pitch);
            for (int i = 0; i < _oneShots.Length; i++)
                if (_oneShots[i].Active) Backend.SetPitch(_oneShots[i].Id, _pitch);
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

    /// <summary>The own clip starts over when it ends.</summary>
    public bool Loop
    {
        get => _main.Loop;
        set
        {
            if (_main.Loop == value) return;
            _main.Loop = value;
            if (!_main.Active) return;
            // The backend learns about looping only at a start, so restart the sound where it is.
            Backend.Stop(_main.Id);
            Backend.Start(_main.Id, _main.Clip!, EffectiveVolume(_main.Scale), _pitch, value, _main.Position);
        }
    }

    /// <summary>Starts the own clip whenever the source becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The own clip or a one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main.Active) return true;
            for (int i = 0; i < _oneShots.Length; i++)
                if (_oneShots[i].Active) return true;
            return false;
        }
    }

    /// <summary>Seconds into the own clip (0 when it is not playing).</summary>
    public new float Time => _main.Active ? _main.Position : 0f;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    private AudioSystem Audio => World.Audio;
    private IAudioBackend Backend => World.Audio.Backend;

    /// <summary>Starts the own clip from the beginning; without a clip, or while inactive, nothing happens.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        if (_main.Active) StopVoice(ref _main);
        StartVoice(ref _main, _clip, 1f, _main.Loop);
    }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        if (_main.Active) StopVoice(ref _main);
        for (int i = 0; i < _oneShots.Length; i++)
            if (_oneShots[i].Active) StopVoice(ref _oneShots[i]);
    }

    /// <summary>Plays a clip once on top of whatever plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        int slot = -1;
        float oldest = -1f;
        for (int i = 0; i < _oneShots.Length; i++)
        {
            if (!_oneShots[i].Active) { slot = i; break; }
            if (_oneShots[i].Position > oldest) { oldest = _oneShots[i].Position; slot = i; }
        }
        // All layers busy: the one nearest its end makes room.
        if (_oneShots[slot].Active) StopVoice(ref _oneShots[slot]);
        StartVoice(ref _oneShots[slot], clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f, loop: false);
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
        if (!(seconds > 0f)) return;
        float step = seconds * _pitch;
        if (_main.Active) AdvanceVoice(ref _main, step);
        for (int i = 0; i < _oneShots.Length; i++)
            if (_oneShots[i].Active) AdvanceVoice(ref _oneShots[i], step);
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
        voice.Active = true;
        Backend.Start(voice.Id, clip, EffectiveVolume(scale), _pitch, loop, 0f);
    }

    private void StopVoice(ref Voice voice)
    {
        Backend.Stop(voice.Id);
        voice.Active = false;
        voice.Clip = null;
        voice.Position = 0f;
    }

    // Only sounding voices ask, and a source sounds only inside a world.
    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale * Audio.BusVolume(_bus);

    /// <summary>Sends the volume of every sounding voice to the backend again (its own or its bus's volume changed).</summary>
    internal void RefreshVolumes()
    {
        if (_main.Active) Backend.SetVolume(_main.Id, EffectiveVolume(_main.Scale));
        for (int i = 0; i < _oneShots.Length; i++)
            if (_oneShots[i].Active) Backend.SetVolume(_oneShots[i].Id, EffectiveVolume(_oneShots[i].Scale));
    }

    internal void StopVoicesOn(IAudioBackend backend)
    {
        if (_main.Active) backend.Stop(_main.Id);
        for (int i = 0; i < _oneShots.Length; i++)
            if (_oneShots[i].Active) backend.Stop(_oneShots[i].Id);
    }

    internal void RestartVoicesOn(IAudioBackend backend)
    {
        if (_main.Active) backend.Start(_main.Id, _main.Clip!, EffectiveVolume(_main.Scale), _pitch, _main.Loop, _main.Position);
        for (int i = 0; i < _oneShots.Length; i++)
        {
            ref var v = ref _oneShots[i];
            if (v.Active) backend.Start(v.Id, v.Clip!, EffectiveVolume(v.Scale), _pitch, false, v.Position);
        }
    }

    private struct Voice
    {
        public int Id;
        public AudioClip? Clip;
        public float Position;
        public float Scale;
        public bool Loop;
        public bool Active;
    }
}
