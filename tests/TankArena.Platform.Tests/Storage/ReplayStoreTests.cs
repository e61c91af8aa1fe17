/*
 * Runs ReplayStore against a real temporary folder and checks what it keeps, what it deletes and
 * what it logs. Most tests build a replay with At, pass it to Save, then compare the path Save
 * returns (null when nothing was recorded) with what List and the folder itself show. Loading goes
 * the other way, from a path through the static TryLoad, which gives either a replay or one
 * sentence naming the fault. Temp and WithBody put files on disk that Save would not produce:
 * leftover temporary files and replays with a broken body. Each test makes its own folder, so no
 * state passes between them.
 */
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Platform.Tests.Replay;

namespace TankArena.Platform.Tests.Storage;

public class ReplayStoreTests
{
    [Fact]
    public void Only_the_newest_twenty_replays_are_kept()
    {
        using var folder = new TempFolder();
        var store = new ReplayStore(folder.Path, new EngineLog());
        var start = new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc);
        // Saves three more than the limit, one minute apart, so minutes 0, 1 and 2 must go. What
        // stays runs from minute Kept + 2, first in the list, down to minute 3, last in the list.
        for (int i = 0; i < ReplayStore.Kept + 3; i++) Assert.NotNull(store.Save(At(start.AddMinutes(i))));

