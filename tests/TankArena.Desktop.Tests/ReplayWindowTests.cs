using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests;

/// <summary>A match played in a real window, recorded, replayed headless and watched in a window again.</summary>
public class ReplayWindowTests
{
    [SkippableFact]
    public void A_window_match_driven_by_a_script_replays_headless_to_the_same_summary_and_plays_in_the_viewer()
    {
        Skip.IfNot(RaylibWindow.DisplayAvailable(out var reason), reason);
        var folder = Directory.CreateTempSubdirectory("tank-arena-replay").FullName;
        try
        {
            string script = Path.Combine(folder, "drive.txt");
            File.WriteAllText(script, "60 press w\n200 press space\n240 release w\n250 press a\n300 release a\n330 release space\n");
            string profile = Path.Combine(folder, "profile");
            // Played in a small window; the viewer shows it in a window of its own size, since no screen position reaches
            // the match. A screenshot run steps the same fixed frames as a scripted one but as fast as it can draw.
            var played = GameProcess.RunGame(
                ["--scene", "Battle", "--round-seconds", "3", "--script", script, "--summary", "--frames", "400", "--seed", "12", "--size", "640x360",
                    "--screenshot", Path.Combine(folder, "played.png"), "--profile", profile],
                TimeSpan.FromSeconds(120));
            Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.Errors}");
            string replay = Assert.Single(Directory.GetFiles(Path.Combine(profile, "replays")));
            Assert.Contains("\"frames\":", played.Output, StringComparison.Ordinal);

            var checkedRun = GameProcess.RunGame(["--headless", "--replay", replay, "--summary"], TimeSpan.FromSeconds(60));
            Assert.True(checkedRun.ExitCode == 0, $"exit {checkedRun.ExitCode}\n{checkedRun.Errors}");
            Assert.Equal(played.Output, checkedRun.Output);

            // Watched the same way, unpaced: the viewer ends by itself with the replay, long before the frame
            // count whose picture would be taken.
            string never = Path.Combine(folder, "never.png");
            var watched = GameProcess.RunGame(["--replay", replay, "--screenshot", never, "--frames", "20000"], TimeSpan.FromSeconds(120));
            Assert.True(watched.ExitCode == 0, $"exit {watched.ExitCode}\n{watched.Errors}");
            Assert.DoesNotContain("went apart", watched.Errors, StringComparison.Ordinal);
            Assert.False(File.Exists(never), "the viewer kept going after the replay ended");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void Watching_a_damaged_replay_is_refused_with_a_message_and_exit_code_2()
    {
        Skip.IfNot(RaylibWindow.DisplayAvailable(out var reason), reason);
        var folder = Directory.CreateTempSubdirectory("tank-arena-replay").FullName;
        try
        {
            string bad = Path.Combine(folder, "bad.tankreplay");
            File.WriteAllBytes(bad, "TANKRPLY"u8.ToArray());
            var run = GameProcess.RunGame(["--replay", bad], TimeSpan.FromSeconds(60));
            Assert.Equal(2, run.ExitCode);
            Assert.Contains($"Cannot play the replay {bad}: it is cut short", run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
