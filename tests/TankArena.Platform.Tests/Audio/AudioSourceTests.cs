/*
 * Checks AudioSource and the audio system behind it: when a source counts as playing, how clips
 * and one-shots end, and what a backend is told. Setup spawns a source that stays quiet until
 * played, and world.Step moves playback on in sixtieths of a second. Some tests run on the silent
 * backend a new world starts with; others put in a RecordingBackend and read the voices, calls and
 * master volume it has noted.
 */
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Services;

namespace TankArena.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>Records what the engine asks of a backend.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Voices leave this set only through Stop. A clip that runs out therefore disappears from
        /// it only if the engine itself notices the end and stops the voice.
        /// </summary>
        public readonly HashSet<int> Playing = new();
        public readonly List<string> Calls = new();
        public float Master = 1f;
        public bool IsAudible => true;
        public void Prepare(AudioClip clip) { }
        public void Start(int voice, AudioClip clip, float volume, float pan, float pitch, bool loop, float startSeconds)
        {
            Playing.Add(voice);
            Calls.Add($"start {clip.Name} v{volume:0.##} loop {loop} at {startSeconds:0.#}");
        }
        public void Stop(int voice) => Playing.Remove(voice);
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {volume:0.##}");
        public void SetPan(int voice, float pan) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetMasterVolume(float volume) => Master = volume;
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>
    /// The clip holds 1000 zero samples per second, so its length follows from the count: 0.5 s is
    /// 500 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The source is added while the object is still detached, so its settings are in place when
    /// Spawn brings it into the world. PlayOnAwake is off so that the tests choose the moment of
    /// starting.
    /// </summary>
    private static (World World, AudioSource Source) Setup(float clipSeconds, bool loop = false)
    {
        var world = new World();
        var obj = world.CreateDetached("Speaker");
        var source = obj.AddComponent(new AudioSource { Clip = Tone("Beep", clipSeconds), Loop = loop, PlayOnAwake = false });
        world.Spawn(obj);
        return (world, source);
    }

    [Fact]
    public void The_silent_backend_still_tracks_when_a_clip_ends()
    {
        var (world, source) = Setup(clipSeconds: 0.5f);
        Assert.IsType<SilentAudioBackend>(world.Audio.Backend);
        source.Play();
        for (int i = 0; i < 24; i++) world.Step(1f / 60f); // 0.4 s
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 2);
        // These steps bring the total to 36, or 0.6 s, past the end of the 0.5 s clip.
        for (int i = 0; i < 12; i++) world.Step(1f / 60f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_until_stopped_and_real_time_drives_it_even_when_paused()
    {
        var (world, source) = Setup(clipSeconds: 0.5f, loop: true);
        // A time scale of 0 stops game time, so any progress must come from the real step length.
        // After 0.75 s the 0.5 s loop has wrapped once and stands at 0.25 s.
        world.Time.TimeScale = 0f;
        source.Play();
        for (int i = 0; i < 45; i++) world.Step(1f / 60f); // 0.75 s of real time
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 2);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_over_the_clip_and_deactivation_silences_everything()
    {
        var (world, source) = Setup(clipSeconds: 2f);
        var backend = new RecordingBackend();
        world.Audio.Backend = backend;
        source.Play();
        source.PlayOneShot(Tone("Ding", 0.1f), 0.5f);
        Assert.Equal(2, backend.Playing.Count);
        // Twelve steps are 0.2 s, enough to finish the 0.1 s one-shot but not the 2 s clip.
        for (int i = 0; i < 12; i++) world.Step(1f / 60f);
        Assert.Single(backend.Playing); // the ding ended by itself
        // The new volume must reach the sounding voice at once; no step runs before the check.
        source.Volume = 0.8f;
        Assert.Contains("volume 0.8", backend.Calls);

        source.Owner.SetActive(false);
        Assert.Empty(backend.Playing);
        Assert.False(source.IsPlaying);
        source.Play(); // inactive: nothing
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void It_plays_exactly_while_a_voice_sounds_through_full_layers_a_new_clip_stops_and_ends()
    {
        var (world, source) = Setup(clipSeconds: 0.3f);
        var backend = new RecordingBackend();
        world.Audio.Backend = backend;
        // The steps build on each other, so their order matters. The clip lasts 0.3 s and the ten
        // one-shots 0.05 to 0.23 s, so after a tenth of a second some have ended and others still
        // sound. Changing the clip then stops the old one but not the remaining one-shots, which
        // the next 0.5 s outlasts.
        var steps = new (string What, Action Act)[]
        {
            ("the clip", source.Play),
            ("the clip again", source.Play),
            ("ten one-shots on eight layers", () => { for (int i = 0; i < 10; i++) source.PlayOneShot(Tone("Tick" + i, 0.05f + 0.02f * i)); }),
            ("a tenth of a second", () => { for (int i = 0; i < 6; i++) world.Step(1f / 60f); }),
            ("a new clip", () => source.Clip = Tone("Other", 1f)),
            ("the rest of the one-shots", () => { for (int i = 0; i < 30; i++) world.Step(1f / 60f); }),
            ("the new clip", source.Play),
            ("stop", source.Stop),
            ("stop again", source.Stop),
            ("a one-shot", () => source.PlayOneShot(Tone("Last", 0.1f))),
            ("its end", () => { for (int i = 0; i < 10; i++) world.Step(1f / 60f); }),
        };
        foreach (var (what, act) in steps)
        {
            act();
            // The comparison works both ways: it fails if the source claims to play with no voice
            // sounding, and also if a voice sounds while the source says it is idle.
            Assert.True(backend.Playing.Count > 0 == source.IsPlaying, "after " + what);
        }
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_on_each_activation_and_a_new_backend_picks_up_what_plays()
    {
        var world = new World();
        var obj = world.CreateDetached("Music");
        // PlayOnAwake keeps its default here, so Spawn alone starts the tune.
        var source = obj.AddComponent(new AudioSource { Clip = Tone("Tune", 4f), Loop = true, Volume = 0.5f });
        world.Spawn(obj);
        Assert.True(source.IsPlaying);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);

        var backend = new RecordingBackend();
        world.Audio.Backend = backend;
        // One start call must carry the whole state: clip, volume, loop and the position of 1 s
        // reached in 60 steps. A separate volume call, or a restart from 0, would break the match.
        Assert.Equal(new[] { "start Tune v0.5 loop True at 1" }, backend.Calls);
    }

    [Fact]
    public void Ducking_turns_the_master_volume_down_without_changing_it_and_a_new_backend_hears_both()
    {
        var world = new World();
        var backend = new RecordingBackend();
        world.Audio.Backend = backend;
        world.Audio.MasterVolume = 0.8f;
        world.Audio.Duck = 0.25f;
        // The backend gets the product, 0.8 * 0.25 = 0.2, while MasterVolume still reads as it was
        // set.
        Assert.Equal(0.2f, backend.Master, 4);
        Assert.Equal(0.8f, world.Audio.MasterVolume);

        world.Audio.MasterVolume = 0.4f; // the player's setting changes while ducked
        Assert.Equal(0.1f, backend.Master, 4);
        world.Audio.Duck = float.NaN; // ignored
        world.Audio.Duck = 3f; // at most full
        // Duck has gone from 0.25 past the NaN to 3, which is held to 1.
        Assert.Equal(1f, world.Audio.Duck);
        world.Audio.Duck = 0.5f;

        var next = new RecordingBackend();
        world.Audio.Backend = next;
        // A fresh RecordingBackend starts with Master at 1, so reading 0.4 * 0.5 = 0.2 shows that
        // the level is sent when the backend is attached.
        Assert.Equal(0.2f, next.Master, 4);
        world.Audio.Duck = 1f;
        Assert.Equal(0.4f, next.Master, 4);
    }

    [Fact]
    public void An_unknown_clip_is_null_with_one_warning()
    {
        var log = new EngineLog();
        var audio = new AudioSystem(log);
        Assert.Null(audio.Clip("Kazoo"));
        // The second lookup must return null as well but add no warning. Assert.Single fails on
        // two matching entries just as it does on none.
        Assert.Null(audio.Clip("Kazoo"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Kazoo'"));
    }
}
