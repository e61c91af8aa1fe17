using TankArena.Platform.Core;
using TankArena.Platform.Input;

namespace TankArena.Platform.Replay;

/// <summary>
/// Records, while <see cref="Recording"/>, each frame's duration and its input exactly as the game sees it.
/// Add it after every other input system, so what it copies is what the frame runs on. Every
/// <see cref="ReplayChecks.Interval"/> frames it also takes a check value of the match (<see cref="Probe"/>).
/// </summary>
public sealed class InputRecorder : IInputSystem, IDisposable
{
    private readonly InputFrame _previous = new();
    private readonly InputFrame _frame = new();
    private readonly List<FrameRun> _durations = new();
    private readonly List<ReplayCheck> _checks = new();
    // Kept from one recording to the next, so a match's frames write into room the last one already made.
    private readonly MemoryStream _input = new();
    private BinaryWriter? _writer;

    public bool Recording { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The check value of the match as it stands, asked for at the start of every check frame.</summary>
    public Func<ulong>? Probe { get; set; }

    public IReadOnlyList<FrameRun> Durations => _durations;
    public IReadOnlyList<ReplayCheck> Checks => _checks;

    /// <summary>Starts a recording afresh (the next frame polled is its first); one in progress is dropped.</summary>
    public void Start()
    {
        Stop();
        _input.SetLength(0);
        _writer = new BinaryWriter(_input, System.Text.Encoding.UTF8, leaveOpen: true);
        _durations.Clear();
        _checks.Clear();
        // The first frame is written whole: against a blank frame with a size no screen has.
        _previous.CopyFrom(new InputFrame());
        _previous.DisplayWidth = 0;
        Frames = 0;
        Recording = true;
    }

    /// <summary>Ends the recording; the final check value is taken now, mid-frame, as the replay will take it.</summary>
    public byte[] Finish()
    {
        if (!Recording) throw new InvalidOperationException("Nothing is being recorded.");
        if (Probe is not null) _checks.Add(new ReplayCheck(Frames, Probe()));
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
    }

    public void Dispose()
    {
        Stop();
        _input.Dispose();
    }

    public void PollInput(World world)
    {
        if (!Recording) return;
        world.Input.BeginFrame(world.Time.FrameCount);
        Frames++;
        if (ReplayChecks.IsCheckFrame(Frames) && Probe is not null) _checks.Add(new ReplayCheck(Frames, Probe()));
        float seconds = world.Time.UnscaledDeltaTime;
        if (_durations.Count > 0 && BitConverter.SingleToInt32Bits(_durations[^1].Seconds) == BitConverter.SingleToInt32Bits(seconds))
            _durations[^1] = _durations[^1] with { Count = _durations[^1].Count + 1 };
        else _durations.Add(new FrameRun(seconds, 1));
        world.Input.CopyTo(_frame);
        _frame.DisplayWidth = world.Display.Width;
        _frame.DisplayHeight = world.Display.Height;
        _frame.Focused = world.Display.Focused;
        InputFrameCodec.Write(_writer!, _frame, _previous);
        _previous.CopyFrom(_frame);
    }
}

/// <summary>When check values are taken: at the start of every <see cref="Interval"/>-th frame after the first, and once at the end.</summary>
public static class ReplayChecks
{
    /// <summary>Two seconds at 60 frames a second.</summary>
    public const int Interval = 120;

    public static bool IsCheckFrame(int frame) => frame > 1 && (frame - 1) % Interval == 0;
}
