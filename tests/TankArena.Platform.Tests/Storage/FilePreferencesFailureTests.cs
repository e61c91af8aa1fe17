/*
 * Checks that a failing disk operation costs neither the saved files nor the values in memory.
 * `ScriptedFileOps` throws at the step named by `FailOn`, while `OpenPlain` uses the ordinary file
 * access to build the starting state and to read back what is on disk. When the fault is set
 * matters: before opening it hits the load, after opening it hits the save. Several tests then
 * clear it and save again to show that the store recovers.
 */
using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Tests.Storage;

public sealed class FilePreferencesFailureTests : IDisposable
{
    private const string NewName = "Bob-the-new-name";

    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new();
    private readonly ScriptedFileOps _files = new();

    public void Dispose() => _folder.Dispose();

    private FilePreferences OpenScripted() => new(_folder.Path, _log, _files, new FixedClock());

    /// <summary>
    /// Has its own log, so setup and read-back leave no entries in the one being checked.
    /// </summary>
    private FilePreferences OpenPlain() => new(_folder.Path, new EngineLog());

    /// <summary>
    /// Leaves lives=2 in the main file and lives=3 in the backup, so a loaded value tells which
    /// file it came from.
    /// </summary>
    private void SaveTwoGenerations()
    {
        var store = OpenPlain();
        store.SetInt("lives", 3);
        store.Save();
        store.SetInt("lives", 2);
        store.Save();
    }

    /// <summary>
    /// A missing file gives null, so one comparison covers both "unchanged" and "still absent".
    /// </summary>
    private static byte[]? Snapshot(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    private static Exception Make(string failure) => failure switch
    {
        "disk full" => new IOException("There is not enough space on the disk."),
        "read-only" => new UnauthorizedAccessException("Access denied."),
        _ => throw new ArgumentOutOfRangeException(nameof(failure)),
    };

    [Theory]
    [InlineData("WriteDurably", "disk full", true)]
    [InlineData("WriteDurably", "read-only", true)]
    [InlineData("CreateDirectory", "read-only", true)]
    [InlineData("Replace", "disk full", true)] // between writing the temporary file and replacing
    [InlineData("Replace", "read-only", true)]
    [InlineData("Move", "disk full", false)] // the first save ever, which has no file to replace
    public void FailedSaveKeepsTheOldFilesAndTheValuesInMemory(string failingStep, string failure, bool hasSavedBefore)
    {
        if (hasSavedBefore) SaveTwoGenerations();
        byte[]? main = Snapshot(_folder.Main);
        byte[]? backup = Snapshot(_folder.Backup);

        var store = OpenScripted();
        store.SetInt("lives", 9);
        store.SetString("player_name", NewName);
        // Set only after the store has opened, because loading goes through some of the same
        // operations, `CreateDirectory` among them.
        _files.FailOn = failingStep;
        _files.Failure = () => Make(failure);

        store.Save();

        Assert.Equal(9, store.GetInt("lives"));
        Assert.Equal(NewName, store.GetString("player_name"));
        Assert.Equal(main, Snapshot(_folder.Main));
        Assert.Equal(backup, Snapshot(_folder.Backup));
        // A failed save has to clean up the temporary file, even when the failure comes after it
        // was written.
        Assert.False(File.Exists(_folder.Temp));
        // The count is the entries in the store, here lives and player_name.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not save 2 entries", StringComparison.Ordinal));
        LogAssert.Omits(_log, NewName);
        // The value 9 must not have reached the disk: a reader sees the earlier save, or the
        // default 0 when there was none.
        Assert.Equal(hasSavedBefore ? 2 : 0, OpenPlain().GetInt("lives"));

        // Still marked changed, so the next save once the disk recovers writes it.
        _files.FailOn = null;
        // No value is set again before this call. A store that dropped its changed mark after the
        // failure would write nothing here.
        store.Save();
        var reopened = OpenPlain();
        Assert.Equal(9, reopened.GetInt("lives"));
        Assert.Equal(NewName, reopened.GetString("player_name"));
    }

    [Fact]
    public void FailedSaveDoesNotTouchTheBackupEvenAfterAFallbackLoad()
    {
        SaveTwoGenerations();
        File.WriteAllText(_folder.Main, "garbage");
        byte[] backup = File.ReadAllBytes(_folder.Backup);

        var store = OpenScripted();
        // Opening has already moved the garbage aside, so the save finds no main file to replace
        // and uses `Move` for the new one.
        _files.FailOn = "Move";
        store.SetInt("lives", 8);
        store.Save();

        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        // With no main file left, the untouched backup supplies 3.
        Assert.Equal(3, OpenPlain().GetInt("lives"));
    }

    [Theory]
    [InlineData("ReadAllBytes")]
    [InlineData("CreateDirectory")]
    public void FailureWhileLoadingGivesDefaultsAndLeavesTheFilesAlone(string failingStep)
    {
        SaveTwoGenerations();
        byte[]? main = Snapshot(_folder.Main);
        byte[]? backup = Snapshot(_folder.Backup);
        // No path is given, so the fault is not limited to the main file and reading the backup
        // fails as well.
        _files.FailOn = failingStep;

        var store = OpenScripted();

        Assert.Equal(0, store.Count);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(main, Snapshot(_folder.Main));
        Assert.Equal(backup, Snapshot(_folder.Backup));
        // A file that could not be read is not known to be corrupt, so it stays where it is under
        // its own name.
        Assert.Empty(_folder.SetAsideNames());
    }

    [Fact]
    public void CorruptMainThatCannotBeMovedAsideStillLoadsTheBackup()
    {
        SaveTwoGenerations();
        File.WriteAllText(_folder.Main, "garbage");
        byte[] backup = File.ReadAllBytes(_folder.Backup);
        // Set before opening, so it is the setting aside of the corrupt file that fails.
        _files.FailOn = "Move";

        var store = OpenScripted();

        // The value 3 comes from the backup, although the garbage still occupies the main name.
        Assert.Equal(3, store.GetInt("lives"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be moved aside", StringComparison.Ordinal));

        // Once renaming works again, the save sets the garbage aside instead of rotating it into the backup.
        _files.FailOn = null;
        store.SetInt("lives", 4);
        store.Save();
        // Rotating at this point would have put the garbage over the only good copy.
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        Assert.Equal("garbage", File.ReadAllText(_folder.File("prefs.json.corrupt-20261222T101500Z")));
        Assert.Equal(4, OpenPlain().GetInt("lives"));
    }
}
