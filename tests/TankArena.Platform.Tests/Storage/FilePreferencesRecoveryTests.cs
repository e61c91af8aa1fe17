/*
 * Checks how `FilePreferences` starts from damaged, missing or leftover files. Most tests make
 * good saves first, harm a file on disk, and open a new store: a corrupt file is set aside under a
 * stamped name and the values come from the backup, or from defaults when that is unusable too.
 * The tests then save and reopen to show that the store works on and that the good backup was not
 * overwritten. All stores in a test share one log, which is cleared where earlier entries would
 * blur the result.
 */
using System.Text;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Tests.Storage;

public sealed class FilePreferencesRecoveryTests : IDisposable
{
    /// <summary>
    /// Saved as the player's name and then searched for in the log, which must not repeat stored
    /// text.
    /// </summary>
    private const string Secret = "Ann-the-player";
    private const string SetAsideMain = "prefs.json.corrupt-20261222T101500Z";

    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The fixed clock gives each opening the same time stamp, so set-aside names are known in
    /// advance and can also collide.
    /// </summary>
    private FilePreferences Open() => new(_folder.Path, _log, new SystemFileOps(), new FixedClock());

    /// <summary>Two saves: the main file holds lives=2, the backup lives=3. Returns the backup's bytes.</summary>
    private byte[] SaveTwoGenerations()
    {
        var store = Open();
        store.SetString("player_name", Secret);
        store.SetInt("lives", 3);
        store.Save();
        store.SetInt("lives", 2);
        store.Save();
        // Drops the entries of the setup, so the assertions that follow see only what the test
        // itself causes.
        _log.Clear();
        return File.ReadAllBytes(_folder.Backup);
    }

