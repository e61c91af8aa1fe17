namespace TankArena.Platform.Services;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Every line is kept in memory (bounded) so tests can assert on it,
/// and forwarded to the sinks (console, file) that the host attaches.
/// </summary>
public sealed class EngineLog
{
    private readonly List<LogEntry> _entries = new();
    private readonly List<Action<LogEntry>> _sinks = new();

    /// <summary>How many lines are kept in memory; older lines are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (_entries.Count >= Capacity) _entries.RemoveAt(0);
        _entries.Add(entry);
        foreach (var sink in _sinks) sink(entry);
    }

    public bool Contains(LogLevel level, string fragment) =>
        _entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    /// <summary>A sink that writes to standard error with a level prefix.</summary>
    public static void ConsoleSink(LogEntry entry) =>
        Console.Error.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
}
