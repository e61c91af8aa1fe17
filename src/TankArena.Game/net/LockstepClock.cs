using System.Diagnostics;
using TankArena.Tank;

namespace TankArena.Net;

/// <summary>
/// Runs a session's frames against the wall clock: each frame is due a frame's time after the one before, and is
/// played only once its commands are known. A frame whose commands come late moves the clock back by the wait, so
/// the peer settles a little behind whoever it waits for instead of rushing to catch up; a wait longer than
/// <see cref="StallSlack"/> counts as a stall (a hitch a player would see). Polls the link while it waits.
/// </summary>
public sealed class LockstepClock
{
    /// <summary>How late past its due time a frame's commands may be before the wait counts as a stall.</summary>
    public static readonly TimeSpan StallSlack = TimeSpan.FromMilliseconds(8);

    private readonly NetSession _session;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _frameSeconds;
    private TimeSpan _behind;
    private TimeSpan _waitStart;
    private bool _counted;

    public LockstepClock(NetSession session, float frameSeconds)
    {
        _session = session;
        _frameSeconds = frameSeconds;
    }

    /// <summary>The next frame to play.</summary>
    public int Frame { get; private set; }

    private TimeSpan Due => TimeSpan.FromSeconds(Frame * _frameSeconds) + _behind;

    /// <summary>
    /// Waits until the next frame is due and its commands are known; null when the session can no longer play
    /// (it ended, or the host went away while a frame was still missing).
    /// </summary>
    public FrameMessage? WaitForFrame()
    {
        bool waiting = false;
        _counted = false;
        while (true)
        {
            _session.Poll();
            if (_session.State != NetSessionState.Playing) return null;
            var now = _clock.Elapsed;
            bool due = now >= Due;
            if (due && _session.TryTakeFrame(Frame, out var commands))
            {
                if (waiting) _behind += now - Due;
                return commands;
            }
            // Frames already here are played first; only a missing one ends the match.
            if (due && _session.HostGone)
            {
                _session.EndForHostLeft();
                return null;
            }
            if (due && !waiting)
            {
                waiting = true;
                _waitStart = now;
            }
            if (waiting && !_counted && now - _waitStart > StallSlack)
            {
                _counted = true;
                _session.CountStall();
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>The frame has been played: this peer's command goes out, and every second its match check.</summary>
    public void Played(DriveCommand localCommand, Func<ulong> check)
    {
        _session.Submit(Frame, localCommand);
        if (Frame > 0 && Frame % NetSession.CheckInterval == 0) _session.SubmitCheck(Frame, check());
        _session.Poll();
        Frame++;
    }
}
