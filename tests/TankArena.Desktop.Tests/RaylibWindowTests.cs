using System.Text.Json;
using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests;

/// <summary>The remembered window as the game opens it: a place or size that cannot be used is corrected, and said.</summary>
public class RaylibWindowTests
{
    [SkippableFact]
    public void A_one_pixel_window_remembered_off_every_monitor_opens_on_one_at_a_usable_size_with_an_info_line_in_the_log_file()
    {
        RequiredDevices.SkipIf(!RaylibWindow.DisplayAvailable(out var reason), reason);
        var folder = Directory.CreateTempSubdirectory("tank-arena-window").FullName;
        try
        {
            string config = Path.Combine(folder, "config");
            string settings = Path.Combine(config, "TankArena", "settings.json");
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, """{"window_x": -9000, "window_y": -9000, "window_width": 1, "window_height": 1}""");

            var run = GameProcess.RunGame(["--frames", "5", "--profile", Path.Combine(folder, "profile")], TimeSpan.FromSeconds(60),
                new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config });

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            // A window run keeps the console to warnings and errors; the info line is in the run's log file.
            string logFile = Path.Combine(folder, "profile", "logs", "tankarena.log");
            Assert.Contains("[info] The remembered window (1 × 1 at -9000, -9000) is smaller than a window may be (320 × 200) and is on no monitor there is now; it opens at 320 × 200 at ",
                File.ReadAllText(logFile), StringComparison.Ordinal);
            Assert.DoesNotContain("[info]", run.Errors, StringComparison.Ordinal);
            // The window is remembered where it opened, so the next start needs no correction.
            using var saved = JsonDocument.Parse(File.ReadAllText(settings));
            Assert.Equal(320, saved.RootElement.GetProperty("window_width").GetInt32());
            Assert.True(saved.RootElement.GetProperty("window_x").GetInt32() >= 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
