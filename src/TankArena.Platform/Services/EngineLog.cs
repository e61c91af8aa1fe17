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
    public const int DefaultCapacity = 10_000;

    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly Lock _gate = new();
    // The kept lines in a ring, grown up to the capacity as lines come: a full log overwrites its oldest line
    // instead of shifting all the others down, and a short-lived log never holds room for ten thousand.
    private LogEntry[] _ring = [];
    private int _oldest;
    private int _count;
    private int _capacity = DefaultCapacity;

    /// <summary>How many lines are kept in memory (0 for none); older lines are dropped first, also when it is lowered.</summary>
    public int Capacity
    {
        get
        {
            lock (_gate) return _capacity;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (_gate)
            {
                _capacity = value;
                if (_ring.Length > value) Resize(value);
            }
        }
    }

    /// <summary>The lowest level that is kept and written; lower lines are neither (info unless the host says otherwise).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>The kept lines as they stand now (a copy).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate) return Newest(_count);
        }
    }

    public void AddSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Stops writing to <paramref name="sink"/> (a file being closed); false if it was not attached.</summary>
    public bool RemoveSink(Action<LogEntry> sink)
    {
        lock (_gate) return _sinks.Remove(sink);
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
            Keep(entry);
            foreach (var sink in _sinks) sink(entry);
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
            {
                var e = _ring[(_oldest + i) % _ring.Length];
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _oldest = 0;
            _count = 0;
        }
    }

    private void Keep(LogEntry entry)
    {
        if (_capacity == 0) return;
        if (_count == _ring.Length && _ring.Length < _capacity) Resize(Math.Min(_capacity, Math.Max(16, _ring.Length * 2)));
        if (_count < _ring.Length)
        {
            _ring[(_oldest + _count++) % _ring.Length] = entry;
            return;
        }
        _ring[_oldest] = entry;
        _oldest = (_oldest + 1) % _ring.Length;
    }

    /// <summary>A ring of <paramref name="length"/> holding the newest lines that fit, oldest first (under the gate).</summary>
    private void Resize(int length)
    {
        var kept = Newest(Math.Min(_count, length));
        _ring = new LogEntry[length];
        kept.CopyTo(_ring, 0);
        _oldest = 0;
        _count = kept.Length;
    }

    /// <summary>The newest <paramref name="n"/> kept lines, oldest first (under the gate).</summary>
    private LogEntry[] Newest(int n)
    {
        var lines = new LogEntry[n];
        for (int i = 0; i < n; i++) lines[i] = _ring[(_oldest + _count - n + i) % _ring.Length];
        return lines;
    }

    /// <summary>A sink that writes to standard error with a level prefix.</summary>
    public static void ConsoleSink(LogEntry entry) =>
        Console.Error.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
}
