/*
 * Each test runs an original for a while, takes its state as a value, restores that into a fresh
 * instance, and then drives both side by side. Comparing them after each draw or step catches
 * drift that a single check at the end could miss.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Replay;

/// <summary>A replay starts mid-run: the random stream and the clock must carry on exactly where they were read.</summary>
public class ResumeTests
{
    [Fact]
    public void A_restored_random_stream_draws_what_the_original_draws_next()
    {
        var original = new RandomSource(11);
        // Moves the stream far from its seed. The resumed source starts from the same seed, so a
        // Restore that did nothing would draw the first numbers again and fail.
        for (int i = 0; i < 1000; i++) original.NextUInt32();
        var state = original.State;
        var resumed = new RandomSource(11);
        resumed.Restore(state);
        for (int i = 0; i < 100; i++) Assert.Equal(original.NextUInt32(), resumed.NextUInt32());
        Assert.Equal(original.Fork("cosmetic").NextUInt32(), resumed.Fork("cosmetic").NextUInt32());
    }

    [Fact]
    public void The_all_zero_state_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new RandomSource(1).Restore(default));
    }

    [Fact]
    public void A_restored_clock_runs_the_same_physics_steps_and_times_as_the_original()
    {
        // Uneven frame lengths leave part of a physics step over between frames, and that
        // remainder must survive the restore too.
        float[] durations = { 0.016f, 0.0333f, 0.007f, 0.05f, 0.0169f, 0.021f };
        var original = new World();
        var originalSteps = new StepCounter();
        original.CreateObject("counter").AddComponent(originalSteps);
        // Set on the original only; the resumed world can get the 0.75 from nowhere but the
        // restored clock.
        original.Time.TimeScale = 0.75f;
        for (int i = 0; i < 50; i++) original.Step(durations[i % durations.Length]);
        var clock = original.Clock;

        var resumed = new World();
        var resumedSteps = new StepCounter();
        resumed.CreateObject("counter").AddComponent(resumedSteps);
        resumed.RestoreClock(clock);
        Assert.Equal(clock, resumed.Clock);
        // A first step so that both counters have started; then they must agree step for step.
        original.Step(0.01f);
        resumed.Step(0.01f);
        // The original has counted steps since before the clock was read, so the totals differ.
        // Only the gap must stay constant from here on.
        int before = originalSteps.Steps - resumedSteps.Steps;
        for (int i = 0; i < 40; i++)
        {
            original.Step(durations[i % durations.Length]);
            resumed.Step(durations[i % durations.Length]);
            Assert.Equal(original.Time.Time, resumed.Time.Time);
            Assert.Equal(original.Time.FrameCount, resumed.Time.FrameCount);
            Assert.Equal(before, originalSteps.Steps - resumedSteps.Steps);
        }
    }

    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        protected internal override void OnPhysicsStep() => Steps++;
    }
}
