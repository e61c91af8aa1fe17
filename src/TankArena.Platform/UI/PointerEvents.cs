using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// One pointer (the mouse or a finger) as the user interface sees it while delivering an event.
/// Positions are screen pixels, y down from the top-left.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's id; fingers use their own ids (0, 1, …).</summary>
    public const int MouseId = -1;

    public PointerEventData(int pointerId = MouseId) => PointerId = pointerId;

    /// <summary>−1 for the left mouse button (−2 right, −3 middle), the finger id for touches.</summary>
    public int PointerId { get; set; }

    public Vec2 Position { get; set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vec2 Delta { get; set; }

    public Vec2 PressPosition { get; set; }

    public MouseButtonKind Button { get; set; }

    /// <summary>The object that received the press (null when the press hit no handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events, once a drag began.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The widget under the pointer when the event was made.</summary>
    public SceneObject? PointerCurrent { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>
    /// Drags begin only after the pointer moved this many pixels (the interface's drag threshold) unless a
    /// press handler clears this: widgets that follow the pointer from the first pixel (sliders, sticks) do.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsTouch => PointerId >= 0;

    /// <summary>Real seconds since the world started, when the press happened.</summary>
    public double PressTime { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}

public enum MouseButtonKind
{
    Left,
    Right,
    Middle,
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
