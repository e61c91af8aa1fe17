namespace TankArena.Platform.Rendering;

/// <summary>The size of the drawing surface in pixels; a headless world keeps the default 1280 × 720.</summary>
public sealed class Display
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>False while the window has lost the keyboard focus or is minimised; a headless world always has it.</summary>
    public bool Focused { get; set; } = true;
}
