namespace TankArena.Platform.Rendering;

/// <summary>A window's place on the desktop and its size, in screen pixels (x, y of the top-left corner).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;
}

/// <summary>
/// The game window's switches, for a game that cannot reach the window library itself. A windowed host
/// provides one (through world.Services); headless runs and screenshot runs have none.
/// </summary>
public interface IWindowControl
{
    /// <summary>Borderless full screen on the window's monitor, or a normal window.</summary>
    bool FullScreen { get; set; }

    /// <summary>Frames wait for the monitor's refresh.</summary>
    bool VSync { get; set; }

    /// <summary>Where the window is and how big when it is not full screen (while full screen, where it was last).</summary>
    WindowRect WindowedRect { get; }

    /// <summary>Raised with the new state whenever full screen is switched, by the game or by the player's key (F11).</summary>
    event Action<bool>? FullScreenChanged;
}
