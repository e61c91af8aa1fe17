namespace TankArena.Platform.Rendering;

/// <summary>
/// Where a window opens: the remembered place and size if they still make sense on the monitors there are
/// now, else the default size centred on the first monitor. A remembered size is kept within the smallest
/// window allowed and the monitor it lands on; a place whose title bar would be on no monitor (a monitor
/// unplugged since) counts as lost.
/// </summary>
public static class WindowPlacement
{
    public const int MinWidth = 320;
    public const int MinHeight = 200;

    /// <summary>How much of the window's top strip must be on a monitor for the window to be reachable.</summary>
    private const int TitleBarProbe = 16;

    /// <summary>
    /// The rectangle to open at. Without monitors to check against (the window library could not tell),
    /// the remembered rectangle is trusted as far as its size goes and the place is left to the system (null).
    /// </summary>
    public static (int Width, int Height, int? X, int? Y) Fit(WindowRect? remembered, IReadOnlyList<WindowRect> monitors, int defaultWidth, int defaultHeight)
    {
        int width = remembered is { Width: > 0 } r1 ? r1.Width : defaultWidth;
        int height = remembered is { Height: > 0 } r2 ? r2.Height : defaultHeight;
        if (monitors.Count == 0) return (Math.Max(MinWidth, width), Math.Max(MinHeight, height), null, null);

        if (remembered is WindowRect rect && MonitorUnderTitleBar(rect, monitors) is WindowRect home)
        {
            width = Math.Clamp(width, MinWidth, Math.Max(MinWidth, home.Width));
            height = Math.Clamp(height, MinHeight, Math.Max(MinHeight, home.Height));
            // Pulled back inside its monitor, so a window bigger than the space left is not cut off at the edge.
            int x = Math.Clamp(rect.X, home.X, Math.Max(home.X, home.Right - width));
            int y = Math.Clamp(rect.Y, home.Y, Math.Max(home.Y, home.Bottom - height));
            return (width, height, x, y);
        }

        var primary = monitors[0];
        width = Math.Clamp(width, MinWidth, Math.Max(MinWidth, primary.Width));
        height = Math.Clamp(height, MinHeight, Math.Max(MinHeight, primary.Height));
        return (width, height, primary.X + (primary.Width - width) / 2, primary.Y + (primary.Height - height) / 2);
    }

    private static WindowRect? MonitorUnderTitleBar(WindowRect window, IReadOnlyList<WindowRect> monitors)
    {
        int probeY = window.Y + Math.Min(TitleBarProbe, Math.Max(0, window.Height - 1));
        int[] probeXs = { window.X + window.Width / 2, window.X + TitleBarProbe, window.Right - TitleBarProbe };
        foreach (var monitor in monitors)
            foreach (int x in probeXs)
                if (monitor.Contains(x, probeY)) return monitor;
        return null;
    }
}