        var kept = store.List();
        Assert.Equal(ReplayStore.Kept, kept.Count);
        Assert.Equal(ReplayStore.FileNameFor(start.AddMinutes(ReplayStore.Kept + 2), -42), Path.GetFileName(kept[0]));
        Assert.Equal(ReplayStore.FileNameFor(start.AddMinutes(3), -42), Path.GetFileName(kept[^1]));
    }

    /// <summary>
    /// A file name is built from the time and the seed, and both are the same here, so the second
    /// save has to find another name instead of overwriting the first file.
    /// </summary>
    [Fact]
    public void Two_replays_in_the_same_millisecond_both_keep_their_file()
    {
        using var folder = new TempFolder();
        var store = new ReplayStore(folder.Path, new EngineLog());
        var when = new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc);
        Assert.NotEqual(store.Save(At(when)), store.Save(At(when)));
        Assert.Equal(2, store.List().Count);
    }

    /// <summary>
    /// Each case breaks one step of a save: making the folder, writing the bytes, or moving the
    /// finished file into place. Whichever fails, Save returns null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(nameof(IFileOps.CreateDirectory))]
    [InlineData(nameof(IFileOps.WriteDurably))]
    [InlineData(nameof(IFileOps.MoveOver))]
    public void A_failed_write_costs_the_replay_and_a_warning_and_leaves_no_file_behind(string failing)
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        // This store uses the real file system and leaves one good replay behind, so the test can
        // also show that a later failed save does not harm what was already there.
        var older = new ReplayStore(folder.Path, log);
        string kept = older.Save(At(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)))!;
        var store = new ReplayStore(folder.Path, log, new ScriptedFileOps { FailOn = failing, Failure = () => new IOException("No space left on device") });

        Assert.Null(store.Save(At(new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc))));

        Assert.True(log.Contains(LogLevel.Warning, "The match was not recorded"));
        Assert.True(log.Contains(LogLevel.Warning, "No space left on device"));
        Assert.Equal(new[] { kept }, store.List());
        // The folder is read directly as well as through List, so a temporary file left by the
        // failed save would be caught even if List passed over it.
        Assert.Equal(new[] { kept }, Directory.GetFiles(store.Folder));
    }

    [Fact]
    public void A_saved_replay_loads_and_a_missing_one_is_named()
    {
        using var folder = new TempFolder();
        var store = new ReplayStore(folder.Path, new EngineLog());
        string path = store.Save(At(DateTime.UtcNow))!;
        Assert.True(ReplayStore.TryLoad(path, 7, out var replay, out var error), error);
        Assert.Equal(-42, replay!.Seed);

        string missing = Path.Combine(folder.Path, "gone.tankreplay");
        Assert.False(ReplayStore.TryLoad(missing, 7, out _, out error));
        Assert.Equal($"Cannot play the replay {missing}: it does not exist.", error);
    }

    /// <summary>
    /// Each case carries a function instead of a path, because the folder it works in exists only
    /// once the test is running. The last two fail at different depths: the first body is not valid
    /// deflate data, while the second inflates properly to a single byte and then runs out.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Unloadable => new()
    {
        // what, makes it in the folder and gives its path, what the sentence says after "it "
        { "a folder", folder => Directory.CreateDirectory(Path.Combine(folder, "a.tankreplay")).FullName, "is a folder, not a replay file." },
        { "a body that does not inflate", folder => WithBody(folder, [0xFF, 0xFF, 0xFF]), "is damaged: " },
        { "a body that stops inside a value", folder => WithBody(folder, Deflated([1])), "is damaged: " },
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void A_replay_that_cannot_be_loaded_is_named_for_its_fault_in_one_sentence_with_one_stop(string what, Func<string, string> make, string fault)
    {
        using var folder = new TempFolder();
        string path = make(folder.Path);
        Assert.False(ReplayStore.TryLoad(path, 7, out _, out var error), what);
        Assert.StartsWith($"Cannot play the replay {path}: it {fault}", error, StringComparison.Ordinal);
        // A library's own message inside the sentence keeps its words but not its stop.
        Assert.True(error.EndsWith('.') && !error.EndsWith("..", StringComparison.Ordinal), $"{what}: {error}");
    }

    /// <summary>A replay whose body is <paramref name="body"/>, its checksum made to match, so the body itself is read.</summary>
    private static string WithBody(string folder, byte[] body)
    {
        // Starts from a valid replay and swaps only the body. The code relies on this layout:
        // header length at byte 14, body length at 18, checksum at 22, and the header itself from
        // byte 26. A change to the format's layout must be repeated here.
        byte[] good = ReplayFormat.Write(At(DateTime.UtcNow));
        int headerLength = BitConverter.ToInt32(good, 14);
        const int preamble = 26;
        var header = good.AsSpan(preamble, headerLength);
        byte[] bytes = [.. good.AsSpan(0, preamble + headerLength), .. body];
        // Both fields have to follow the new body. They fill bytes 18 to 21 and 22 to 25, ending
        // just where the header starts, so the header bytes taken from the good replay are still
        // the ones the checksum covers.
        BitConverter.TryWriteBytes(bytes.AsSpan(18), body.Length);
        BitConverter.TryWriteBytes(bytes.AsSpan(22), Crc32.Of(header, body));
        string path = Path.Combine(folder, "damaged.tankreplay");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Deflated(byte[] plain)
    {
        using var packed = new MemoryStream();
        // The deflate stream writes its last block only when disposed, so it is closed here before
        // the packed bytes are taken. ToArray still works on a memory stream that has been closed.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Optimal)) deflate.Write(plain);
        return packed.ToArray();
    }

    [Fact]
    public void A_replay_that_reading_would_refuse_is_not_written_and_the_warning_says_why()
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        var store = new ReplayStore(folder.Path, log);
        // The 41 frames of zero seconds are what gets this replay refused; the 200 before them are
        // ordinary.
        var stalled = ReplayFormatTests.With(At(DateTime.UtcNow), durations: [new FrameRun(1f / 60f, 200), new FrameRun(0f, 41)]);

        Assert.Null(store.Save(stalled));

        Assert.True(log.Contains(LogLevel.Warning, "The match was not recorded: its replay is damaged: a frame lasts 0 seconds."));
        // Passes whether the folder was never made or was made and left empty. Only a file or
        // folder inside it would fail.
        Assert.False(Directory.Exists(store.Folder) && Directory.EnumerateFileSystemEntries(store.Folder).Any());
    }

    [Fact]
    public void Temporary_files_that_earlier_runs_left_go_at_the_next_save_and_one_written_since_stays()
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        string replays = Path.Combine(folder.Path, ReplayStore.FolderName);
        Directory.CreateDirectory(replays);
        string killed = Temp(replays, "20261224-090000-000-seed3", DateTime.UtcNow.AddHours(-1));
        string dated = Temp(replays, "20261224-090000-000-seed4", DateTime.UtcNow.AddDays(1)); // a clock that ran ahead
        // The store must be made after the two leftovers and before the file under way, since that
        // order is what the test is about. A late write time alone does not save a file: the one
        // dated tomorrow goes, though its time is later than that of the one that stays.
        var store = new ReplayStore(folder.Path, log);
        // Another run's save, under way since this store was made.
        string underWay = Temp(replays, "20261225-090000-000-seed5", DateTime.UtcNow.AddSeconds(1));

        string saved = store.Save(At(new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc)))!;

        Assert.False(File.Exists(killed));
        Assert.False(File.Exists(dated));
        Assert.True(File.Exists(underWay));
        // The file under way is still in the folder at this point, so this also shows that List
        // leaves temporary files out.
        Assert.Equal([saved], store.List());
        Assert.True(log.Contains(LogLevel.Info, "left by a replay save that never finished"));
    }

    /// <summary>
    /// The year goes into the file names and the hours shift the write times, so the two can
    /// disagree with each other and with the present clock.
    /// </summary>
    [Theory]
    [InlineData("named from a clock that ran ahead", 2099, -1)]
    [InlineData("written while the clock ran ahead", 2099, +1)]
    [InlineData("named and written in the past", 2020, -1)]
    public void A_new_replay_is_never_pushed_out_and_the_oldest_written_go(string what, int year, int hours)
    {
        using var folder = new TempFolder();
        var store = new ReplayStore(folder.Path, new EngineLog());
        var written = new List<string>();
        for (int i = 0; i < ReplayStore.Kept; i++)
        {
            // Names run backwards against when the files were written, so only the write times tell the oldest.
            string path = store.Save(At(new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(ReplayStore.Kept - i)))!;
            // Set after the save, which would otherwise leave the present time. File 0 has the
            // latest name and the earliest write time, so it is the one that must go; sorting by
            // name would pick the last file instead.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(hours).AddSeconds(i));
            written.Add(path);
        }

        string saved = store.Save(At(DateTime.UtcNow))!;

        var kept = store.List();
        Assert.True(kept.Count == ReplayStore.Kept, what);
        Assert.Contains(saved, kept);
        Assert.DoesNotContain(written[0], kept);
        // Both sides are sorted, so this compares which files stayed and not the order List gives
        // them.
        Assert.Equal(written.Skip(1).Order(StringComparer.Ordinal), kept.Where(p => p != saved).Order(StringComparer.Ordinal));
        // Only when the others were written in the past is the new replay also the latest written,
        // and so first in the list. With files dated an hour ahead it must be kept, but its place
        // is not checked.
        if (hours < 0) Assert.Equal(saved, kept[0]);
    }

    /// <summary>
    /// Makes a file named like an unfinished save. The write time is set last, because writing the
    /// bytes would reset it.
    /// </summary>
    private static string Temp(string folder, string name, DateTime writtenUtc)
    {
        string path = Path.Combine(folder, name + ReplayFormat.Extension + ReplayStore.TempSuffix);
        File.WriteAllBytes(path, [1, 2, 3]);
        File.SetLastWriteTimeUtc(path, writtenUtc);
        return path;
    }

    /// <summary>
    /// Copies the sample replay with another recording time, which decides the file name. The seed
    /// stays the sample's -42, which the expected file names rely on. A property added to
    /// MatchReplay has to be copied here too.
    /// </summary>
    private static MatchReplay At(DateTime utc)
    {
        var sample = ReplayFormatTests.Sample();
        return new MatchReplay
        {
            SimulationVersion = sample.SimulationVersion,
            RecordedAtUtc = utc,
            Seed = sample.Seed,
            SceneName = sample.SceneName,
            FrameSeconds = sample.FrameSeconds,
            Random = sample.Random,
            Clock = sample.Clock,
            Durations = sample.Durations,
            Checks = sample.Checks,
            Input = sample.Input,
        };
    }
}
