using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using static TankArena.Platform.Tests.Audio.SpatialAudioTests;

namespace TankArena.Platform.Tests.Audio;

/// <summary>What keeps the mix in hand: voice limits per clip, the held bus ducks and the music giving way under fire.</summary>
public class MixTests
{
    private static float[] VolumesOf(VoiceBackend backend, string clip) =>
        backend.Voices.Values.Where(v => v.Clip == clip).Select(v => v.Volume).OrderByDescending(v => v).ToArray();

    [Fact]
    public void Past_a_clip_s_voice_limit_the_weakest_voice_gives_way_or_the_new_one_stays_off_the_device()
    {
        var (world, backend, _) = Arena();
        world.Audio.SetVoiceLimit("Bang", 3);
        var at = new[] { 10f, 20f, 40f, 30f, 45f, 4f };
        var sources = at.Select(z => Placed(world, new Vec3(0f, 0f, z), max: 100f)).ToArray();
        for (int i = 0; i < 3; i++) sources[i].Play();
        Assert.Equal(new[] { 0.5f, 0.25f, 0.125f }, VolumesOf(backend, "Bang"));

        sources[3].Play(); // at 30: louder than the one at 40, which gives way
        Assert.Equal(new[] { 0.5f, 0.25f, 1f / 6f }, VolumesOf(backend, "Bang"), new Tolerance(1e-4f));
        sources[4].Play(); // at 45: quieter than all three, so it is not sent
        Assert.Equal(3, backend.Voices.Count);
        Assert.True(sources[4].IsPlaying); // yet the engine plays it to its end
        sources[5].Play(); // close by: in, the one at 30 out
        Assert.Equal(new[] { 1f, 0.5f, 0.25f }, VolumesOf(backend, "Bang"), new Tolerance(1e-4f));

        // Other clips are not counted against it.
        Placed(world, new Vec3(0f, 0f, 50f), max: 100f, clip: "Tick").Play();
        Assert.Equal(4, backend.Voices.Count);
    }

    [Fact]
    public void Among_equal_voices_the_oldest_gives_way_and_a_voice_near_its_end_counts_as_weaker()
    {
        var (world, backend, _) = Arena();
        world.Audio.SetVoiceLimit("Bang", 2);
        var a = Placed(world, new Vec3(0f, 0f, 10f));
        var b = Placed(world, new Vec3(0f, 0f, 10f));
        var c = Placed(world, new Vec3(0f, 0f, 10f));
        a.Play();
        b.Play();
        c.Play(); // all alike: a, the oldest, makes room
        var ids = backend.Voices.Keys.ToArray();
        Assert.Equal(2, ids.Length);

        // Near the end of b and c, a voice half as loud but with all of it still to come is the stronger:
        // it takes the place of b, the older of the two.
        for (int i = 0; i < 96; i++) world.Step(1f / 60f); // 1.6 of their 2 s
        Placed(world, new Vec3(0f, 0f, 20f)).Play();
        Assert.Equal(2, backend.Voices.Count);
        Assert.DoesNotContain(ids.Min(), backend.Voices.Keys);
        Assert.Contains(ids.Max(), backend.Voices.Keys);
    }

    [Fact]
    public void Of_many_looping_voices_only_the_loudest_sound_and_they_change_places_as_the_listener_moves()
    {
        var (world, backend, ear) = Arena();
        world.Audio.SetVoiceLimit("Hum", 2);
        var hums = new[] { -30f, -20f, 20f, 30f }.Select(x => Placed(world, new Vec3(x, 0f, 0f), max: 100f, loop: true, clip: "Hum")).ToArray();
        foreach (var hum in hums) hum.Play();
        world.Step(1f / 60f);
        Assert.Equal(new[] { 0.25f, 0.25f }, VolumesOf(backend, "Hum"));

        ear.Transform.Position = new Vec3(28f, 0f, 0f);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(2, backend.Voices.Count);
        Assert.All(hums, h => Assert.True(h.IsPlaying));
        // The two on the right of the arena, now beside the ear, are the ones heard.
        Assert.Equal(new[] { 1f, 5f / 8f }, VolumesOf(backend, "Hum"), new Tolerance(1e-3f));
    }

    [Fact]
    public void A_held_duck_turns_its_bus_down_until_lifted_without_touching_the_player_s_volume()
    {
        var (world, backend, _) = Arena();
        world.Audio.SetBusVolume(AudioBus.Music, 0.8f);
        var music = world.CreateObject("Music").AddComponent(new AudioSource { Clip = Tone("Tune"), Loop = true, Bus = AudioBus.Music });
        var bang = Placed(world, new Vec3(0f, 0f, 1f));
        bang.Play();

        world.Audio.SetBusDuck(AudioBus.Music, 0.5f);
        Assert.Equal(0.4f, VolumesOf(backend, "Tune")[0], 4);
        Assert.Equal(1f, VolumesOf(backend, "Bang")[0], 4);
        Assert.Equal(0.8f, world.Audio.BusVolume(AudioBus.Music));

        world.Audio.SetBusDuck(AudioBus.Music, float.NaN); // ignored
        Assert.Equal(0.5f, world.Audio.BusDuck(AudioBus.Music));
        world.Audio.SetBusDuck(AudioBus.Music, 1f);
        Assert.Equal(0.8f, VolumesOf(backend, "Tune")[0], 4);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void The_music_gives_way_while_the_effects_are_busy_and_comes_back_when_they_calm_down()
    {
        var (world, backend, _) = Arena();
        world.CreateObject("Music").AddComponent(new AudioSource { Clip = Tone("Tune"), Loop = true, Bus = AudioBus.Music });
        world.Step(1f / 60f);
        Assert.Equal(1f, VolumesOf(backend, "Tune")[0]);

        // A barrage beside the listener: the tone's level is 0.5, so each voice adds about 0.5 to the load.
        for (int i = 0; i < 4; i++) Placed(world, new Vec3(i, 0f, 0f)).Play();
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(AudioSystem.FireDuckLevel, world.Audio.FireDuck, 2);
        Assert.Equal(AudioSystem.FireDuckLevel, VolumesOf(backend, "Tune")[0], 2);

        // The blasts end after 2 s; a few seconds later the music is back.
        for (int i = 0; i < 60 * 8; i++) world.Step(1f / 60f);
        Assert.Equal(1f, VolumesOf(backend, "Tune")[0], 2);
    }

    private sealed class Tolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        public int GetHashCode(float obj) => 0;
    }
}
