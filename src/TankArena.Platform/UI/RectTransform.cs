using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// Places a widget inside its parent's rectangle, in canvas units (reference pixels).
///
/// Everything here is y up, as in common UI systems: anchor (0,0) is the parent's bottom-left corner,
/// (1,1) its top-right; a positive <see cref="AnchoredPosition"/>.Y moves up. The anchors pick a point
/// (or, when min and max differ, a stretch region) of the parent; <see cref="SizeDelta"/> is the size
/// beyond the anchor region; <see cref="Pivot"/> is the point of this rectangle that sits at
/// <see cref="AnchoredPosition"/> from the anchor reference point (the anchors blended by the pivot).
///
/// The transform's local position is kept equal to where the pivot lands in the parent's space.
/// Moving the transform directly (a floating joystick does) is allowed: the next layout pass reads the
/// move back into <see cref="AnchoredPosition"/>. When the parent's size changes (the window resizes),
/// <see cref="AnchoredPosition"/> is kept and the widget follows its anchors. Rotation is not applied to
/// widgets; scale is.
///
/// <see cref="ScreenRect"/> is where the widget ends up on the screen: pixels, y down from the top-left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vec2 _anchorMin = Vec2.Half;
    private Vec2 _anchorMax = Vec2.Half;
    private Vec2 _pivot = Vec2.Half;
    private Vec2 _anchoredPosition;
    private Vec2 _sizeDelta = new(100f, 100f);
    private Vec2 _written;

    public Vec2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = Finite(value, _anchorMin); Sync(); }
    }

    public Vec2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = Finite(value, _anchorMax); Sync(); }
    }

    public Vec2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = Finite(value, _pivot); Sync(); }
    }

    public Vec2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = Finite(value, _sizeDelta); Sync(); }
    }

    public Vec2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = Finite(value, _anchoredPosition); Sync(); }
    }

    /// <summary>Sets both anchors at once (a point when equal, a stretch region otherwise).</summary>
    public void SetAnchors(Vec2 min, Vec2 max)
    {
        Sync();
        _anchorMin = Finite(min, _anchorMin);
        _anchorMax = Finite(max, _anchorMax);
        Sync();
    }

    /// <summary>
    /// Anchors at one point of the parent and sets the pivot, position and size in one go: the same as setting
    /// them one by one, with one placement instead of one per value (each walks the parents' rectangles).
    /// </summary>
    public void Place(Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size)
    {
        Sync();
        _anchorMin = Finite(anchor, _anchorMin);
        _anchorMax = Finite(anchor, _anchorMax);
        _pivot = Finite(pivot, _pivot);
        _anchoredPosition = Finite(position, _anchoredPosition);
        _sizeDelta = Finite(size, _sizeDelta);
        Sync();
    }

    /// <summary>
    /// Stretches over the whole parent, inset by the given margins (canvas units): the anchors, then the lower
    /// offsets, then the upper ones, worked out as setting each in turn does, with one placement at the end.
    /// </summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Sync();
        _anchorMin = Vec2.Zero;
        _anchorMax = Vec2.One;
        PutOffsets(new Vec2(left, bottom), _anchoredPosition + Vec2.Scale(_sizeDelta, Vec2.One - _pivot));
        PutOffsets(_anchoredPosition - Vec2.Scale(_sizeDelta, _pivot), new Vec2(-right, -top));
        Sync();
    }

    /// <summary>The bottom-left corner relative to the lower-left anchor.</summary>
    public Vec2 OffsetMin
    {
        get => AnchoredPosition - Vec2.Scale(_sizeDelta, _pivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The top-right corner relative to the upper-right anchor.</summary>
    public Vec2 OffsetMax
    {
        get => AnchoredPosition + Vec2.Scale(_sizeDelta, Vec2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vec2 Size
    {
        get
        {
            var parent = ParentRect();
            return Vec2.Scale(_anchorMax - _anchorMin, parent.Size) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in its own space (canvas units, y up, the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas this widget belongs to (the outermost active canvas above it), if any.</summary>
    public Canvas? Canvas => FindCanvas(out _);

    /// <summary>Where the widget is on the screen this frame: pixels, y down from the top-left; empty without a canvas.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = FindCanvas(out var canvasTransform);
            if (canvas is null || canvasTransform is null) return default;
            canvas.Refresh();
            var local = LocalRect;
            var a = ToCanvasSpace(new Vec2(local.XMin, local.YMin), canvasTransform);
            var b = ToCanvasSpace(new Vec2(local.XMax, local.YMax), canvasTransform);
            var sa = canvas.CanvasToScreen(a);
            var sb = canvas.CanvasToScreen(b);
            return Rect.FromMinMax(new Vec2(MathF.Min(sa.X, sb.X), MathF.Min(sa.Y, sb.Y)), new Vec2(MathF.Max(sa.X, sb.X), MathF.Max(sa.Y, sb.Y)));
        }
    }

    /// <summary>Screen pixels per canvas unit at this widget (the canvas scale times the transforms' scales).</summary>
    public Vec2 ScreenScale
    {
        get
        {
            var canvas = FindCanvas(out var canvasTransform);
            if (canvas is null || canvasTransform is null) return Vec2.One;
            float sx = canvas.PixelsPerUnit, sy = canvas.PixelsPerUnit;
            for (var t = Transform; t is not null && t != canvasTransform; t = t.Parent)
            {
                sx *= t.LocalScale.X;
                sy *= t.LocalScale.Y;
            }
            return new Vec2(MathF.Abs(sx), MathF.Abs(sy));
        }
    }

    public bool ContainsScreenPoint(Vec2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>A screen point in this rectangle's own space (canvas units, y up, pivot at the origin).</summary>
    public bool ScreenPointToLocal(Vec2 screenPoint, out Vec2 local)
    {
        local = default;
        var canvas = FindCanvas(out var canvasTransform);
        if (canvas is null || canvasTransform is null || !canvas.IsVisible) return false;
        local = FromCanvasSpace(canvas.ScreenToCanvas(screenPoint), canvasTransform);
        return true;
    }

    /// <summary>A point of this rectangle's own space on the screen.</summary>
    public Vec2 LocalToScreen(Vec2 local)
    {
        var canvas = FindCanvas(out var canvasTransform);
        if (canvas is null || canvasTransform is null) return default;
        return canvas.CanvasToScreen(ToCanvasSpace(local, canvasTransform));
    }

    /// <summary>
    /// Brings the transform's local position in line with the anchoring: a move of the transform made
    /// since the last call is taken into <see cref="AnchoredPosition"/>, then the pivot is placed.
    /// </summary>
    public void Sync()
    {
        if (!IsAttached || IsCanvasRoot()) return;
        var t = Transform;
        var local = t.LocalPosition;
        var reference = AnchorReference();
        if (local.X != _written.X || local.Y != _written.Y)
            _anchoredPosition = new Vec2(local.X, local.Y) - reference;
        var target = reference + _anchoredPosition;
        if (local.X != target.X || local.Y != target.Y) t.LocalPosition = new Vec3(target.X, target.Y, local.Z);
        _written = target;
    }

    protected internal override void OnEnabled() => Sync();

    private bool IsAttached => OwnerOrNull is not null;

    // Setters may run in an object initializer, before the component is attached to anything.
    private SceneObject? OwnerOrNull
    {
        get
        {
            try { return Owner; }
            catch (InvalidOperationException) { return null; }
        }
    }

    private void SetOffsets(Vec2 offsetMin, Vec2 offsetMax)
    {
        Sync();
        PutOffsets(offsetMin, offsetMax);
        Sync();
    }

    private void PutOffsets(Vec2 offsetMin, Vec2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + Vec2.Scale(_sizeDelta, _pivot);
    }

    private Vec2 AnchorReference()
    {
        var parent = ParentRect();
        var min = parent.Min + Vec2.Scale(_anchorMin, parent.Size);
        var max = parent.Min + Vec2.Scale(_anchorMax, parent.Size);
        return min + Vec2.Scale(max - min, _pivot);
    }

    /// <summary>The parent's rectangle in the parent's own space (y up); a zero rectangle at the origin when it has none.</summary>
    private Rect ParentRect()
    {
        var parent = OwnerOrNull?.Transform.Parent;
        if (parent is null) return default;
        var owner = parent.Owner;
        var canvas = owner.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled && !canvas.IsNested)
        {
            var size = canvas.Size;
            var pivot = canvas.Pivot;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        var rect = owner.GetComponent<RectTransform>();
        return rect?.LocalRect ?? default;
    }

    private bool IsCanvasRoot()
    {
        var canvas = Owner.GetComponent<Canvas>();
        return canvas is not null && canvas.IsActiveAndEnabled && !canvas.IsNested;
    }

    private Canvas? FindCanvas(out Transform? canvasTransform)
    {
        canvasTransform = null;
        if (!IsAttached) return null;
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                found = c;
                canvasTransform = t;
            }
        }
        return found;
    }

    /// <summary>Maps a point of this widget's space up through the parents to the canvas space.</summary>
    private Vec2 ToCanvasSpace(Vec2 point, Transform canvasTransform)
    {
        for (var t = Transform; t is not null && t != canvasTransform; t = t.Parent)
        {
            t.Owner.GetComponent<RectTransform>()?.Sync();
            var lp = t.LocalPosition;
            var ls = t.LocalScale;
            point = new Vec2(lp.X + ls.X * point.X, lp.Y + ls.Y * point.Y);
        }
        return point;
    }

    private Vec2 FromCanvasSpace(Vec2 point, Transform canvasTransform)
    {
        // Walk down from the canvas to this widget (chains are a few levels deep, so re-walking is cheap).
        int depth = 0;
        for (var t = Transform; t is not null && t != canvasTransform; t = t.Parent) depth++;
        for (int level = depth - 1; level >= 0; level--)
        {
            var t = Transform;
            for (int i = 0; i < level; i++) t = t.Parent!;
            t.Owner.GetComponent<RectTransform>()?.Sync();
            var lp = t.LocalPosition;
            var ls = t.LocalScale;
            point = new Vec2(ls.X == 0f ? 0f : (point.X - lp.X) / ls.X, ls.Y == 0f ? 0f : (point.Y - lp.Y) / ls.Y);
        }
        return point;
    }

    private static Vec2 Finite(Vec2 value, Vec2 fallback) => float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : fallback;
}
