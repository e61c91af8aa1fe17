namespace TankArena.Platform.Services;

/// <summary>
/// The log's way to standard error (or the writer given), with a level of its own on top of the log's: a window
/// run, whose full log goes to a file, keeps the console to warnings and errors; a headless run prints all it logs.
/// </summary>
public sealed class ConsoleLogSink(TextWriter? writer = null)
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        if (writer is null) EngineLog.ConsoleSink(entry);
        else writer.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
    }
}
