using TankArena.Platform.Core;
using TankArena.Platform.Input;

namespace TankArena.Platform.Replay;

/// <summary>
/// Plays a replay's input: each frame it writes the recorded input, screen size and focus over whatever
/// the sources before it wrote, then lets the user interface route the pointer, so the same clicks reach
/// the same widgets. At each recorded check frame it compares the match's check value with the recorded
/// one; the first difference is kept in <see cref="Divergence"/>. Once the recorded frames are used up,
/// the input stays idle.
/// </summary>
public sealed class ReplayInput : IInputSystem, IDisposable
{
    private readonly MatchReplay _replay;
    private readonly BinaryReader _reader;
    private readonly InputFrame _frame = new();
    private readonly IEnumerator<float> _durations;
    private int _nextCheck;
    private bool _hadPointer;

    public ReplayInput(MatchReplay replay)
    {
        _replay = replay ?? throw new ArgumentNullException(nameof(replay));
        _reader = new BinaryReader(new MemoryStream(replay.Input, writable: false));
        _durations = replay.FrameDurations().GetEnumerator();
        _frame.DisplayWidth = 0;
    }

    /// <summary>Frames played so far.</summary>
    public int Frames { get; private set; }

    public bool Finished => Frames >= _replay.FrameCount;

    /// <summary>The check value of the match as it stands (the same probe the recording used).</summary>
    public Func<ulong>? Probe { get; set; }

    /// <summary>
    /// The screen the match has seen so far: a new world's until the first frame, then the last frame's. A window
    /// that shows the replay puts it back before every frame, so its own size never reaches the match.
    /// </summary>
    public (int Width, int Height, bool Focused) Screen { get; private set; } = (1280, 720, true);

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
        var input = world.Input;
        input.BeginFrame(world.Time.FrameCount);
        if (!Finished)
        {
            Frames++;
            Check(Frames);
            try
            {
                InputFrameCodec.Read(_reader, _frame);
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
            {
                Divergence ??= new ReplayDivergence(Frames, 0, 0, $"its input is damaged at frame {Frames}");
                _frame.CopyFrom(Idle(_frame));
            }
            input.Restore(_frame);
            Screen = (_frame.DisplayWidth, _frame.DisplayHeight, _frame.Focused);
            ShowScreen(world);
        }
        else input.Restore(Idle(_frame));
        // With no pointer now or last frame there is nothing to route (a headless autopilot never had one),
        // and laying out every canvas just to find that out is most of a replay's cost.
        bool pointer = input.HasMouse || input.TouchCount > 0;
        if (pointer || _hadPointer) world.UI.ProcessInput();
        _hadPointer = pointer;
    }

    /// <summary>Puts <see cref="Screen"/> into the world's display.</summary>
    public void ShowScreen(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Display.Width = Screen.Width;
        world.Display.Height = Screen.Height;
        world.Display.Focused = Screen.Focused;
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

    private static InputFrame Idle(InputFrame last)
    {
        var idle = new InputFrame
        {
            DisplayWidth = last.DisplayWidth < 1 ? 1280 : last.DisplayWidth,
            DisplayHeight = last.DisplayHeight < 1 ? 720 : last.DisplayHeight,
            Focused = true,
            MousePosition = last.MousePosition,
            HasMouse = last.HasMouse,
        };
        return idle;
    }
}

/// <summary>Where a replay stopped following its recording: the frame, the recorded and the replayed check values.</summary>
public sealed record ReplayDivergence(int Frame, ulong Recorded, ulong Now, string? Reason)
{
    public override string ToString() => Reason is not null
        ? $"the replay went apart: {Reason}"
        : $"the replay went apart at frame {Frame} (recorded check {Recorded:x16}, now {Now:x16})";
}
