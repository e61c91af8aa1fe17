namespace TankArena.Platform.Services;

/// <summary>
/// A run's log written to a file, one "[level] message" line each, flushed as it goes so a crash keeps
/// everything before it. Opening one moves the earlier runs' files along (run.log becomes run.1.log, and
/// so on), keeping the newest <see cref="Keep"/> runs in all; older ones are deleted.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultName = "tankarena";
    public const int DefaultKeep = 5;

    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();
    private bool _closed;
    private bool _disposed;

    private LogFile(string path, StreamWriter writer, int keep)
    {
        Path = path;
        _writer = writer;
        Keep = keep;
    }

    /// <summary>Where this run's lines go.</summary>
    public string Path { get; }

    /// <summary>How many runs' files are kept, this one included.</summary>
    public int Keep { get; }

    /// <summary>The file name of the run <paramref name="age"/> runs back (0 for this one).</summary>
    public static string FileName(string name, int age) => age == 0 ? $"{name}.log" : $"{name}.{age}.log";

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/> (made if missing) after moving the older ones along.
    /// Null with the reason when the folder or file cannot be written; the run then goes on without one.
    /// </summary>
    public static LogFile? TryOpen(string folder, out string? error, string name = DefaultName, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder, name, keep);
            string path = System.IO.Path.Combine(folder, FileName(name, 0));
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            error = null;
            return new LogFile(path, writer, keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A log sink: writes the line, or nothing once closed (or once a write has failed).</summary>
    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            if (_closed) return;
            try
            {
                _writer.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk or a vanished folder: the console still has the warnings; stop trying.
                _closed = true;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = _closed = true;
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // Nothing more can be saved; the run is ending anyway.
            }
        }
    }

    /// <summary>Drops the oldest kept file and moves each newer one a place along, oldest first.</summary>
    private static void Rotate(string folder, string name, int keep)
    {
        string Of(int age) => System.IO.Path.Combine(folder, FileName(name, age));
        if (File.Exists(Of(keep - 1))) File.Delete(Of(keep - 1));
        for (int age = keep - 2; age >= 0; age--)
            if (File.Exists(Of(age))) File.Move(Of(age), Of(age + 1), overwrite: true);
    }
}
