/*
 * Tests how a placed sound's distance and direction become the volume and pan sent to the device.
 * Arena builds a world with a recording backend, a listener at the origin and, unless told
 * otherwise, a camera overhead; Placed adds a spatial source that waits for Play. A test plays
 * sources, moves the listener and steps the world, then reads what the backend holds. Arena,
 * Placed, Tone and VoiceBackend are internal because the mix tests share them.
 */
using CsCheck;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Audio;

/// <summary>
/// Placed sounds: the loudness falls with the distance from the listener, the pan follows the place on
/// screen, the listener's own sounds sit forward, and what cannot be heard never reaches the device while
/// the engine still plays it to its end.
/// </summary>
public class SpatialAudioTests
{
    /// <summary>What the device was last told about each voice it plays.</summary>
    internal sealed class VoiceBackend : IAudioBackend
    {
        /// <summary>
        /// As a record it compares by value, so one assertion can check name, volume and pan
        /// together.
        /// </summary>
        public sealed record Playing(string Clip, float Volume, float Pan);

        public readonly Dictionary<int, Playing> Voices = new();
        /// <summary>
        /// Only ever counts up, so a voice that was started and stopped again still shows, which
        /// Voices alone would hide.
        /// </summary>
        public int Starts;
        public bool IsAudible => true;
        public void Prepare(AudioClip clip) { }
        public void Start(int voice, AudioClip clip, float volume, float pan, float pitch, bool loop, float startSeconds)
        {
            Starts++;
            Voices[voice] = new Playing(clip.Name, volume, pan);
        }
        public void Stop(int voice) => Voices.Remove(voice);
        public void SetVolume(int voice, float volume)
        {
            if (Voices.TryGetValue(voice, out var v)) Voices[voice] = v with { Volume = volume };
        }
        public void SetPan(int voice, float pan)
        {
            if (Voices.TryGetValue(voice, out var v)) Voices[voice] = v with { Pan = pan };
        }
        public void SetPitch(int voice, float pitch) { }
        public void SetMasterVolume(float volume) { }
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Constant samples of 0.5 give the clip a steady level; at 1000 samples a second the default
    /// is 2000 samples.
    /// </summary>
    internal static AudioClip Tone(string name, float seconds = 2f) => new(name, Enumerable.Repeat(0.5f, (int)(seconds * 1000)).ToArray(), 1000);

    /// <summary>A world heard from the origin through a camera looking straight down: +x is screen right, +z screen up.</summary>
    internal static (World World, VoiceBackend Backend, AudioListener Ear) Arena(bool withCamera = true)
    {
        var world = new World();
        // The picture's shape fixes the pan figures: 1600 / 1000 × the half height of 10 gives the
        // half width of 16.
        world.Display.Width = 1600;
        world.Display.Height = 1000;
        var backend = new VoiceBackend();
        world.Audio.Backend = backend;
        if (withCamera)
        {
            var eye = world.CreateObject("Eye");
            eye.Transform.Position = new Vec3(0f, 30f, 0f);
            eye.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
            eye.AddComponent(new Camera { Orthographic = true, OrthographicSize = 10f, IsMain = true }); // 16 units either side
        }
        var ear = world.CreateObject("Ear").AddComponent<AudioListener>();
        return (world, backend, ear);
    }

    internal static AudioSource Placed(World world, Vec3 at, float min = 5f, float max = 50f, bool loop = false, string clip = "Bang")
    {
        var obj = world.CreateObject("Speaker");
        // The object is already in the world, so it is moved before the source is added and a
        // later Play is heard from the right place.
        obj.Transform.Position = at;
        return obj.AddComponent(new AudioSource
        {
            Clip = Tone(clip),
            Loop = loop,
            PlayOnAwake = false,
            Spatial = true,
            MinDistance = min,
            MaxDistance = max,
        });
    }

