using TankArena.Platform.Core;

namespace TankArena.Platform.Replay;

/// <summary>
/// Plays a replay's input: each frame it hands the game the recorded entry (<see cref="Attach"/>), after the
/// sources before it, so the entry decides what the frame runs on. The world's own input stays idle: the match is
/// played by what was recorded of it, not by keys. At each recorded check frame it compares the match's check
/// value with the recorded one; the first difference is kept in <see cref="Divergence"/>. A paused frame plays no
/// entry (none was recorded for one), and once the recorded frames are used up nothing more is played.
/// </summary>
public sealed class ReplayInput : IInputSystem, IDisposable
{
    private readonly MatchReplay _replay;
    private readonly BinaryReader _reader;
    private readonly IEnumerator<float> _durations;
    private int _nextCheck;
    private bool _damaged;

    public ReplayInput(MatchReplay replay)
    {
        _replay = replay ?? throw new ArgumentNullException(nameof(replay));
        _reader = new BinaryReader(new MemoryStream(replay.Input, writable: false));
        _durations = replay.FrameDurations().GetEnumerator();
    }

    /// <summary>Frames played so far.</summary>
    public int Frames { get; private set; }

    public bool Finished => Frames >= _replay.FrameCount;

    /// <summary>The game's reader of the recorded entries (the same kind that wrote them), once <see cref="Attach"/> gave it.</summary>
    public IReplayFrameInput? FrameInput { get; private set; }

    /// <summary>Hands the recorded entries to <paramref name="frames"/> from the next frame on; call it before the first frame.</summary>
    public void Attach(IReplayFrameInput frames)
    {
        FrameInput = frames ?? throw new ArgumentNullException(nameof(frames));
        frames.Begin();
    }

    /// <summary>The check value of the match as it stands (the same probe the recording used).</summary>
    public Func<ulong>? Probe { get; set; }

    /// <summary>The first check that did not match, or null while the replay follows its recording.</summary>
    public ReplayDivergence? Divergence { get; private set; }

    /// <summary>The duration the next frame had when it was recorded; false once every frame has been played.</summary>
    public bool TryNextDuration(out float seconds)
    {
        if (_durations.MoveNext())
        {
            seconds = _durations.Current;
            return true;
        }
        seconds = 0f;
        return false;
    }

    public void PollInput(World world)
    {
        world.Input.BeginFrame(world.Time.FrameCount);
        if (Finished || world.Time.Paused) return;
        Frames++;
        Check(Frames);
        if (_damaged || FrameInput is null) return;
        try
        {
            FrameInput.Read(_reader);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            _damaged = true;
            Divergence ??= new ReplayDivergence(Frames, 0, 0, $"its input is damaged at frame {Frames}");
        }
    }

    /// <summary>Compares the final check, taken when the replayed match ends (mid-frame, as the recording took it).</summary>
    public void CheckEnd() => Check(Frames, final: true);

    private void Check(int frame, bool final = false)
    {
        if (Probe is null || Divergence is not null) return;
        if (!final && !ReplayChecks.IsCheckFrame(frame)) return;
        var checks = _replay.Checks;
        if (_nextCheck >= checks.Count || checks[_nextCheck].Frame != frame) return;
        ulong now = Probe();
        var recorded = checks[_nextCheck++];
        if (now != recorded.Value) Divergence = new ReplayDivergence(frame, recorded.Value, now, null);
    }

    public void Dispose() => _reader.Dispose();
}

/// <summary>Where a replay stopped following its recording: the frame, the recorded and the replayed check values.</summary>
public sealed record ReplayDivergence(int Frame, ulong Recorded, ulong Now, string? Reason)
{
    public override string ToString() => Reason is not null
        ? $"the replay went apart: {Reason}"
        : $"the replay went apart at frame {Frame} (recorded check {Recorded:x16}, now {Now:x16})";
}
