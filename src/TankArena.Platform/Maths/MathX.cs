namespace TankArena.Platform.Maths;

/// <summary>
/// Scalar helpers used all over gameplay code. Pure functions only, so they are safe to call
/// from any system without carrying state around.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Below this a length is treated as zero (normalising would only amplify noise).</summary>
    public const float Epsilon = 1e-5f;

    /// <summary>Clamps <paramref name="value"/> into [min, max]. Swapped bounds are tolerated; NaN becomes min.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        if (value > max) return max;
        if (value >= min) return value;
        return min; // also catches NaN, which fails both comparisons
    }

    /// <summary>Clamps <paramref name="value"/> into [min, max]. Swapped bounds are tolerated.</summary>
    public static int Clamp(int value, int min, int max)
    {
        if (min > max) (min, max) = (max, min);
        return value < min ? min : value > max ? max : value;
    }

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> sits between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        if (a == b) return 0f;
        return Clamp01((value - a) / (b - a));
    }

    /// <summary>
    /// Steps <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>
    /// without passing it. A negative delta moves away.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float diff = target - current;
        if (MathF.Abs(diff) <= maxDelta) return target;
        return current + MathF.Sign(diff) * maxDelta;
    }

    /// <summary>Wraps <paramref name="t"/> into [0, length). Length must be positive; otherwise 0.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float r = t - MathF.Floor(t / length) * length;
        // Float rounding can land exactly on length for tiny negative t.
        return r >= length ? 0f : Clamp(r, 0f, length);
    }

    /// <summary>Shortest signed difference from current to target in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>
    /// True when a and b agree within <paramref name="epsilon"/>, scaled up for large magnitudes so the
    /// comparison stays meaningful far from the origin.
    /// </summary>
    public static bool Approximately(float a, float b, float epsilon = Epsilon)
    {
        if (a == b) return true;
        float scale = MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
        return MathF.Abs(a - b) <= epsilon * scale;
    }

    /// <summary>Rounds to the nearest whole number, ties to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float RoundHalfToEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Double-precision variant; colour quantisation uses it so the ×255 product is exact.</summary>
    public static double RoundHalfToEven(double value) => Math.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Critically damped smoothing towards <paramref name="target"/> (Game Programming Gems 4, ch. 1.10).
    /// <paramref name="velocity"/> is the caller's state and must be kept between calls. Never overshoots
    /// the target; <paramref name="maxSpeed"/> caps how fast the value may travel. A non-positive
    /// <paramref name="deltaTime"/> changes nothing.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float originalTarget = target;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        // Past the target (same side test as the vector version): snap and stop.
        if ((originalTarget - current) * (output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }
}
