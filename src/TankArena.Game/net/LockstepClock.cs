using System.Diagnostics;
using TankArena.Tank;

namespace TankArena.Net;

/// <summary>
/// Runs a session's frames against the wall clock: each frame is due a frame's time after the one before (a peer
/// that fell behind catches up without waiting), and is played only once its commands are known; a frame whose
/// commands are late past its due time counts as a stall. Polls the link while it waits, so nothing piles up.
/// </summary>
public sealed class LockstepClock
{
    /// <summary>How late past its due time a frame's commands may be before the wait counts as a stall.</summary>
    public static readonly TimeSpan StallSlack = TimeSpan.FromMilliseconds(2);

    private readonly NetSession _session;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _frameSeconds;

    public LockstepClock(NetSession session, float frameSeconds)
    {
        _session = session;
        _frameSeconds = frameSeconds;
    }

    /// <summary>The next frame to play.</summary>
    public int Frame { get; private set; }

    private TimeSpan Due => TimeSpan.FromSeconds(Frame * _frameSeconds);

    /// <summary>
    /// Waits until the next frame is due and its commands are known; null when the session can no longer play
    /// (it ended, or the host went away while a frame was still missing).
    /// </summary>
    public FrameMessage? WaitForFrame()
    {
        bool stalled = false;
        while (true)
        {
            _session.Poll();
            if (_session.State != NetSessionState.Playing) return null;
            bool due = _clock.Elapsed >= Due;
            if (due && _session.TryTakeFrame(Frame, out var commands)) return commands;
            // Frames already here are played first; only a missing one ends the match.
            if (due && _session.HostGone)
            {
                _session.EndForHostLeft();
                return null;
            }
            if (!stalled && _clock.Elapsed > Due + StallSlack)
            {
                stalled = true;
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
