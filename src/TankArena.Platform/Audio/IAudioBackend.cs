namespace TankArena.Platform.Audio;

/// <summary>
/// The sound output a world plays through. The engine keeps the playback state itself (what plays, where it
/// is, when it ends), so a backend only mirrors it: starting, stopping and adjusting voices by the ids the
/// engine hands out. Every call must be safe with an id the backend no longer knows.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for a stand-in that makes no sound.</summary>
    bool IsAudible { get; }

    /// <summary>Gets a clip ready so its first start does not stall a frame.</summary>
    void Prepare(AudioClip clip);

    /// <summary>
    /// Starts a voice <paramref name="startSeconds"/> into the clip. <paramref name="pan"/> places it between
    /// the left (−1) and the right (1) speaker, centred at 0, with constant power.
    /// </summary>
    void Start(int voice, AudioClip clip, float volume, float pan, float pitch, bool loop, float startSeconds);

    void Stop(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Moves a sounding voice between the speakers: −1 left, 0 centre, 1 right.</summary>
    void SetPan(int voice, float pan);

    void SetPitch(int voice, float pitch);

    /// <summary>Overall loudness 0..1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Called once a frame by the host (feeds streams, frees finished voices).</summary>
    void Update();
}

/// <summary>Makes no sound; what plays and when it ends is still tracked by the engine, so behaviour is the same.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>How many voices were started, for tests and diagnostics.</summary>
    public int StartedVoices { get; private set; }

    public bool IsAudible => false;
    public void Prepare(AudioClip clip) { }
    public void Start(int voice, AudioClip clip, float volume, float pan, float pitch, bool loop, float startSeconds) => StartedVoices++;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPan(int voice, float pan) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
    public void Dispose() { }
}
