using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// Re-arranges a screen whenever the room its canvas offers changes (the window resized, the interface scale
/// changed): <see cref="Arrange"/> is given the canvas size in canvas units and places the widgets from it.
/// Anchors alone keep widgets at their corners; this is for layouts that must also decide sizes and columns
/// from the space there is. Runs once when enabled and then only on a change.
/// </summary>
public sealed class ResizeLayout : Component
{
    private Vec2 _arrangedFor = new(-1f, -1f);

    /// <summary>Places the widgets for a canvas of the given size (canvas units).</summary>
    public Action<Vec2>? Arrange { get; set; }

    /// <summary>The canvas whose size is followed; by default the one this component's object belongs to.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>Arranges now if the room changed since the last arrangement (or was never arranged).</summary>
    public void Refresh()
    {
        var canvas = Canvas ?? Owner.GetComponentInParent<Canvas>();
        if (canvas is null || Arrange is null) return;
        canvas.Refresh();
        var size = canvas.Size;
        if (size == _arrangedFor) return;
        _arrangedFor = size;
        Arrange(size);
    }

    protected internal override void OnEnabled() => Refresh();

    protected internal override void OnUpdate() => Refresh();

    protected internal override void OnLateUpdate() => Refresh();
}
