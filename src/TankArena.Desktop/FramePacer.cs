using System.Diagnostics;
using Raylib_cs;

namespace TankArena.Desktop;

/// <summary>Holds each frame to a fixed length of real time, on a steady schedule; after a stall it starts afresh rather than rushing.</summary>
internal sealed class FramePacer
{
    private const double MaxLagSeconds = 0.25;
    private readonly double _seconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _deadline;

    /// <summary>Null: no waiting at all.</summary>
    public FramePacer(float? seconds)
    {
        _seconds = seconds ?? 0;
        _deadline = _clock.Elapsed.TotalSeconds;
    }

    public void Wait()
    {
        if (_seconds <= 0) return;
        _deadline += _seconds;
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _deadline) Raylib.WaitTime(_deadline - now);
        else if (now - _deadline > MaxLagSeconds) _deadline = now;
    }
}
