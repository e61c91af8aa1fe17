/*
 * Supplies the vector, rotation and angle checks that the maths tests share, each reduced to a
 * boolean assertion with its own message. Where a tolerance applies it defaults to 1e-4, or to
 * 1e-3 degrees for angles.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

/// <summary>Tolerant comparisons with messages that show both values.</summary>
internal static class MathAssert
{
    public static void Near(Vec3 expected, Vec3 actual, float epsilon = 1e-4f) =>
        Assert.True(expected.ApproximatelyEquals(actual, epsilon), $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q count as equal).</summary>
    public static void SameRotation(Quat expected, Quat actual, float epsilon = 1e-4f) =>
        Assert.True(expected.ApproximatelyEquals(actual, epsilon), $"expected {expected}, got {actual}");

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float epsilon = 1e-3f) =>
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected, actual)) <= epsilon, $"expected {expected}°, got {actual}°");

    /// <summary>
    /// Tests the components one by one, since a single NaN or infinity is enough to spoil a
    /// rotation.
    /// </summary>
    public static void Finite(Quat q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"not finite: {q}");

    public static void InDegreeRange(Vec3 euler)
    {
        // NaN fails as well, because both comparisons with it are false.
        foreach (float a in new[] { euler.X, euler.Y, euler.Z })
            Assert.True(a >= 0f && a < 360f, $"angle {a} outside [0, 360) in {euler}");
    }
}
