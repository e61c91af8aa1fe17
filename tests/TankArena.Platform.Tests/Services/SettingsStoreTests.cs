/*
 * Follows the settings file through loading, changing, saving and loading again, with real files
 * in a temporary folder. Most tests write a main file, a backup or both, call Load, change values
 * with Set or Remove, and call Save; a second Load on the same path then plays the part of a
 * restart. ScriptedFileOps counts writes or makes a chosen step fail, so that failed saves can be
 * tested on any machine. The log is part of what is checked: it must say what went wrong without
 * repeating values from the files.
 */
using System.Text.Json;
using TankArena.Platform.Services;
using TankArena.Platform.Tests.Storage;

namespace TankArena.Platform.Tests.Services;

/// <summary>The settings file as the game writes it: every key kept, crash-safe saves, damaged files recovered, values never logged.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Planted in files and in exception messages, then searched for in the log. It must appear in
    /// no log line, yet come back intact from Get.
    /// </summary>
    private const string Secret = "AIza-SECRET-KEY-42";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File(UserSettings.FileName);
    private string BackupPath => _folder.File(UserSettings.BackupFileName);

    /// <summary>
    /// The environment lookup returns null for every name, so variables set on the machine cannot
    /// override the file under test. Calling this again with a new log shows what a restart would
    /// read.
    /// </summary>
    private UserSettings Load(EngineLog log, ScriptedFileOps? files = null) =>
        UserSettings.Load(MainPath, log, _ => null, files ?? new ScriptedFileOps(), new FixedClock());

    /// <summary>
    /// Reads the file with the plain JSON parser rather than UserSettings, so a test can see the
    /// spelling and the value types on disk, which Get hides by returning text.
    /// </summary>
    private static JsonElement Json(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Fact]
    public void Saved_values_come_back_and_every_key_the_game_does_not_know_is_written_back_as_it_was()
    {
        File.WriteAllText(MainPath, $$"""
            { "google_api_key": "{{Secret}}", "Latitude": 48.85, "longitude": "2.35", "future": { "a": [1, 2] }, "master_volume": 1 }
            """);
        var log = new EngineLog();
        var settings = Load(log);
        settings.Set("master_volume", 0.8f);
        settings.Set("full_screen", true);
        settings.Set("touch_controls", "never");
        settings.Set("window_width", 1600);
        Assert.True(settings.Save());

        var again = Load(new EngineLog());
        // Get gives text whatever the JSON type. A float of 0.8 must come back as 0.8, not as the
        // longer digits it would show if widened to a double.
        Assert.Equal("0.8", again.Get("master_volume"));
        Assert.Equal("true", again.Get("full_screen"));
        Assert.Equal("never", again.Get("touch_controls"));
        Assert.Equal("1600", again.Get("window_width"));
        Assert.Equal(Secret, again.Get("google_api_key"));
        // The file spells this key with a capital, and the lookup still finds it.
        Assert.Equal("48.85", again.Get("latitude"));

        var file = Json(MainPath);
        Assert.Equal(JsonValueKind.Number, file.GetProperty("master_volume").ValueKind);
        Assert.Equal(JsonValueKind.True, file.GetProperty("full_screen").ValueKind);
        Assert.Equal(48.85, file.GetProperty("Latitude").GetDouble()); // its own spelling, its own type
        Assert.Equal(2, file.GetProperty("future").GetProperty("a").GetArrayLength());
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(_folder.File(UserSettings.TempFileName)));
        // The file before the save is the backup now.
        Assert.Equal(1, Json(BackupPath).GetProperty("master_volume").GetInt32());
        LogAssert.Omits(log, Secret, "48.85", "2.35");
    }

    [Fact]
    public void A_save_with_nothing_changed_writes_nothing_and_a_removed_key_leaves_the_file()
    {
        File.WriteAllText(MainPath, """{ "show_frame_rate": true, "latitude": 1 }""");
        var files = new ScriptedFileOps();
        var settings = Load(new EngineLog(), files);
        // Setting a key to the value it already has does not count as a change, so Save succeeds
        // without a single write.
        settings.Set("show_frame_rate", true);
        Assert.True(settings.Save());
        Assert.Equal(0, files.Writes);

        // Remove ignores case as well: the key is in lower case in the file. The write count of 1
        // below covers both saves, so only this one reached the disk.
        settings.Remove("SHOW_FRAME_RATE");
        Assert.True(settings.Save());
        Assert.Equal(1, files.Writes);
        Assert.False(Json(MainPath).TryGetProperty("show_frame_rate", out _));
        Assert.Equal("1", Load(new EngineLog()).Get("latitude"));
    }

    /// <summary>
    /// Three kinds of damage: an object cut off in the middle, valid JSON whose root is a list, and
    /// an empty file. All of them must lead to the backup.
    /// </summary>
    [Theory]
    [InlineData("{ \"master_volume\": 0.3, ")]
    [InlineData("[\"" + Secret + "\"]")]
    [InlineData("")]
    public void A_damaged_main_file_falls_back_to_the_backup_with_a_warning_and_is_kept_aside_on_the_next_save(string damaged)
    {
        File.WriteAllText(BackupPath, $$"""{ "master_volume": 0.4, "google_api_key": "{{Secret}}" }""");
        File.WriteAllText(MainPath, damaged);
        var log = new EngineLog();
        var settings = Load(log);
        Assert.Equal("0.4", settings.Get("master_volume"));
        Assert.True(log.Contains(LogLevel.Warning, UserSettings.BackupFileName));

        settings.Set("music_volume", 0.5f);
        Assert.True(settings.Save());
        // The damaged file never became the backup: the good backup stays, the damaged one is set aside.
        Assert.Equal(0.4, Json(BackupPath).GetProperty("master_volume").GetDouble());
        // Assert.Single also proves that exactly one file was set aside, and the comparison proves
        // that its text was not altered.
        Assert.Equal(damaged, File.ReadAllText(_folder.File(Assert.Single(Directory.GetFiles(_folder.Path, "*.corrupt-*").Select(Path.GetFileName))!)));
        var again = Load(new EngineLog());
        Assert.Equal("0.5", again.Get("music_volume"));
        Assert.Equal(Secret, again.Get("google_api_key"));
        // The value 0.3 stands only in the cut-off file, so the warning may not quote the damaged
        // text either.
        LogAssert.Omits(log, Secret, "0.3");
    }

    /// <summary>
    /// In Latin-1 the é is one byte that cannot stand before a quote in UTF-8, so the text fails as
    /// bytes. The surrogate rows are plain ASCII and fail only once the escape is decoded. The
    /// backup fills in only a damaged entry: where another entry is damaged, master_volume stays
    /// null although the backup holds 0.4, because the main file never named it.
    /// </summary>
    public static TheoryData<string, byte[], string?, string> DamagedEntries => new()
    {
        // what, the damaged entry as bytes, master_volume afterwards, what the warning says
        { "a Latin-1 value", Latin1("\"master_volume\": \"café\""), "0.4", "\"master_volume\" in settings.json is not readable text; took it from settings.json.bak" },
        { "an escaped lone surrogate", Latin1("\"master_volume\": \"\\ud800\""), "0.4", "\"master_volume\" in settings.json is not readable text; took it from settings.json.bak" },
        { "bad bytes in a list", Latin1("\"master_volume\": [\"café\"]"), "0.4", "took it from settings.json.bak" },
        { "a value the backup lacks", Latin1("\"latitude\": \"café\""), null, "\"latitude\" in settings.json is not readable text; it is left out" },
        { "a Latin-1 key", Latin1("\"café\": 1"), null, "left out 1 entry of settings.json whose name is not readable text" },
        { "an escaped lone surrogate key", Latin1("\"\\udc00\": 1"), null, "left out 1 entry of settings.json whose name is not readable text" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void An_entry_that_is_not_readable_text_is_left_out_with_a_warning_taken_from_the_backup_and_the_file_kept_aside(string what, byte[] entry, string? master, string warning)
    {
        File.WriteAllText(BackupPath, $$"""{ "master_volume": 0.4, "google_api_key": "{{Secret}}" }""");
        // Joined as bytes, because writing the text as UTF-8 would turn the é into a valid
        // two-byte sequence and nothing would be damaged.
        byte[] main = [.. "{ \"music_volume\": 0.7, "u8, .. entry, .. Latin1($", \"google_api_key\": \"{Secret}\" }}")];
        File.WriteAllBytes(MainPath, main);
        var log = new EngineLog();

        var settings = Load(log);

        Assert.True(master == settings.Get("master_volume"), what);
        Assert.Equal("0.7", settings.Get("music_volume"));
        Assert.Equal(Secret, settings.Get("google_api_key"));
        Assert.True(log.Contains(LogLevel.Warning, warning), what);
        LogAssert.Omits(log, Secret, "café");

        // The next save rewrites the file; the damaged one is kept aside as it was, and the good backup stays.
        Assert.True(settings.Save());
        Assert.Equal(main, File.ReadAllBytes(_folder.File(Assert.Single(Directory.GetFiles(_folder.Path, "*.corrupt-*").Select(Path.GetFileName))!)));
        Assert.Equal(0.4, Json(BackupPath).GetProperty("master_volume").GetDouble());
        var againLog = new EngineLog();
        var again = Load(againLog);
        Assert.Equal((master, "0.7", Secret), (again.Get("master_volume"), again.Get("music_volume"), again.Get("google_api_key")));
        // The rewritten file must load without a warning, so the player is told of the damage once
        // and not at each start.
        LogAssert.NoWarningsOrErrors(againLog);
    }

    [Fact]
    public void A_byte_order_mark_is_skipped_and_every_value_survives_the_next_save()
    {
        // The three leading bytes are the UTF-8 byte order mark. The rest is ASCII, for which
        // Latin-1 and UTF-8 give the same bytes.
        File.WriteAllBytes(MainPath, [0xEF, 0xBB, 0xBF, .. Latin1($$"""{ "master_volume": 0.3, "interface_scale": 1.25, "latitude": 48.85, "google_api_key": "{{Secret}}" }""")]);
        var log = new EngineLog();
        var settings = Load(log);
        Assert.Equal(("0.3", "1.25", "48.85", Secret), (settings.Get("master_volume"), settings.Get("interface_scale"), settings.Get("latitude"), settings.Get("google_api_key")));
        LogAssert.NoWarningsOrErrors(log);

        // Changing another key forces a real write, so the four loaded values have to pass through
        // a save and not just stay in the old file.
        settings.Set("music_volume", 0.5f);
        Assert.True(settings.Save());
        var again = Load(new EngineLog());
        Assert.Equal(("0.3", "1.25", "48.85", Secret, "0.5"), (again.Get("master_volume"), again.Get("interface_scale"), again.Get("latitude"), again.Get("google_api_key"), again.Get("music_volume")));
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_stored_as_it_reads_back_after_a_restart()
    {
        var settings = Load(new EngineLog());
        // Half a surrogate pair has no UTF-8 form. Set replaces it with U+FFFD at once, so the
        // value in memory already equals the one read after a restart.
        settings.Set("player_city", "Zürich \ud83d");
        Assert.Equal("Zürich \ufffd", settings.Get("player_city"));
        Assert.True(settings.Save());
        Assert.Equal("Zürich \ufffd", Load(new EngineLog()).Get("player_city"));
    }

    /// <summary>Text as one byte per character, so "é" is the single byte a Latin-1 editor writes, which is not UTF-8.</summary>
    private static byte[] Latin1(string text) => System.Text.Encoding.Latin1.GetBytes(text);

    [Fact]
    public void A_missing_main_file_with_a_backup_reads_the_backup()
    {
        // A crash between the two renames of a replace leaves only the backup.
        File.WriteAllText(BackupPath, """{ "vertical_sync": false }""");
        var log = new EngineLog();
        Assert.Equal("false", Load(log).Get("vertical_sync"));
        // The warning depends on the backup being there; with neither file present, a load is an
        // ordinary first start.
        Assert.True(log.Contains(LogLevel.Warning, "missing"));
    }

    /// <summary>
    /// Each row breaks another step of the save, and the flag picks the exception type, so both a
    /// refused access and a failed write must end in a logged error and a false result.
    /// </summary>
    [Theory]
    [InlineData(nameof(ScriptedFileOps.WriteDurably), true)]
    [InlineData(nameof(ScriptedFileOps.Replace), false)]
    [InlineData(nameof(ScriptedFileOps.CreateDirectory), true)]
    public void A_folder_that_cannot_be_written_is_logged_clearly_and_the_game_keeps_the_values(string failing, bool readOnly)
    {
        File.WriteAllText(MainPath, $$"""{ "master_volume": 1, "google_api_key": "{{Secret}}" }""");
        string before = File.ReadAllText(MainPath);
        // The exception's own message carries the secret, so passing that message on to the log
        // would fail the check below.
        var files = new ScriptedFileOps
        {
            FailOn = failing,
            Failure = readOnly ? () => new UnauthorizedAccessException("denied " + Secret) : () => new IOException("disk full " + Secret),
        };
        var log = new EngineLog();
        var settings = Load(log, files);
        settings.Set("master_volume", 0.2f);

        Assert.False(settings.Save());
        Assert.True(log.Contains(LogLevel.Error, "could not save"));
        // Staying dirty is what lets the later Save try again without another Set.
        Assert.True(settings.IsDirty);
        Assert.Equal("0.2", settings.Get("master_volume"));
        // Whichever step fails, the main file keeps its old text and no temporary file remains.
        Assert.Equal(before, File.ReadAllText(MainPath));
        Assert.False(File.Exists(_folder.File(UserSettings.TempFileName)));
        LogAssert.Omits(log, Secret, "0.2");

        // With the failure lifted, the same settings object saves the value it has held all along.
        files.FailOn = null;
        Assert.True(settings.Save());
        Assert.Equal("0.2", Load(new EngineLog()).Get("master_volume"));
    }

    [Fact]
    public void A_settings_path_under_a_file_fails_to_save_with_a_log_line_and_no_exception()
    {
        string blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var log = new EngineLog();
        // Passes no file operations or clock, so the failure comes from the real file system: a
        // folder cannot be made where a file stands.
        var settings = UserSettings.Load(Path.Combine(blocker, UserSettings.FileName), log, _ => null);
        settings.Set("interface_scale", 1.25f);
        Assert.False(settings.Save());
        Assert.True(log.Contains(LogLevel.Error, "could not save"));
        Assert.Equal("1.25", settings.Get("interface_scale"));
    }

    [Fact]
    public void Settings_made_in_memory_never_touch_the_disk()
    {
        var settings = UserSettings.Empty;
        settings.Set("master_volume", 0.5f);
        // With no path there is nothing to write, and Save reports success, so callers need no
        // special case for settings in memory.
        Assert.True(settings.Save());
        Assert.Null(settings.FilePath);
        // Each empty set is its own: a change in one is not seen by the next.
        Assert.Null(UserSettings.Empty.Get("master_volume"));
    }
}
