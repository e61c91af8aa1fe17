using System.Globalization;

namespace TankArena.Platform.Rendering;

/// <summary>
/// Where a window opens (<see cref="X"/>, <see cref="Y"/> null: where the system puts it) and, when that is not
/// the remembered window as it was, <see cref="Correction"/>: one sentence saying what was wrong and what was done.
/// </summary>
public readonly record struct WindowFit(int Width, int Height, int? X, int? Y, string? Correction = null);

/// <summary>
/// Where a window opens: the remembered place and size if they still make sense on the monitors there are
/// now, else the default size centred on the first monitor. A remembered size is kept within the smallest
/// window allowed and the monitor it lands on; a place whose title bar would be on no monitor (a monitor
/// unplugged since) counts as lost. Every such correction is said, so a window that opens elsewhere is explained.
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
    public static WindowFit Fit(WindowRect? remembered, IReadOnlyList<WindowRect> monitors, int defaultWidth, int defaultHeight)
    {
        int width = remembered is { Width: > 0 } r1 ? r1.Width : defaultWidth;
        int height = remembered is { Height: > 0 } r2 ? r2.Height : defaultHeight;
        var faults = new List<string>();
        if (remembered is not null && (width < MinWidth || height < MinHeight))
            faults.Add($"is smaller than a window may be ({MinWidth} × {MinHeight})");
        if (monitors.Count == 0)
        {
            var sized = new WindowFit(Math.Max(MinWidth, width), Math.Max(MinHeight, height), null, null);
            return Explained(sized, remembered, faults);
        }

        if (remembered is WindowRect rect && MonitorUnderTitleBar(rect, monitors) is WindowRect home)
        {
            bool larger = width > home.Width || height > home.Height;
            if (larger) faults.Add($"is larger than its monitor ({home.Width} × {home.Height})");
            width = Math.Clamp(width, MinWidth, Math.Max(MinWidth, home.Width));
            height = Math.Clamp(height, MinHeight, Math.Max(MinHeight, home.Height));
            // Pulled back inside its monitor, so a window bigger than the space left is not cut off at the edge.
            int x = Math.Clamp(rect.X, home.X, Math.Max(home.X, home.Right - width));
            int y = Math.Clamp(rect.Y, home.Y, Math.Max(home.Y, home.Bottom - height));
            if ((x, y) != (rect.X, rect.Y) && !larger) faults.Add("reaches past the edge of its monitor");
            return Explained(new WindowFit(width, height, x, y), remembered, faults);
        }

        if (remembered is not null) faults.Add("is on no monitor there is now");
        var primary = monitors[0];
        width = Math.Clamp(width, MinWidth, Math.Max(MinWidth, primary.Width));
        height = Math.Clamp(height, MinHeight, Math.Max(MinHeight, primary.Height));
        var centred = new WindowFit(width, height, primary.X + (primary.Width - width) / 2, primary.Y + (primary.Height - height) / 2);
        return Explained(centred, remembered, faults);
    }

    /// <summary>The fit with its sentence, when the remembered window had anything wrong with it.</summary>
    private static WindowFit Explained(WindowFit fit, WindowRect? remembered, List<string> faults)
    {
        if (remembered is not WindowRect was || faults.Count == 0) return fit;
        string place = fit.X is int x && fit.Y is int y ? string.Create(CultureInfo.InvariantCulture, $" at {x}, {y}") : "";
        string correction = string.Create(CultureInfo.InvariantCulture,
            $"The remembered window ({was.Width} × {was.Height} at {was.X}, {was.Y}) {string.Join(" and ", faults)}; it opens at {fit.Width} × {fit.Height}{place}.");
        return fit with { Correction = correction };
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
