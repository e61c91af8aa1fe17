/*
 * Checks where a remembered window opens, given the monitors there are now, and what is said when
 * its size or place had to change. A table of cases runs through one test against two fixed
 * monitors, and a second test covers having no monitors at all. The placement is computed from its
 * arguments alone, so no real window or screen is needed.
 */
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class WindowPlacementTests
{
    /// <summary>
    /// The two monitors share the edge at x = 1920 but differ in height and top, so the cases can
    /// tell which one a window was fitted to. Centring uses the first: a 1280 × 720 window gets
    /// (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180.
    /// </summary>
    private static readonly WindowRect Left = new(0, 0, 1920, 1080);
    private static readonly WindowRect Right = new(1920, 120, 1280, 1024);

    public static TheoryData<string, WindowRect?, int, int, int?, int?, string?> Cases => new()
    {
        // name, remembered, expected width, height, x, y, what the correction says (null: none)
        { "nothing remembered: default size centred on the first monitor", null, 1280, 720, 320, 180, null },
        { "where it was", new WindowRect(100, 80, 1400, 900), 1400, 900, 100, 80, null },
        { "on the second monitor", new WindowRect(2000, 200, 1000, 700), 1000, 700, 2000, 200, null },
        { "a monitor that is gone: centred on the first", new WindowRect(5000, 300, 1000, 700), 1000, 700, 460, 190,
            "The remembered window (1000 × 700 at 5000, 300) is on no monitor there is now; it opens at 1000 × 700 at 460, 190." },
        { "above every monitor: centred", new WindowRect(100, -900, 800, 600), 800, 600, 560, 240, "is on no monitor there is now" },
        { "bigger than its monitor: fitted and pulled inside", new WindowRect(1950, 150, 3000, 2000), 1280, 1024, 1920, 120,
            "is larger than its monitor (1280 × 1024); it opens at 1280 × 1024 at 1920, 120." },
        { "hanging off the right edge: pulled back", new WindowRect(1800, 500, 1000, 700), 1000, 700, 920, 380, "reaches past the edge of its monitor" },
        { "smaller than a window may be", new WindowRect(50, 50, 10, 10), 320, 200, 50, 50, "is smaller than a window may be (320 × 200)" },
        { "1 × 1 and off every monitor", new WindowRect(-9000, -9000, 1, 1), 320, 200, 800, 440,
            "The remembered window (1 × 1 at -9000, -9000) is smaller than a window may be (320 × 200) and is on no monitor there is now; it opens at 320 × 200 at 800, 440." },
    };

    /// <summary>
    /// The window hanging off the right edge starts at 1800, 500 on the first monitor, though more
    /// of it lies on the second. It is pulled back within the first, to 1920 - 1000 = 920 and 1080
    /// - 700 = 380.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_opens_where_it_was_when_that_is_still_on_a_monitor_and_any_correction_is_said(
        string name, WindowRect? remembered, int width, int height, int? x, int? y, string? correction)
    {
        var placed = WindowPlacement.Fit(remembered, new[] { Left, Right }, 1280, 720);
        // Compared as one tuple so that a failure can name the case and show the whole placement.
        Assert.True((width, height, x, y) == (placed.Width, placed.Height, placed.X, placed.Y), $"{name}: got {placed}");
        if (correction is null) Assert.Null(placed.Correction);
        else Assert.Contains(correction, placed.Correction, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_monitors_to_check_the_place_is_left_to_the_system()
    {
        // With no monitor to compare against, even x = -7000 is not called off screen: the size is
        // kept and both coordinates stay null.
        Assert.Equal(new WindowFit(1400, 900, null, null), WindowPlacement.Fit(new WindowRect(-7000, 0, 1400, 900), Array.Empty<WindowRect>(), 1280, 720));
        var tiny = WindowPlacement.Fit(new WindowRect(0, 0, 1, 1), Array.Empty<WindowRect>(), 1280, 720);
        Assert.Equal((320, 200), (tiny.Width, tiny.Height));
        // The minimum size still applies, but the message ends without a position because none was
        // chosen.
        Assert.Equal("The remembered window (1 × 1 at 0, 0) is smaller than a window may be (320 × 200); it opens at 320 × 200.", tiny.Correction);
    }
}
