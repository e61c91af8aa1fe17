using TankArena.Platform.Core;

namespace TankArena.Platform.UI;

/// <summary>
/// Keeps the strip at the bottom of the screen that this widget fills for itself: while it is shown, the other
/// screen-space canvases are laid out above it (<see cref="UserInterface.ReservedBottom"/>), so a status line
/// covers nothing of the screen. Its own canvas must not keep clear of the strip
/// (<see cref="Canvas.KeepsClearOfReservedStrip"/> off), and the widget should sit at the bottom edge.
/// </summary>
public sealed class ReservedStrip : Component
{
    protected internal override void OnEnabled() => Reserve();

    protected internal override void OnLateUpdate() => Reserve();

    protected internal override void OnDisabled() => World.UI.ReservedBottom = 0f;

    private void Reserve()
    {
        var rect = GetComponent<RectTransform>();
        World.UI.ReservedBottom = rect is null ? 0f : rect.ScreenRect.Height;
    }
}
