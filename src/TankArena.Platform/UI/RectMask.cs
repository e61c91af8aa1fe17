namespace TankArena.Platform.UI;

/// <summary>Clips the widgets below it (and pointer hits on them) to its own rectangle: scrolling lists, text boxes.</summary>
public sealed class RectMask : Core.Component
{
}
