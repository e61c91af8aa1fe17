using TankArena.Platform.Services;

namespace TankArena.Hosting;

/// <summary>
/// A window run's log: every line the log keeps goes to a file in the profile's logs folder, and the console
/// shows only warnings and errors, so a player who started the game from a terminal sees only what matters.
/// Headless runs do not use it; they print as they always have.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FolderName = "logs";

    private readonly EngineLog _log;
    private readonly LogFile _file;

    private RunLog(EngineLog log, LogFile file)
    {
        _log = log;
        _file = file;
    }

    public string Path => _file.Path;

    /// <summary>
    /// Starts the file in <paramref name="profileFolder"/>/logs and quiets <paramref name="console"/>. When the file
    /// cannot be written that is said on the console, which then keeps every line: nothing is lost.
    /// </summary>
    public static RunLog? Start(string profileFolder, EngineLog log, ConsoleLogSink? console)
    {
        ArgumentNullException.ThrowIfNull(log);
        var file = LogFile.TryOpen(System.IO.Path.Combine(profileFolder, FolderName), out var error);
        if (file is null)
        {
            log.Warning($"Cannot write the log file in {System.IO.Path.Combine(profileFolder, FolderName)}: {error} The console shows the whole log instead.");
            return null;
        }
        log.AddSink(file.Write);
        if (console is not null) console.MinimumLevel = LogLevel.Warning;
        return new RunLog(log, file);
    }

    public void Dispose()
    {
        _log.RemoveSink(_file.Write);
        _file.Dispose();
    }
}
