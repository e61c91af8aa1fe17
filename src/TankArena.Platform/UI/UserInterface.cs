using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>A widget to draw this frame, in drawing order, with its place on screen and the clip of any mask above it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Rect ScreenRect, Vec2 Scale, Rect Clip, bool Clipped);

/// <summary>
/// The world's user interface (world.UI): it knows the canvases and world texts, lays widgets out, lists
/// them in drawing order for the renderer, and routes the pointer.
///
/// Pointer routing runs inside the input phase of a frame: every input source calls <see cref="ProcessInput"/>
/// after writing into world.Input, so widgets hear about a press before any component update of that frame.
/// Calling it several times in a frame is harmless; each call handles only what is new. For each press of
/// the mouse (left = pointer −1, right −2, middle −3) or a finger (its finger id) the topmost widget under it
/// that is a raycast target is found (canvases by <see cref="Canvas.SortOrder"/>, overlays above camera
/// canvases, then later in the hierarchy on top; world-space canvases never take pointers), and events go to
/// the first object from that widget upwards whose components handle them:
/// down on press; drag after the pointer moved <see cref="DragThreshold"/> pixels (at once when the press
/// handler cleared <see cref="PointerEventData.UseDragThreshold"/>); up on release to the object that got the
/// down; click when the release is over the same handler that got the press; enter and exit for the mouse.
/// A press anywhere outside the focused input field ends its edit.
/// </summary>
public sealed class UserInterface
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<WorldText> _worldTexts = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _pointerIds = new();
    private readonly Stack<List<Component>> _scratch = new();
    private readonly List<SceneObject> _hoverChain = new();
    private readonly List<SceneObject> _newHoverChain = new();
    private readonly PointerEventData _hoverEvent = new();
    private InputField? _focused;
    private int _registrations;
    private long _eventFrame = -1;
    private int _mouseEventsSeen;
    private SceneObject? _hovered;

    internal UserInterface(World world)
    {
        _world = world;
        world.Input.AttachDisplay(world.Display);
        Navigation = new UiNavigation(world);
        world.Scenes.SceneLoaded += _ => Navigation.OnSceneLoaded();
    }

    /// <summary>The keyboard and gamepad focus: which widget the arrows, Enter and Esc act on.</summary>
    public UiNavigation Navigation { get; }

    /// <summary>Where input fields paste from; the desktop host puts the system clipboard here.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Glyph measurements for layout; the desktop renderer puts its fonts' here.</summary>
    public IFontMetrics FontMetrics { get; set; } = new ApproximateFontMetrics();

    public const float MinScale = 0.5f;
    public const float MaxScale = 2f;

    private float _scale = 1f;

    /// <summary>
    /// The player's interface size: every screen-space canvas is drawn this much larger than its reference
    /// scaling gives (0.5 to 2; 1 by default). World-space canvases keep their size. Applies from the next layout.
    /// </summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : _scale;
    }

    private float _reservedBottom;

    /// <summary>
    /// A strip along the bottom of the screen, in pixels, kept for a status line (a frame-rate readout): the other
    /// screen-space canvases are laid out above it, so what it shows covers none of theirs (see
    /// <see cref="Canvas.KeepsClearOfReservedStrip"/>). Zero by default; at most half the screen is kept.
    /// </summary>
    public float ReservedBottom
    {
        get => _reservedBottom;
        set => _reservedBottom = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Pixels a pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IReadOnlyList<WorldText> WorldTexts => _worldTexts;

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? FocusedField => _focused is { IsActiveAndEnabled: true } ? _focused : null;

    /// <summary>Gives the keyboard to <paramref name="field"/> (null: to nobody); the field that had it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (field is { IsActiveAndEnabled: false }) field = null;
        if (ReferenceEquals(_focused, field)) return;
        var previous = _focused;
        _focused = field;
        if (previous is not null) Safely(previous, () => previous.LoseFocus());
        if (field is not null && ReferenceEquals(_focused, field)) Safely(field, field.GainFocus);
    }

    /// <summary>Takes the keyboard from <paramref name="field"/> if it has it (it is going away or being switched off).</summary>
    internal void ReleaseFocus(InputField field)
    {
        if (ReferenceEquals(_focused, field)) Focus(null);
    }

    /// <summary>
    /// Whether the pointer is over a widget that takes pointers: the mouse for −1 (and −2, −3), else the finger
    /// with that id (false when it is not down).
    /// </summary>
    public bool IsPointerOverWidget(int pointerId = PointerEventData.MouseId)
    {
        var input = _world.Input;
        Vec2 position;
        if (pointerId < 0)
        {
            if (!input.HasMouse) return false;
            position = input.MousePosition;
        }
        else
        {
            bool found = false;
            position = default;
            foreach (var touch in input.Touches)
            {
                if (touch.FingerId != pointerId) continue;
                position = touch.Position;
                found = true;
                break;
            }
            if (!found) return false;
        }
        return Raycast(position) is not null;
    }

    /// <summary>The topmost widget under a screen point that takes pointers, or none.</summary>
    public Graphic? Raycast(Vec2 screenPoint)
    {
        CollectDrawItems(_items);
        return RaycastItems(screenPoint);
    }

    /// <summary>Every widget under a screen point that takes pointers, topmost first.</summary>
    public void RaycastAll(Vec2 screenPoint, List<Graphic> hits)
    {
        CollectDrawItems(_items);
        for (int i = _items.Count - 1; i >= 0; i--)
            if (Hits(_items[i], screenPoint)) hits.Add(_items[i].Graphic);
    }

    /// <summary>Recomputes canvas scales and places every widget (the transforms follow their anchoring).</summary>
    public void UpdateLayout() => CollectDrawItems(null);

    /// <summary>Lays out and lists the widgets to draw, back to front (see the class comment for the order).</summary>
    public void CollectDrawItems(List<UiDrawItem>? into)
    {
        into?.Clear();
        _sorted.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || canvas.IsNested) continue;
            canvas.Refresh();
            _sorted.Add(canvas);
        }
        _sorted.Sort(CanvasOrder);
        foreach (var canvas in _sorted)
            if (canvas.IsVisible) Walk(canvas.Owner, canvas, default, false, into);
    }

    /// <summary>Routes what the input sources wrote this frame to the widgets (see the class comment).</summary>
    public void ProcessInput()
    {
        var input = _world.Input;
        long frame = _world.Time.FrameCount;
        if (frame != _eventFrame)
        {
            _eventFrame = frame;
            _mouseEventsSeen = 0;
        }
        CollectDrawItems(_items);

        var events = input.MouseButtonEvents;
        while (_mouseEventsSeen < events.Count)
        {
            var e = events[_mouseEventsSeen++];
            if (e.Button > 2) continue;
            int id = -1 - e.Button;
            if (e.Down) Press(id, e.Position, (MouseButtonKind)e.Button);
            else Release(id, e.Position);
        }
        for (int b = 0; b <= 2; b++)
        {
            if (_pointers.TryGetValue(-1 - b, out var state) && state.Down && input.GetMouseButton(b))
                Move(state, input.MousePosition);
        }
        if (input.HasMouse) UpdateHover(input.MousePosition);

        foreach (var touch in input.Touches)
        {
            bool known = _pointers.TryGetValue(touch.FingerId, out var state) && state.Down;
            if (!known)
            {
                if (touch.IsDown) Press(touch.FingerId, touch.Position, MouseButtonKind.Left);
            }
            else if (!touch.IsDown) Release(touch.FingerId, touch.Position);
            else if (touch.Position != state!.Data.Position) Move(state, touch.Position);
        }
        // A finger that vanished without an end (a missed frame) is released where it was last seen.
        _pointerIds.Clear();
        foreach (var (id, state) in _pointers)
            if (id >= 0 && state.Down && !HasTouch(input, id)) _pointerIds.Add(id);
        foreach (int id in _pointerIds) Release(id, _pointers[id].Data.Position);
    }

    internal int RegisterCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        return ++_registrations;
    }

    internal void UnregisterCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void RegisterWorldText(WorldText text)
    {
        if (!_worldTexts.Contains(text)) _worldTexts.Add(text);
    }

    internal void UnregisterWorldText(WorldText text) => _worldTexts.Remove(text);

    // ------------------------------------------------------------------ layout and hit testing

    private static readonly Comparison<Canvas> CanvasOrder = (a, b) =>
    {
        int ga = Group(a), gb = Group(b);
        if (ga != gb) return ga.CompareTo(gb);
        if (ga == 0)
        {
            int byDepth = b.ScreenDepth.CompareTo(a.ScreenDepth);
            if (byDepth != 0) return byDepth;
        }
        else
        {
            int bySort = a.SortOrder.CompareTo(b.SortOrder);
            if (bySort != 0) return bySort;
        }
        return a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    };

    private static int Group(Canvas c) => c.RenderMode switch
    {
        CanvasRenderMode.WorldSpace => 0,
        CanvasRenderMode.ScreenSpaceCamera when c.WorldCamera is not null => 1,
        _ => 2,
    };

    private static void Walk(SceneObject obj, Canvas canvas, Rect clip, bool clipped, List<UiDrawItem>? into)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = obj.GetComponent<RectTransform>();
        rect?.Sync();
        if (rect is not null && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var r = rect.ScreenRect;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        if (into is not null && rect is not null)
        {
            var components = obj.Components;
            Rect screenRect = default;
            Vec2 scale = default;
            bool measured = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                if (!measured)
                {
                    screenRect = rect.ScreenRect;
                    scale = rect.ScreenScale;
                    measured = true;
                }
                into.Add(new UiDrawItem(g, canvas, screenRect, scale, clip, clipped));
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Owner, canvas, clip, clipped, into);
    }

    internal static bool Hits(in UiDrawItem item, Vec2 point) =>
        item.Graphic.RaycastTarget
        && item.Canvas.IsScreenSpace
        && item.Canvas.ReceivesPointerEvents
        && item.ScreenRect.Contains(point)
        && (!item.Clipped || item.Clip.Contains(point));

    private Graphic? RaycastItems(Vec2 point)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (Hits(_items[i], point)) return _items[i].Graphic;
        return null;
    }

    private static bool HasTouch(InputState input, int fingerId)
    {
        foreach (var touch in input.Touches)
            if (touch.FingerId == fingerId) return true;
        return false;
    }

    // ------------------------------------------------------------------ pointer events

    private sealed class PointerState(int id)
    {
        public readonly PointerEventData Data = new(id);
        public bool Down;
        public SceneObject? Press;
        public SceneObject? DragTarget;
        public bool Dragging;
    }

    private PointerState StateFor(int id)
    {
        if (!_pointers.TryGetValue(id, out var state))
        {
            state = new PointerState(id);
            _pointers[id] = state;
        }
        return state;
    }

    private void Press(int id, Vec2 position, MouseButtonKind button)
    {
        var state = StateFor(id);
        if (state.Down) Release(id, position);
        var e = state.Data;
        e.Position = position;
        e.PressPosition = position;
        e.Delta = Vec2.Zero;
        e.Button = button;
        e.UseDragThreshold = true;
        e.IsDragging = false;
        e.PointerDrag = null;
        e.PressTime = _world.Time.UnscaledTime;
        var hit = RaycastItems(position)?.Owner;
        e.PointerCurrent = hit;

        if (_focused is not null && (hit is null || !hit.Transform.IsChildOf(_focused.Transform))) Focus(null);

        var press = ExecuteUpwards<IPointerDownHandler>(hit, e, static (h, ev) => h.OnPointerDown(ev))
            ?? FindHandler<IPointerClickHandler>(hit);
        state.Press = press;
        e.PointerPress = press;
        state.DragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        state.Dragging = false;
        state.Down = true;
    }

    private void Move(PointerState state, Vec2 position)
    {
        var e = state.Data;
        if (position == e.Position) return;
        e.Delta = position - e.Position;
        e.Position = position;
        var target = state.DragTarget;
        if (target is null || target.IsDestroyed) return;
        if (!state.Dragging && (!e.UseDragThreshold || Vec2.Distance(position, e.PressPosition) >= DragThreshold))
        {
            state.Dragging = true;
            e.IsDragging = true;
            e.PointerDrag = target;
            Execute<IBeginDragHandler>(target, e, static (h, ev) => h.OnBeginDrag(ev));
        }
        if (state.Dragging) Execute<IDragHandler>(target, e, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(int id, Vec2 position)
    {
        if (!_pointers.TryGetValue(id, out var state) || !state.Down) return;
        var e = state.Data;
        e.Delta = position - e.Position;
        e.Position = position;
        var hit = RaycastItems(position)?.Owner;
        e.PointerCurrent = hit;
        state.Down = false;

        var press = state.Press;
        if (press is not null && !press.IsDestroyed)
        {
            Execute<IPointerUpHandler>(press, e, static (h, ev) => h.OnPointerUp(ev));
            if (ReferenceEquals(FindHandler<IPointerClickHandler>(hit), press))
                Execute<IPointerClickHandler>(press, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (state.Dragging && state.DragTarget is { IsDestroyed: false } dragTarget)
            Execute<IEndDragHandler>(dragTarget, e, static (h, ev) => h.OnEndDrag(ev));

        state.Press = null;
        state.DragTarget = null;
        state.Dragging = false;
        e.IsDragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
    }

    private void UpdateHover(Vec2 position)
    {
        var hovered = RaycastItems(position)?.Owner;
        if (ReferenceEquals(hovered, _hovered) && (hovered is null || !hovered.IsDestroyed)) return;
        _hovered = hovered;
        _newHoverChain.Clear();
        for (var t = hovered?.Transform; t is not null; t = t.Parent) _newHoverChain.Add(t.Owner);

        var e = _hoverEvent;
        e.Position = position;
        e.PointerCurrent = hovered;
        foreach (var obj in _hoverChain)
            if (!_newHoverChain.Contains(obj) && !obj.IsDestroyed) Execute<IPointerExitHandler>(obj, e, static (h, ev) => h.OnPointerExit(ev));
        foreach (var obj in _newHoverChain)
            if (!_hoverChain.Contains(obj)) Execute<IPointerEnterHandler>(obj, e, static (h, ev) => h.OnPointerEnter(ev));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newHoverChain);
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an active handler of <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.Owner;
        }
        return null;
    }

    private SceneObject? ExecuteUpwards<T>(SceneObject? start, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) Execute(target, e, call);
        return target;
    }

    internal void Execute<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var list = _scratch.Count > 0 ? _scratch.Pop() : new List<Component>();
        try
        {
            list.Clear();
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) list.Add(components[i]);
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                try { call((T)(object)c, e); }
                catch (Exception ex)
                {
                    _world.Log.Error($"{typeof(T).Name} of {c} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                }
            }
        }
        finally
        {
            list.Clear();
            _scratch.Push(list);
        }
    }

    private void Safely(Component owner, Action action)
    {
        try { action(); }
        catch (Exception ex)
        {
            _world.Log.Error($"Focus change of {owner} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }
}
