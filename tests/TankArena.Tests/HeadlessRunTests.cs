/*
 * Runs GameHost without a window, through raw command lines with Run or ready-made LaunchOptions
 * with RunHeadless, and judges the result by exit code, log entries, printed output and the
 * profile left behind. A TestHost lends its profile folder to the run, so files placed there
 * beforehand take part in it and the crowns it saved can be read back afterwards. Exit code 0
 * stands for a run that ended as asked, and 2 for one that was refused or could not end. Several
 * calls that could loop forever go through EndsOrFails, which turns a hang into a failed test.
 */
using TankArena.DevTools;
using TankArena.Match;
using TankArena.Platform.Services;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Headless_run_steps_the_requested_frames_and_exits_cleanly()
    {
        using var host = new TestHost();
        var options = new LaunchOptions { Headless = true, Frames = 30, Seed = 5, ProfileFolder = host.ProfileFolder };
        var log = new EngineLog();
        Assert.Equal(0, GameHost.RunHeadless(options, log));
        Assert.True(log.Contains(LogLevel.Info, "after 30 frames"));
    }

    [Fact]
    public void A_headless_run_prints_its_whole_log_to_the_console_and_writes_no_log_file()
    {
        using var host = new TestHost();
        using var console = new StringWriter();
        var sink = new ConsoleLogSink(console);
        var log = new EngineLog();
        log.AddSink(sink.Write);
        // The sink is registered with the log and also handed to Run, while the two other writers
        // are discarded, so the text checked below can only have come through the sink.
        Assert.Equal(0, GameHost.Run(["--headless", "--frames", "5", "--profile", host.ProfileFolder], log, TextWriter.Null, TextWriter.Null, sink));
        Assert.Contains("[info] ", console.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(host.ProfileFolder, TankArena.Hosting.RunLog.FolderName)));
    }

    [Theory]
    [InlineData(new[] { "--frames", "-1" }, "--frames")]
    [InlineData(new[] { "--frame-time", "0" }, "--frame-time")]
    [InlineData(new[] { "--seed" }, "--seed")]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    public void Malformed_options_are_refused_with_a_reason(string[] args, string mentioned)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(mentioned, error);
    }

    [Fact]
    public void An_unknown_start_scene_fails_the_run()
    {
        using var host = new TestHost();
        var log = new EngineLog();
        var options = new LaunchOptions { Headless = true, Frames = 1, Scene = "Nowhere", ProfileFolder = host.ProfileFolder };
        // These options bypass the parser, so RunHeadless itself has to reject the name, with exit
        // code 2 and a logged error that quotes it.
        Assert.Equal(2, GameHost.RunHeadless(options, log));
        Assert.True(log.Contains(LogLevel.Error, "'Nowhere'"));
    }

    [Theory]
    [InlineData(GameScenes.MenuName)]
    [InlineData(FlagScene.Name)]
    [InlineData(ShopScene.Name)]
    [InlineData(SelectorDemoScene.Name)]
    [InlineData(GalleryScene.Name)]
    public void A_headless_run_of_a_scene_without_a_match_and_without_frames_is_refused(string scene)
    {
        using var host = new TestHost();
        var log = new EngineLog();
        var options = new LaunchOptions { Headless = true, Scene = scene, ProfileFolder = host.ProfileFolder };
        // With neither a frame budget nor a match, nothing would stop the loop, so the run has to
        // refuse; the guard fails the test if it starts anyway.
        Assert.Equal(2, EndsOrFails(() => GameHost.RunHeadless(options, log)));
        Assert.True(log.Contains(LogLevel.Error, $"--headless --scene {scene} has no match to end it; add --frames N."));
    }

    /// <summary>
    /// Each script line is a frame number, an action and a key. The first script pauses at frame
    /// 200 and never resumes, the second leaves the match through the pause panel, and the third
    /// resumes 60 frames later, so only that one finishes its match and prints a summary line.
    /// </summary>
    public static TheoryData<string, string, int, string?, int> SpentScripts => new()
    {
        // what the script does, the script, exit code, what the error says (null: none), summary lines
        { "pauses and stops", "200 tap escape\n", 2, "has played its last step and the match is paused, with nothing left to resume it", 0 },
        { "leaves the match from the pause panel", "200 tap escape\n210 tap down\n220 tap down\n230 tap down\n240 tap enter\n250 tap enter\n", 2,
            "has played its last step outside a match, where nothing ends the run", 0 },
        { "pauses and resumes", "200 tap escape\n260 tap escape\n", 0, null, 1 },
    };

    [Theory]
    [MemberData(nameof(SpentScripts))]
    public void A_headless_run_whose_spent_script_leaves_nothing_to_end_it_stops_with_exit_2(string what, string text, int code, string? error, int lines)
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "run.script");
        File.WriteAllText(script, text);
        var log = new EngineLog();
        var output = new StringWriter();
        string[] args = ["--headless", "--scene", "Battle", "--script", script, "--summary", "--seed", "3", "--round-seconds", "5", "--profile", host.ProfileFolder];

        Assert.True(code == EndsOrFails(() => GameHost.Run(args, log, output, TextWriter.Null)), what);

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Assert.Single demands exactly one error, so a second complaint about the same dead end
        // fails too.
        if (error is null) Assert.Empty(errors);
        else Assert.StartsWith($"The script {script} {error}", Assert.Single(errors), StringComparison.Ordinal);
        Assert.Equal(lines, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// The bounds cover two ways to stop, a frame budget and a number of matches. With 2000 frames
    /// and five matches asked for, the frames run out after two finished matches; with two matches
    /// and no budget, the second finished match ends the run.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "1000" }, 1)]          // the match ends at frame 480; the menu waits out the rest
    [InlineData(new[] { "--frames", "300" }, 0)]           // cut short inside the match: nothing finished
    [InlineData(new[] { "--frames", "2000", "--matches", "5" }, 2)]
    [InlineData(new[] { "--matches", "2" }, 2)]
    public void Summary_prints_one_line_for_each_match_that_finished_whatever_ends_the_run(string[] bound, int lines)
    {
        using var host = new TestHost();
        var output = new StringWriter();
        string[] args = ["--headless", "--seed", "3", "--round-seconds", "5", "--summary", "--profile", host.ProfileFolder, .. bound];

        // Running out of frames is a normal end, so the exit code is 0 even when the match was cut
        // off and nothing is printed.
        Assert.Equal(0, GameHost.Run(args, new EngineLog(), output, TextWriter.Null));

        var printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each line is cut just after the comma before "frames", leaving for instance
        // {"seed":3,"match":1, to compare, so match numbers must count up from 1 without gaps. A
        // line without that field is cut to nothing (-1 + 1 = 0) and fails.
        Assert.Equal(Enumerable.Range(1, lines).Select(n => $"{{\"seed\":3,\"match\":{n},"), printed.Select(l => l[..(l.IndexOf(",\"frames", StringComparison.Ordinal) + 1)]));
        // Each reported match was paid and recorded.
        Assert.Equal(lines, host.ReopenPreferences().GetInt(ProfileKeys.AllCrowns));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_script_a_run_ends_with_the_frame_that_reports_its_last_match_and_a_script_gets_the_results_and_menu(bool scripted)
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "pause.script");
        // The two taps pause the match and resume it 60 frames later. The 5 * 60 = 300 extra
        // frames asked of the scripted run below are more than that pause lasts, so the run must
        // also go on after the match is over.
        File.WriteAllText(script, "200 tap escape\n260 tap escape\n");
        var log = new EngineLog();
        var output = new StringWriter();
        string[] args = ["--headless", "--seed", "3", "--round-seconds", "5", "--summary", "--profile", host.ProfileFolder, .. scripted ? new[] { "--script", script } : []];

        Assert.Equal(0, GameHost.Run(args, log, output, TextWriter.Null));

        string summary = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The marker "frames": is 9 characters long, so adding 9 lands on the first digit, and the
        // number runs up to the next comma.
        int at = summary.IndexOf("\"frames\":", StringComparison.Ordinal) + 9;
        long matchFrames = long.Parse(summary[at..summary.IndexOf(',', at)], System.Globalization.CultureInfo.InvariantCulture);
        string ended = log.Entries.Single(e => e.Message.StartsWith("Headless run ended after ", StringComparison.Ordinal)).Message;
        // Split at blanks, "Headless run ended after 480" has its count at index 4, so this test
        // depends on the wording of that log line.
        long runFrames = long.Parse(ended.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        // The battle loads before the first frame; a script's pause adds the frames it held.
        if (scripted) Assert.True(runFrames >= matchFrames + 5 * 60, ended);
        else Assert.Equal(matchFrames, runFrames);
        // Either way the match was paid and recorded before the run ended.
        Assert.Equal(1, host.ReopenPreferences().GetInt(ProfileKeys.AllCrowns));
    }

    [Fact]
    public void With_frames_a_scene_without_a_match_runs_and_ends()
    {
        using var host = new TestHost();
        var log = new EngineLog();
        var options = new LaunchOptions { Headless = true, Scene = FlagScene.Name, Frames = 20, ProfileFolder = host.ProfileFolder };
        Assert.Equal(0, GameHost.RunHeadless(options, log));
        Assert.True(log.Contains(LogLevel.Info, "after 20 frames"));
    }

    [Fact]
    public void A_frame_too_short_to_move_the_round_clock_is_a_usage_error()
    {
        using var host = new TestHost();
        var errors = new StringWriter();
        // The guard is needed because a clock that a frame cannot move never reaches the end of
        // its round: in floats, 5 - 1e-30 is still 5.
        int code = EndsOrFails(() => GameHost.Run(["--headless", "--frame-time", "1e-30", "--profile", host.ProfileFolder], new EngineLog(), TextWriter.Null, errors));
        Assert.Equal(2, code);
        Assert.Contains("--frame-time needs a frame duration in seconds from 0.001 to 1", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_shortest_frame_still_counts_down_the_longest_round()
    {
        // Pairs the smallest step the options allow with the largest clock value, where
        // neighbouring floats lie furthest apart. Around 3600, for example, the gap is 2^-12,
        // about 0.00024, so a step of 0.001 still registers while a much smaller one would be
        // rounded away.
        using var host = new TestHost(frameSeconds: LaunchOptions.MinFrameSeconds);
        GameScenes.RegisterAll(host.World);
        GameHost.ApplyRoundLength(host.World, LaunchOptions.MaxRoundSeconds);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        var game = host.World.FindFirst<GameManager>()!;
        // Without a start delay the round clock can begin within the three steps below. The loop
        // needs it already running, since each single frame must lower it.
        game.m_StartDelay = 0f;
        host.Step(3);
        Assert.True(game.m_GameTime < LaunchOptions.MaxRoundSeconds, "the round clock has not moved");
        for (int i = 0; i < 10; i++)
        {
            float before = game.m_GameTime;
            host.Step();
            Assert.True(game.m_GameTime < before, $"frame {i}: the round clock stayed at {before}");
        }
    }

    public static TheoryData<string, string> EchoSites => new()
    {
        // where the word goes ({0} stands for it), the word as a message quotes it ({0} likewise)
        { "--headless --frames 1 --scene {0}", "{0}" },
        { "--seed {0}", "{0}" },
        { "--scene -{0}", "-{0}" },
        { "--{0}", "--{0}" },
        { "--headless {0}", "{0}" },
        { "--headless --frames 5 --script 10 tap {0}", "{0}" },
    };

    public static TheoryData<string, string, string> HostileEchoes()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var word in new[] { "\u001B[2J\u001B]0;owned\u0007\u202E", new string('w', 1_000_000) })
            foreach (var site in EchoSites)
                cases.Add((string)site[0], (string)site[1], word);
        return cases;
    }

    [Theory]
    [MemberData(nameof(HostileEchoes), DisableDiscoveryEnumeration = true)] // megabyte words stay out of the test list
    public void A_word_from_the_command_line_or_a_script_is_echoed_escaped_and_short(string site, string quoted, string word)
    {
        using var host = new TestHost();
        var args = site.Split(' ').Select(a => a.Replace("{0}", word, StringComparison.Ordinal)).ToList();
        // In the script site the tokens after --script are the script's text, not a path. They are
        // moved into a file, so "10 tap" and the word become its content, and the command line
        // ends in --script and the path.
        int script = args.IndexOf("--script");
        if (script >= 0)
        {
            string path = Path.Combine(host.ProfileFolder, "hostile.script");
            File.WriteAllText(path, string.Join(' ', args.Skip(script + 1)));
            args = [.. args.Take(script), "--script", path];
        }
        var log = new EngineLog();
        var errors = new StringWriter();

        Assert.Equal(2, GameHost.Run([.. args, "--profile", host.ProfileFolder], log, TextWriter.Null, errors));

        // Gathers both places where a message can appear. One line must quote the word in its
        // echoed form, and no line from either place may carry a control character or run long.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Concat(log.Entries.Select(e => e.Message)).ToList();
        string echoed = MessageText.Echo(quoted.Replace("{0}", word, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"'{echoed}'", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain(l, char.IsControl));
        Assert.All(lines, l => Assert.True(l.Length < 500, $"a line of {l.Length} characters"));
    }

    [Fact]
    public void Usage_errors_exit_2_with_the_reason_and_help_exits_0_with_the_text()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, GameHost.Run(["--scene", "--headless"], new EngineLog(), output, errors));
        Assert.Contains("--scene needs a value", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());

        // The same writers serve the second run; only the error text needs clearing, because the
        // output was just shown to be empty.
        errors.GetStringBuilder().Clear();
        Assert.Equal(0, GameHost.Run(["--help"], new EngineLog(), output, errors));
        Assert.Equal(LaunchOptions.Usage, output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void Log_level_warning_keeps_info_lines_out_and_lets_warnings_through()
    {
        using var host = new TestHost();
        // Broken JSON in the profile gives the run something to warn about; without it, nothing
        // would prove that the filter lets warnings through.
        File.WriteAllText(Path.Combine(host.ProfileFolder, "prefs.json"), "{ not json");
        var log = new EngineLog();
        var written = new List<LogEntry>();
        log.AddSink(written.Add);
        string[] args = ["--headless", "--frames", "30", "--seed", "3", "--log-level", "warning", "--profile", host.ProfileFolder];
        Assert.Equal(0, GameHost.Run(args, log, TextWriter.Null, TextWriter.Null));
        Assert.DoesNotContain(written, e => e.Level < LogLevel.Warning);
        // The level has to hold for the entries the log keeps, not only for what its sinks
        // receive.
        Assert.DoesNotContain(log.Entries, e => e.Level < LogLevel.Warning);
        Assert.Contains(written, e => e.Level == LogLevel.Warning && e.Message.Contains("prefs.json", StringComparison.Ordinal));
    }

    [Fact]
    public void By_default_the_log_writes_info_lines()
    {
        using var host = new TestHost();
        var log = new EngineLog();
        var written = new List<LogEntry>();
        log.AddSink(written.Add);
        Assert.Equal(0, GameHost.Run(["--headless", "--frames", "30", "--profile", host.ProfileFolder], log, TextWriter.Null, TextWriter.Null));
        Assert.Contains(written, e => e.Level == LogLevel.Info && e.Message.Contains("after 30 frames", StringComparison.Ordinal));
    }

    /// <summary>Runs a host call that must return; one that spins forever fails the test instead of hanging the suite.</summary>
    private static int EndsOrFails(Func<int> run)
    {
        // Runs on another thread so that this one can stop waiting after a minute. A run that
        // times out is not cancelled and keeps its thread; an exception inside it comes out of
        // Wait wrapped in an AggregateException.
        var task = Task.Run(run);
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "the run never ended");
        return task.Result;
    }
}
