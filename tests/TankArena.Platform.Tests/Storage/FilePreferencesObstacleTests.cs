/*
 * Checks what happens when a path of the profile is blocked by the wrong kind of thing or cannot
 * be read. The tests put a real folder or file in the way, open a store, and require a log message
 * that names the obstacle and its path. Saves must then fail without harming the obstacle, which
 * may be the player's own, while the values stay in memory. Where the obstacle is removed again,
 * the next save has to succeed without any value being set anew.
 */
using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Tests.Storage;

/// <summary>Something other than a readable file where the profile should be: a folder, a file, a locked file.</summary>
public sealed class FilePreferencesObstacleTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The defaults give real file access on the temporary folder; a test passes its own only to
    /// move the profile or script a failure.
    /// </summary>
    private FilePreferences Open(string? folder = null, IFileOps? files = null) =>
        new(folder ?? _folder.Path, _log, files ?? new SystemFileOps(), new FixedClock());

    /// <summary>Two saves: the main file holds lives=2, the backup lives=3.</summary>
    private void SaveTwoGenerations()
    {
        var store = new FilePreferences(_folder.Path, new EngineLog());
        store.SetInt("lives", 3);
        store.Save();
        store.SetInt("lives", 2);
        store.Save();
    }

    /// <summary>Puts a folder, with a file in it, where <paramref name="path"/> was.</summary>
    private static void MakeFolderAt(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        // The file inside makes the folder non-empty, so a later check can tell whether its
        // content survived.
        File.WriteAllText(Path.Combine(path, "keep.txt"), "the player's own file");
    }

    /// <summary>
    /// True when a single entry of that level holds all the fragments, so facts spread over several
    /// messages do not count.
    /// </summary>
    private bool Logged(LogLevel level, params string[] fragments) =>
        _log.Entries.Any(e => e.Level == level && fragments.All(f => e.Message.Contains(f, StringComparison.Ordinal)));

    private static void AssertFolderUntouched(string path) =>
        Assert.Equal("the player's own file", File.ReadAllText(Path.Combine(path, "keep.txt")));

    [Fact]
    public void MainFileThatIsAFolderIsNamedAsSuchAndTheBackupIsUsed()
    {
        SaveTwoGenerations();
        MakeFolderAt(_folder.Main);
        // Taken after the folder is in place and before opening, so it covers both the load and
        // the failed save.
        byte[] backup = File.ReadAllBytes(_folder.Backup);

        var store = Open();

        Assert.Equal(3, store.GetInt("lives"));
        Assert.True(Logged(LogLevel.Error, $"prefs.json at {_folder.Main} is a folder, not a file", "prefs.json.bak", "saves will fail until it is moved"));
        // That message would tell the player the profile is new, when in fact a file is blocked.
        Assert.False(Logged(LogLevel.Info, "no prefs.json yet"));

        store.SetInt("lives", 9);
        store.Save();

        // The save repeats the full reason, because the message from the start may be far back in
        // the log by then.
        Assert.True(Logged(LogLevel.Error, "could not save 1 entries", $"prefs.json at {_folder.Main} is a folder, not a file"));
        AssertFolderUntouched(_folder.Main);
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        // The new content cannot be put in place, so its temporary file must not stay behind.
        Assert.False(File.Exists(_folder.Temp));
        Assert.Equal(9, store.GetInt("lives"));

        // Once the player moves the folder away, the values kept in memory are saved.
        Directory.Delete(_folder.Main, recursive: true);
        // No new change is made here; the failed save left the store marked as changed.
        store.Save();
        Assert.Equal(9, new FilePreferences(_folder.Path, new EngineLog()).GetInt("lives"));
    }

    [Fact]
    public void MainFileThatIsAFolderWithoutBackupIsNotReportedAsAFreshProfile()
    {
        MakeFolderAt(_folder.Main);

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.True(Logged(LogLevel.Error, $"prefs.json at {_folder.Main} is a folder, not a file", "starting with defaults", "saves will fail until it is moved"));
        // Searches entries of all levels, so the fresh-profile message is ruled out even as a
        // warning.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("no prefs.json yet", StringComparison.Ordinal));
        AssertFolderUntouched(_folder.Main);
    }

    [Theory]
    [InlineData(PreferencesFile.BackupFileName)]
    [InlineData(PreferencesFile.TempFileName)]
    public void SaveIntoAFolderFailsSayingWhichFileIsAFolder(string name)
    {
        SaveTwoGenerations();
        byte[] main = File.ReadAllBytes(_folder.Main);
        string path = _folder.File(name);
        // The backup exists by now and is deleted first; the temporary file does not, since a
        // finished save leaves none.
        MakeFolderAt(path);
        var store = Open();

        store.SetInt("lives", 9);
        store.Save();

        Assert.True(Logged(LogLevel.Error, "could not save 1 entries", $"{name} at {path} is a folder, not a file"));
        AssertFolderUntouched(path);
        // Both obstacles must stop the save before the main file is replaced, so it still holds
        // lives=2.
        Assert.Equal(main, File.ReadAllBytes(_folder.Main));

        Directory.Delete(path, recursive: true);
        store.Save();
        Assert.Equal(9, new FilePreferences(_folder.Path, new EngineLog()).GetInt("lives"));
    }

    [Fact]
    public void ProfileFolderThatIsAFileIsNamedAsSuchAndSavesFail()
    {
        // The profile path is itself a file, so no folder can be created there and nothing can be
        // read below it.
        string profile = _folder.File("profile");
        File.WriteAllText(profile, "not a folder");

        var store = Open(profile);

        Assert.Equal(0, store.Count);
        Assert.True(Logged(LogLevel.Error, $"the profile folder {profile} is a file, not a folder", "starting with defaults", "saves will fail until it is moved"));

        store.SetInt("lives", 9);
        store.Save();

        Assert.True(Logged(LogLevel.Error, "could not save 1 entries", $"the profile folder {profile} is a file, not a folder"));
        // The save must not delete or overwrite the file to make room for its folder.
        Assert.Equal("not a folder", File.ReadAllText(profile));
        Assert.Equal(9, store.GetInt("lives"));
    }

    [Fact]
    public void MainFileWithoutReadPermissionIsNamedAsSuchAndTheBackupIsUsed()
    {
        SaveTwoGenerations();
        // Scripting the refusal avoids real file permissions, which differ between systems.
        // `FailOnPath` limits it to the main file, so the backup can still be read.
        var files = new ScriptedFileOps
        {
            FailOn = "ReadAllBytes",
            FailOnPath = _folder.Main,
            Failure = () => new UnauthorizedAccessException("Access to the path is denied."),
        };

        var store = Open(files: files);

        Assert.Equal(3, store.GetInt("lives"));
        Assert.True(Logged(LogLevel.Error, $"prefs.json at {_folder.Main} cannot be read (permission denied"));
        // The count is the single lives entry, and the warning says which file the values came
        // from.
        Assert.True(Logged(LogLevel.Warning, "loaded 1 entries from prefs.json.bak"));
    }
}
