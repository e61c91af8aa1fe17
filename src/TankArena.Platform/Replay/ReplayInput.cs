using TankArena.Platform.Core;

namespace TankArena.Platform.Replay;

/// <summary>
/// Plays a replay's input: each frame it hands the game the recorded entry (<see cref="Attach"/>), after the
/// sources before it, so the entry decides what the frame runs on. The world's own input stays idle: the match is
/// played by what was recorded of it, not by keys. At each check frame it compares the match's check value with the
/// one recorded for that frame (and the final one when the match ends), each covering the entries played before it; the first difference is kept in
/// <see cref="Divergence"/>, and <see cref="ChecksCompared"/> counts the comparisons made. A paused frame plays no
/// entry (none was recorded for one), and once the recorded frames are used up nothing more is played. The replay's
/// check list must be a recording's (<see cref="ReplayChecks.Problem"/>), as reading a file makes sure.
/// </summary>
public sealed class ReplayInput : IInputSystem, IDisposable
{
    private readonly MatchReplay _replay;
    private readonly BinaryReader _reader;
    private readonly IEnumerator<float> _durations;
    private bool _damaged;
    private bool _finalCompared;
    private ulong _digest = ReplayChecks.EmptyDigest;

    public ReplayInput(MatchReplay replay)
    {
        _replay = replay ?? throw new ArgumentNullException(nameof(replay));
        if (ReplayChecks.Problem(replay.Checks, replay.FrameCount) is string problem)
            throw new ArgumentException($"The replay's checks are not a recording's: {problem}.", nameof(replay));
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

    /// <summary>Recorded checks compared with the replayed match so far.</summary>
    public int ChecksCompared { get; private set; }

    /// <summary>True once every recorded check has been compared (the replay ran to its recorded end).</summary>
    public bool AllChecksCompared => ChecksCompared == _replay.Checks.Count;

    /// <summary>
    /// The first frame whose entry <paramref name="entries"/> cannot read, reading the whole log as a replay would
    /// (one entry a frame, nothing left over), or null when every entry reads; nothing is put into play.
    /// </summary>
    public static ReplayDamage? FindDamage(MatchReplay replay, IReplayFrameInput entries)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(entries);
        using var reader = new BinaryReader(new MemoryStream(replay.Input, writable: false));
        entries.Begin();
        int frames = replay.FrameCount;
        for (int frame = 1; frame <= frames; frame++)
        {
            if (reader.BaseStream.Position == reader.BaseStream.Length) return new ReplayDamage(frame, "its input log ends before it");
            try
            {
                entries.Read(reader);
            }
            catch (Exception e) when (IsDamage(e))
            {
                return new ReplayDamage(frame, ReasonOf(e));
            }
        }
        long left = reader.BaseStream.Length - reader.BaseStream.Position;
        return left == 0 ? null : new ReplayDamage(frames, $"its input log goes on for {left} bytes after its last frame");
    }

    // What reading a damaged or hostile entry can throw, as opposed to a fault of the game's own.
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException or EndOfStreamException or IOException or FormatException or OverflowException or ArgumentException;

    private static string ReasonOf(Exception e) => e is EndOfStreamException ? "its entry is cut short" : e.Message;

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
            long start = _reader.BaseStream.Position;
            FrameInput.Read(_reader);
            _digest = ReplayChecks.Digest(_digest, _replay.Input.AsSpan((int)start, (int)(_reader.BaseStream.Position - start)));
        }
        catch (Exception e) when (IsDamage(e))
        {
            _damaged = true;
            Divergence ??= new ReplayDivergence(Frames, 0, 0, new ReplayDamage(Frames, ReasonOf(e)).ToString());
        }
    }

    /// <summary>Compares the final check, taken when the replayed match ends (mid-frame, as the recording took it).</summary>
    public void CheckEnd()
    {
        if (_finalCompared) return;
        var final = _replay.Checks[^1];
        // A match that ends on another frame than its recording is told apart by its host; there is nothing to compare.
        if (final.Frame != Frames) return;
        _finalCompared = true;
        Compare(final);
    }

    private void Check(int frame)
    {
        if (!ReplayChecks.IsCheckFrame(frame)) return;
        int index = (frame - 1) / ReplayChecks.Interval - 1;
        // The list holds one check for each check frame in order, so this one names this frame.
        if (index < _replay.Checks.Count - 1) Compare(_replay.Checks[index]);
    }

    private void Compare(ReplayCheck recorded)
    {
        if (Probe is null || Divergence is not null) return;
        ulong now = ReplayChecks.Covering(Probe(), _digest);
        ChecksCompared++;
        if (now != recorded.Value) Divergence = new ReplayDivergence(recorded.Frame, recorded.Value, now, null);
    }

    public void Dispose() => _reader.Dispose();
}

/// <summary>An entry of a replay's input log that cannot be read: the frame it is for and what is wrong with it.</summary>
public sealed record ReplayDamage(int Frame, string Reason)
{
    public override string ToString() => $"the replay is damaged at frame {Frame} ({Reason.TrimEnd('.')})";
}

/// <summary>Where a replay stopped following its recording: the frame, the recorded and the replayed check values.</summary>
public sealed record ReplayDivergence(int Frame, ulong Recorded, ulong Now, string? Reason)
{
    public override string ToString() => Reason is not null
        ? Reason
        : $"the replay went apart at frame {Frame} (recorded check {Recorded:x16}, now {Now:x16})";
}
