namespace TankArena.Platform.Services;

/// <summary>Severity of a log line, lowest first.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Lines at or above <see cref="MinimumLevel"/> are kept in memory (bounded) so tests
/// can assert on them, and forwarded to the sinks (console, file) that the host attaches. Lines below it
/// are dropped at the door: a soak that asks for warnings only should not pay for its narration.
/// Any thread may write (the replay writer works off the main thread); lines reach the sinks one at a time.
/// </summary>
public sealed class EngineLog
{
    private readonly List<LogEntry> _entries = new();
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly Lock _gate = new();

    /// <summary>How many lines are kept in memory; older lines are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>The lowest level that is kept and written; lower lines are neither (info unless the host says otherwise).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>The kept lines as they stand now (a copy).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate) return _entries.ToArray();
        }
    }

    public void AddSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        var entry = new LogEntry(level, message);
        lock (_gate)
        {
            if (_entries.Count >= Capacity) _entries.RemoveAt(0);
            _entries.Add(entry);
            foreach (var sink in _sinks) sink(entry);
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate) return _entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    /// <summary>A sink that writes to standard error with a level prefix.</summary>
    public static void ConsoleSink(LogEntry entry) =>
        Console.Error.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
}
