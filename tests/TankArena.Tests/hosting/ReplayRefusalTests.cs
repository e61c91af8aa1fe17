/*
 * Takes a single genuine recording, edits a fresh copy of it in one place, writes it to a scratch
 * folder and checks how the game refuses it. RecordedMatch plays that match in its constructor,
 * and xUnit hands the same instance to each test of ReplayRefusalTests. The tests change a
 * ReplayBytes from Parts, turn it back into a file with Encode and Write, and start the game
 * through Run, which returns exit code, output and errors. Edits must come before Encode, and the
 * choice to reseal decides whether the header's first check is made anew along with the checksum.
 */
using TankArena.Frontend;
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

/// <summary>A recorded match, once for the whole class: the autopilot drives, so the drive log changes often.</summary>
public sealed class RecordedMatch : IDisposable
{
    /// <summary>
    /// Holds the profile the match is recorded into; it lives as long as the fixture and goes with
    /// it in Dispose.
    /// </summary>
    private readonly ScratchFolder _folder = new("recorded-");

    /// <summary>
    /// Plays the match for real. An assertion that fails here fails the tests of the class that
    /// share the fixture, since none can run without a recording.
    /// </summary>
    public RecordedMatch()
    {
        Directory.CreateDirectory(_folder.Path);
        // Seed and round length are part of what the tables below expect: a start of 3 s and a
        // round of 6 s make 9 s, which is 540 frames of 1/60 s. Changing either means changing the
        // frames and lengths in the expected messages.
        var run = ReplayRefusalTests.Run(["--headless", "--seed", "7", "--autopilot", "--summary", "--round-seconds", "6", "--profile", _folder.Path]);
        Assert.Equal(0, run.Code);
        Summary = run.Output;
        // The profile is new, so one match must have left exactly one file; Assert.Single fails on
        // none as well as on two.
        Bytes = File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(_folder.Path, ReplayStore.FolderName))));
    }

    /// <summary>
    /// Shared by the tests of the class, so treat the array as read-only and make changes on Parts.
    /// </summary>
    public byte[] Bytes { get; }
    public string Summary { get; }

    /// <summary>The recording taken apart, a fresh copy each time.</summary>
    public ReplayBytes Parts => ReplayBytes.Parse(Bytes);

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// Files that are not what the game records, each with a checksum that matches its contents: damaged drive entries,
/// values beyond what the game records, check lists that are not a recording's, headers edited over the same match.
/// Each is refused before it plays, with one line and exit code 2, from the command line and from the menu.
/// </summary>
public class ReplayRefusalTests(RecordedMatch recorded) : IClassFixture<RecordedMatch>
{
    /// <summary>
    /// Each row edits the drive entries in place and returns the frame, counted from 1, that the
    /// refusal must name.
    /// </summary>
    public static TheoryData<string, Func<ReplayBytes, int>> DamagedEntries => new()
    {
        { "parts no entry has", r => SetEntry(r, 200, [0xF0]) },
        { "an axis past full deflection", r => SetEntry(r, 300, [1, .. BitConverter.GetBytes(6f)]) },
        { "an axis that is not a number", r => SetEntry(r, 400, [2, .. BitConverter.GetBytes(float.NaN)]) },
        { "an entry cut inside its axis", r =>
            {
                // Bit 0 of an entry's first byte says that an axis follows. The last such entry is
                // chosen and cut after three bytes: the flags and two of the four bytes of its
                // float.
                var offsets = ReplayBytes.DriveEntryOffsets(r.Input);
                int last = offsets.FindLastIndex(at => (r.Input[at] & 1) != 0);
                r.Input = r.Input[..(offsets[last] + 3)];
                // The index counts from 0 and frames from 1.
                return last + 1;
            } },
        { "ten entries short", r =>
            {
                // With 540 frames the input is cut at offsets[530], where the entry of frame 531
                // begins. Frames 1 to 530 keep theirs, ten are gone, and the first frame without
                // one is 540 - 9 = 531.
                int frames = r.TotalFrames;
                r.Input = r.Input[..ReplayBytes.DriveEntryOffsets(r.Input)[frames - 10]];
                return frames - 9;
            } },
        { "entries after its last frame", r =>
            {
                // Two more entries without an axis. No frame exists for them, so the damage is
                // reported at the last one, 540.
                r.Input = [.. r.Input, 0, 0];
                return r.TotalFrames;
            } },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_drive_entry_with_a_good_checksum_is_the_replay_damaged_at_its_frame(string what, Func<ReplayBytes, int> damage)
    {
        using var folder = new ScratchFolder();
        var parts = recorded.Parts;
        // Must run before Encode, because it changes the parts that Encode writes out.
        int frame = damage(parts);
        string file = Write(folder, parts.Encode());

        var run = Run(["--headless", "--replay", file, "--summary"]);

        // The row's name is the assertion's message, so a failure tells which damage got through.
        Assert.True(run.Code == 2, what);
        // Although a summary was asked for, a refused replay must print none.
        Assert.Equal("", run.Output);
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The text stops at the bracket because the reason inside it differs from row to row.
        Assert.StartsWith($"Cannot play the replay {file}: the replay is damaged at frame {frame} (", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_replay_picked_from_the_menu_is_explained_on_the_replays_screen_and_the_game_goes_on()
    {
        using var host = new FrontendHost();
        var parts = recorded.Parts;
        // A first byte with bits no entry has, put at frame 250, well inside the 540 of the
        // recording.
        int frame = SetEntry(parts, 250, [0x80]);
        var store = new ReplayStore(host.Host.ProfileFolder, host.World.Log);
        Directory.CreateDirectory(store.Folder);
        // The file needs a name in the store's own pattern to be listed as a kept replay; the 7 is
        // the recording's seed.
        string file = Path.Combine(store.Folder, ReplayStore.FileNameFor(DateTime.UtcNow, 7));
        File.WriteAllBytes(file, parts.Encode());
        var shelf = new ReplayShelf(host.World, store);
        // Registered before the menu is loaded, so the menu finds this shelf and its one damaged
        // file from its first frame.
        host.World.Services.Set<IReplayShelf>(shelf);
        host.Load(GameScenes.MenuIndex);
        host.Step();

        host.Click(ReplaysPanel.WatchLastName);

        Assert.True(host.Get<ReplayMenu>().IsOpen);
        Assert.StartsWith($"Cannot play the replay {file}: the replay is damaged at frame {frame} (", host.Label("ReplaysMessage").Text, StringComparison.Ordinal);
        // A refused file must not stay behind as the replay to play next.
        Assert.Null(shelf.Requested);
        Assert.False(host.World.QuitRequested);
        // Ten more frames show that the refusal neither changes the scene later nor stops the
        // game.
        host.Step(10);
        Assert.Equal(GameScenes.MenuName, host.SceneName);
    }

    /// <summary>Values no recording holds, written by an editor who knows the format (first check and checksum made anew).</summary>
    public static TheoryData<string, Action<ReplayBytes>, string> HostileValues => new()
    {
        { "a frame time of 0", r => r.FrameSeconds = 0f, "its frame time 0 is not one" },
        { "a frame time under a millisecond", r => r.FrameSeconds = 1e-4f, "is not one the game runs (0.001 to 1)" },
        { "a frame time of 2 s", r => r.FrameSeconds = 2f, "is not one the game runs" },
        { "frames of no time", r => r.Runs = [(0f, r.TotalFrames)], "a frame lasts 0 seconds" },
        { "frames of a microsecond", r => r.Runs = [(1e-6f, r.TotalFrames)], "540 frames play 0.00054 s, where its start and round of 6 s take 9 s" },
        { "frames of 5 s", r => r.Runs = [(5f, r.TotalFrames)], "a frame lasts 5 s, longer than any the game runs (1)" },
        { "frames at twice their length", r => r.Runs = r.Runs.Select(x => (x.Seconds * 2f, x.Count)).ToList(), "540 frames play 18" },
        { "a hundred million frames", r => r.Runs = [(1f / 60f, 100_000_000)], "it holds more than 4000000 frames, more than any match has" },
        { "a round over an hour", r => r.HeadingFields = r.HeadingFields with { Round = 5000f }, "its round length 5000 is not one the game plays" },
        { "a round of no time", r => r.HeadingFields = r.HeadingFields with { Round = 0f }, "its round length 0 is not one the game plays" },
        { "a round its frames cannot have played", r => r.HeadingFields = r.HeadingFields with { Round = 60f }, "frames play 9 s, where its start and round of 60 s take 63 s" },
        { "match number 0", r => r.HeadingFields = r.HeadingFields with { Match = 0 }, "its match number 0 is not one" },
        { "a stopped clock", r => r.TimeScale = 0f, "frames play 0 s" },
        { "a clock a thousand times fast", r => r.TimeScale = 1000f, "its time scale 1000 is not one" },
        { "a physics step of no time", r => r.FixedStep = 0f, "its physics step 0 is not one" },
        { "a billion seconds of physics carried over", r => r.Accumulator = 1e9, "its clock carries 1000000000 s of physics" },
        { "a clock before its start", r => r.Time = -5, "its clock is not a clock" },
        { "a hundred profile values", r => r.Profile.AddRange(Enumerable.Range(0, 100).Select(i => new ReplayBytes.Value($"k{i}", 0))), "profile values, more than a match reads (64)" },
        { "a winner's name of a thousand letters", r => r.HeadingFields = r.HeadingFields with { Winner = new string('w', 1000) }, "its winner's name is longer than any name" },
    };

    /// <summary>
    /// The reasons quote computed numbers. A round edited to 60 s needs 3 + 60 = 63 s, while 540
    /// frames of 1/60 s play 9 s, so header and frames contradict each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileValues))]
    public void A_value_beyond_what_the_game_records_is_refused_before_a_frame_plays(string what, Action<ReplayBytes> edit, string expected)
    {
        using var folder = new ScratchFolder();
        var parts = recorded.Parts;
        edit(parts);
        // Resealing makes the first check fit the edited header. Without it the file would be
        // refused for that mismatch, and the limit on the value itself would go untested.
        string file = Write(folder, parts.Encode(reseal: true));

        var run = Run(["--headless", "--replay", file, "--summary"]);

        Assert.True(run.Code == 2, what);
        Assert.Equal("", run.Output);
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // These refusals name no frame, unlike damaged entries, because they come before any frame
        // plays.
        Assert.StartsWith($"Cannot play the replay {file}: it is damaged: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    /// <summary>Check lists that would leave frames unchecked; the header's check (index 0) stays as recorded.</summary>
    public static TheoryData<string, Action<List<(int Frame, ulong Value)>>, string> ForgedChecks => new()
    {
        { "an extra check at frame 0", c => c.Insert(1, (0, 0)), "its check list has 7 entries where its 540 frames take 6" },
        { "no checks at all", c => c.RemoveRange(1, c.Count - 1), "its check list has 1 entries where its 540 frames take 6" },
        { "the last check left out", c => c.RemoveAt(c.Count - 1), "its check list has 5 entries" },
        { "the first moved to frame 0", c => c[1] = (0, c[1].Value), "a check names frame 0, before its first" },
        { "the second a copy of the first", c => c[2] = c[1], "its check at frame 121 is repeated" },
        { "the first two swapped", c => (c[1], c[2]) = (c[2], c[1]), "its checks are out of order at frame 241" },
        { "one beyond the last frame", c => c[^2] = (900, c[^2].Value), "a check at frame 900 is beyond its last frame (540)" },
        { "one a frame late", c => c[1] = (122, c[1].Value), "it is missing the check at frame 121" },
        { "one a frame early", c => c[2] = (240, c[2].Value), "a check at frame 240, where none is taken" },
        { "the final one early", c => c[^1] = (530, c[^1].Value), "its last check is at frame 530, not at its last frame (540)" },
    };

    /// <summary>
    /// In the untouched list index 0 is the header's check and indexes 1 to 5 stand at frames 121,
    /// 241, 361, 481 and 540: six entries in all. The rows address them by these positions.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedChecks))]
    public void A_check_list_that_is_not_a_recording_s_is_refused(string what, Action<List<(int Frame, ulong Value)>> forge, string expected)
    {
        using var folder = new ScratchFolder();
        var parts = recorded.Parts;
        // Guards the frame numbers written into the expected messages; if the recording's length
        // changes, this fails first and says why.
        Assert.Equal(540, parts.TotalFrames);
        forge(parts.Checks);
        string file = Write(folder, parts.Encode());

        var run = Run(["--headless", "--replay", file, "--summary"]);

        Assert.True(run.Code == 2, what);
        Assert.Equal("", run.Output);
        Assert.Contains($"Cannot play the replay {file}: it is damaged: {expected}", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_check_is_compared_at_the_frame_it_names_and_the_log_counts_the_comparisons()
    {
        using var folder = new ScratchFolder();
        var log = new EngineLog();
        string good = Write(folder, recorded.Bytes);
        // Calls the game directly rather than through Run, which makes a log of its own: the line
        // that counts the comparisons is in the log.
        Assert.Equal(0, GameHost.Run(["--headless", "--replay", good], log, new StringWriter(), new StringWriter()));
        // 540 frames: checks at frames 121, 241, 361 and 481, and the final one.
        Assert.True(log.Contains(LogLevel.Info, "its first check matched its header; checks in play compared and matched: 5 of 5."));

        var parts = recorded.Parts;
        // Index 4 is the check at frame 481. Flipping its lowest bit leaves frame, order and count
        // right, so the list is accepted and the difference shows when that frame is compared.
        parts.Checks[4] = (parts.Checks[4].Frame, parts.Checks[4].Value ^ 1);
        // The second name keeps this file apart from the good one, which is written as "edited" in
        // the same folder.
        string changed = Write(folder, parts.Encode(), "changed");
        var run = Run(["--headless", "--replay", changed]);
        Assert.Equal(2, run.Code);
        Assert.Contains("the replay went apart at frame 481 (recorded check", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void An_edited_last_entry_which_the_match_never_plays_out_is_still_noticed_by_the_final_check()
    {
        using var folder = new ScratchFolder();
        var parts = recorded.Parts;
        // The command of the last frame is read after that frame's physics step: nothing of the match moves with it.
        SetEntry(parts, parts.TotalFrames, [1 | 2 | 4, .. BitConverter.GetBytes(-4.5f), .. BitConverter.GetBytes(4.5f)]);
        // The entry is well formed and 4.5 is within the axis range, so nothing refuses it
        // beforehand. It has to be the comparison at the last frame that catches it.
        string file = Write(folder, parts.Encode());

        var run = Run(["--headless", "--replay", file, "--summary"]);

        Assert.Equal(2, run.Code);
        Assert.Contains($"the replay went apart at frame {parts.TotalFrames} (recorded check", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>Header edits over the same match, each with the checksum made anew but the first check left as recorded.</summary>
    public static TheoryData<string, Action<ReplayBytes>> EditedHeaders => new()
    {
        { "another seed", r => r.Seed++ },
        { "another match number", r => r.HeadingFields = r.HeadingFields with { Match = 2 } },
        { "a longer round", r => r.HeadingFields = r.HeadingFields with { Round = 6.5f } },
        { "another winner", r => r.HeadingFields = r.HeadingFields with { Winner = "Somebody" } },
        { "another player", r => r.Profile = [.. r.Profile.Where(v => v.Key != "player_name"), new ReplayBytes.Value("player_name", 2, Text: "Mallory")] },
        { "a profile value more", r => r.Profile.Add(new ReplayBytes.Value("gScore", 1, Number: 1000f)) },
        { "another random state", r => r.Random[2] ^= 1 },
        { "another clock", r => r.Time += 1 },
        { "another day", r => r.Ticks += TimeSpan.TicksPerDay },
    };

    [Theory]
    [MemberData(nameof(EditedHeaders))]
    public void A_header_edited_with_its_checksum_made_anew_is_refused_by_its_first_check(string what, Action<ReplayBytes> edit)
    {
        using var folder = new ScratchFolder();
        var parts = recorded.Parts;
        edit(parts);
        // No reseal here, in contrast to the test of hostile values: the edited values are ones a
        // recording could hold, and the stale first check is what gives them away.
        string file = Write(folder, parts.Encode());

        var run = Run(["--headless", "--replay", file, "--summary"]);

        // The output is added to the message, so a replay that played after all shows the summary
        // it gave.
        Assert.True(run.Code == 2, $"{what}: {run.Output}");
        Assert.Equal("", run.Output);
        Assert.Contains($"Cannot play the replay {file}: it is damaged: its header does not match its first check", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>Replaces the entry of <paramref name="frame"/> (1 = the first) with <paramref name="entry"/>; the frame.</summary>
    private static int SetEntry(ReplayBytes replay, int frame, byte[] entry)
    {
        // Offsets are taken from the input as it is now. An entry of another length shifts those
        // after it, so offsets found before a replacement no longer hold.
        var offsets = ReplayBytes.DriveEntryOffsets(replay.Input);
        // An entry ends where the next begins, and the last one ends with the input: for frame 540
        // of 540 there is no offsets[540], so the input's length is used.
        int at = offsets[frame - 1], next = frame < offsets.Count ? offsets[frame] : replay.Input.Length;
        replay.Input = [.. replay.Input[..at], .. entry, .. replay.Input[next..]];
        return frame;
    }

    /// <summary>
    /// Writing twice under the same name in one folder overwrites the first file; pass a name when
    /// both are needed.
    /// </summary>
    private static string Write(ScratchFolder folder, byte[] bytes, string name = "edited")
    {
        Directory.CreateDirectory(folder.Path);
        string file = Path.Combine(folder.Path, name + ReplayFormat.Extension);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// Internal rather than private because RecordedMatch records its match through it.
    /// </summary>
    internal static (int Code, string Output, string Errors) Run(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Runs on another thread so that a game loop that does not end fails the test after two
        // minutes instead of blocking it.
        var task = Task.Run(() => GameHost.Run(args, new EngineLog(), output, errors));
        Assert.True(task.Wait(TimeSpan.FromMinutes(2)), "the run never ended");
        // Line ends of the output are made the same on each platform, so that summaries can be
        // compared as text.
        return (task.Result, output.ToString().Replace("\r\n", "\n", StringComparison.Ordinal), errors.ToString());
    }
}
