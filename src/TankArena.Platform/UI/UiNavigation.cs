using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>Directions the keyboard and pad move the focus in; a set of them for the arrows a screen keeps for itself.</summary>
[Flags]
public enum NavigationDirections
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 4,
    Down = 8,
    Horizontal = Left | Right,
    Vertical = Up | Down,
    All = Horizontal | Vertical,
}

/// <summary>
/// Keyboard and gamepad focus (world.UI.Navigation), worked out once a frame after every input source has
/// written (step 2 of the frame), so widgets hear about it before any component update.
///
/// What can have the focus: every <see cref="Selectable"/> and <see cref="InputField"/> that is navigable,
/// interactive and reachable by a pointer at its centre (a dimming panel over it hides it, as it hides it from
/// the mouse), on the topmost canvas that has any. Nothing has the focus until navigation starts: the first
/// arrow, d-pad or stick push or Tab gives it to the canvas's <see cref="Canvas.DefaultSelection"/> (or the
/// first widget in reading order), so mouse players never see a ring. From then on arrows / d-pad / left stick
/// (repeating while held) move it to the nearest widget in that direction, Tab and Shift+Tab go through the
/// widgets in reading order, Enter / Space / pad South press the focused widget as a pointer would (down on
/// the press, up and click on the release), and a focused slider takes Left/Right (or Up/Down) as steps of
/// its value. A focused input field is being edited: it keeps Left/Right for its caret and Enter, Space and
/// typing for itself, and Up/Down or Tab leave it. Esc and pad East raise <see cref="BackPressed"/> for the
/// screen to act on (Esc belongs to a field being edited; East just ends the edit). A mouse press or a touch
/// ends navigation, and so does loading a scene.
///
/// A canvas may keep arrows for its own shortcuts (a carousel's Left/Right, <see cref="Canvas.ShortcutArrows"/>):
/// those keys do not start navigation, so they keep their meaning until another key starts it; once a widget
/// has the focus every arrow moves it, and the screen's shortcuts should stand aside (<see cref="HasFocus"/>).
/// The pad's d-pad and stick always navigate.
/// </summary>
public sealed class UiNavigation
{
    /// <summary>The pointer id of presses made with Enter or the pad, apart from the mouse (−1..−3) and fingers (0 and up).</summary>
    public const int PointerId = -10;

    private readonly World _world;
    private readonly List<Component> _registered = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<Candidate> _candidates = new();
    private readonly List<Candidate> _order = new();
    private readonly PointerEventData _event = new(PointerId) { Button = MouseButtonKind.Left };
    private Component? _selected;
    private bool _active;
    private Component? _pressed;
    private Func<InputState, bool>? _pressHeld;
    private NavigationDirections _padHeld;
    private double _padRepeatAt;

    internal UiNavigation(World world) => _world = world;

    /// <summary>Seconds a held d-pad or stick waits before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds between repeats of a held d-pad or stick.</summary>
    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>How far the left stick must lean (0..1) to count as a push.</summary>
    public float StickThreshold { get; set; } = 0.5f;

    /// <summary>The widget with the keyboard/pad focus, or null before navigation starts.</summary>
    public Component? Selected => _selected is { IsActiveAndEnabled: true } ? _selected : null;

    /// <summary>True while a widget shows the focus; screens then leave the arrows to navigation.</summary>
    public bool HasFocus => Selected is not null;

    /// <summary>True on the frame Esc or the pad's East button asked to go back (not Esc that ends a text edit).</summary>
    public bool BackPressed { get; private set; }

    /// <summary>
    /// Gives the focus to <paramref name="widget"/> (a <see cref="Selectable"/> or <see cref="InputField"/>) and
    /// starts navigation, as when a screen puts the focus on its Exit button; null ends navigation.
    /// </summary>
    public void Select(Component? widget)
    {
        if (widget is null)
        {
            Stop();
            return;
        }
        if (widget is not (Selectable or InputField)) throw new ArgumentException($"{widget} cannot take the focus.", nameof(widget));
        _active = true;
        SetSelected(widget);
    }

    /// <summary>Where the focus mark goes this frame: the focused widget's rectangle on screen.</summary>
    public bool TryGetFocusRect(out Rect rect)
    {
        rect = default;
        var rt = Selected?.Owner.GetComponent<RectTransform>();
        if (rt is null) return false;
        rect = rt.ScreenRect;
        return !rect.IsEmpty;
    }

    internal void Register(Component widget)
    {
        if (!_registered.Contains(widget)) _registered.Add(widget);
    }

    internal void Unregister(Component widget) => _registered.Remove(widget);

