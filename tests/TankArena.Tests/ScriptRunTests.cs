/*
 * Runs GameHost with script files written into a temporary profile folder, and checks the exit
 * code, the error output, the log and what the run stored. Scripts that are malformed, missing,
 * oversized or not regular files must end with code 2, while a valid one plays through the menu or
 * is cut off by the frame limit. The last test uses no script: it plays a short match in a
 * FrontendHost and checks what MatchReporter reports and that the menu then stays.
 */
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Tests;

/// <summary>Runs driven by --script, and match reports that leave the next match to the player.</summary>
public class ScriptRunTests
{
    [Fact]
    public void A_bad_script_exits_2_naming_each_bad_line_before_anything_runs()
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "demo.script");
        File.WriteAllText(script, "# open the menu\n10 tap escape\n20 tap escap\n30 mouse here\n");
        var errors = new StringWriter();
        var log = new EngineLog();

        int code = GameHost.Run(["--headless", "--frames", "5", "--script", script, "--profile", host.ProfileFolder], log, TextWriter.Null, errors);

        Assert.Equal(2, code);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([$"{script} line 3: unknown key 'escap'", $"{script} line 4: mouse takes X and Y in window pixels (0 or more), as in '30 mouse 640 360'"], lines);
        // The log must hold no "Headless run" entry, the sign that the refusal came before the
        // run.
        Assert.False(log.Contains(LogLevel.Info, "Headless run"));
    }

    [Fact]
    public void A_missing_script_exits_2_with_the_reason()
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "nowhere.script");
        var errors = new StringWriter();
        Assert.Equal(2, GameHost.Run(["--headless", "--frames", "5", "--script", script], new EngineLog(), TextWriter.Null, errors));
        // Only the start is pinned; the reason after the colon is left open.
        Assert.StartsWith($"Cannot read the script {script}: ", errors.ToString(), StringComparison.Ordinal);
    }

    public static TheoryData<string> NotScripts => SpecialFiles.Kinds;

    [Theory]
    [MemberData(nameof(NotScripts))]
    public void A_script_path_that_is_not_a_regular_file_exits_2_at_once_with_what_it_is(string kind)
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "odd.script");
        // Make puts the special file at the script's path and returns the words that the error
        // must use for it.
        string reason = SpecialFiles.Make(kind, script);
        var errors = new StringWriter();

        // Opening something like a named pipe with no writer can block for good, so the run is
        // made through SpecialFiles.Within.
        int code = SpecialFiles.Within(() => GameHost.Run(["--headless", "--frames", "5", "--script", script, "--profile", host.ProfileFolder], new EngineLog(), TextWriter.Null, errors), script);

        Assert.Equal(2, code);
        Assert.StartsWith($"Cannot read the script {script}: it {reason}", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_larger_than_any_script_is_refused_before_it_is_read()
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "long.script");
        File.WriteAllText(script, string.Concat(Enumerable.Range(1, 100_000).Select(i => $"{i} tap space\n")));
        var errors = new StringWriter();

        Assert.Equal(2, GameHost.Run(["--headless", "--frames", "5", "--script", script], new EngineLog(), TextWriter.Null, errors));
        // The message must give the file's real length and the limit; Trim removes the line end
        // after it.
        Assert.Equal($"Cannot read the script {script}: it is {new FileInfo(script).Length} bytes, more than a script can be ({GameHost.ScriptLimit.MaxBytes}).", errors.ToString().Trim());
    }

    /// <summary>
    /// The steps depend on each other: the click at frame 10 puts the cursor in the name field,
    /// frame 20 types, and frame 30 deletes one character. The run lasts 40 frames, so all of them
    /// are reached.
    /// </summary>
    [Fact]
    public void A_headless_script_types_into_the_menu_through_the_player_s_input_path()
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "name.script");
        // The name field sits at the top left of a 1280 × 720 screen, under the top bar; the menu stores the typed name when the game quits.
        File.WriteAllText(script, "10 click 190 218\n20 type Scripted Player\n30 tap backspace\n");
        var log = new EngineLog();

        int code = GameHost.Run(["--headless", "--scene", "Menu", "--frames", "40", "--script", script, "--profile", host.ProfileFolder], log, TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        // The missing last "r" shows that the backspace worked as well as the typing. The value is
        // read from reopened preferences, so it must have been saved to the profile.
        Assert.Equal("Scripted Playe", host.ReopenPreferences().GetString(ProfileKeys.PlayerName));
    }

    /// <summary>
    /// The release at frame 90 lies beyond the 30 frames of the run, so w is never let go. That is
    /// worth a warning with both numbers, but the exit code stays 0.
    /// </summary>
    [Fact]
    public void A_script_longer_than_the_run_is_played_as_far_as_it_goes_with_a_warning()
    {
        using var host = new TestHost();
        string script = Path.Combine(host.ProfileFolder, "long.script");
        File.WriteAllText(script, "1 press w\n90 release w\n");
        var log = new EngineLog();
        Assert.Equal(0, GameHost.Run(["--headless", "--frames", "30", "--script", script, "--profile", host.ProfileFolder], log, TextWriter.Null, TextWriter.Null));
        Assert.True(log.Contains(LogLevel.Warning, "runs to frame 90, past the run's 30 frames"));
    }

    [Fact]
    public void A_match_reporter_reports_each_finished_match_and_never_starts_the_next()
    {
        using var frontend = new FrontendHost(seed: 4);
        GameHost.RegisterServices(frontend.World, UserSettings.Empty);
        GameHost.ApplyRoundLength(frontend.World, 1f);
        // The reporter is created and subscribed before the battle loads, so the match is watched
        // from its start.
        var reporter = new MatchReporter(frontend.World);
        var reports = new List<MatchSummary>();
        reporter.MatchReported += reports.Add;

        frontend.Load(GameScenes.BattleIndex);
        // The manager is fetched while the battle is loaded, because its tank count is needed
        // after the menu has replaced that scene.
        var game = frontend.World.FindFirst<GameManager>()!;
        // The loop ends at the menu; the cap of 3600 steps keeps a match that never finishes from
        // hanging the test.
        for (int i = 0; i < 60 * 60 && frontend.World.Scenes.Current?.Index != GameScenes.MenuIndex; i++) frontend.Step();

        var summary = Assert.Single(reports);
        Assert.Equal(1, summary.Match);
        Assert.Equal(game.m_Tanks.Length, summary.Tanks.Count);
        // More than 60 frames rules out a report for a match that ended as soon as it began.
        Assert.True(summary.Frames > 60, $"the match lasted {summary.Frames} frames");
        // Back in the menu the player decides: no battle starts by itself.
        frontend.StepSeconds(3f);
        Assert.Equal(GameScenes.MenuIndex, frontend.World.Scenes.Current?.Index);
        Assert.Single(reports);
    }
}
