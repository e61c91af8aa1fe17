/*
 * Checks the window control against the shared test window: its size, the monitor list, and the
 * vsync and full-screen switches, each set and read back. Both switches end up off, as the fixture
 * opened the window, because other tests in the collection draw in it afterwards.
 */
using Raylib_cs;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Tests;

[Collection("Window")]
public class WindowControlTests
{
    private readonly WindowFixture _window;

    public WindowControlTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void The_window_reports_its_place_and_size_and_its_switches_round_trip()
    {
        _window.SkipIfUnavailable();
        var control = new RaylibWindowControl();
        var rect = control.WindowedRect;
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (rect.Width, rect.Height));
        Assert.NotEmpty(RaylibWindowControl.Monitors());

        control.VSync = true;
        Assert.True(control.VSync);
        control.VSync = false;
        Assert.False(control.VSync);

        var switched = new List<bool>();
        // Records every notification, so the final comparison also fails on a repeated or missing
        // one.
        control.FullScreenChanged += switched.Add;
        control.FullScreen = true;
        // Lets raylib process the window events of the switch before the state is read.
        Raylib.PollInputEvents();
        // While it covers the monitor, the place to go back to is the window's.
        Assert.Equal(rect with { X = control.WindowedRect.X, Y = control.WindowedRect.Y }, control.WindowedRect);
        control.FullScreen = false;
        Raylib.PollInputEvents();
        Assert.Equal(new[] { true, false }, switched);
        Assert.False(control.FullScreen);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }
}
