/*
 * Checks how `FilePreferences` repairs single bad entries in an otherwise readable main file by
 * taking them from the backup. Each test writes both files by hand, or through a store, opens a
 * store on the folder, and then compares values, log entries and files on disk. Two rules run
 * through the tests: the damaged main file is kept under a set-aside name, and it must not be
 * rotated into the backup, which would destroy the last good copy. Reopening after a save shows
 * what really reached the disk.
 */
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using static TankArena.Platform.Tests.Storage.PreferencesDocuments;

namespace TankArena.Platform.Tests.Storage;

/// <summary>A main file that reads but holds some bad entries, next to a backup that holds them well.</summary>
public sealed class FilePreferencesEntryRecoveryTests : IDisposable
{
    /// <summary>
    /// A player's name stands for private text, which must not show up in the log.
    /// </summary>
    private const string Secret = "Ann-the-player";
    /// <summary>
    /// The stamp is the time given by `FixedClock`, which makes the set-aside name predictable.
    /// </summary>
    private const string SetAsideMain = "prefs.json.corrupt-20261222T101500Z";

    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new();

    public void Dispose() => _folder.Dispose();

    private FilePreferences Open(IFileOps? files = null) => new(_folder.Path, _log, files ?? new SystemFileOps(), new FixedClock());

    /// <summary>
    /// Takes a separate log, so that warnings from the first opening do not mix with those of the
    /// second.
    /// </summary>
    private FilePreferences Reopen(EngineLog log) => new(_folder.Path, log, new SystemFileOps(), new FixedClock());

    /// <summary>
    /// Returns the bytes as they are on disk, so a test can later prove that the backup was not
    /// rewritten.
    /// </summary>
    private byte[] WriteBackup(params (string Key, string Body)[] entries)
    {
        File.WriteAllText(_folder.Backup, Document(entries));
        return File.ReadAllBytes(_folder.Backup);
    }

