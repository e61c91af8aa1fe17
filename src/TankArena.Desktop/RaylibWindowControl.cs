using Raylib_cs;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop;

/// <summary>
/// The open raylib window's switches for the game: borderless full screen, vertical sync, and where the
/// window is when it is not full screen. The windowed place is followed every frame (<see cref="Track"/>),
/// so it is still known while the window covers the monitor. Once the window has closed, the switches do
/// nothing and the last known place stays.
/// </summary>
public sealed class RaylibWindowControl : IWindowControl
{
    private WindowRect _windowed;

    public RaylibWindowControl()
    {
        if (RaylibWindow.IsOpen) _windowed = Measure();
    }

    public event Action<bool>? FullScreenChanged;

    public bool FullScreen
    {
        get => RaylibWindow.IsOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (!RaylibWindow.IsOpen || value == FullScreen) return;
            if (value) Track();
            // Raylib puts the window back where it was when leaving borderless mode.
            Raylib.ToggleBorderlessWindowed();
            FullScreenChanged?.Invoke(FullScreen);
        }
    }

    public bool VSync
    {
        get => RaylibWindow.IsOpen && Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            if (!RaylibWindow.IsOpen) return;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public WindowRect WindowedRect
    {
        get
        {
            Track();
            return _windowed;
        }
    }

    /// <summary>Notes the window's place and size while it is a normal window (not full screen, not minimised).</summary>
    public void Track()
    {
        if (!RaylibWindow.IsOpen || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.MinimizedWindow)) return;
        _windowed = Measure();
    }

    /// <summary>The monitors' rectangles on the desktop, first the primary one.</summary>
    public static IReadOnlyList<WindowRect> Monitors()
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new List<WindowRect>(count);
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int width = Raylib.GetMonitorWidth(i), height = Raylib.GetMonitorHeight(i);
            if (width > 0 && height > 0) monitors.Add(new WindowRect((int)at.X, (int)at.Y, width, height));
        }
        return monitors;
    }

    private static WindowRect Measure()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowRect((int)at.X, (int)at.Y, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
    }
}
