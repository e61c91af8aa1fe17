/*
 * Pins the geometry of Vec3: handedness, lengths, angles, projection, limited steps and smoothing,
 * along with equality, hashing and text output. Tables supply the cases where a zero or tiny
 * vector would otherwise lead to a division by zero or lost precision. Exact equality is used
 * where a result must be reproduced without error, and MathAssert.Near where rounding is expected.
 * The SmoothDamp tests carry one velocity variable through the frames, since each call reads and
 * updates it.
 */
using System.Globalization;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

public class Vec3Tests
{
    /// <summary>
    /// Along the cycle Right, Up, Forward, the product of two neighbours is the third axis;
    /// swapping Right and Up reverses it and gives Back.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> LeftHandedCrosses => new()
    {
        { Vec3.Right, Vec3.Up, Vec3.Forward },
        { Vec3.Up, Vec3.Forward, Vec3.Right },
        { Vec3.Forward, Vec3.Right, Vec3.Up },
        { Vec3.Up, Vec3.Right, Vec3.Back },
    };

    [Theory]
    [MemberData(nameof(LeftHandedCrosses))]
    public void Cross_follows_the_left_handed_axes(Vec3 a, Vec3 b, Vec3 expected) =>
        Assert.Equal(expected, Vec3.Cross(a, b));

    /// <summary>
    /// A length of 1e-6 counts as zero while 0.001 is still normalised, so the cut-off has to lie
    /// between them.
    /// </summary>
    public static TheoryData<Vec3, Vec3> Normalisations => new()
    {
        { Vec3.Zero, Vec3.Zero },
        { new Vec3(1e-6f, 0f, 0f), Vec3.Zero },
        { new Vec3(3f, 4f, 0f), new Vec3(0.6f, 0.8f, 0f) },
        { new Vec3(0f, 0f, -0.001f), Vec3.Back },
    };

    [Theory]
    [MemberData(nameof(Normalisations))]
    public void Normalized_is_unit_length_or_zero_never_nan(Vec3 v, Vec3 expected) =>
        MathAssert.Near(expected, v.Normalized, 1e-6f);