    internal void OnSceneLoaded()
    {
        _active = false;
        _selected = null;
        _pressed = null;
        _pressHeld = null;
        _padHeld = NavigationDirections.None;
    }

    // ------------------------------------------------------------------ the frame's step

    internal void Process()
    {
        var input = _world.Input;
        var ui = _world.UI;
        bool editing = ui.FocusedField is not null;
        BackPressed = false;
        if (input.GetKeyDown(Key.Escape) && !editing) BackPressed = true;
        if (input.GetGamepadButtonDown(GamepadButton.East))
        {
            if (editing) ui.Focus(null);
            else BackPressed = true;
        }

        if (PointerUsed(input)) Stop(keepTextFocus: true);
        // Nothing could take the focus: skip the layout work (a headless match never lays its widgets out).
        if (!AnyPotentialCandidate())
        {
            if (_selected is not null && !_selected.IsActiveAndEnabled) SetSelected(null);
            ReleasePress(click: false);
            _padHeld = NavigationDirections.None;
            return;
        }

        var keys = KeyDirection(input);
        var pad = PadDirection(input);
        bool tab = input.GetKeyRepeated(Key.Tab);
        var submit = SubmitWentDown(input);
        bool releasing = _pressed is not null && (_pressHeld is null || !_pressHeld(input));
        if (!_active && keys == NavigationDirections.None && pad == NavigationDirections.None && !tab && !releasing) return;

        CollectCandidates();
        if (_active && !IsCandidate(_selected)) SetSelected(_candidates.Count > 0 ? Default() : null);
        if (releasing) ReleasePress(click: true);

        editing = ui.FocusedField is not null;
        if (keys != NavigationDirections.None) Navigate(keys, editing, fromKeys: true);
        else if (pad != NavigationDirections.None) Navigate(pad, editing, fromKeys: false);
        else if (tab) Tab(input.ShiftHeld, editing);

        if (submit is not null && _active && !editing && Selected is { } target) Press(target, submit);
    }

    private void Navigate(NavigationDirections direction, bool editing, bool fromKeys)
    {
        if (editing && (direction & NavigationDirections.Horizontal) != 0) return; // the caret's
        if (!_active)
        {
            if (editing && _world.UI.FocusedField is { } field && IsCandidate(field))
            {
                // Up/Down leave a field the mouse put the caret in.
                _active = true;
                _selected = field;
                Move(direction);
                return;
            }
            if (fromKeys && TopCanvas() is { } canvas && (canvas.ShortcutArrows & direction) != 0) return;
            Start();
            return;
        }
        if (Selected is Selectable s && s.Adjust(direction)) return;
        Move(direction);
    }

    private void Tab(bool backwards, bool editing)
    {
        if (!_active && !editing)
        {
            Start();
            return;
        }
        if (!_active)
        {
            _active = true;
            _selected = _world.UI.FocusedField;
        }
        ReadingOrder();
        if (_order.Count == 0) return;
        int at = _order.FindIndex(c => ReferenceEquals(c.Widget, _selected));
        int next = at < 0 ? 0 : ((at + (backwards ? -1 : 1)) % _order.Count + _order.Count) % _order.Count;
        SetSelected(_order[next].Widget);
    }

    private void Start()
    {
        if (_candidates.Count == 0) return;
        _active = true;
        SetSelected(Default());
    }

    private void Stop(bool keepTextFocus = false)
    {
        ReleasePress(click: false);
        if (_selected is Selectable s) s.IsSelected = false;
        if (!keepTextFocus && _selected is InputField f) _world.UI.ReleaseFocus(f);
        _selected = null;
        _active = false;
    }

    private void SetSelected(Component? widget)
    {
        if (ReferenceEquals(widget, _selected)) return;
        if (_pressed is not null && !ReferenceEquals(_pressed, widget)) ReleasePress(click: false);
        var previous = _selected;
        _selected = widget;
        if (previous is Selectable was) was.IsSelected = false;
        if (previous is InputField field) _world.UI.ReleaseFocus(field);
        if (widget is Selectable now) now.IsSelected = true;
        if (widget is InputField edit) edit.FocusFromNavigation();
    }

    // ------------------------------------------------------------------ pressing

    private void Press(Component target, Func<InputState, bool> held)
    {
        if (target is InputField field)
        {
            field.FocusFromNavigation();
            return;
        }
        if (target is not Selectable selectable || !selectable.PressedBySubmit) return;
        ReleasePress(click: false);
        _pressed = target;
        _pressHeld = held;
        Aim(target);
        _event.PointerPress = target.Owner;
        _world.UI.Execute<IPointerDownHandler>(target.Owner, _event, static (h, e) => h.OnPointerDown(e));
    }

