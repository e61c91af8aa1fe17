using TankArena.Platform.Core;

namespace TankArena.Platform.Replay;

/// <summary>
/// Records, while <see cref="Recording"/>, each frame's duration and the game's entry for it
/// (<see cref="IReplayFrameInput"/>). Add it after every other input system, so what the entry holds is what the
/// frame runs on. Every <see cref="ReplayChecks.Interval"/> frames it also takes a check value of the match
/// (<see cref="Probe"/>). A frame the world runs paused is left out: physics, scaled time and every update but
/// those of objects that run while paused hold still in it, so a replay that plays straight on reaches the same state.
/// Each check value also covers the entries written before it (<see cref="ReplayChecks.Covering"/>), so an entry
/// changed in the file is noticed at the next check even where the match would not play otherwise.
/// </summary>
public sealed class InputRecorder : IInputSystem, IDisposable
{
    private readonly List<FrameRun> _durations = new();
    private readonly List<ReplayCheck> _checks = new();
    // Kept from one recording to the next, so a match's frames write into room the last one already made.
    private readonly MemoryStream _input = new();
    private BinaryWriter? _writer;
    private IReplayFrameInput? _frames;
    private ulong _digest;

    public bool Recording { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The check value of the match as it stands, asked for at the start of every check frame.</summary>
    public Func<ulong>? Probe { get; set; }

    public IReadOnlyList<FrameRun> Durations => _durations;
    public IReadOnlyList<ReplayCheck> Checks => _checks;

    /// <summary>Starts a recording afresh (the next frame polled is its first) of what <paramref name="frames"/> writes; one in progress is dropped.</summary>
    public void Start(IReplayFrameInput frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        Stop();
        _input.SetLength(0);
        _writer = new BinaryWriter(_input, System.Text.Encoding.UTF8, leaveOpen: true);
        _durations.Clear();
        _checks.Clear();
        _frames = frames;
        _frames.Begin();
        _digest = ReplayChecks.EmptyDigest;
        Frames = 0;
        Recording = true;
    }

    /// <summary>Ends the recording; the final check value is taken now, mid-frame, as the replay will take it.</summary>
    public byte[] Finish()
    {
        if (!Recording) throw new InvalidOperationException("Nothing is being recorded.");
        if (Probe is not null) _checks.Add(new ReplayCheck(Frames, ReplayChecks.Covering(Probe(), _digest)));
        _writer!.Flush();
        byte[] input = _input.ToArray();
        Stop();
        return input;
    }

    public void Stop()
    {
        Recording = false;
        _writer?.Dispose();
        _writer = null;
        _frames = null;
    }

    public void Dispose()
    {
        Stop();
        _input.Dispose();
    }

    public void PollInput(World world)
    {
        if (!Recording || world.Time.Paused) return;
        Frames++;
        if (ReplayChecks.IsCheckFrame(Frames) && Probe is not null) _checks.Add(new ReplayCheck(Frames, ReplayChecks.Covering(Probe(), _digest)));
        float seconds = world.Time.UnscaledDeltaTime;
        if (_durations.Count > 0 && BitConverter.SingleToInt32Bits(_durations[^1].Seconds) == BitConverter.SingleToInt32Bits(seconds))
            _durations[^1] = _durations[^1] with { Count = _durations[^1].Count + 1 };
        else _durations.Add(new FrameRun(seconds, 1));
        long start = _input.Position;
        _frames!.Write(_writer!);
        _writer!.Flush();
        _digest = ReplayChecks.Digest(_digest, _input.GetBuffer().AsSpan((int)start, (int)(_input.Position - start)));
    }
}

/// <summary>
/// When check values are taken: at the start of every <see cref="Interval"/>-th frame after the first, and once at
/// the end. A recording holds exactly those, in that order, so a replay compares every one of them.
/// </summary>
public static class ReplayChecks
{
    /// <summary>Two seconds at 60 frames a second.</summary>
    public const int Interval = 120;

    public static bool IsCheckFrame(int frame) => frame > 1 && (frame - 1) % Interval == 0;

    /// <summary>The digest of no input (FNV-1a's offset basis).</summary>
    public const ulong EmptyDigest = 14695981039346656037UL;

    /// <summary><paramref name="digest"/> carried over <paramref name="bytes"/> (64-bit FNV-1a).</summary>
    public static ulong Digest(ulong digest, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) digest = (digest ^ b) * 1099511628211UL;
        return digest;
    }

    /// <summary>A check value as recorded: the match's own, mixed with the digest of the input entries played before it.</summary>
    public static ulong Covering(ulong matchCheck, ulong inputDigest) => matchCheck ^ (inputDigest * 0x9E3779B97F4A7C15UL);

    /// <summary>The check frames of a recording of <paramref name="frames"/> frames, before its final check.</summary>
    public static int CheckFramesIn(int frames) => frames > 1 ? (frames - 1) / Interval : 0;

    /// <summary>The frame the check at <paramref name="index"/> of a recording's list names, the final one aside.</summary>
    public static int FrameOf(int index) => 1 + (index + 1) * Interval;

    /// <summary>
    /// What is wrong with <paramref name="checks"/> as the check list of a recording of <paramref name="frames"/>
    /// frames (one check at each check frame in order, then the final one at the last frame), as a phrase, or null.
    /// </summary>
    public static string? Problem(IReadOnlyList<ReplayCheck> checks, int frames)
    {
        ArgumentNullException.ThrowIfNull(checks);
        if (checks.Count == 0) return "it holds no check values";
        int last = checks.Count - 1;
        for (int i = 0; i <= last; i++)
        {
            int frame = checks[i].Frame;
            if (frame < 1) return $"a check names frame {frame}, before its first";
            if (frame > frames) return $"a check at frame {frame} is beyond its last frame ({frames})";
        }
        for (int i = 1; i <= last; i++)
            if (checks[i].Frame < checks[i - 1].Frame) return $"its checks are out of order at frame {checks[i - 1].Frame}";
        // Only the final check may share a frame, with the check taken at the start of that frame.
        for (int i = 1; i < last; i++)
            if (checks[i].Frame == checks[i - 1].Frame) return $"its check at frame {checks[i].Frame} is repeated";
        int expected = CheckFramesIn(frames);
        for (int i = 0; i < last; i++)
        {
            int frame = checks[i].Frame;
            if (i >= expected || frame < FrameOf(i)) return $"a check at frame {frame}, where none is taken";
            if (frame > FrameOf(i)) return $"it is missing the check at frame {FrameOf(i)}";
        }
        if (last < expected) return $"it is missing the check at frame {FrameOf(last)}";
        if (checks[last].Frame != frames) return $"its last check is at frame {checks[last].Frame}, not at its last frame ({frames})";
        return null;
    }
}
