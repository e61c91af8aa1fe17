/*
 * Exercises LogFile and ConsoleLogSink with real folders and a captured writer. The file tests
 * follow one life cycle: TryOpen shifts the files of earlier runs along and opens a new one, Write
 * adds lines, and Dispose ends the run. When no file can be opened, TryOpen returns null and gives
 * the reason through its out parameter, so callers must check for null before writing.
 */
using TankArena.Platform.Services;
using TankArena.Tests.Support;

namespace TankArena.Platform.Tests.Services;

public class LogFileTests
{
    /// <summary>
    /// Stands for one whole run of the game: open, write one line, close. The file is disposed on
    /// return, so the next call can rename it.
    /// </summary>
    private static void Run(string folder, string line)
    {
        using var file = LogFile.TryOpen(folder, out var error);
        Assert.True(file is not null, error);
        file.Write(new LogEntry(LogLevel.Info, line));
    }

    [Fact]
    public void Each_run_starts_a_fresh_file_and_the_last_five_runs_are_kept_newest_first()
    {
        using var scratch = new ScratchFolder();
        string folder = Path.Combine(scratch.Path, "logs"); // made on the first run
        // After seven runs the current file holds run 7 and the numbered ones hold 6, 5, 4 and 3;
        // runs 1 and 2 have been dropped.
        for (int run = 1; run <= 7; run++) Run(folder, $"run {run}");

        // Ordinal order puts digits before letters, so the numbered names come ahead of
        // tankarena.log.
        var names = Directory.GetFiles(folder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["tankarena.1.log", "tankarena.2.log", "tankarena.3.log", "tankarena.4.log", "tankarena.log"], names);
        for (int age = 0; age < 5; age++)
            Assert.Equal($"[info] run {7 - age}\n", File.ReadAllText(Path.Combine(folder, LogFile.FileName("tankarena", age))).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Lines_are_on_disk_as_soon_as_written_and_nothing_is_written_once_closed()
    {
        using var scratch = new ScratchFolder();
        var file = LogFile.TryOpen(scratch.Path, out _)!;
        file.Write(new LogEntry(LogLevel.Debug, "first"));
        file.Write(new LogEntry(LogLevel.Error, "second"));
        // Read while still open, as after a crash: each line is already there.
        using (var reader = new StreamReader(new FileStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            Assert.Equal("[debug] first\n[error] second\n", reader.ReadToEnd().ReplaceLineEndings("\n"));
        file.Dispose();
        // Neither a write after closing nor a second Dispose may throw; the late line is simply
        // dropped.
        file.Write(new LogEntry(LogLevel.Info, "late"));
        file.Dispose();
        Assert.DoesNotContain("late", File.ReadAllText(file.Path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_log_gives_the_reason_instead_of_a_file()
    {
        using var scratch = new ScratchFolder();
        Directory.CreateDirectory(scratch.Path);
        string blocked = Path.Combine(scratch.Path, "logs");
        File.WriteAllText(blocked, "a file where the folder should be");
        Assert.Null(LogFile.TryOpen(blocked, out var error));
        Assert.False(string.IsNullOrEmpty(error));

        // A folder where this run's file should be: the earlier runs are kept, the run goes without.
        string folder = Path.Combine(scratch.Path, "other");
        Run(folder, "earlier");
        // Recreates the state after a shift by hand, then puts a folder where the new file must
        // go, so that only the opening can fail.
        File.Move(Path.Combine(folder, "tankarena.log"), Path.Combine(folder, "tankarena.1.log"));
        Directory.CreateDirectory(Path.Combine(folder, "tankarena.log"));
        Assert.Null(LogFile.TryOpen(folder, out error));
        // The earlier log moved from 1 to 2 although the open failed, so its text was not lost.
        Assert.Equal("[info] earlier", File.ReadAllText(Path.Combine(folder, "tankarena.2.log")).Trim());
    }

    [Fact]
    public void The_console_sink_passes_on_only_lines_at_its_level_or_above()
    {
        using var captured = new StringWriter();
        var sink = new ConsoleLogSink(captured) { MinimumLevel = LogLevel.Warning };
        foreach (var level in Enum.GetValues<LogLevel>()) sink.Write(new LogEntry(level, level.ToString()));
        Assert.Equal("[warning] Warning\n[error] Error\n", captured.ToString().ReplaceLineEndings("\n"));
    }
}