    /// <summary>
    /// Three groups: bytes that are not valid JSON, JSON whose root is not an object, and objects
    /// with a wrong or missing version or entries. All of them count as corruption of the whole
    /// file, not of single entries.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "truncated", "empty", "garbage", "invalid utf-8", "array", "null", "no version",
        "version 2", "version as text", "entries as array", "no entries",
    };

    /// <summary>
    /// Builds each damaged file from fixed rules, so a failure can be repeated. The garbage formula
    /// wraps at 256: i=0 gives 11, and i=7 gives 270, stored as 14. In the UTF-8 row, 0xC3 opens a
    /// two-byte sequence that 0x28 cannot complete.
    /// </summary>
    private static byte[] Damaged(string kind, byte[] good) => kind switch
    {
        "truncated" => good[..(good.Length / 2)],
        "empty" => [],
        "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray(),
        "invalid utf-8" => [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'],
        "array" => Encoding.UTF8.GetBytes("[1,2,3]"),
        "null" => Encoding.UTF8.GetBytes("null"),
        "no version" => Encoding.UTF8.GetBytes("{\"entries\":{}}"),
        "version 2" => Encoding.UTF8.GetBytes("{\"version\":2,\"entries\":{}}"),
        "version as text" => Encoding.UTF8.GetBytes("{\"version\":\"1\",\"entries\":{}}"),
        "entries as array" => Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":[]}"),
        "no entries" => Encoding.UTF8.GetBytes("{\"version\":1}"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void CorruptMainFallsBackToTheBackupAndIsSetAside(string kind)
    {
        byte[] backup = SaveTwoGenerations();
        byte[] corrupt = Damaged(kind, File.ReadAllBytes(_folder.Main));
        File.WriteAllBytes(_folder.Main, corrupt);

        var store = Open();

        // The backup is one save older, hence 3; the main file held 2 before it was damaged.
        Assert.Equal(3, store.GetInt("lives"));
        Assert.Equal(Secret, store.GetString("player_name"));
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        Assert.Equal([SetAsideMain], _folder.SetAsideNames());
        // The corrupt bytes are kept exactly, which leaves a chance to recover something by hand.
        Assert.Equal(corrupt, File.ReadAllBytes(_folder.File(SetAsideMain)));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains("prefs.json is corrupt", StringComparison.Ordinal)
            && e.Message.Contains(SetAsideMain, StringComparison.Ordinal));
        LogAssert.Omits(_log, Secret);

        // The next save must leave the good backup alone: there is no main file to rotate into it.
        store.SetInt("lives", 5);
        store.Save();
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        // Reads the new main file, since the backup still says 3.
        Assert.Equal(5, Open().GetInt("lives"));
    }

    [Fact]
    public void CorruptMainWithoutBackupGivesDefaultsWithAWarning()
    {
        // Cut off inside an entry. The part before the cut is not salvaged, as the zero count
        // below shows.
        File.WriteAllText(_folder.Main, "{\"version\":1,\"entries\":{\"lives\":{\"type\":\"int\",\"val");

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.Equal([SetAsideMain], _folder.SetAsideNames());
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("starting with defaults", StringComparison.Ordinal));
        store.SetInt("lives", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("lives"));
    }

    [Fact]
    public void BothCorruptAreBothSetAside()
    {
        File.WriteAllText(_folder.Main, "not json");
        // Valid JSON, but an unsupported version number makes it as unusable as the broken main
        // file.
        File.WriteAllText(_folder.Backup, "{\"version\":7}");

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(_folder.Main));
        Assert.False(File.Exists(_folder.Backup));
        // The comparison includes the order: ".bak" sorts before ".corrupt".
        Assert.Equal(["prefs.json.bak.corrupt-20261222T101500Z", SetAsideMain], _folder.SetAsideNames());
        Assert.Equal("{\"version\":7}", File.ReadAllText(_folder.File("prefs.json.bak.corrupt-20261222T101500Z")));
    }

    [Fact]
    public void EarlierSetAsideFilesAreNeverOverwritten()
    {
        File.WriteAllText(_folder.Main, "first garbage");
        // Opening is enough to set the file aside; the store itself is not needed.
        Open();
        File.WriteAllText(_folder.Main, "second garbage");
        Open();
        File.WriteAllText(_folder.Main, "third garbage");
        Open();

        // The clock stands still, so all three files ask for the same name. A counter starting at
        // 2 keeps them apart.
        Assert.Equal([SetAsideMain, SetAsideMain + "-2", SetAsideMain + "-3"], _folder.SetAsideNames());
        Assert.Equal("first garbage", File.ReadAllText(_folder.File(SetAsideMain)));
        Assert.Equal("second garbage", File.ReadAllText(_folder.File(SetAsideMain + "-2")));
        Assert.Equal("third garbage", File.ReadAllText(_folder.File(SetAsideMain + "-3")));
    }

    [Fact]
    public void MissingMainIsRebuiltFromTheBackup()
    {
        // Where a crash between the two renames of a save leaves things.
        byte[] backup = SaveTwoGenerations();
        File.Delete(_folder.Main);

        var store = Open();
        Assert.Equal(3, store.GetInt("lives"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("prefs.json.bak", StringComparison.Ordinal));

        // Nothing was changed by hand, yet this save has to write: values loaded from the backup
        // still need a main file.
        store.Save();
        Assert.True(File.Exists(_folder.Main));
        // With no main file to rotate, the backup keeps its content.
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
    }

    [Fact]
    public void EverySaveKeepsThePreviousSaveAsAGoodBackup()
    {
        var store = Open();
        // Saves 5, 4, 3, 2 and 1, which should end with 1 in the main file and 2 in the backup.
        for (int lives = 5; lives >= 1; lives--)
        {
            store.SetInt("lives", lives);
            store.Save();
            store.Save(); // nothing changed: must not rotate the backup
        }

        File.WriteAllText(_folder.Main, "garbage");
        // A second, needless rotation would have copied the 1 into the backup, and this would read
        // 1.
        Assert.Equal(2, Open().GetInt("lives"));
        LogAssert.Omits(_log, "garbage");
    }

    [Fact]
    public void MainDamagedWhileRunningIsSetAsideNotRotatedIntoTheBackup()
    {
        byte[] backup = SaveTwoGenerations();
        var store = Open();
        // The store has already loaded good values, so only a check made while saving can notice
        // the damage.
        File.WriteAllText(_folder.Main, "{\"version\":1,\"entr");

        store.SetInt("lives", 7);
        store.Save();

        // Byte equality shows that the damaged file did not take the place of the good backup.
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        Assert.Equal([SetAsideMain], _folder.SetAsideNames());
        Assert.Equal(7, Open().GetInt("lives"));
    }

    [Fact]
    public void BadEntriesAreSkippedWithAWarningAndTheFileIsKept()
    {
        string json = """
            {"version":1,"entries":{
              "player_name":{"type":"string","value":"Ann-the-player"},
              "lives":{"type":"int","value":3},
              "volume":{"type":"float","value":0.5},
              "fractional_int":{"type":"int","value":1.5},
              "huge_int":{"type":"int","value":4294967296},
              "float_as_text":{"type":"float","value":"secret-float"},
              "too_big_float":{"type":"float","value":1e39},
              "number_as_string":{"type":"string","value":12},
              "unknown_type":{"type":"bool","value":true},
              "no_value":{"type":"int"},
              "not_an_object":"secret-bare",
              "lone_surrogate":{"type":"string","value":"\uD800"},
              "lives":{"type":"int","value":4}
            }}
            """;
        File.WriteAllText(_folder.Main, json);

        var store = Open();

        Assert.Equal(Secret, store.GetString("player_name"));
        // Of two entries with the same key, the later one wins.
        Assert.Equal(4, store.GetInt("lives"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        // Those left are player_name, lives and volume.
        Assert.Equal(3, store.Count);
        Assert.Equal([SetAsideMain], _folder.SetAsideNames());
        Assert.Equal(json, File.ReadAllText(_folder.File(SetAsideMain)));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains("skipped 10 bad entries", StringComparison.Ordinal)
            && e.Message.Contains(SetAsideMain, StringComparison.Ordinal));
        // The warning gives a count only; even the key of a skipped entry stays out of the log.
        LogAssert.Omits(_log, Secret, "secret-float", "secret-bare", "fractional_int");

        // The next save rewrites the file cleanly, so later starts neither warn nor copy again.
        store.Save();
        // Without this, the warning from the first opening would fail the check after the second.
        _log.Clear();
        var reopened = Open();
        Assert.Equal(3, reopened.Count);
        LogAssert.NoWarningsOrErrors(_log);
        Assert.Single(_folder.SetAsideNames());
    }

    [Fact]
    public void StaleTemporaryFileIsIgnoredAndReplaced()
    {
        // The main file is complete, so the leftover must neither be loaded nor block the next
        // save.
        SaveTwoGenerations();
        File.WriteAllText(_folder.Temp, "half a save from a crash");

        var store = Open();
        Assert.Equal(2, store.GetInt("lives"));

        store.SetInt("lives", 1);
        store.Save();
        Assert.False(File.Exists(_folder.Temp));
        Assert.Equal(1, Open().GetInt("lives"));
    }
}
