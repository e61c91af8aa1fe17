using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// A pressable widget. It raises <see cref="PointerDown"/> and <see cref="PointerUp"/> for the press and
/// release of the left button or a finger, and <see cref="Clicked"/> when both happen on it. Its target
/// graphic (the graphic on the same object unless set) is tinted by state: normal, highlighted (mouse over or
/// focus; brighter), pressed (darker, at once), disabled. The tints multiply the graphic's colour. A press shows
/// however short it was: the pressed tint fades out after the release rather than before the next frame.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised when a press and its release both land on the button.</summary>
    public event Action<PointerEventData>? Clicked;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractive || e.Button != MouseButtonKind.Left) return;
        NoteClick();
        Clicked?.Invoke(e);
    }

    /// <summary>Raises <see cref="Clicked"/> as if pressed (keyboard shortcuts, tests, the autopilot).</summary>
    public void Click()
    {
        if (!IsInteractive) return;
        NoteClick();
        Clicked?.Invoke(new PointerEventData());
    }

    // A bug report's debug log then says which buttons acted, and in what order.
    private void NoteClick()
    {
        var log = World.Log;
        if (log.IsEnabled(Services.LogLevel.Debug)) log.Debug($"Button {Owner.Name} clicked.");
    }
}

/// <summary>
/// The shared part of interactive widgets: the interactable switch, the pointer down and up events
/// and the colour states of a target graphic.
/// </summary>
public abstract class Selectable : Core.Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Graphic? _target;
    private State _shown = (State)(-1);
    private bool _selected;

    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) IsPressed = false;
            ShowState(instant: false);
        }
    }

    /// <summary>The graphic tinted by state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : _target = DefaultTargetGraphic();
        set => _target = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    // Above 1 brightens the graphic's own colour (clamped when drawn), so a hovered button lights up.
    public Color HighlightedColor { get; set; } = new(1.18f, 1.18f, 1.18f, 1f);
    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);
    public Color DisabledColor { get; set; } = new(0.62f, 0.62f, 0.62f, 0.55f);

    /// <summary>Seconds of the tint's fade between states (real time, so it works while the game is paused).</summary>
    public float FadeDuration { get; set; } = 0.08f;

    /// <summary>Seconds the pressed tint takes to fade after the release, long enough to see after a quick click.</summary>
    public float ReleaseFadeDuration { get; set; } = 0.2f;

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Whether the keyboard and pad can give this widget the focus (off for a widget that is only a touch area).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>True while the widget has the keyboard/pad focus; it then shows the highlighted tint.</summary>
    public bool IsSelected
    {
        get => _selected;
        internal set
        {
            if (_selected == value) return;
            _selected = value;
            ShowState(instant: false);
        }
    }

    /// <summary>Whether Enter / the pad's South press this widget as a pointer would; a slider moves with the arrows instead.</summary>
    protected internal virtual bool PressedBySubmit => true;

    /// <summary>An arrow or d-pad push while this widget has the focus; true when the widget used it (the focus then stays).</summary>
    protected internal virtual bool Adjust(NavigationDirections direction) => false;

    protected bool IsInteractive => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractive || e.Button != MouseButtonKind.Left) return;
        IsPressed = true;
        ShowState(instant: true);
        PointerDown?.Invoke(e);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != MouseButtonKind.Left) return;
        bool was = IsPressed;
        IsPressed = false;
        ShowState(instant: false, was ? ReleaseFadeDuration : FadeDuration);
        if (was && IsActiveAndEnabled) PointerUp?.Invoke(e);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsHovered = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsHovered = false;
        ShowState(instant: false);
    }

    protected internal override void OnEnabled()
    {
        World.UI.Navigation.Register(this);
        ShowState(instant: true);
    }

    protected internal override void OnDisabled()
    {
        World.UI.Navigation.Unregister(this);
        IsPressed = false;
        IsHovered = false;
        _selected = false;
        _shown = (State)(-1);
        TargetGraphic?.SetTint(Color.White);
    }

    private enum State { Normal, Highlighted, Pressed, Disabled }

    private void ShowState(bool instant, float? fade = null)
    {
        var state = !_interactable ? State.Disabled : IsPressed ? State.Pressed : IsHovered || _selected ? State.Highlighted : State.Normal;
        if (state == _shown) return;
        _shown = state;
        var target = TargetGraphic;
        if (target is null) return;
        var color = state switch
        {
            State.Disabled => DisabledColor,
            State.Pressed => PressedColor,
            State.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
        target.CrossFadeColor(color, instant ? 0f : fade ?? FadeDuration, ignoreTimeScale: true);
    }

    /// <summary>The graphic tinted when none was set: the one on this object.</summary>
    protected virtual Graphic? DefaultTargetGraphic()
    {
        try { return Owner.GetComponent<Graphic>(); }
        catch (InvalidOperationException) { return null; }
    }
}