    /// <summary>
    /// Beyond 5 the gain is 5 / distance. From 40 to 50 a fade is multiplied in: at 45 that is
    /// 0.1111 × 0.5 = 0.0556.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]     // up to the minimum distance: full
    [InlineData(10f, 0.5f)]  // inverse distance: twice as far, half as loud
    [InlineData(20f, 0.25f)]
    [InlineData(40f, 0.125f)] // the fade towards the edge begins at 40
    [InlineData(45f, 0.0556f)] // 5/45, halfway through the fade
    [InlineData(50f, 0f)]
    [InlineData(80f, 0f)]
    public void The_loudness_falls_inversely_with_distance_and_fades_out_before_the_edge(float distance, float expected) =>
        Assert.Equal(expected, Hearing.DistanceGain(distance, 5f, 50f, 1f), 3);

    [Fact]
    public void Further_is_never_louder()
    {
        // The ranges meet at 10, so the maximum distance is never below the minimum, and a rolloff
        // down to 0 is drawn too.
        Gen.Select(Gen.Float[0f, 120f], Gen.Float[0f, 120f], Gen.Float[0.5f, 10f], Gen.Float[10f, 100f], Gen.Float[0f, 3f])
            .Sample((a, b, min, max, rolloff) =>
            {
                float near = MathF.Min(a, b), far = MathF.Max(a, b);
                float gNear = Hearing.DistanceGain(near, min, max, rolloff), gFar = Hearing.DistanceGain(far, min, max, rolloff);
                Assert.InRange(gNear, 0f, 1f);
                Assert.True(gFar <= gNear + 1e-6f, $"{far} louder than {near}");
            }, iter: 500);
    }

    [Fact]
    public void A_placed_sound_plays_at_its_distance_s_loudness_and_follows_the_listener_as_it_moves()
    {
        var (world, backend, ear) = Arena();
        var near = Placed(world, new Vec3(0f, 0f, 5f));
        var far = Placed(world, new Vec3(0f, 0f, 20f));
        near.Volume = 0.8f;
        near.Play();
        far.Play();
        // Nothing has been stopped, so the voices come out in the order they were started: near
        // first, far second.
        var voices = backend.Voices.Values.ToArray();
        Assert.Equal(0.8f, voices[0].Volume, 4);
        Assert.Equal(0.25f, voices[1].Volume, 4);
        Assert.True(voices[0].Volume >= 2f * voices[1].Volume);

        // The ear walks up to the far one: after the frame it is the loud one.
        ear.Transform.Position = new Vec3(0f, 0f, 20f);
        world.Step(1f / 60f);
        voices = backend.Voices.Values.ToArray();
        // The near source is at 5 and the ear at 20, so 15 units apart give 5 / 15 of its 0.8
        // volume.
        Assert.Equal(0.8f * 5f / 15f, voices[0].Volume, 3);
        Assert.Equal(1f, voices[1].Volume, 4);
    }

    [Fact]
    public void A_sound_out_of_hearing_is_not_started_but_still_plays_out_its_length_for_the_engine()
    {
        var (world, backend, _) = Arena();
        // 60 units away is past the default maximum distance of 50.
        var source = Placed(world, new Vec3(60f, 0f, 0f));
        source.Play();
        Assert.Equal(0, backend.Starts);
        Assert.True(source.IsPlaying);
        Assert.False(source.Hearing.InRange);
        for (int i = 0; i < 130; i++) world.Step(1f / 60f); // past the clip's 2 s
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.Starts);
    }

    [Fact]
    public void A_loop_that_leaves_the_range_goes_quiet_on_the_device_and_comes_back_when_the_listener_returns()
    {
        var (world, backend, ear) = Arena();
        var hum = Placed(world, new Vec3(10f, 0f, 0f), loop: true);
        hum.Play();
        Assert.Single(backend.Voices);

        // From here the hum is 60 units off, past its limit of 50, so the device voice is dropped
        // while the source goes on.
        ear.Transform.Position = new Vec3(-50f, 0f, 0f);
        world.Step(1f / 60f);
        Assert.Empty(backend.Voices);
        Assert.True(hum.IsPlaying);

        ear.Transform.Position = Vec3.Zero;
        world.Step(1f / 60f);
        Assert.Equal(0.5f, Assert.Single(backend.Voices).Value.Volume, 4);
    }

