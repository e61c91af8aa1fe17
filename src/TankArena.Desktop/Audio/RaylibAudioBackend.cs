using System.Runtime.InteropServices;
using Raylib_cs;
using TankArena.Platform.Audio;
using TankArena.Platform.Services;

namespace TankArena.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through raylib. A one-shot voice is an alias of the
/// clip's sound (the samples are uploaded once); a looping voice is a music stream over an in-memory WAV
/// copy of the clip, which raylib loops without a gap. Open it with <see cref="Open"/>, which falls back
/// to silence when there is no device. The finished mix passes through a <see cref="SoftLimiter"/> before
/// it reaches the device, so however many sounds overlap it never clips.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, NativeWav> _wavs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Sound> _playingSounds = new();
    private readonly Dictionary<int, Music> _playingMusic = new();
    private readonly List<int> _finished = new();
    private bool _disposed;

    // raylib's mix callback carries no context, so the one device's limiter is reached through this field. It
    // is set before the callback is attached and cleared after it is detached, and only the mixing thread uses it.
    private static SoftLimiter? s_limiter;

    private RaylibAudioBackend()
    {
        s_limiter = new SoftLimiter(LimiterSampleRate);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    /// <summary>raylib opens the device at the system's rate and does not say which; it only sets the limiter's timing, which a 48 kHz device makes 8 % quicker.</summary>
    private const int LimiterSampleRate = 44100;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void LimitMix(void* buffer, uint frames)
    {
        // raylib mixes to interleaved 32-bit float stereo.
        s_limiter?.Process(new Span<float>(buffer, (int)frames * 2), channels: 2);
    }

    /// <summary>
    /// raylib pans from 1 (all left) to 0 (all right) with 0.5 the centre, over a sine-shaped (constant
    /// power) law; the engine's pan runs from −1 (left) to 1 (right).
    /// </summary>
    public static float ToRaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    public const string UnavailableMessage = "Audio device unavailable; running silent.";

    /// <summary>Opens the default sound device; without one, logs one info line and returns a silent backend.</summary>
    public static IAudioBackend Open(EngineLog log)
    {
        if (!DeviceLikely())
        {
            log.Info(UnavailableMessage);
            return new SilentAudioBackend();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info(UnavailableMessage);
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    /// <summary>
    /// On Linux a machine with neither sound cards nor a sound server (a CI box, a container) cannot open
    /// a device; asking anyway only floods the console with driver errors.
    /// </summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public bool IsAudible => true;

    public void Prepare(AudioClip clip)
    {
        if (_disposed) return;
        SoundOf(clip);
    }

    public void Start(int voice, AudioClip clip, float volume, float pan, float pitch, bool loop, float startSeconds)
    {
        if (_disposed || clip.Samples.Length == 0) return;
        Stop(voice);
        if (loop)
        {
            var wav = WavOf(clip);
            sbyte* fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(fileType, wav.Data, wav.Length);
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPan(music, ToRaylibPan(pan));
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
            if (startSeconds > 0f) Raylib.SeekMusicStream(music, startSeconds % clip.LengthSeconds);
            _playingMusic[voice] = music;
        }
        else
        {
            // A sound restarts when played again, so every voice gets its own alias of the shared samples.
            var alias = Raylib.LoadSoundAlias(SoundOf(clip));
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPan(alias, ToRaylibPan(pan));
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
            _playingSounds[voice] = alias;
        }
    }

    public void Stop(int voice)
    {
        if (_playingSounds.Remove(voice, out var sound))
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }
        if (_playingMusic.Remove(voice, out var music))
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_playingSounds.TryGetValue(voice, out var sound)) Raylib.SetSoundVolume(sound, volume);
        if (_playingMusic.TryGetValue(voice, out var music)) Raylib.SetMusicVolume(music, volume);
    }

    public void SetPan(int voice, float pan)
    {
        if (_playingSounds.TryGetValue(voice, out var sound)) Raylib.SetSoundPan(sound, ToRaylibPan(pan));
        if (_playingMusic.TryGetValue(voice, out var music)) Raylib.SetMusicPan(music, ToRaylibPan(pan));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_playingSounds.TryGetValue(voice, out var sound)) Raylib.SetSoundPitch(sound, pitch);
        if (_playingMusic.TryGetValue(voice, out var music)) Raylib.SetMusicPitch(music, pitch);
    }

    public void SetMasterVolume(float volume)
    {
        if (!_disposed) Raylib.SetMasterVolume(volume);
    }

    public void Update()
    {
        if (_disposed) return;
        foreach (var music in _playingMusic.Values) Raylib.UpdateMusicStream(music);
        // Free the aliases of sounds that have ended by themselves.
        _finished.Clear();
        foreach (var (voice, sound) in _playingSounds)
            if (!Raylib.IsSoundPlaying(sound)) _finished.Add(voice);
        foreach (var voice in _finished) Stop(voice);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // LoadSoundFromWave copies the samples into the device's format.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private NativeWav WavOf(AudioClip clip)
    {
        if (_wavs.TryGetValue(clip, out var wav)) return wav;
        wav = NativeWav.Encode(clip);
        _wavs[clip] = wav;
        return wav;
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var voice in _playingSounds.Keys.Concat(_playingMusic.Keys).ToArray()) Stop(voice);
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        foreach (var wav in _wavs.Values) wav.Free();
        _wavs.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
        s_limiter = null;
        _disposed = true;
    }

    /// <summary>A 16-bit mono WAV file in unmanaged memory; music streams read from it for as long as they play.</summary>
    private readonly struct NativeWav
    {
        public NativeWav(byte* data, int length)
        {
            Data = data;
            Length = length;
        }

        public byte* Data { get; }
        public int Length { get; }

        public static NativeWav Encode(AudioClip clip)
        {
            var file = WavFile.Encode(clip);
            var bytes = (byte*)NativeMemory.Alloc((nuint)file.Length);
            file.CopyTo(new Span<byte>(bytes, file.Length));
            return new NativeWav(bytes, file.Length);
        }

        public void Free() => NativeMemory.Free(Data);
    }
}