    /// <summary>
    /// Matches a warning that names both the quoted key and the backup file, the two facts a reader
    /// needs to know what was replaced and from where.
    /// </summary>
    private static bool Restored(LogEntry entry, string key) =>
        entry.Level == LogLevel.Warning
        && entry.Message.Contains($"\"{key}\"", StringComparison.Ordinal)
        && entry.Message.Contains(PreferencesFile.BackupFileName, StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(BadEntries.Kinds), MemberType = typeof(BadEntries))]
    public void BadEntryIsTakenFromTheBackupAndTheNextSaveKeepsIt(string kind)
    {
        // The backup differs from the main file in gScore, 12.5 against 20.25, so taking the whole
        // backup instead of the one bad entry would be noticed.
        byte[] backup = WriteBackup(("player_name", Text(Secret)), ("all_crowns", Int(41)), ("gScore", Float(12.5f)));
        string main = Document(("player_name", Text(Secret)), ("all_crowns", BadEntries.Bodies[kind]), ("gScore", Float(20.25f)));
        File.WriteAllText(_folder.Main, main);

        var store = Open();

        Assert.Equal(41, store.GetInt("all_crowns"));
        Assert.Equal(20.25f, store.GetFloat("gScore")); // the main file's own good value wins over the older backup
        Assert.Equal(Secret, store.GetString("player_name"));
        Assert.Contains(_log.Entries, e => Restored(e, "all_crowns"));
        // The other fragments are there to catch the bad entry bodies: a warning may name the key
        // but not repeat its value.
        LogAssert.Omits(_log, Secret, "many", "lots", "4141");
        Assert.Equal([SetAsideMain], _folder.SetAsideNames());
        // The damaged file is kept unchanged, including the entry that could not be read.
        Assert.Equal(main, File.ReadAllText(_folder.File(SetAsideMain)));

        // The restored value is what the next save writes; the main file with the bad entry never becomes the backup.
        store.Save();
        // Byte equality proves that this save skipped the usual rotation of main into backup.
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        Assert.Single(_folder.SetAsideNames());
        var log = new EngineLog();
        var reopened = Reopen(log);
        Assert.Equal(41, reopened.GetInt("all_crowns"));
        Assert.Equal(20.25f, reopened.GetFloat("gScore"));
        // A clean second start shows that the repair was written and does not have to be repeated.
        LogAssert.NoWarningsOrErrors(log);
    }

    [Fact]
    public void OnlyBadEntriesAreTakenFromTheBackupAndDeletedKeysStayDeleted()
    {
        // Each key stands for one case. Only all_crowns is both bad in the main file and good in
        // the backup, so it is the only one to be restored.
        WriteBackup(
            ("all_crowns", Int(41)),
            ("gScore", Float(12.5f)),
            ("tankId", Int(2)),
            ("slot", Int(3)),
            ("bad_in_both", BadEntries.Bodies["int of 1e40"]));
        File.WriteAllText(_folder.Main, Document(
            ("all_crowns", BadEntries.Bodies["int given as text"]),
            ("gScore", Float(20.25f)),
            // "tankId" was deleted by the last run: absent here, still in the backup.
            ("slot", Text("three")), // a deliberate change of type, not damage
            ("only_in_main", Int(7)),
            ("bad_in_both", BadEntries.Bodies["no value"]),
            ("bad_without_backup", BadEntries.Bodies["int of 1e40"])));

        var store = Open();

        Assert.Equal(41, store.GetInt("all_crowns"));
        Assert.Equal(20.25f, store.GetFloat("gScore"));
        // A key missing from the main file counts as deleted, not damaged. Restoring it would
        // bring back data the game had removed.
        Assert.False(store.HasKey("tankId"));
        Assert.Equal("three", store.GetString("slot"));
        Assert.Equal(7, store.GetInt("only_in_main"));
        Assert.False(store.HasKey("bad_in_both"));
        Assert.False(store.HasKey("bad_without_backup"));
        // The four are all_crowns, gScore, slot and only_in_main.
        Assert.Equal(4, store.Count);
        Assert.Single(_log.Entries, e => Restored(e, "all_crowns"));
        // No restore message may mention these keys: one is absent by intent, and the other two
        // have no good copy to come from.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("tankId", StringComparison.Ordinal)
            || e.Message.Contains("bad_in_both", StringComparison.Ordinal)
            || e.Message.Contains("bad_without_backup", StringComparison.Ordinal));
        // The count covers bad entries found in the main file, so the restored all_crowns is
        // included with the two that were lost.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains("skipped 3 bad entries in prefs.json", StringComparison.Ordinal)
            && e.Message.Contains(SetAsideMain, StringComparison.Ordinal));

        // Two saves later the repaired file has become the backup in the ordinary way.
        store.Save();
        // The save before this wrote 41 to the main file and left the backup alone. Changing the
        // value to 42 makes the next save rotate that clean file into the backup.
        store.SetInt("all_crowns", 42);
        store.Save();
        File.Delete(_folder.Main);
        var fromBackup = Reopen(new EngineLog());
        // Getting 41 and not 42 proves that the value came from the rotated backup, one save
        // behind.
        Assert.Equal(41, fromBackup.GetInt("all_crowns"));
        Assert.Equal(4, fromBackup.Count);
    }

    [Fact]
    public void RestoredKeysAreLoggedOnOneLineEachAndCountedPastTen()
    {
        // A line break in a key could fake a separate log entry, so the log has to escape it.
        string forged = "crowns\n[error] Preferences: forged line";
        string longKey = "a" + new string('k', 59); // sorts first, so it is among the ten named
        var keys = Enumerable.Range(0, 10).Select(i => $"key{i:00}").Append(forged).Append(longKey).ToArray();
        // Twelve keys in all: ten numbered ones, the forged one and the long one.
        WriteBackup(keys.Select(k => (k, Int(41))).ToArray());
        File.WriteAllText(_folder.Main, Document(keys.Select(k => (k, BadEntries.Bodies["int of 1e40"])).ToArray()));

        var store = Open();

        Assert.All(keys, k => Assert.Equal(41, store.GetInt(k)));
        var restoredLines = _log.Entries.Where(e => e.Message.StartsWith("Preferences: restored ", StringComparison.Ordinal)).ToList();
        // The first ten in sort order are the long key, the forged key and key00 to key07. That
        // leaves key08 and key09 for the closing line, "2 more entries".
        Assert.Equal(11, restoredLines.Count); // ten keys by name, then a count
        Assert.All(_log.Entries, e => Assert.DoesNotContain('\n', e.Message));
        Assert.Contains(restoredLines, e => e.Message.Contains("\"crowns\\n[error] Preferences: forged line\"", StringComparison.Ordinal));
        Assert.Contains(restoredLines, e => e.Message.Contains("restored 2 more entries", StringComparison.Ordinal));
        // The key has 60 characters; the log shows the first 40 and an ellipsis.
        Assert.Contains(restoredLines, e => e.Message.Contains($"\"{longKey[..40]}…\"", StringComparison.Ordinal));
    }

    [Fact]
    public void BadEntryNextToACorruptBackupIsDroppedAndTheBackupSetAside()
    {
        // Cut off in the middle of a property name, so the backup is unusable as a whole and
        // offers nothing to restore.
        File.WriteAllText(_folder.Backup, "{\"version\":1,\"entr");
        File.WriteAllText(_folder.Main, Document(("all_crowns", BadEntries.Bodies["int of 1e40"]), ("gScore", Float(20.25f))));

        var store = Open();

        Assert.False(store.HasKey("all_crowns"));
        // A useless backup costs only the bad entry; good values in the main file survive.
        Assert.Equal(20.25f, store.GetFloat("gScore"));
        Assert.Contains("prefs.json.bak.corrupt-20261222T101500Z", _folder.SetAsideNames());
        Assert.Equal("{\"version\":1,\"entr", File.ReadAllText(_folder.File("prefs.json.bak.corrupt-20261222T101500Z")));
        store.Save();
        Assert.Equal(20.25f, Reopen(new EngineLog()).GetFloat("gScore"));
    }

    [Fact]
    public void BadMainWhoseCopyCouldNotBeKeptIsMovedAsideOnSaveNotRotated()
    {
        byte[] backup = WriteBackup(("all_crowns", Int(41)));
        string main = Document(("all_crowns", BadEntries.Bodies["int of 1e40"]), ("lives", Int(3)));
        File.WriteAllText(_folder.Main, main);
        // A main file with bad entries is copied aside at load, since it stays in place until the
        // next save. Failing that copy leaves the damaged file as the only evidence.
        var files = new ScriptedFileOps { FailOn = "Copy" };

        var store = Open(files);
        // The failed copy must not stop the restore.
        Assert.Equal(41, store.GetInt("all_crowns"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("could not keep a copy", StringComparison.Ordinal));

        files.FailOn = null;
        store.Save();

        // The save moves the damaged file to the set-aside name it could not be copied to before,
        // so it neither replaces the backup nor gets lost.
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        Assert.Equal([SetAsideMain], _folder.SetAsideNames());
        Assert.Equal(main, File.ReadAllText(_folder.File(SetAsideMain)));
        var reopened = Reopen(new EngineLog());
        Assert.Equal(41, reopened.GetInt("all_crowns"));
        Assert.Equal(3, reopened.GetInt("lives"));
    }

    [Fact]
    public void MainThatGainsABadEntryWhileRunningIsSetAsideNotRotated()
    {
        var first = Open();
        first.SetInt("all_crowns", 40);
        first.Save();
        first.SetInt("all_crowns", 41);
        first.Save();
        // Two saves have left 41 in the main file and 40 in the backup.
        byte[] backup = File.ReadAllBytes(_folder.Backup);
        var store = Open();
        string edited = Document(("all_crowns", BadEntries.Bodies["int given as text"]));
        // The edit comes after the store has loaded, so only a fresh check of the main file during
        // the save can discover it.
        File.WriteAllText(_folder.Main, edited);

        store.SetInt("lives", 3);
        store.Save();

        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        Assert.Equal([SetAsideMain], _folder.SetAsideNames());
        Assert.Equal(edited, File.ReadAllText(_folder.File(SetAsideMain)));
        // The backup holds 40, so 41 can only have come from the values this store kept in memory.
        Assert.Equal(41, Reopen(new EngineLog()).GetInt("all_crowns"));
    }
}
