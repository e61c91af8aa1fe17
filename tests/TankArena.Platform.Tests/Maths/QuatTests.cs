/*
 * Pins the rotation conventions of Quat: the sense of positive turns, the order of products and of
 * Euler angles, and the conversions to and from angles and look directions. Results are often
 * judged by what a rotation does to a vector, or by a comparison that accepts q and -q, because
 * different components can describe the same rotation. Exact equality is kept for results that
 * must be an input or a fixed value. The all-zero default counts as an unset rotation, and
 * degenerate inputs must still give finite results.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

public class QuatTests
{
    /// <summary>
    /// Each row holds a rotation, a vector and the turned vector. An axis of length 7 must turn by
    /// the same 90 degrees as a unit axis, while a zero axis and the all-zero default leave the
    /// vector as it was.
    /// </summary>
    public static TheoryData<Quat, Vec3, Vec3> AxisTurns => new()
    {
        { Quat.Euler(0f, 90f, 0f), Vec3.Forward, Vec3.Right },
        { Quat.Euler(0f, -90f, 0f), Vec3.Forward, Vec3.Left },
        { Quat.Euler(0f, 180f, 0f), Vec3.Right, Vec3.Left },
        { Quat.Euler(90f, 0f, 0f), Vec3.Forward, Vec3.Down },
        { Quat.Euler(0f, 0f, 90f), Vec3.Right, Vec3.Up },
        { Quat.AngleAxis(90f, Vec3.Up), Vec3.Forward, Vec3.Right },
        { Quat.AngleAxis(90f, new Vec3(0f, 7f, 0f)), Vec3.Forward, Vec3.Right },
        { Quat.AngleAxis(90f, Vec3.Zero), Vec3.Forward, Vec3.Forward },
        { Quat.Identity, new Vec3(1f, 2f, 3f), new Vec3(1f, 2f, 3f) },
        { default, new Vec3(1f, 2f, 3f), new Vec3(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(AxisTurns))]
    public void Rotations_turn_clockwise_seen_from_the_axis(Quat q, Vec3 v, Vec3 expected) =>
        MathAssert.Near(expected, q * v);

    [Fact]
    public void Forward_right_and_up_are_the_rotated_axes()
    {
        Quat q = Quat.Euler(0f, 90f, 0f);
        MathAssert.Near(Vec3.Right, q.Forward);
        MathAssert.Near(Vec3.Back, q.Right);
        MathAssert.Near(Vec3.Up, q.Up);
    }

    [Fact]
    public void Product_applies_the_right_hand_rotation_first()
    {
        Quat yaw = Quat.Euler(0f, 90f, 0f), pitch = Quat.Euler(90f, 0f, 0f);
        // Operators group from the left, so the two rotations are combined first and the product
        // then turns the vector.
        MathAssert.Near(Vec3.Down, yaw * pitch * Vec3.Forward);  // pitch down, then yaw leaves it down
        MathAssert.Near(Vec3.Right, pitch * yaw * Vec3.Forward); // yaw right, then pitch about x leaves it

        // The fixed seed repeats the same 50 cases on each run.
        var random = new RandomSource(7);
        for (int i = 0; i < 50; i++)
        {
            Quat a = Quat.Euler(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));
            Quat b = Quat.Euler(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));
            Vec3 v = random.InsideUnitSphere;
            // The left side turns v twice, the right side once by the product; swapping the
            // factors inside the product would break the match.
            MathAssert.Near(a * (b * v), a * b * v);
        }
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        // Roll 90 takes Up to Left, then yaw 90 takes Left to Forward. The other order would give Left.
        MathAssert.Near(Vec3.Forward, Quat.Euler(0f, 90f, 90f) * Vec3.Up);

        // The rightmost factor acts first, so this spells out roll 60, pitch 30, yaw 45, which
        // Euler takes as x = 30, y = 45, z = 60.
        Quat expected = Quat.Euler(0f, 45f, 0f) * Quat.Euler(30f, 0f, 0f) * Quat.Euler(0f, 0f, 60f);
        MathAssert.SameRotation(expected, Quat.Euler(30f, 45f, 60f));
        MathAssert.SameRotation(expected, Quat.Euler(new Vec3(30f, 45f, 60f)));
    }

    /// <summary>
    /// Pitch stays strictly between -90 and 90 in these rows, because only there can the same three
    /// angles be expected back. Negative inputs return wrapped, -45 as 315, which the comparison
    /// modulo 360 accepts.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, -120f)]
    [InlineData(80f, 359f, 1f)]
    [InlineData(-80f, 200f, 270f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(89f, -30f, 15f)]
    public void EulerAngles_round_trip_the_angles_that_built_the_rotation(float x, float y, float z)
    {
        Vec3 euler = Quat.Euler(x, y, z).EulerAngles;
        MathAssert.InDegreeRange(euler);
        MathAssert.SameAngle(x, euler.X);
        MathAssert.SameAngle(y, euler.Y);
        MathAssert.SameAngle(z, euler.Z);
    }

    /// <summary>
    /// The angles themselves are not compared, because several triples describe one rotation: pitch
    /// 120, yaw 30, roll 40 equals pitch 60, yaw 210, roll 220.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 10f, 20f)]
    [InlineData(89.99f, 10f, 20f)]
    [InlineData(89.999f, 10f, 20f)]
    [InlineData(89.9999f, 250f, 20f)]
    [InlineData(89.9f, 45f, -30f)]
    [InlineData(90.01f, 200f, 5f)]
    [InlineData(-89.98f, 300f, 100f)]
    [InlineData(120f, 30f, 40f)]
    [InlineData(180f, 0f, 0f)]
    public void EulerAngles_near_and_at_gimbal_lock_still_rebuild_the_same_rotation(float x, float y, float z)
    {
        Quat q = Quat.Euler(x, y, z);
        Vec3 euler = q.EulerAngles;
        MathAssert.InDegreeRange(euler);
        // Rebuilding from the reported angles and measuring the gap in degrees tests the rotation
        // rather than the triple that names it.
        float error = Quat.Angle(q, Quat.Euler(euler));
        Assert.True(error < 0.002f, $"{euler} rebuilds {error}° away");
    }

    /// <summary>
    /// With roll reported as 0, yaw carries the whole vertical turn: 30 - 40 = -10, that is 350,
    /// looking down, and 10 + 20 = 30 looking up.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f, 350f)]  // looking straight down only yaw − roll is visible
    [InlineData(-90f, 10f, 20f, 30f)]  // looking straight up only yaw + roll is visible
    public void EulerAngles_at_gimbal_lock_report_the_vertical_turn_as_yaw(float x, float y, float z, float expectedYaw)
    {
        Vec3 euler = Quat.Euler(x, y, z).EulerAngles;
        MathAssert.SameAngle(x, euler.X);
        MathAssert.SameAngle(expectedYaw, euler.Y);
        Assert.Equal(0f, euler.Z);
    }

    /// <summary>
    /// Yaw runs from +z towards +x, so the expected angle is atan2(x, z): (1, -1) gives 135, and
    /// (-1, 1) gives -45, reported as 315.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(1f, -1f, 135f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(0.5f, -2f, 165.96376f)]
    [InlineData(-3f, -0.01f, 269.80902f)]
    public void LookRotation_along_the_ground_is_a_pure_yaw(float x, float z, float expectedYaw)
    {
        var direction = new Vec3(x, 0f, z);
        Quat q = Quat.LookRotation(direction);
        // The inputs are not all of unit length, so the direction is normalised before it is
        // compared with the rotated axis.
        MathAssert.Near(direction.Normalized, q.Forward);
        MathAssert.Near(Vec3.Up, q.Up);
        Vec3 euler = q.EulerAngles;
        MathAssert.SameAngle(0f, euler.X);
        MathAssert.SameAngle(expectedYaw, euler.Y);
        MathAssert.SameAngle(0f, euler.Z);
    }

    /// <summary>
    /// A direction that falls as fast as it advances gives +45; one that rises as fast gives -45,
    /// which is reported as 315.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 1f, 45f)]
    [InlineData(0f, 1f, 1f, 315f)]
    public void LookRotation_downwards_is_positive_pitch(float x, float y, float z, float expectedPitch)
    {
        Vec3 euler = Quat.LookRotation(new Vec3(x, y, z)).EulerAngles;
        MathAssert.SameAngle(expectedPitch, euler.X);
    }

    /// <summary>
    /// Here up is zero or lies along the view direction, so their cross product vanishes and the
    /// roll is undetermined. The test therefore checks only that the result is finite and faces the
    /// right way.
    /// </summary>
    public static TheoryData<Vec3, Vec3> DegenerateLooks => new()
    {
        { Vec3.Up, Vec3.Up },
        { Vec3.Down, Vec3.Up },
        { new Vec3(0f, 5f, 0f), Vec3.Up },
        { Vec3.Forward, Vec3.Zero },
        { Vec3.Back, Vec3.Back },
    };

    [Theory]
    [MemberData(nameof(DegenerateLooks))]
    public void LookRotation_parallel_to_up_still_faces_forward(Vec3 forward, Vec3 up)
    {
        Quat q = Quat.LookRotation(forward, up);
        MathAssert.Finite(q);
        MathAssert.Near(forward.Normalized, q.Forward);
    }

    [Fact]
    public void LookRotation_honours_up_and_zero_forward_is_identity()
    {
        // This up vector is already perpendicular to the view direction, so it can be met in full,
        // by rolling the view a quarter turn.
        MathAssert.Near(Vec3.Right, Quat.LookRotation(Vec3.Forward, Vec3.Right).Up);
        Assert.Equal(Quat.Identity, Quat.LookRotation(Vec3.Zero));
    }

    public static TheoryData<string> Blends => new() { "lerp", "slerp" };

    /// <summary>
    /// Lets the same tests run against both interpolations; a kind other than "lerp" selects Slerp.
    /// </summary>
    private static Quat Blend(string kind, Quat a, Quat b, float t) =>
        kind == "lerp" ? Quat.Lerp(a, b, t) : Quat.Slerp(a, b, t);

    [Theory]
    [MemberData(nameof(Blends))]
    public void Blending_takes_the_shorter_way_round(string kind)
    {
        // 10 and 350 are 20 degrees apart across 0 and 340 degrees apart the other way, so halfway
        // is 0 by the short path and 180 by the long one.
        Quat from = Quat.Euler(0f, 10f, 0f), to = Quat.Euler(0f, 350f, 0f);
        MathAssert.SameRotation(Quat.Identity, Blend(kind, from, to, 0.5f));
        // -q is the same rotation; it must not change the path.
        Quat flipped = new(-to.X, -to.Y, -to.Z, -to.W);
        MathAssert.SameRotation(Quat.Identity, Blend(kind, from, flipped, 0.5f));
        // nlerp is not constant speed, so only roughly a quarter of the way (5°, not 95°).
        MathAssert.SameAngle(5f, Blend(kind, from, to, 0.25f).EulerAngles.Y, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Blends))]
    public void Blend_factor_is_clamped(string kind)
    {
        Quat a = Quat.Euler(0f, 0f, 0f), b = Quat.Euler(0f, 30f, 0f);
        // Factors outside 0 to 1 must land on the ends; unclamped, a slerp would reach -30 and 60
        // degrees here.
        MathAssert.SameRotation(a, Blend(kind, a, b, -1f));
        MathAssert.SameRotation(b, Blend(kind, a, b, 2f));
    }

    [Fact]
    public void SlerpUnclamped_extrapolates_along_the_arc()
    {
        Quat a = Quat.Identity, b = Quat.Euler(0f, 30f, 0f);
        MathAssert.SameRotation(Quat.Euler(0f, 60f, 0f), Quat.SlerpUnclamped(a, b, 2f));
        MathAssert.SameRotation(Quat.Euler(0f, -30f, 0f), Quat.SlerpUnclamped(a, b, -1f));
        MathAssert.SameAngle(15f, Quat.Slerp(a, b, 0.5f).EulerAngles.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Turning_towards_an_unset_rotation_keeps_the_current_one(float t)
    {
        // A tank that never had steering input has an all-zero target rotation.
        Quat current = Quat.Euler(10f, 30f, 5f);
        // The comparisons are exact, so an unset target has to yield the current rotation itself,
        // even for a factor of 5, and not a nearly equal blend.
        Assert.Equal(current, Quat.Lerp(current, default, t));
        Assert.Equal(current, Quat.Slerp(current, default, t));
        Assert.Equal(current, Quat.SlerpUnclamped(current, default, t));
        Assert.Equal(current, Quat.RotateTowards(current, default, t * 90f));
    }

    /// <summary>
    /// The equal and nearly equal pairs have a dot product close to 1, where the sine that textbook
    /// slerp divides by approaches 0. The half turns from identity have a dot product near 0, where
    /// neither way round is shorter.
    /// </summary>
    public static TheoryData<Quat, Quat> EqualOrOpposite
    {
        get
        {
            Quat q = Quat.Euler(20f, 75f, -40f);
            Quat almost = new(q.X + 1e-7f, q.Y, q.Z - 1e-7f, q.W);
            return new TheoryData<Quat, Quat>
            {
                { q, q },
                { q, new Quat(-q.X, -q.Y, -q.Z, -q.W) },
                { q, almost },
                { Quat.Identity, Quat.Euler(0f, 180f, 0f) },
                { Quat.Identity, Quat.Euler(180f, 0f, 0f) },
                { default, default },
            };
        }
    }

    [Theory]
    [MemberData(nameof(EqualOrOpposite))]
    public void Blends_of_equal_or_opposite_rotations_never_produce_nan(Quat a, Quat b)
    {
        foreach (float t in new[] { 0f, 0.25f, 0.5f, 1f })
        {
            MathAssert.Finite(Quat.Lerp(a, b, t));
            MathAssert.Finite(Quat.Slerp(a, b, t));
            // Maps the factors 0, 0.25, 0.5 and 1 to -1, -0.25, 0.5 and 2, which covers
            // extrapolation past both ends.
            MathAssert.Finite(Quat.SlerpUnclamped(a, b, t * 3f - 1f));
            MathAssert.Finite(Quat.RotateTowards(a, b, t * 90f));
        }
    }

    [Fact]
    public void Half_a_turn_blends_through_a_quarter_turn()
    {
        // Both ways round a half turn are equally long, so this fixes the choice: the blend passes
        // through Right, not Left.
        Quat half = Quat.Euler(0f, 180f, 0f);
        MathAssert.Near(Vec3.Right, Quat.Slerp(Quat.Identity, half, 0.5f).Forward);
        MathAssert.Near(Vec3.Right, Quat.Lerp(Quat.Identity, half, 0.5f).Forward);
    }

    /// <summary>
    /// The tolerance grows with the angle: about 0.0091 degrees at 90, but only about 0.0001 at
    /// 0.01, so that a result of 0 cannot pass for the small turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 0.01f, 0.01f)]
    public void Angle_between_yaws(float yawA, float yawB, float expected) =>
        Assert.Equal(expected, Quat.Angle(Quat.Euler(0f, yawA, 0f), Quat.Euler(0f, yawB, 0f)), 1e-4 + expected * 1e-4);

    [Fact]
    public void RotateTowards_limits_the_turn_and_lands_exactly()
    {
        Quat from = Quat.Identity, to = Quat.Euler(0f, 90f, 0f);
        MathAssert.SameRotation(Quat.Euler(0f, 30f, 0f), Quat.RotateTowards(from, to, 30f));
        // The limit of 100 exceeds the 90 degrees left, so the result must equal the target with
        // no rounding residue.
        Assert.Equal(to, Quat.RotateTowards(from, to, 100f));
        Assert.Equal(to, Quat.RotateTowards(to, to, 1f));
    }

    [Fact]
    public void Inverse_and_Normalized_keep_the_unset_value_meaningful()
    {
        Quat q = Quat.Euler(10f, 20f, 30f);
        MathAssert.SameRotation(Quat.Identity, q * q.Inverse);
        // Scaling all four components by 3 changes only the length, so normalising must bring back
        // the same rotation.
        MathAssert.SameRotation(q, new Quat(q.X * 3f, q.Y * 3f, q.Z * 3f, q.W * 3f).Normalized);
        // A zero quaternion has no length to divide by: its inverse stays zero, while normalising
        // it gives identity and its angles read as zero.
        Assert.Equal(default, default(Quat).Inverse);
        Assert.Equal(Quat.Identity, default(Quat).Normalized);
        Assert.Equal(Vec3.Zero, default(Quat).EulerAngles);
    }

    [Fact]
    public void ApproximatelyEquals_treats_q_and_minus_q_as_the_same_rotation()
    {
        Quat q = Quat.Euler(10f, 20f, 30f);
        Assert.True(q.ApproximatelyEquals(new Quat(-q.X, -q.Y, -q.Z, -q.W)));
        Assert.False(q.ApproximatelyEquals(Quat.Identity));
        Assert.NotEqual(q, new Quat(-q.X, -q.Y, -q.Z, -q.W)); // exact equality stays component-wise
    }
}
