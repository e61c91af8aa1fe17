using System.Diagnostics;
using System.Globalization;
using System.Text;
using TankArena.Platform.Core;
using TankArena.Platform.Services;

namespace TankArena.Hosting;

/// <summary>
/// The file of --frame-log: a header, then one tab-separated line per frame with the frame number, its wall-clock
/// time (from the start of this frame to the start of the next, so a window's wait for the screen is in it), the
/// milliseconds of its update, physics and draw phases, and the bytes the game's thread allocated in it.
/// Lines collect in a large buffer that is written out when full and at the end, never a write per frame, and
/// are formatted without allocating, so the log does not disturb what it measures.
/// </summary>
public sealed class FrameLog : IFrameProfiler, IDisposable
{
    public const string Header = "frame\tframe_ms\tupdate_ms\tphysics_ms\tdraw_ms\tallocated_bytes";

    private const int BufferChars = 1 << 16;
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly TextWriter _writer;
    private readonly Func<long> _clock;
    private readonly double _millisecondsPerTick;
    private readonly string _path;
    private readonly EngineLog _log;
    private readonly long[] _phaseTicks = new long[PhaseCount];
    private readonly char[] _line = new char[160];
    private long _frame;
    private long _frameStart;
    private long _frameEnd;
    private long _phaseStart;
    private FramePhase _phase;
    private long _allocatedAtStart;
    private long _allocated;
    private bool _frameOpen;
    private bool _lineDue;
    private bool _failed;
    private bool _closed;

    /// <summary>A log onto <paramref name="writer"/>, starting with the header, timed by <paramref name="clock"/>, which counts <paramref name="ticksPerSecond"/>.</summary>
    internal FrameLog(TextWriter writer, string path, EngineLog log, Func<long> clock, long ticksPerSecond)
    {
        _writer = writer;
        _path = path;
        _log = log;
        _clock = clock;
        _millisecondsPerTick = 1000.0 / ticksPerSecond;
        writer.WriteLine(Header);
    }

    /// <summary>Lines written so far (the header not counted).</summary>
    public long Lines { get; private set; }

    /// <summary>Creates (or empties) the file; false, with an error naming the path and the reason, when it cannot be written.</summary>
    public static bool TryOpen(string path, EngineLog log, out FrameLog? frameLog)
    {
        frameLog = null;
        if (Directory.Exists(path))
        {
            log.Error($"--frame-log {path}: that is a folder; give a file path.");
            return false;
        }
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1);
            var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), BufferChars);
            frameLog = new FrameLog(writer, path, log, Stopwatch.GetTimestamp, Stopwatch.Frequency);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"--frame-log cannot write {path}: {Reason(e, path)}.");
            return false;
        }
    }

    public void FrameStarted(long frame)
    {
        long now = _clock();
        if (_lineDue) WriteLine(now - _frameStart);
        _frame = frame;
        _frameStart = now;
        _phaseStart = now;
        _phase = FramePhase.Input;
        Array.Clear(_phaseTicks);
        _frameOpen = true;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void PhaseStarted(FramePhase phase)
    {
        if (!_frameOpen) return;
        long now = _clock();
        _phaseTicks[(int)_phase] += now - _phaseStart;
        _phase = phase;
        _phaseStart = now;
    }

    public void FrameEnded()
    {
        if (!_frameOpen) return;
        _allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        long now = _clock();
        _phaseTicks[(int)_phase] += now - _phaseStart;
        _frameEnd = now;
        _frameOpen = false;
        // Written when the next frame starts, once the whole frame's wall-clock time is known.
        _lineDue = true;
    }

    /// <summary>
    /// Writes the last frame (timed to the end of its step) and everything still buffered, then closes the file;
    /// false, with an error in the log, if any of it could not be written.
    /// </summary>
    public bool Close()
    {
        if (_closed) return !_failed;
        if (_lineDue) WriteLine(_frameEnd - _frameStart);
        _closed = true;
        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
        return !_failed;
    }

    public void Dispose() => Close();

    private void WriteLine(long frameTicks)
    {
        _lineDue = false;
        if (_failed || _closed) return;
        var line = _line.AsSpan();
        int n = 0;
        Append(line, ref n, _frame);
        AppendMilliseconds(line, ref n, frameTicks);
        AppendMilliseconds(line, ref n, _phaseTicks[(int)FramePhase.Update]);
        AppendMilliseconds(line, ref n, _phaseTicks[(int)FramePhase.Physics]);
        AppendMilliseconds(line, ref n, _phaseTicks[(int)FramePhase.Draw]);
        line[n++] = '\t';
        Append(line, ref n, _allocated);
        try
        {
            _writer.WriteLine(line[..n]);
            Lines++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private static void Append(Span<char> line, ref int n, long value)
    {
        value.TryFormat(line[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
    }

    private void AppendMilliseconds(Span<char> line, ref int n, long ticks)
    {
        line[n++] = '\t';
        (ticks * _millisecondsPerTick).TryFormat(line[n..], out int written, "0.000", CultureInfo.InvariantCulture);
        n += written;
    }

    // A full disk or a file pulled away mid-run: said once, and the game goes on without its log.
    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        _log.Error($"--frame-log stopped: writing {_path} failed: {Reason(e, _path)}.");
    }

    private static string Reason(Exception e, string path) => e switch
    {
        DirectoryNotFoundException when FileInTheWay(path) is string file => $"{file} is a file, not a folder",
        DirectoryNotFoundException => "its folder does not exist",
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the path is too long",
        _ => MessageText.Clause(e.Message),
    };

    /// <summary>The nearest folder of <paramref name="path"/> that is a file instead (the system reports it as a missing folder), or null.</summary>
    private static string? FileInTheWay(string path)
    {
        for (string? folder = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder)) return folder;
            if (Directory.Exists(folder)) return null;
        }
        return null;
    }
}