    private void ReleasePress(bool click)
    {
        var pressed = _pressed;
        _pressed = null;
        _pressHeld = null;
        if (pressed is null || pressed.IsDestroyed) return;
        Aim(pressed);
        _world.UI.Execute<IPointerUpHandler>(pressed.Owner, _event, static (h, e) => h.OnPointerUp(e));
        if (click && ReferenceEquals(pressed, Selected))
            _world.UI.Execute<IPointerClickHandler>(pressed.Owner, _event, static (h, e) => h.OnPointerClick(e));
        _event.PointerPress = null;
    }

    private void Aim(Component target)
    {
        var rect = target.Owner.GetComponent<RectTransform>();
        var centre = rect?.ScreenRect.Center ?? Vec2.Zero;
        _event.Position = centre;
        _event.PressPosition = centre;
        _event.Delta = Vec2.Zero;
        _event.Button = MouseButtonKind.Left;
        _event.PointerCurrent = target.Owner;
    }

    // ------------------------------------------------------------------ reading the devices

    private static bool PointerUsed(InputState input)
    {
        foreach (var e in input.MouseButtonEvents)
            if (e.Down) return true;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) return true;
        return false;
    }

    private static NavigationDirections KeyDirection(InputState input)
    {
        if (input.GetKeyRepeated(Key.Up)) return NavigationDirections.Up;
        if (input.GetKeyRepeated(Key.Down)) return NavigationDirections.Down;
        if (input.GetKeyRepeated(Key.Left)) return NavigationDirections.Left;
        if (input.GetKeyRepeated(Key.Right)) return NavigationDirections.Right;
        return NavigationDirections.None;
    }

    /// <summary>The d-pad (or else the left stick) as one direction, once on the push and then repeating while held.</summary>
    private NavigationDirections PadDirection(InputState input)
    {
        var held = PadHeld(input);
        double now = _world.Time.UnscaledTime;
        if (held != _padHeld)
        {
            _padHeld = held;
            _padRepeatAt = now + RepeatDelay;
            return held;
        }
        if (held == NavigationDirections.None || now + 1e-6 < _padRepeatAt) return NavigationDirections.None;
        // On the schedule rather than from this frame, so the pace does not drift with the frame length.
        _padRepeatAt = Math.Max(_padRepeatAt + RepeatInterval, now);
        return held;
    }

    private NavigationDirections PadHeld(InputState input)
    {
        if (!input.IsGamepadConnected) return NavigationDirections.None;
        if (input.GetGamepadButton(GamepadButton.DPadUp)) return NavigationDirections.Up;
        if (input.GetGamepadButton(GamepadButton.DPadDown)) return NavigationDirections.Down;
        if (input.GetGamepadButton(GamepadButton.DPadLeft)) return NavigationDirections.Left;
        if (input.GetGamepadButton(GamepadButton.DPadRight)) return NavigationDirections.Right;
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return NavigationDirections.None;
        if (MathF.Abs(y) >= MathF.Abs(x)) return y > 0f ? NavigationDirections.Up : NavigationDirections.Down;
        return x > 0f ? NavigationDirections.Right : NavigationDirections.Left;
    }

    private static Func<InputState, bool>? SubmitWentDown(InputState input)
    {
        if (input.GetKeyDown(Key.Enter)) return HeldEnter;
        if (input.GetKeyDown(Key.KeypadEnter)) return HeldKeypadEnter;
        if (input.GetKeyDown(Key.Space)) return HeldSpace;
        if (input.GetGamepadButtonDown(GamepadButton.South)) return HeldSouth;
        return null;
    }

    private static readonly Func<InputState, bool> HeldEnter = i => i.GetKey(Key.Enter);
    private static readonly Func<InputState, bool> HeldKeypadEnter = i => i.GetKey(Key.KeypadEnter);
    private static readonly Func<InputState, bool> HeldSpace = i => i.GetKey(Key.Space);
    private static readonly Func<InputState, bool> HeldSouth = i => i.GetGamepadButton(GamepadButton.South);

    // ------------------------------------------------------------------ who can have the focus

    private readonly record struct Candidate(Component Widget, Canvas Canvas, int DrawIndex, Rect Rect)
    {
        public Vec2 Centre => Rect.Center;
    }

    private bool AnyPotentialCandidate()
    {
        foreach (var widget in _registered)
            if (IsNavigable(widget)) return true;
        return false;
    }

    private static bool IsNavigable(Component? widget) => widget switch
    {
        Selectable s => s.Navigable && s.Interactable && s.IsActiveAndEnabled,
        InputField f => f.Navigable && f.Interactable && f.IsActiveAndEnabled,
        _ => false,
    };

    /// <summary>
    /// The widgets a pointer could reach at their centres, on the topmost canvas that has any, in drawing order.
    /// </summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        _world.UI.CollectDrawItems(_items);
        var display = _world.Display;
        var screen = new Rect(0f, 0f, Math.Max(1, display.Width), Math.Max(1, display.Height));
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Canvas.NavigatesItself) continue;
            var stop = item.Canvas.Owner.Transform;
            for (var t = item.Graphic.Owner.Transform; t is not null; t = t == stop ? null : t.Parent)
            {
                var components = t.Owner.Components;
                for (int c = 0; c < components.Count; c++)
                {
                    var widget = components[c];
                    if (!IsNavigable(widget) || Contains(widget)) continue;
                    var rect = t.Owner.GetComponent<RectTransform>()?.ScreenRect ?? default;
                    if (rect.IsEmpty || !screen.Contains(rect.Center) || !ReachableAt(widget, rect.Center)) continue;
                    _candidates.Add(new Candidate(widget, item.Canvas, i, rect));
                }
            }
        }
        if (_candidates.Count == 0) return;
        var top = _candidates[0];
        foreach (var c in _candidates)
            if (c.DrawIndex > top.DrawIndex) top = c;
        _candidates.RemoveAll(c => !ReferenceEquals(c.Canvas, top.Canvas));
    }

    private bool Contains(Component widget)
    {
        foreach (var c in _candidates)
            if (ReferenceEquals(c.Widget, widget)) return true;
        return false;
    }

    private bool ReachableAt(Component widget, Vec2 point)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (UserInterface.Hits(_items[i], point)) return _items[i].Graphic.Transform.IsChildOf(widget.Transform);
        return false;
    }

    private bool IsCandidate(Component? widget)
    {
        if (widget is null) return false;
        foreach (var c in _candidates)
            if (ReferenceEquals(c.Widget, widget)) return true;
        return false;
    }

    private Canvas? TopCanvas() => _candidates.Count > 0 ? _candidates[0].Canvas : null;

    private Component Default()
    {
        var preferred = TopCanvas()?.DefaultSelection;
        if (IsCandidate(preferred)) return preferred!;
        ReadingOrder();
        return _order[0].Widget;
    }

    /// <summary>Top to bottom, then left to right (centres within a few pixels of each other count as one row).</summary>
    private void ReadingOrder()
    {
        _order.Clear();
        _order.AddRange(_candidates);
        _order.Sort(static (a, b) =>
        {
            float dy = a.Centre.Y - b.Centre.Y;
            if (MathF.Abs(dy) > 8f) return dy.CompareTo(0f);
            int byX = a.Centre.X.CompareTo(b.Centre.X);
            return byX != 0 ? byX : a.DrawIndex.CompareTo(b.DrawIndex);
        });
    }

    /// <summary>
    /// The nearest widget whose centre lies in <paramref name="direction"/>: distance along the direction plus
    /// twice the sideways distance, the sideways distance counting as 0 when the two are lined up (they share at
    /// least half of the narrower one's extent across the direction). Nothing there: the focus stays.
    /// </summary>
    private void Move(NavigationDirections direction)
    {
        var from = _candidates.Find(c => ReferenceEquals(c.Widget, _selected));
        if (from.Widget is null)
        {
            Start();
            return;
        }
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c.Widget, from.Widget)) continue;
            float score = Score(from.Rect, c.Rect, direction);
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Widget;
            }
        }
        if (best is not null) SetSelected(best);
    }

    private static float Score(Rect from, Rect to, NavigationDirections direction)
    {
        var d = to.Center - from.Center;
        bool horizontal = (direction & NavigationDirections.Horizontal) != 0;
        float along = direction switch
        {
            NavigationDirections.Left => -d.X,
            NavigationDirections.Right => d.X,
            NavigationDirections.Up => -d.Y,
            _ => d.Y,
        };
        if (along < 1f) return float.MaxValue;
        float shared = horizontal
            ? MathF.Min(to.YMax, from.YMax) - MathF.Max(to.Y, from.Y)
            : MathF.Min(to.XMax, from.XMax) - MathF.Max(to.X, from.X);
        float narrower = horizontal ? MathF.Min(to.Height, from.Height) : MathF.Min(to.Width, from.Width);
        bool linedUp = shared >= narrower * 0.5f;
        float sideways = linedUp ? 0f : MathF.Abs(horizontal ? d.Y : d.X);
        return along + 2f * sideways;
    }
}