    /// <summary>
    /// In the last row the angle is 1e-4 radians. Its cosine is only 5e-9 below 1, less than the
    /// spacing of floats there, so the angle cannot be recovered from a float cosine. A zero vector
    /// has no direction, and 0 is expected for it.
    /// </summary>
    public static TheoryData<Vec3, Vec3, float> Angles => new()
    {
        { Vec3.Right, Vec3.Forward, 90f },
        { Vec3.Right, Vec3.Left, 180f },
        { Vec3.Right, Vec3.Right * 5f, 0f },
        { new Vec3(1f, 1f, 0f), Vec3.Right, 45f },
        { Vec3.Zero, Vec3.Right, 0f },
        { new Vec3(1f, 0f, 0f), new Vec3(1f, 1e-4f, 0f), 0.0057295780f }, // acos would round this to 0
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle_is_in_degrees_and_accurate_for_small_angles(Vec3 a, Vec3 b, float expected) =>
        Assert.Equal(expected, Vec3.Angle(a, b), 1e-5 + expected * 1e-4);

    /// <summary>
    /// The normal need not be of unit length: (0, -5, 0) removes the y part just as Up does. A zero
    /// normal defines no plane, so the vector comes back unchanged.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> PlaneProjections => new()
    {
        { new Vec3(1f, 2f, 3f), Vec3.Up, new Vec3(1f, 0f, 3f) },
        { new Vec3(1f, 2f, 3f), new Vec3(0f, -5f, 0f), new Vec3(1f, 0f, 3f) },
        { new Vec3(1f, 2f, 3f), Vec3.Zero, new Vec3(1f, 2f, 3f) },
        { new Vec3(1f, 1f, 0f), new Vec3(1f, 1f, 0f), Vec3.Zero },
    };

    [Theory]
    [MemberData(nameof(PlaneProjections))]
    public void ProjectOnPlane_removes_the_normal_part(Vec3 v, Vec3 normal, Vec3 expected) =>
        MathAssert.Near(expected, Vec3.ProjectOnPlane(v, normal));

    [Fact]
    public void MoveTowards_and_ClampMagnitude_limit_length()
    {
        Assert.Equal(new Vec3(0f, 0f, 2f), Vec3.MoveTowards(Vec3.Zero, new Vec3(0f, 0f, 10f), 2f));
        // Only 1 unit is left and the step is 2, so the result must be the target itself.
        Assert.Equal(new Vec3(0f, 0f, 10f), Vec3.MoveTowards(new Vec3(0f, 0f, 9f), new Vec3(0f, 0f, 10f), 2f));
        // A vector of length 5 is scaled by 1/5, one of length 0.5 is already within the limit and
        // returns exactly, and a negative limit gives the zero vector.
        MathAssert.Near(new Vec3(0.6f, 0.8f, 0f), Vec3.ClampMagnitude(new Vec3(3f, 4f, 0f), 1f));
        Assert.Equal(new Vec3(0.3f, 0.4f, 0f), Vec3.ClampMagnitude(new Vec3(0.3f, 0.4f, 0f), 1f));
        Assert.Equal(Vec3.Zero, Vec3.ClampMagnitude(new Vec3(3f, 4f, 0f), -1f));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Assert.Equal(Vec3.One, Vec3.Lerp(Vec3.Zero, Vec3.One, 2f));
        Assert.Equal(Vec3.Zero, Vec3.Lerp(Vec3.Zero, Vec3.One, -1f));
        Assert.Equal(new Vec3(2f, 2f, 2f), Vec3.LerpUnclamped(Vec3.Zero, Vec3.One, 2f));
    }

    [Fact]
    public void Equality_is_exact_and_hashing_agrees_for_signed_zero()
    {
        var a = new Vec3(0.1f, 0.2f, 0.3f);
        Assert.True(a == new Vec3(0.1f, 0.2f, 0.3f));
        Assert.True(a != new Vec3(0.1f, 0.2f, 0.30001f));
        Assert.True(a.ApproximatelyEquals(new Vec3(0.1f, 0.2f, 0.30001f), 1e-4f));
        // 0 and -0 compare equal but differ in their bits, so a hash of the raw bits would break
        // the rule that equal values share a hash code.
        Assert.Equal(new Vec3(0f, 0f, 0f).GetHashCode(), new Vec3(-0f, 0f, -0f).GetHashCode());
        Assert.True(new Vec3(0f, 0f, 0f).Equals(new Vec3(-0f, 0f, -0f)));
    }

    [Fact]
    public void ToString_ignores_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so its separator can only be changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("(1.5, -2, 0.25)", new Vec3(1.5f, -2f, 0.25f).ToString());
        }
        finally
        {
            // Restoring in finally keeps a failed assertion from leaving the comma culture in
            // force for code that runs afterwards.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void SmoothDamp_settles_on_a_step_without_overshoot_and_stops()
    {
        const float dt = 1f / 60f, smoothTime = 0.25f;
        var target = new Vec3(3f, -1f, 8f);
        Vec3 value = Vec3.Zero, velocity = Vec3.Zero;
        float previousDistance = Vec3.Distance(value, target);
        // Four smoothing times of 0.25 s make one second, or about 60 steps.
        for (int i = 0; i < (int)(4f * smoothTime / dt); i++)
        {
            value = Vec3.SmoothDamp(value, target, ref velocity, smoothTime, dt);
            float distance = Vec3.Distance(value, target);
            Assert.True(distance <= previousDistance + 1e-5f, $"moved away at step {i}");
            // Still on the near side of the target along the step direction.
            Assert.True(Vec3.Dot(target - value, target) >= -1e-4f, $"overshot at step {i}: {value}");
            previousDistance = distance;
        }
        // The target is about 8.6 from the start, so less than 0.086 may remain.
        Assert.True(previousDistance < 0.01f * target.Length, $"not settled after 4 smooth times: {value}");

        // Ten more seconds with the same velocity variable, to show that the motion comes to rest
        // and does not drift.
        for (int i = 0; i < 600; i++) value = Vec3.SmoothDamp(value, target, ref velocity, smoothTime, dt);
        MathAssert.Near(target, value, 1e-3f);
        Assert.True(velocity.Length < 1e-2f, $"velocity left over: {velocity}");
    }

    [Fact]
    public void SmoothDamp_respects_max_speed_and_ignores_zero_delta_time()
    {
        const float dt = 1f / 60f, maxSpeed = 4f;
        var target = new Vec3(100f, 0f, 100f);
        Vec3 value = Vec3.Zero, velocity = Vec3.Zero;
        // The target is about 141 away and two seconds at the cap cover about 8, so the motion is
        // still at full travel when the loop ends.
        for (int i = 0; i < 120; i++)
        {
            Vec3 next = Vec3.SmoothDamp(value, target, ref velocity, 0.2f, dt, maxSpeed);
            // The cap applies to the length of the step: this path is diagonal, and a cap on each
            // axis would let it reach 4 * sqrt(2), about 5.7.
            Assert.True(Vec3.Distance(next, value) / dt <= maxSpeed * 1.001f, $"step {i} too fast");
            value = next;
        }
        Assert.InRange(velocity.Length, maxSpeed * 0.95f, maxSpeed * 1.001f);

        // The call below takes velocity by ref, so its value is kept here to prove that a zero
        // time step leaves it alone.
        Vec3 before = velocity;
        Assert.Equal(value, Vec3.SmoothDamp(value, target, ref velocity, 0.2f, 0f, maxSpeed));
        Assert.Equal(before, velocity);
    }
}
