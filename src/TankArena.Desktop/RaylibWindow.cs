using Raylib_cs;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;

namespace TankArena.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tank Arena";
    public bool VSync { get; init; } = true;
    public bool Antialiasing { get; init; } = true;
    public bool Resizable { get; init; } = true;

    /// <summary>Not shown on screen (tests); it still draws and can be read back.</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Where the window was last time (place and size, not full screen); it opens there if that is still on a
    /// monitor, else at <see cref="Width"/> × <see cref="Height"/> centred. Null: the default size, centred.
    /// </summary>
    public WindowRect? Remembered { get; init; }

    /// <summary>Goes borderless full screen once open (<see cref="DesktopHost"/> does, after noting the windowed place to go back to).</summary>
    public bool FullScreen { get; init; }
}

/// <summary>
/// The process's one raylib window. Raylib allows a single window per process, so this only opens it,
/// reports why it could not, and closes it.
/// </summary>
public static class RaylibWindow
{
    public static bool IsOpen { get; private set; }

    /// <summary>False with a reason when this machine has no screen to open a window on.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run -a, or use --headless)";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Opens the window; false with a reason when there is no display or the window could not be made. A remembered
    /// window that had to be moved or resized to be usable is said in <paramref name="log"/>.
    /// </summary>
    public static bool TryOpen(WindowSettings settings, out string error, EngineLog? log = null)
    {
        error = "";
        if (IsOpen)
        {
            error = "the window is already open (raylib has one window per process)";
            return false;
        }
        if (!DisplayAvailable(out error)) return false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        if (!Raylib.IsWindowReady())
        {
            // Nothing else may touch raylib now: without a GL context its next call would crash.
            error = "the window could not be opened (no usable display or OpenGL 3.3)";
            return false;
        }
        // Escape belongs to the game (menus), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (settings.Remembered is not null) PlaceRemembered(settings, log);
        IsOpen = true;
        return true;
    }

    private static void PlaceRemembered(WindowSettings settings, EngineLog? log)
    {
        var (width, height, x, y, correction) = WindowPlacement.Fit(settings.Remembered, RaylibWindowControl.Monitors(), settings.Width, settings.Height);
        if (correction is not null) log?.Info(correction);
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(width, height);
        if (x is int left && y is int top) Raylib.SetWindowPosition(left, top);
    }

    public static void Close()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
