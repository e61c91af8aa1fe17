/*
 * Tests how bus volumes and the master volume reach the audio backend. A fake backend keeps the
 * last volume sent for each voice, so a test can compare the engine's product of source, one-shot
 * and bus volume with a number worked out by hand. Speaker puts a looping source into a world
 * without starting it; the test then calls Play and changes volumes, and no world step is needed
 * for the result to show.
 */
using TankArena.Platform.Audio;
using TankArena.Platform.Core;

namespace TankArena.Platform.Tests.Audio;

public class AudioBusTests
{
    /// <summary>Keeps the last volume the engine gave each voice and the master volume.</summary>
    private sealed class VolumeBackend : IAudioBackend
    {
        public readonly Dictionary<int, float> Volumes = new();
        /// <summary>
        /// Starts outside the 0 to 1 range, so a match with a kept volume proves that the engine
        /// sent one.
        /// </summary>
        public float Master = -1f;
        public bool IsAudible => true;
        public void Prepare(AudioClip clip) { }
        public void Start(int voice, AudioClip clip, float volume, float pan, float pitch, bool loop, float startSeconds) => Volumes[voice] = volume;
        public void Stop(int voice) => Volumes.Remove(voice);
        public void SetVolume(int voice, float volume)
        {
            // A volume for a voice that is not playing is dropped; storing it would bring a
            // stopped voice back into the dictionary.
            if (Volumes.ContainsKey(voice)) Volumes[voice] = volume;
        }
        public void SetPan(int voice, float pan) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetMasterVolume(float volume) => Master = volume;
        public void Update() { }
        public void Dispose() { }
    }

    private static AudioClip Tone(string name) => new(name, new float[4000], 1000);

    private static AudioSource Speaker(World world, AudioBus? bus, float volume)
    {
        var obj = world.CreateDetached("Speaker");
        var source = new AudioSource { Clip = Tone("Beep"), Loop = true, Volume = volume, PlayOnAwake = false };
        // With null the source keeps its default bus, which the first test shows to be Effects.
        if (bus is { } b) source.Bus = b;
        obj.AddComponent(source);
        world.Spawn(obj);
        return source;
    }

    [Fact]
    public void A_bus_volume_scales_its_own_sounding_voices_at_once_and_leaves_the_other_buses_alone()
    {
        var world = new World();
        var backend = new VolumeBackend();
        world.Audio.Backend = backend;
        var music = Speaker(world, AudioBus.Music, 0.5f);
        var shot = Speaker(world, bus: null, 0.8f); // effects unless told otherwise
        var chime = Speaker(world, AudioBus.Interface, 1f);
        music.Play();
        shot.Play();
        chime.Play();
        shot.PlayOneShot(Tone("Bang"), 0.5f);
        Assert.Equal(AudioBus.Effects, shot.Bus);

        world.Audio.SetBusVolume(AudioBus.Music, 0f);
        world.Audio.SetBusVolume(AudioBus.Effects, 0.5f);

        // Ordering by voice number lines the volumes up with the order of the starts: music 0.5 ×
        // 0, shot 0.8 × 0.5, chime 1 × 1, and the one-shot 0.8 × 0.5 × 0.5 = 0.2.
        var volumes = backend.Volumes.OrderBy(v => v.Key).Select(v => v.Value).ToArray();
        Assert.Equal(new[] { 0f, 0.4f, 1f, 0.2f }, volumes, new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void Voices_started_on_a_silenced_bus_start_silent_and_come_back_when_it_is_turned_up()
    {
        var world = new World();
        var backend = new VolumeBackend();
        world.Audio.Backend = backend;
        world.Audio.SetBusVolume(AudioBus.Music, 0f);
        var music = Speaker(world, AudioBus.Music, 0.5f);
        music.Play();
        Assert.Equal(0f, Assert.Single(backend.Volumes).Value);

        world.Audio.SetBusVolume(AudioBus.Music, 0.6f);
        Assert.Equal(0.3f, Assert.Single(backend.Volumes).Value, 5);

        // Moving the source to another bus plays it at that bus's volume.
        music.Bus = AudioBus.Effects;
        Assert.Equal(0.5f, Assert.Single(backend.Volumes).Value, 5);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(float.NaN, 0.25f)]
    public void Bus_and_master_volumes_stay_between_0_and_1_and_the_master_reaches_the_backend(float asked, float kept)
    {
        var world = new World();
        var backend = new VolumeBackend();
        world.Audio.Backend = backend;
        // A starting value of 0.25 tells the cases apart: NaN must leave it alone, while 1.7 and
        // -0.3 are pulled to the nearest bound.
        world.Audio.MasterVolume = 0.25f;
        world.Audio.SetBusVolume(AudioBus.Music, 0.25f);
        world.Audio.MasterVolume = asked;
        world.Audio.SetBusVolume(AudioBus.Music, asked);
        Assert.Equal(kept, world.Audio.MasterVolume);
        Assert.Equal(kept, backend.Master);
        Assert.Equal(kept, world.Audio.BusVolume(AudioBus.Music));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
