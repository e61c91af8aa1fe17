/*
 * Checks the built-in clips that AudioSystem makes by name. The tests ask an AudioSystem or a
 * silent world for a clip and then inspect its samples, its length or its identity. A clip can
 * report its length and be played by a silent world before its samples are rendered, which one
 * test pins down.
 */
using TankArena.Platform.Audio;

namespace TankArena.Platform.Tests.Audio;

public class SynthClipsTests
{
    [Theory]
    [InlineData(SynthClips.Explosion, 1f, 2f)]
    [InlineData(SynthClips.BulletFizzle, 0.1f, 0.5f)]
    [InlineData(SynthClips.PurchaseChime, 0.5f, 2f)]
    [InlineData(SynthClips.MenuTune, 4f, 16f)]
    [InlineData(SynthClips.Shot, 0.1f, 1f)]
    [InlineData(SynthClips.EngineIdling, 0.5f, 2f)]
    public void The_game_clips_are_made_on_demand_audible_and_within_range(string name, float minSeconds, float maxSeconds)
    {
        var clip = new AudioSystem().Clip(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.LengthSeconds, minSeconds, maxSeconds);
        float peak = 0f;
        double energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.3f, 1f);
        // The root mean square covers the whole clip, so one loud click in near silence can pass
        // the peak check but fail here.
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.02, "the clip is not near-silent");
    }

    [Fact]
    public void A_silent_world_plays_the_music_without_ever_rendering_it()
    {
        var world = new TankArena.Platform.Core.World();
        var tune = world.Audio.Clip(SynthClips.MenuTune)!;
        var source = world.CreateObject("Music").AddComponent(new AudioSource { Clip = tune, Loop = true });
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.True(source.IsPlaying);
        // Half a second has played by now on the silent backend, yet no samples were made.
        Assert.False(tune.IsRendered);
        Assert.Equal(8f, tune.LengthSeconds, 3);
    }

    [Fact]
    public void Synthesis_is_deterministic_and_cached_per_world()
    {
        var a = new AudioSystem();
        var b = new AudioSystem();
        // Two systems must give equal sample values; within one system the same object must come
        // back.
        Assert.Equal(a.Clip(SynthClips.Explosion)!.Samples, b.Clip(SynthClips.Explosion)!.Samples);
        Assert.Same(a.Clip(SynthClips.MenuTune), a.Clip(SynthClips.MenuTune));
    }

    [Fact]
    public void The_menu_tune_loops_without_a_click()
    {
        var s = new AudioSystem().Clip(SynthClips.MenuTune)!.Samples;
        // The jump from the last sample back to the first is no larger than an ordinary step in the tune.
        float seam = MathF.Abs(s[0] - s[^1]);
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The median stands for an ordinary step, since a few sharp jumps in the tune hardly move
        // it, as they would a mean.
        float median = steps[steps.Length / 2];
        Assert.True(seam <= 3f * median, $"seam step {seam} vs median step {median}");
    }
}
