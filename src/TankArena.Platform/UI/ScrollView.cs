using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// A vertical list taller than its place: the object's rectangle is the viewport (give it a <see cref="RectMask"/>
/// to clip), and <see cref="Content"/>, a child anchored to the viewport's top edge, slides up and down inside
/// it. The mouse wheel over the viewport and a drag anywhere on it (outside widgets that drag themselves, such
/// as sliders) scroll it; <see cref="ScrollIntoView"/> brings a widget inside. An optional thumb in a track
/// shows where the view is and hides when everything fits. Works in real time, so it runs while the game is paused.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler
{
    private float _offset;

    /// <summary>The list; its height (<see cref="RectTransform.SizeDelta"/> y) is the scrolled length.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Canvas units one notch of the wheel moves the list.</summary>
    public float WheelStep { get; set; } = 64f;

    /// <summary>A rectangle stretched over the track's width whose height and place follow the view.</summary>
    public RectTransform? Thumb { get; set; }

    /// <summary>How far the list is scrolled down from its top, in canvas units, 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxOffset) : _offset;
            Place();
        }
    }

    /// <summary>How much of the list does not fit; 0 when all of it shows.</summary>
    public float MaxOffset => Content is null ? 0f : MathF.Max(0f, Content.Size.Y - ViewportHeight);

    private float ViewportHeight => GetComponent<RectTransform>()?.Size.Y ?? 0f;

    /// <summary>Scrolls the least that shows all of <paramref name="item"/> (its top when it is taller than the view).</summary>
    public void ScrollIntoView(RectTransform item)
    {
        var viewport = GetComponent<RectTransform>();
        if (viewport is null || Content is null) return;
        World.UI.UpdateLayout();
        var view = viewport.ScreenRect;
        var rect = item.ScreenRect;
        float pixels = PixelsPerUnit(viewport);
        if (rect.Y < view.Y) Offset -= (view.Y - rect.Y) / pixels;
        else if (rect.YMax > view.YMax) Offset += MathF.Min(rect.YMax - view.YMax, rect.Y - view.Y) / pixels;
    }

    public void OnBeginDrag(PointerEventData e) { }

    /// <summary>The list follows the finger: dragging up shows what is below.</summary>
    public void OnDrag(PointerEventData e)
    {
        var viewport = GetComponent<RectTransform>();
        if (viewport is null) return;
        Offset -= e.Delta.Y / PixelsPerUnit(viewport);
    }

    protected internal override void OnEnabled() => Place();

    protected internal override void OnUpdate()
    {
        var input = World.Input;
        // The list or the viewport may have changed size (a new interface scale, a resized window).
        if (_offset > MaxOffset) _offset = MaxOffset;
        if (input.ScrollDelta.Y != 0f && input.HasMouse && GetComponent<RectTransform>() is { } viewport && viewport.ContainsScreenPoint(input.MousePosition))
            _offset = Math.Clamp(_offset - input.ScrollDelta.Y * WheelStep, 0f, MaxOffset);
        Place();
    }

    private void Place()
    {
        if (Content is null) return;
        var at = new Vec2(Content.AnchoredPosition.X, _offset);
        if (Content.AnchoredPosition != at) Content.AnchoredPosition = at;
        if (Thumb is null) return;
        float total = Content.Size.Y, view = ViewportHeight;
        bool scrolls = total > view + 0.5f && view > 0f;
        if (Thumb.Owner.ActiveSelf != scrolls) Thumb.Owner.SetActive(scrolls);
        if (!scrolls) return;
        // The thumb's share of its track is the view's share of the list.
        float share = view / total;
        float top = _offset / total;
        Thumb.SetAnchors(new Vec2(0f, 1f - top - share), new Vec2(1f, 1f - top));
        Thumb.SizeDelta = Vec2.Zero;
        Thumb.AnchoredPosition = Vec2.Zero;
    }

    private static float PixelsPerUnit(RectTransform rect)
    {
        float scale = rect.ScreenScale.Y;
        return scale > 0f ? scale : 1f;
    }
}
