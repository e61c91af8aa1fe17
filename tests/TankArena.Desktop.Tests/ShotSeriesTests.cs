/*
 * Checks the pictures a screenshot run leaves on disk, first as a plain path rule and then through
 * whole game runs started with GameProcess. Those runs are judged only from outside, by exit code,
 * error text and the files they saved. Each one needs a display or skips, and keeps its pictures
 * and its profile in a temporary folder that is deleted even when an assertion fails.
 */
using System.Buffers.Binary;
using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests;

/// <summary>--shots and --size in a real window run: the series is saved beside the last picture, at the asked size.</summary>
public class ShotSeriesTests
{
    /// <summary>
    /// Only the last dot of the file name counts: /tmp/a.b/shot.x.png at frame 12 becomes
    /// shot.x-12.png, and a name without an extension gets the number at its end. Backslashes are
    /// turned round first, so the expected paths hold on Windows too.
    /// </summary>
    [Theory]
    [InlineData("shot.png", 600, "shot-600.png")]
    [InlineData("out/shot.png", 1, "out/shot-1.png")]
    [InlineData("/tmp/a.b/shot.x.png", 12, "/tmp/a.b/shot.x-12.png")]
    [InlineData("shot", 5, "shot-5")]
    public void A_series_frame_is_saved_with_its_number_before_the_extension(string path, int frame, string expected) =>
        Assert.Equal(expected, DesktopRunOptions.SeriesPath(path, frame).Replace('\\', '/'));

    [SkippableFact]
    public void A_screenshot_run_saves_the_listed_frames_and_the_last_at_the_window_size()
    {
        Skip.IfNot(RaylibWindow.DisplayAvailable(out var reason), reason);
        var folder = Directory.CreateTempSubdirectory("tank-arena-shots").FullName;
        try
        {
            string shot = Path.Combine(folder, "shot.png");
            // The list 2,1 is out of order on purpose, and frame 3, the last, takes the plain name
            // without a number.
            var run = GameProcess.RunGame(
                ["--scene", "gallery", "--screenshot", shot, "--frames", "3", "--shots", "2,1", "--size", "400x240", "--profile", Path.Combine(folder, "profile")],
                TimeSpan.FromSeconds(90));

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            // The file system promises no order, so the names are sorted before comparing. The
            // search stays in the top folder, which keeps the profile's files out.
            var pictures = Directory.GetFiles(folder, "*.png").Select(p => Path.GetFileName(p)!).Order().ToArray();
            Assert.Equal(["shot-1.png", "shot-2.png", "shot.png"], pictures);
            foreach (var picture in pictures) Assert.Equal((400, 240), PngSize(Path.Combine(folder, picture)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void A_screenshot_whose_folder_is_a_file_is_an_error_and_exit_code_1_not_a_crash()
    {
        Skip.IfNot(RaylibWindow.DisplayAvailable(out var reason), reason);
        var folder = Directory.CreateTempSubdirectory("tank-arena-shots").FullName;
        try
        {
            // A plain file stands where the picture's folder should be, so the save cannot
            // succeed.
            string file = Path.Combine(folder, "a-file");
            File.WriteAllText(file, "");
            string shot = Path.Combine(file, "shot.png");
            var run = GameProcess.RunGame(["--scene", "gallery", "--screenshot", shot, "--frames", "2", "--profile", Path.Combine(folder, "profile")], TimeSpan.FromSeconds(90));

            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Errors}");
            Assert.Contains($"[error] Could not save the screenshot to {shot}.", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Width and height from a PNG's header chunk.</summary>
    private static (int Width, int Height) PngSize(string path)
    {
        // A PNG opens with an 8-byte signature, then the header chunk's length and type, 4 bytes
        // each, so width starts at byte 16 and height at 20, both big-endian.
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(head[1..4].SequenceEqual("PNG"u8), $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }
}