    /// <summary>
    /// Pan is x / 16 × 0.8, held at the picture's edge: -8 gives -0.4, and 40 gives the same 0.8 as
    /// 16 would.
    /// </summary>
    [Theory]
    [InlineData(-16f, -0.8f)] // the left edge of the picture: most of the way to the left speaker
    [InlineData(-8f, -0.4f)]
    [InlineData(0f, 0f)]
    [InlineData(8f, 0.4f)]
    [InlineData(40f, 0.8f)]  // off the picture: no further than its edge
    public void The_pan_follows_where_the_sound_shows_across_the_picture(float x, float pan)
    {
        var (world, backend, _) = Arena();
        var source = Placed(world, new Vec3(x, 0f, 6f), max: 100f);
        source.Play();
        Assert.Equal(pan, Assert.Single(backend.Voices).Value.Pan, 3);
    }

    [Fact]
    public void Without_a_camera_the_pan_comes_from_the_listener_s_right()
    {
        var (world, backend, ear) = Arena(withCamera: false);
        ear.Transform.Rotation = Quat.Euler(0f, 90f, 0f); // the right now points along −z
        Placed(world, new Vec3(0f, 0f, -10f)).Play();
        Placed(world, new Vec3(0f, 0f, 10f)).Play();
        var pans = backend.Voices.Values.Select(v => v.Pan).ToArray();
        // Both sounds lie straight along the listener's right or left axis, so the pan reaches its
        // full 0.8 either way.
        Assert.Equal(0.8f, pans[0], 3);
        Assert.Equal(-0.8f, pans[1], 3);
    }

    [Fact]
    public void The_listener_s_own_sound_plays_a_little_louder_and_nearer_the_middle_than_the_same_sound_of_another()
    {
        var (world, backend, _) = Arena();
        // The two sources share a place and settings, so any difference between the voices comes
        // from Foreground.
        var other = Placed(world, new Vec3(-8f, 0f, 10f));
        var own = Placed(world, new Vec3(-8f, 0f, 10f));
        own.Foreground = true;
        other.Play();
        own.Play();
        var voices = backend.Voices.Values.ToArray();
        Assert.Equal(voices[0].Volume * AudioSource.ForegroundGain, voices[1].Volume, 4);
        Assert.Equal(voices[0].Pan * AudioSource.ForegroundPanShare, voices[1].Pan, 4);
        // Both pans are negative, so the greater one is nearer the middle.
        Assert.True(voices[1].Pan > voices[0].Pan && voices[1].Pan < 0f);
    }

    [Fact]
    public void Sounds_that_are_not_placed_or_have_no_listener_play_centred_at_full_loudness()
    {
        var (world, backend, ear) = Arena();
        // Spatial is not set, so the 500 units to the left must count for nothing.
        var music = world.CreateObject("Music").AddComponent(new AudioSource { Clip = Tone("Tune"), Loop = true, PlayOnAwake = false });
        music.Transform.Position = new Vec3(-500f, 0f, 0f);
        music.Play();
        Assert.Equal(new VoiceBackend.Playing("Tune", 1f, 0f), Assert.Single(backend.Voices).Value);

        // With the only listener inactive there is no ear to measure from, so even a placed sound
        // goes out at full volume and pan 0.
        ear.Owner.SetActive(false);
        Placed(world, new Vec3(-30f, 0f, 30f)).Play();
        Assert.All(backend.Voices.Values, v => Assert.Equal((1f, 0f), (v.Volume, v.Pan)));
    }

    [Fact]
    public void The_newest_listener_is_the_ear_and_the_one_before_takes_over_when_it_goes()
    {
        var (world, _, first) = Arena();
        var second = world.CreateObject("Ear2").AddComponent<AudioListener>();
        Assert.Same(second, world.Audio.Listener);
        // Deactivating the owner is enough to retire a listener; the object need not be destroyed.
        second.Owner.SetActive(false);
        Assert.Same(first, world.Audio.Listener);
    }
}
