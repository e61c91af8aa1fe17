/*
 * Checks how a remembered window rectangle is fitted to the monitors present. The cases run
 * against two monitors of different size and height, and the result is a tuple of width, height
 * and a nullable position.
 */
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class WindowPlacementTests
{
    private static readonly WindowRect Left = new(0, 0, 1920, 1080);
    /// <summary>
    /// Covers x 1920 to 3200 and y 120 to 1144, so its top and bottom do not line up with Left.
    /// </summary>
    private static readonly WindowRect Right = new(1920, 120, 1280, 1024);

    /// <summary>
    /// Centring is half the spare space: (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180. The
    /// window at x 1800 is pulled back to 1920 - 1000 = 920 on Left, although 880 of its 1000
    /// pixels of width lie over Right.
    /// </summary>
    public static TheoryData<string, WindowRect?, int, int, int?, int?> Cases => new()
    {
        // name, remembered, expected width, height, x, y
        { "nothing remembered: default size centred on the first monitor", null, 1280, 720, 320, 180 },
        { "where it was", new WindowRect(100, 80, 1400, 900), 1400, 900, 100, 80 },
        { "on the second monitor", new WindowRect(2000, 200, 1000, 700), 1000, 700, 2000, 200 },
        { "a monitor that is gone: centred on the first", new WindowRect(5000, 300, 1000, 700), 1000, 700, 460, 190 },
        { "above every monitor: centred", new WindowRect(100, -900, 800, 600), 800, 600, 560, 240 },
        { "bigger than its monitor: fitted and pulled inside", new WindowRect(1950, 150, 3000, 2000), 1280, 1024, 1920, 120 },
        { "hanging off the right edge: pulled back", new WindowRect(1800, 500, 1000, 700), 1000, 700, 920, 380 },
        { "smaller than a window may be", new WindowRect(50, 50, 10, 10), 320, 200, 50, 50 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_opens_where_it_was_when_that_is_still_on_a_monitor(string name, WindowRect? remembered, int width, int height, int? x, int? y)
    {
        var placed = WindowPlacement.Fit(remembered, new[] { Left, Right }, 1280, 720);
        Assert.True((width, height, x, y) == placed, $"{name}: got {placed}");
    }

    [Fact]
    public void Without_monitors_to_check_the_place_is_left_to_the_system()
    {
        // A null position leaves the choice to the system, while the remembered size is still
        // kept.
        Assert.Equal((1400, 900, (int?)null, (int?)null), WindowPlacement.Fit(new WindowRect(-7000, 0, 1400, 900), Array.Empty<WindowRect>(), 1280, 720));
    }
}
