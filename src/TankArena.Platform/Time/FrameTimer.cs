using System.Diagnostics;

namespace TankArena.Platform.Time;

/// <summary>
/// Measures real frame durations for a windowed host and clamps them, so a window
/// restored after being minimised (or a debugger pause) does not hand the game seconds of delta.
/// </summary>
public sealed class FrameTimer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private long _lastTicks;

    public FrameTimer(float maximumDelta = 0.1f) => MaximumDelta = maximumDelta;

    public float MaximumDelta { get; set; }

    /// <summary>Seconds since the previous call (or since construction), at most <see cref="MaximumDelta"/>.</summary>
    public float NextDelta()
    {
        long now = _watch.ElapsedTicks;
        double seconds = (now - _lastTicks) / (double)Stopwatch.Frequency;
        _lastTicks = now;
        return Clamp(seconds, MaximumDelta);
    }

    public static float Clamp(double seconds, float maximum) =>
        seconds <= 0 || double.IsNaN(seconds) ? 0f : (float)Math.Min(seconds, maximum);
}
