/*
 * Plays matches headless, looks at the replay files they leave in the profile, and plays those
 * back to compare summaries, messages and exit codes. Some tests go through Run, as a command line
 * would, and read the file the run left; others set up a world with RegisterWorld and a
 * MatchRecorder and step it frame by frame to pause, disturb or leave a match. In those the
 * services and the recorder must be in place before the battle scene loads, and WaitForSaves or
 * Dispose must come before the store is listed, because files are written beside the frames. The
 * helpers at the end record a short match and make altered copies of its bytes.
 */
using System.Buffers.Binary;
using TankArena.Ai;
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

/// <summary>Recording matches into the profile and playing them back headless: the same summary, the profile untouched, bad files and changed simulations refused.</summary>
public class ReplayRunTests
{
    /// <summary>
    /// The recorded run's output is the reference: the replay must print the same text, character
    /// for character, from the file alone.
    /// </summary>
    [Fact]
    public void A_recorded_match_replays_to_the_same_summary_and_leaves_the_profile_byte_identical()
    {
        using var host = new TestHost();
        var recorded = Run(["--headless", "--seed", "9", "--autopilot", "--summary", "--round-seconds", "20", "--profile", host.ProfileFolder]);
        Assert.Equal(0, recorded.Code);
        // One match into a new profile gives one file; the name ends in the seed, which the next
        // line relies on.
        string file = Assert.Single(Directory.GetFiles(Path.Combine(host.ProfileFolder, ReplayStore.FolderName)));
        Assert.EndsWith("-seed9" + ReplayFormat.Extension, file, StringComparison.Ordinal);
        // Read after the recording run has ended and before the replay starts, so a difference
        // later can come only from the replay.
        byte[] prefs = File.ReadAllBytes(Path.Combine(host.ProfileFolder, "prefs.json"));

        var replayed = Run(["--headless", "--replay", file, "--summary"]);

        Assert.Equal(0, replayed.Code);
        Assert.Equal(recorded.Output, replayed.Output);
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(host.ProfileFolder, "prefs.json")));
        // Still one file: playing a replay does not record it again.
        Assert.Single(Directory.GetFiles(Path.Combine(host.ProfileFolder, ReplayStore.FolderName)));
    }

    [Fact]
    public void The_second_match_of_a_run_replays_from_where_the_random_stream_and_the_clock_stood()
    {
        using var host = new TestHost();
        // Both matches run in one process, so the second starts with the random stream and clock
        // the first left behind, not with those of a fresh seed 4.
        var recorded = Run(["--headless", "--matches", "2", "--seed", "4", "--autopilot", "--summary", "--round-seconds", "8", "--profile", host.ProfileFolder]);
        var lines = recorded.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Directory.GetFiles promises no order. Sorting by name puts the first match's file first,
        // so that files[1] belongs to the second summary line.
        var files = Directory.GetFiles(Path.Combine(host.ProfileFolder, ReplayStore.FolderName)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);

        var second = Run(["--headless", "--replay", files[1], "--summary"]);

        Assert.Equal(0, second.Code);
        // A summary takes one line, so lines[1] is the second match's; the replay prints that line
        // alone.
        Assert.Equal(lines[1], second.Output.TrimEnd('\n'));
        // The number comes from the recording: a replay run plays a single match and would
        // otherwise count it as its first.
        Assert.Contains("\"match\":2", second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_match_started_from_the_menu_replays_though_the_menu_ran_physics_steps_before_it()
    {
        using var host = new TestHost();
        // The script is written before the game has run, so its folder has to be made here.
        Directory.CreateDirectory(host.ProfileFolder);
        string script = Path.Combine(host.ProfileFolder, "play.txt");
        // PLAY, then drive a little: bots meet each other while navigation's step count is not where a fresh world's is.
        File.WriteAllText(script, "10 click 1084 192\n200 press w\n400 release w\n");
        // At 1/60 s a frame, the start of 3 s and the round of 4 s take 420 frames. The click
        // comes at frame 10, so 700 leave room for the match to finish and be recorded.
        var played = Run(["--headless", "--scene", "Menu", "--script", script, "--frames", "700", "--round-seconds", "4", "--seed", "2", "--profile", host.ProfileFolder]);
        Assert.Equal(0, played.Code);
        string file = Assert.Single(Directory.GetFiles(Path.Combine(host.ProfileFolder, ReplayStore.FolderName)));

        var replayed = Run(["--headless", "--replay", file, "--summary"]);

        // The recording run printed no summary to compare with. Exit code 0 is the proof, since a
        // check that differs during play ends the run with code 2.
        Assert.True(replayed.Code == 0, replayed.Errors);
        Assert.StartsWith("{\"seed\":2,\"match\":1,", replayed.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_match_paused_midway_replays_to_the_same_summary_without_its_paused_frames()
    {
        using var host = new TestHost(seed: 5);
        var store = new ReplayStore(host.ProfileFolder, host.Log);
        // Must come before the scene loads: it registers the scenes and adds the handler that sets
        // the round to 2 s.
        RegisterWorld(host.World, recordReplays: true);
        var input = SimulatedInput.Attach(host.World);
        string? played = null;
        // Keeps the first summary, so a later match in the same world cannot overwrite it.
        new MatchReporter(host.World).MatchReported += s => played ??= s.ToJson();
        // Created before the battle loads, so that it is there when the match begins.
        using var recorder = new MatchRecorder(host.World, store, HeadlessHost.DefaultFrameSeconds, 2f);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        // Goes 0.2 s past the start of 3 s, so the keys pressed next act on a running round.
        host.StepSeconds(3.2f);
        input.PressKey(Key.W).PressKey(Key.Space);
        host.Step(20);
        var pause = host.World.FindFirst<PauseController>()!;
        // The match holds still for 60 + 40 = 100 frames from here, and the recording must contain
        // none of them.
        pause.Pause();
        host.Step(60);
        // Keys that change while the match holds still drive from the first frame after it.
        input.ReleaseKey(Key.W).PressKey(Key.D);
        host.Step(40);
        pause.Resume();
        host.StepSeconds(3f);
        // The file is written in the background; listing the store before this could find it
        // empty.
        recorder.WaitForSaves();
        Assert.NotNull(played);
        Assert.True(ReplayHost.TryLoad(Assert.Single(store.List()), out var replay, out var error), error);
        // The frame count in the summary and the one in the file must agree, which they would not
        // if paused frames were recorded.
        Assert.Contains($"\"frames\":{replay!.FrameCount},", played, StringComparison.Ordinal);

        var log = new EngineLog();
        // The session supplies the recorded seed and preferences, and the world is built with the
        // recorded frame length. The cosmetics are skipped, so the equal summary also shows that
        // the match does not depend on them.
        using var session = ReplayHost.Create(replay, log, (seed, prefs) => new HeadlessHost(seed, prefs, log, replay.FrameSeconds, skipCosmetics: true).World);
        string? replayed = null;
        // Given the recorded match number, because the summary contains it and the two texts are
        // compared whole.
        new MatchReporter(session.World, session.Heading.MatchNumber).MatchReported += s => replayed ??= s.ToJson();
        Assert.True(session.Start());
        // Null means that the replay reached its end with no check differing.
        Assert.Null(session.RunToEnd());
        Assert.Equal(played, replayed);
    }

    /// <summary>
    /// Each row damages a good file and names words of the refusal. The format version is two bytes
    /// at offset 8 and the simulation version four bytes at offset 10. Those rows leave the
    /// checksum stale and still expect the version message, so versions have to be judged before
    /// the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "it is empty" },
        { "cut to 100 bytes", b => b[..100], "it is cut short: 100 of its" },
        { "cut by one byte", b => b[..^1], "it is cut short" },
        { "not a replay", _ => "{\"version\":1}"u8.ToArray(), "it is not a Tank Arena replay" },
        { "a flipped byte", b => Flip(b, b.Length - 10), "its checksum does not match" },
        { "a newer format", b => WithUInt16(b, 8, ReplayFormat.FormatVersion + 1), "newer version of the game" },
        { "an older format", b => WithUInt16(b, 8, ReplayFormat.FormatVersion - 1), "older version of the game" },
        { "another simulation", b => WithInt32(b, 10, MatchCheck.SimulationVersion + 1), $"simulation version {MatchCheck.SimulationVersion + 1}" },
        { "stray bytes after it", b => [.. b, 0, 0], "stray bytes" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_with_one_clear_line_and_exit_code_2(string what, Func<byte[], byte[]> damage, string expected)
    {
        using var folder = new TestHost();
        // Recorded anew for each row, into a profile of its own.
        byte[] good = File.ReadAllBytes(RecordShortMatch(folder.ProfileFolder));
        string bad = Path.Combine(folder.ProfileFolder, "bad" + ReplayFormat.Extension);
        File.WriteAllBytes(bad, damage(good));
        // Taken after the bad file is written, so that file belongs to the expected state too.
        var before = Snapshot(folder.ProfileFolder);

        var run = Run(["--headless", "--replay", bad, "--summary"]);

        Assert.True(run.Code == 2, what);
        Assert.Equal("", run.Output);
        // One line and no more: a stack trace or a second message would fail here.
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cannot play the replay {bad}: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // Covers files added, removed and changed: a refused replay leaves the profile as it was.
        Assert.Equal(before, Snapshot(folder.ProfileFolder));
    }

    [Fact]
    public void A_huge_file_is_refused_before_it_is_read()
    {
        using var folder = new TestHost();
        string huge = Path.Combine(folder.ProfileFolder, "huge" + ReplayFormat.Extension);
        // SetLength gives the file its size without writing contents, one byte over the limit. The
        // braces-free using closes it before the game opens it.
        using (var stream = File.Create(huge)) stream.SetLength(ReplayFormat.MaxFileBytes + 1);

        var run = Run(["--headless", "--replay", huge]);

        Assert.Equal(2, run.Code);
        Assert.Contains("more than a replay can be", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_that_goes_apart_is_reported_with_the_first_frame_where_it_did()
    {
        using var folder = new TestHost();
        string file = RecordShortMatch(folder.ProfileFolder);
        // Read with the current simulation version, since a recording of another version would be
        // refused.
        Assert.True(ReplayFormat.TryRead(File.ReadAllBytes(file), MatchCheck.SimulationVersion, out var replay, out _));
        var checks = replay!.Checks.ToArray();
        // The edit below needs index 2; a shorter match would otherwise end in an index error
        // instead of a clear failure.
        Assert.True(checks.Length >= 3);
        // A simulation that changed without its version: the third check no longer agrees.
        checks[2] = checks[2] with { Value = checks[2].Value ^ 1 };
        string changed = Path.Combine(folder.ProfileFolder, "changed" + ReplayFormat.Extension);
        // Written through ReplayFormat, so the file is well formed and its checksum fits. The
        // altered check can then be noticed only when its frame has been played.
        File.WriteAllBytes(changed, ReplayFormat.Write(Copy(replay, checks: checks)));

        var run = Run(["--headless", "--replay", changed, "--summary"]);

        Assert.Equal(2, run.Code);
        Assert.Equal("", run.Output);
        // The checks before the altered one still agree, so the frame named must be that of index
        // 2 and no earlier one.
        Assert.Contains($"the replay went apart at frame {checks[2].Frame} (recorded check", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_started_from_another_random_state_goes_apart_at_its_first_check()
    {
        using var folder = new TestHost();
        string file = RecordShortMatch(folder.ProfileFolder);
        Assert.True(ReplayFormat.TryRead(File.ReadAllBytes(file), MatchCheck.SimulationVersion, out var replay, out _));
        // Flips some bits in one word of the state; seed, profile and input stay as recorded, so
        // the match differs in its random draws alone.
        var random = replay!.Random with { S0 = replay.Random.S0 ^ 0x55u };
        string changed = Path.Combine(folder.ProfileFolder, "other" + ReplayFormat.Extension);
        // Writing through ReplayFormat gets the file past the header check that refuses a changed
        // random state in ReplayRefusalTests, so here the match itself has to show the difference.
        File.WriteAllBytes(changed, ReplayFormat.Write(Copy(replay, random: random)));

        var run = Run(["--headless", "--replay", changed]);

        Assert.Equal(2, run.Code);
        // Checks lie Interval frames apart and the first in play comes one frame after the first
        // interval: with checks at 121 and 241 the interval is 120, and 120 + 1 = 121.
        Assert.Contains($"went apart at frame {ReplayChecks.Interval + 1} ", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null value marks an option that stands alone; the others take the argument after them.
    /// </summary>
    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--autopilot", null)]
    [InlineData("--round-seconds", "5")]
    [InlineData("--frame-time", "0.02")]
    [InlineData("--matches", "2")]
    [InlineData("--scene", "Battle")]
    [InlineData("--size", "640x360")]
    [InlineData("--bot-difficulty", "hard")]
    public void Options_that_would_change_the_match_do_not_go_with_a_replay(string option, string? value)
    {
        string[] args = value is null ? ["--headless", "--replay", "x.tankreplay", option] : ["--headless", "--replay", "x.tankreplay", option, value];
        // Parsing alone must refuse the pair, so the replay named here need not exist.
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains("--replay plays the match as it was recorded", error, StringComparison.Ordinal);
        // The message has to name the option that does not fit, so the player knows which one to
        // drop.
        Assert.Contains(option, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_profile_whose_replays_folder_cannot_be_made_loses_the_recording_but_not_the_match()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(host.ProfileFolder);
        // A file already has the folder's name, so creating the folder fails on each platform
        // without touching permissions.
        File.WriteAllText(Path.Combine(host.ProfileFolder, ReplayStore.FolderName), "a file where the folder should be");
        var log = new EngineLog();
        var output = new StringWriter();
        // Options are built by hand and passed to RunHeadless, which lets the test keep the log
        // that the warning goes to.
        var options = new LaunchOptions { Headless = true, Seed = 2, Autopilot = true, Summary = true, RoundSeconds = 4, ProfileFolder = host.ProfileFolder };

        // A recording that cannot be saved is no reason for a failing exit code.
        Assert.Equal(0, GameHost.RunHeadless(options, log, output));

        Assert.Contains("\"frames\":", output.ToString(), StringComparison.Ordinal);
        Assert.True(log.Contains(LogLevel.Warning, "The match was not recorded"));
        // Read by a new FilePreferences, thus from the disk: the match's result was saved in the
        // profile although its replay was not.
        Assert.Equal(1, new FilePreferences(host.ProfileFolder, new EngineLog()).GetInt("all_crowns"));
    }

    [Fact]
    public void With_recording_off_or_a_match_left_early_no_replay_is_written()
    {
        using var host = new TestHost();
        var store = new ReplayStore(host.ProfileFolder, host.Log);
        RegisterWorld(host.World, recordReplays: false);
        using var recorder = new MatchRecorder(host.World, store, HeadlessHost.DefaultFrameSeconds, 2f);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        // 12 s cover the start of 3 s, the round of 2 s and the wait before the menu returns.
        host.StepSeconds(12f);
        // Without this guard an empty store could just mean that the match had not ended yet.
        Assert.True(host.World.Scenes.Current!.Index == GameScenes.MenuIndex, "the short match should be over");
        // An empty list proves something only once no save can still be under way.
        recorder.WaitForSaves();
        Assert.Empty(store.List());

        using var other = new TestHost();
        var otherStore = new ReplayStore(other.ProfileFolder, other.Log);
        RegisterWorld(other.World, recordReplays: true);
        using var otherRecorder = new MatchRecorder(other.World, otherStore, HeadlessHost.DefaultFrameSeconds, 60f);
        Assert.True(other.World.Scenes.LoadNow(GameScenes.BattleIndex));
        other.StepSeconds(5f);
        // The test itself loads the menu here instead of letting the match run its course, and
        // that must leave nothing to list.
        other.World.Scenes.LoadNow(GameScenes.MenuIndex);
        other.StepSeconds(1f);
        otherRecorder.WaitForSaves();
        Assert.Empty(otherStore.List());
    }

    /// <summary>
    /// Both faults match what playback refuses: a frame that lasts 0 seconds and an axis of 6, past
    /// full deflection. The recorder has to notice them while recording rather than keep a file
    /// that cannot be played.
    /// </summary>
    public static TheoryData<string, Action<TestHost>> UnplayableFrames => new()
    {
        { "a frame of no time", host => host.Step(1, 0f) },
        { "a drive command no joystick gives", host => host.World.FindFirst<GameManager>()!.m_Tanks[0].Drive!.Write(Tank.DriveSource.Local, new Tank.DriveCommand(6f, 0f, false)) },
    };

    [Theory]
    [MemberData(nameof(UnplayableFrames))]
    public void The_recorder_keeps_no_replay_that_would_be_refused_and_says_why(string what, Action<TestHost> fault)
    {
        using var host = new TestHost();
        var store = new ReplayStore(host.ProfileFolder, host.Log);
        RegisterWorld(host.World, recordReplays: true);
        using var recorder = new MatchRecorder(host.World, store, HeadlessHost.DefaultFrameSeconds, 2f);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        // 4 s is one second into the round of 2 s, so the fault falls in the middle of the
        // recorded match.
        host.StepSeconds(4f);
        fault(host);
        // The match goes on to its normal end after the fault. One bad frame is enough to give up
        // the whole recording.
        host.StepSeconds(8f);
        Assert.True(host.World.Scenes.Current!.Index == GameScenes.MenuIndex, "the short match should be over");
        recorder.WaitForSaves();

        Assert.True(store.List().Count == 0, what);
        // The loss must be reported: an empty list alone would look the same as recording switched
        // off.
        Assert.True(host.Log.Contains(LogLevel.Warning, "The match was not recorded"), what);
    }

    [Fact]
    public void A_match_played_at_a_chosen_bot_level_replays_at_that_level_and_its_heading_says_so()
    {
        using var host = new TestHost();
        // The level comes from the command line here, so the file is the one place the replay
        // below can learn it from.
        var recorded = Run(["--headless", "--seed", "4", "--autopilot", "--summary", "--round-seconds", "20", "--bot-difficulty", "hard", "--profile", host.ProfileFolder]);
        Assert.Equal(0, recorded.Code);
        string file = Assert.Single(Directory.GetFiles(Path.Combine(host.ProfileFolder, ReplayStore.FolderName)));
        Assert.True(ReplayHost.TryLoad(file, out var replay, out var error), error);
        var heading = ReplayHeading.Of(replay!);
        Assert.Equal(BotDifficulty.Hard, heading.Difficulty);
        // The rank counts from 1; 0 stands for a heading that has none, as the test of older
        // headings shows.
        Assert.InRange(heading.PlayerRank, 1, 10);

        // The viewer's own settings never reach the match: it is the recorded level that plays.
        using var session = ReplayHost.Create(replay!, new EngineLog(), (seed, prefs) => new World(new WorldOptions { Seed = seed, Preferences = prefs }),
            [new("bot_difficulty", "easy")]);
        // The session was given "easy" as the viewer's setting, yet the world reports Hard, so the
        // recorded value wins.
        Assert.Equal(BotDifficulty.Hard, GameSettingsService.Of(session.World).BotDifficulty);
        var replayed = Run(["--headless", "--replay", file, "--summary"]);
        Assert.Equal(0, replayed.Code);
        Assert.Equal(recorded.Output, replayed.Output);
    }

    /// <summary>
    /// The tail is one byte for the level and four for the rank, low byte first: [2, 200, 0, 0, 0]
    /// is level 2 with rank 200, and [2] ends before the rank begins.
    /// </summary>
    public static TheoryData<string, byte[], string?> Headings => new()
    {
        // what, the heading's bytes after the score, the refusal (none: it reads)
        { "one written before the level was kept, read as Auto", [], null },
        { "a level the game does not have", [9, 1, 0, 0, 0], "bot difficulty 9" },
        { "a rank beyond any arena", [2, 200, 0, 0, 0], "rank 200" },
        { "a level without its rank", [2], "cut short" },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void A_heading_s_level_and_rank_are_held_to_what_the_game_writes(string what, byte[] tail, string? refusal)
    {
        // Dropping the last five bytes, 1 for the level and 4 for the rank, leaves a heading that
        // ends with the score. The row's tail is then put in their place.
        byte[] older = new ReplayHeading(1, null, "Ann", 3f).Encode()[..^5];
        var replay = new MatchReplay { Heading = [.. older, .. tail] };
        bool read = ReplayHeading.TryRead(replay, out var heading, out var error);
        if (refusal is null)
        {
            Assert.True(read, what + ": " + error);
            // With no tail at all the heading is still accepted, and the missing values read as
            // Auto and rank 0.
            Assert.Equal((BotDifficulty.Auto, 0), (heading!.Difficulty, heading.PlayerRank));
        }
        else
        {
            Assert.False(read, what);
            // A tail that is there has to be complete and in range: a bad one is refused, not
            // replaced by the defaults.
            Assert.Contains(refusal, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_replays_list_tells_matches_apart_by_time_length_winner_and_the_player_s_place()
    {
        using var host = new TestHost();
        // Two matches from one run share seed and round length, so their rows have to differ
        // through the other things the title shows.
        Assert.Equal(0, Run(["--headless", "--seed", "5", "--autopilot", "--matches", "2", "--round-seconds", "20", "--profile", host.ProfileFolder]).Code);
        var rows = new ReplayShelf(host.World, new ReplayStore(host.ProfileFolder, host.Log)).Kept().Select(e => e.Title).ToList();

        Assert.Equal(2, rows.Count);
        // The length may be 0:20 to 0:29 for a round of 20 s. The time goes down to the second,
        // and the last number is the player's score.
        Assert.All(rows, row => Assert.Matches(@"^\d{1,2} \w{3} \d\d:\d\d:\d\d · 0:2\d · won by .+ · you \d{1,2}(st|nd|rd|th), \d+$", row));
        Assert.NotEqual(rows[0], rows[1]);
        // 11, 12 and 13 take "th" although they end in 1, 2 and 3, while 21 and 22 follow their
        // last digit again.
        Assert.Equal(
            ["1st", "2nd", "3rd", "4th", "11th", "12th", "13th", "21st", "22nd"],
            new[] { 1, 2, 3, 4, 11, 12, 13, 21, 22 }.Select(ReplayShelf.Ordinal));
    }

    [Fact]
    public void A_winner_s_name_longer_than_a_heading_holds_is_written_cut_to_it_and_reads_back()
    {
        // The cut falls between the two halves of an emoji: the whole emoji goes.
        string name = "x" + string.Concat(Enumerable.Repeat("Zo😀", 100));
        var replay = new MatchReplay { Heading = new ReplayHeading(3, 90f, name, 12.5f).Encode() };

        Assert.True(ReplayHeading.TryRead(replay, out var heading, out var error), error);
        // After the x each "Zo😀" takes four chars, so one emoji's halves fall on indexes 255 and
        // 256. A cut at 256 chars would keep the first half alone; dropping it too leaves 255.
        Assert.Equal(name[..255], heading!.WinnerName);
        // The fields around the name still read correctly, so the length written is that of the
        // shortened name.
        Assert.Equal((3, 90f, 12.5f), (heading.MatchNumber, heading.RoundSeconds, heading.PlayerScore));
    }

    [Fact]
    public void The_frame_a_round_ends_on_does_not_wait_for_the_replay_file_but_the_replays_list_and_the_recorder_do()
    {
        using var host = new TestHost();
        // Stands in for a slow disk: it stops the write at a known point, so the test can look at
        // the game while the file is pending.
        using var disk = new HeldWrites();
        var store = new ReplayStore(host.ProfileFolder, host.Log, disk);
        RegisterWorld(host.World, recordReplays: true);
        // Not in a using, because the test disposes it itself further down, before it looks at the
        // store for the last time.
        var recorder = new MatchRecorder(host.World, store, HeadlessHost.DefaultFrameSeconds, 2f);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));

        // The match ends and the menu returns within these frames while the write is still held.
        host.StepSeconds(12f);

        Assert.True(host.World.Scenes.Current!.Index == GameScenes.MenuIndex, "the short match should be over");
        // The write starts on another thread, perhaps a little after the last step, so the test
        // waits for the signal before it judges the order.
        Assert.True(disk.Started.Wait(TimeSpan.FromSeconds(10)), "the replay should be on its way to the disk");
        Assert.False(disk.Written, "the frames went on only after the file was written");
        // The menu's list of kept replays waits for the one still being written.
        var shelf = new ReplayShelf(host.World, new ReplayStore(host.ProfileFolder, host.Log), recorder);
        // Let go from another thread, since Kept blocks this one. If Kept did not wait, it would
        // return within the 200 ms and find no finished file.
        using var release = Task.Delay(200).ContinueWith(_ => disk.Release(), TaskScheduler.Default);
        Assert.Single(shelf.Kept());
        // Written is set after the bytes are on the disk, so true here means that Kept returned
        // after the write and not before.
        Assert.True(disk.Written);
        recorder.Dispose();
        Assert.Single(store.List());
        // After Dispose the recorder has nothing pending, so its result is final.
        Assert.NotNull(recorder.LastSaved);
    }

    /// <summary>A disk whose durable writes wait until released (at most a few seconds, so a wrong build fails rather than hangs).</summary>
    private sealed class HeldWrites : IFileOps, IDisposable
    {
        /// <summary>
        /// Does the real work; the wrapper changes nothing but when a durable write happens.
        /// </summary>
        private readonly SystemFileOps _disk = new();
        private readonly ManualResetEventSlim _release = new();

        public ManualResetEventSlim Started { get; } = new();
        /// <summary>
        /// Set on the writing thread and read on the test's, hence volatile.
        /// </summary>
        public volatile bool Written;

        public void Release() => _release.Set();

        /// <summary>
        /// The order carries the test: Started before the wait, so the test knows a write is
        /// pending, and Written after the disk has finished, so it cannot be true too early.
        /// </summary>
        public void WriteDurably(string path, byte[] bytes)
        {
            Started.Set();
            // The result is ignored on purpose of the time limit: after 5 s the write goes ahead,
            // released or not.
            _release.Wait(TimeSpan.FromSeconds(5));
            _disk.WriteDurably(path, bytes);
            Written = true;
        }

        /// <summary>
        /// From here on calls go straight to the disk, so reading and listing are not held up by a
        /// pending write.
        /// </summary>
        public bool Exists(string path) => _disk.Exists(path);
        public PathKind KindOf(string path) => _disk.KindOf(path);
        public byte[] ReadAllBytes(string path, FileLimit limit) => _disk.ReadAllBytes(path, limit);
        public void Replace(string source, string destination, string backup) => _disk.Replace(source, destination, backup);
        public void Move(string source, string destination) => _disk.Move(source, destination);
        public void MoveOver(string source, string destination) => _disk.MoveOver(source, destination);
        public void Copy(string source, string destination) => _disk.Copy(source, destination);
        public void Delete(string path) => _disk.Delete(path);
        public void CreateDirectory(string path) => _disk.CreateDirectory(path);

        /// <summary>
        /// The events must outlive the pending write, so the recorder has to be finished before
        /// this runs.
        /// </summary>
        public void Dispose()
        {
            _release.Dispose();
            Started.Dispose();
        }
    }

    /// <summary>
    /// Sets a world up as the game would, with a round of 2 s. Call it before loading a scene: the
    /// scenes are registered here, and the round is shortened by a handler that runs on loading.
    /// </summary>
    private static void RegisterWorld(World world, bool recordReplays)
    {
        GameHost.RegisterServices(world, UserSettings.FromValues([new(SettingKeys.RecordReplays, recordReplays ? "true" : "false")]));
        GameHost.RegisterScenes(world);
        GameHost.ApplyRoundLength(world, null);
        world.Scenes.SceneLoaded += _ =>
        {
            // The menu has no GameManager, so loading it changes nothing; a battle gets its short
            // round each time it loads.
            if (world.FindFirst<GameManager>() is { } game) game.m_GameTime = 2f;
        };
    }

    /// <summary>
    /// Returns the path of the one file recorded. The profile must hold no replay yet, or
    /// Assert.Single fails.
    /// </summary>
    private static string RecordShortMatch(string profile)
    {
        var run = Run(["--headless", "--seed", "7", "--autopilot", "--round-seconds", "6", "--profile", profile]);
        Assert.Equal(0, run.Code);
        return Assert.Single(Directory.GetFiles(Path.Combine(profile, ReplayStore.FolderName)));
    }

    /// <summary>
    /// Builds a new replay from the old one's values, replacing the checks or the random state when
    /// given; null keeps what was recorded. A field added to MatchReplay has to be added here as
    /// well, or copies lose it.
    /// </summary>
    private static MatchReplay Copy(MatchReplay r, ReplayCheck[]? checks = null, Platform.Maths.RandomState? random = null) => new()
    {
        SimulationVersion = r.SimulationVersion,
        RecordedAtUtc = r.RecordedAtUtc,
        Seed = r.Seed,
        SceneName = r.SceneName,
        FrameSeconds = r.FrameSeconds,
        Random = random ?? r.Random,
        Clock = r.Clock,
        Profile = r.Profile,
        Heading = r.Heading,
        Durations = r.Durations,
        Checks = checks ?? r.Checks,
        Input = r.Input,
    };

    private static (int Code, string Output, string Errors) Run(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Each run gets a log of its own, so tests that look into the log call GameHost
        // themselves.
        var task = Task.Run(() => GameHost.Run(args, new EngineLog(), output, errors));
        // Two minutes are the limit for a run; past that the test fails instead of hanging.
        Assert.True(task.Wait(TimeSpan.FromMinutes(2)), "the run never ended");
        return (task.Result, output.ToString().Replace("\r\n", "\n", StringComparison.Ordinal), errors.ToString());
    }

    /// <summary>
    /// Maps each path, subfolders included, to its contents as hex text, so that two snapshots
    /// compare by value.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(p => p, p => Convert.ToHexString(File.ReadAllBytes(p)));

    /// <summary>
    /// Works on a copy, which leaves the good file usable. XOR with 0xFF inverts all eight bits, so
    /// the byte is sure to change whatever it was.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// Overwrites two bytes, low byte first, and keeps the length: 258 becomes 02 01. The cast
    /// drops whatever lies above 16 bits.
    /// </summary>
    private static byte[] WithUInt16(byte[] bytes, int at, int value)
    {
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), (ushort)value);
        return copy;
    }

    /// <summary>
    /// The same over four bytes: at offset 10 it replaces bytes 10 to 13 and leaves the version
    /// before them alone.
    /// </summary>
    private static byte[] WithInt32(byte[] bytes, int at, int value)
    {
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
