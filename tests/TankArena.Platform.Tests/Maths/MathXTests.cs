/*
 * Checks the scalar helpers of MathX: rounding, angle wrapping, interpolation, stepping and
 * smoothing. The stateless functions are mainly driven by tables of inputs and expected results.
 * SmoothDamp keeps its state in a velocity passed by ref, so its tests feed the returned value and
 * the same velocity variable back in, frame after frame, and judge the whole path.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

public class MathXTests
{
    /// <summary>
    /// The .5 inputs are exact in binary and so are true ties: 1.5 and 2.5 both give 2, while 2.6
    /// simply goes to the nearer 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(127.5f, 128f)]
    [InlineData(126.5f, 126f)]
    [InlineData(2.6f, 3f)]
    public void RoundHalfToEven_sends_ties_to_the_even_neighbour(float value, float expected) =>
        Assert.Equal(expected, MathX.RoundHalfToEven(value));

    /// <summary>
    /// The difference is wrapped into (-180, 180]: 350 - 10 = 340 becomes -20, and a half turn is
    /// reported as +180 whichever way it was given.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(30f, -30f, -60f)]
    public void DeltaAngle_takes_the_shortest_way(float current, float target, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(current, target), 4);

    /// <summary>
    /// -1 with length 5 gives 4, where the % operator would give -1. Adding 360 to -1e-9 rounds to
    /// 360 in float, which is why that case needs its own row.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(-1e-9f, 360f, 0f)] // must not return 360
    [InlineData(3f, 0f, 0f)]       // no sensible answer for a zero length: 0 rather than NaN
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected) =>
        Assert.Equal(expected, MathX.Repeat(t, length), 4);

    /// <summary>
    /// The ends may descend: from 10 to 0, the value 2.5 lies (2.5 - 10) / (0 - 10) = 0.75 of the
    /// way. Equal ends would make this 0 / 0, so 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_equal_ends(float a, float b, float value, float expected) =>
        Assert.Equal(expected, MathX.InverseLerp(a, b, value), 5);

    [Fact]
    public void Clamp_handles_swapped_bounds_and_nan()
    {
        Assert.Equal(2f, MathX.Clamp(5f, 2f, 0f));
        Assert.Equal(0f, MathX.Clamp(float.NaN, 0f, 1f));
        Assert.Equal(1f, MathX.Lerp(0f, 1f, 3f));
        Assert.Equal(3f, MathX.LerpUnclamped(0f, 1f, 3f));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void MoveTowards_never_passes_the_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, MathX.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// A gap of 0.5 passes at 100000, where it is 5e-6 of the value, but 0.001 next to 0 fails.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.000001f, true)]
    [InlineData(100000f, 100000.5f, true)] // relative at large magnitudes
    [InlineData(0f, 0.001f, false)]
    [InlineData(1f, 1.01f, false)]
    public void Approximately_scales_with_magnitude(float a, float b, bool expected) =>
        Assert.Equal(expected, MathX.Approximately(a, b));

    [Theory]
    [InlineData(10f, 0.3f)]
    [InlineData(-4f, 0.1f)]
    [InlineData(1000f, 1f)]
    public void SmoothDamp_settles_on_a_step_without_overshoot(float target, float smoothTime)
    {
        const float dt = 1f / 60f;
        float value = 0f, velocity = 0f, previous = 0f;
        // Four smoothing times counted in frames: 0.3 s at 60 frames per second gives about 72
        // steps.
        int steps = (int)MathF.Ceiling(4f * smoothTime / dt);
        for (int i = 0; i < steps; i++)
        {
            value = MathX.SmoothDamp(value, target, ref velocity, smoothTime, dt);
            // Monotonic approach: every step moves towards the target and never past it.
            Assert.True(MathF.Abs(target - value) <= MathF.Abs(target - previous) + 1e-6f, $"moved away at step {i}");
            // The sign of the target lets one comparison serve both directions: for -4, a value of
            // -3 gives -1 * (-4 + 3) = 1, still short of it.
            Assert.True(MathF.Sign(target) * (target - value) >= 0f, $"overshot at step {i}: {value}");
            previous = value;
        }
        Assert.True(MathF.Abs(target - value) < 0.01f * MathF.Abs(target), $"not settled after 4 smooth times: {value}");

        // Ten more seconds with the same velocity variable, so that both the distance and the
        // speed can die away.
        for (int i = 0; i < 600; i++) value = MathX.SmoothDamp(value, target, ref velocity, smoothTime, dt);
        // Far from zero the last steps are smaller than a float ulp, so allow a relative residue.
        Assert.Equal(target, value, 1e-4 + MathF.Abs(target) * 1e-6);
        Assert.True(MathF.Abs(velocity) < 1e-2f, $"velocity left over: {velocity}");
    }

    [Fact]
    public void SmoothDamp_snaps_to_the_target_instead_of_overshooting_with_a_large_velocity()
    {
        // At this speed a step of 0.1 s could cover 100 units while the target is 1 away, which
        // forces the snap.
        float velocity = 1000f;
        float value = MathX.SmoothDamp(0f, 1f, ref velocity, 0.5f, 0.1f);
        Assert.Equal(1f, value);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        const float dt = 1f / 60f, maxSpeed = 5f;
        float value = 0f, velocity = 0f;
        // Two seconds at the cap cover about 10 of the 100 units, so the target stays too far off
        // to slow the motion.
        for (int i = 0; i < 120; i++)
        {
            float next = MathX.SmoothDamp(value, 100f, ref velocity, 0.2f, dt, maxSpeed);
            Assert.True((next - value) / dt <= maxSpeed * 1.001f, $"step {i} moved at {(next - value) / dt}");
            value = next;
        }
        // After settling it should actually travel near the cap, not crawl.
        Assert.InRange(velocity, maxSpeed * 0.95f, maxSpeed * 1.001f);
    }

    [Fact]
    public void SmoothDamp_with_no_time_passing_changes_nothing()
    {
        float velocity = 3f;
        Assert.Equal(2f, MathX.SmoothDamp(2f, 10f, ref velocity, 0.3f, 0f));
        Assert.Equal(3f, velocity);
    }

    [Fact]
    public void SmoothDamp_gives_similar_motion_at_different_frame_rates()
    {
        float Run(float dt)
        {
            float value = 0f, velocity = 0f;
            // Stopping half a step early keeps rounding in t from adding a step, so both runs
            // cover half a second, in 72 steps or 15.
            for (float t = 0f; t < 0.5f - dt / 2; t += dt) value = MathX.SmoothDamp(value, 10f, ref velocity, 0.3f, dt);
            return value;
        }
        Assert.Equal(Run(1f / 144f), Run(1f / 30f), 0.05);
    }
}
