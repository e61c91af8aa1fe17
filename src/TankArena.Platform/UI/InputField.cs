using TankArena.Platform.Input;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// A single-line text entry. A press on it takes the keyboard focus (and puts the caret where it was
/// pressed); typing inserts at the caret, Backspace/Delete remove a character, Left/Right/Home/End move the
/// caret, Ctrl+V (or Shift+Insert) pastes from the world's clipboard, Enter ends the edit, Escape ends it and
/// puts back the text it started with; a press anywhere else ends it too. <see cref="EndEdit"/> reports the
/// final text. Text arriving by any route is cleaned (see <see cref="TextEditBuffer"/>) and cut to
/// <see cref="CharacterLimit"/>. The graphic's colour is the text colour; put an <see cref="Image"/> on the
/// same object for a background (drawn first when added first).
/// </summary>
public sealed class InputField : Graphic, IPointerDownHandler
{
    private const double BlinkPeriod = 1.0;
    private readonly TextEditBuffer _buffer = new();
    private string _textAtFocus = string.Empty;
    private double _lastCaretMove;
    private float _scroll;
    private long _ignoreKeysFrame = -1;

    /// <summary>Raised with the new text whenever it changes (typing, pasting, or setting <see cref="Text"/>).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the final text when an edit ends (Enter, Escape, focus lost).</summary>
    public event Action<string>? EndEdit;

    public string Text
    {
        get => _buffer.Text;
        set
        {
            if (!_buffer.SetText(value)) return;
            MarkCaretMoved();
            ValueChanged?.Invoke(_buffer.Text);
        }
    }

    /// <summary>Most characters (as the reader counts them) the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _buffer.CharacterLimit;
        set
        {
            string before = _buffer.Text;
            _buffer.CharacterLimit = value;
            if (before != _buffer.Text) ValueChanged?.Invoke(_buffer.Text);
        }
    }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    public Color PlaceholderColor { get; set; } = new(1f, 1f, 1f, 0.45f);
    public Color CaretColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 24f;
    public FontStyle FontStyle { get; set; }

    /// <summary>Space between the rectangle's edges and the text, canvas units (x each side, y each side).</summary>
    public Vec2 Padding { get; set; } = new(12f, 4f);

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keyboard and pad can move the focus onto the field (which then edits it).</summary>
    public bool Navigable { get; set; } = true;

    public int CaretPosition
    {
        get => _buffer.Caret;
        set
        {
            _buffer.Caret = value;
            MarkCaretMoved();
        }
    }

    public bool IsFocused => IsActiveAndEnabled && World.UI.FocusedField == this;

    /// <summary>Whether the blinking caret shows this frame (on for the first half of each second after a move).</summary>
    public bool CaretVisible => IsFocused && (World.Time.UnscaledTime - _lastCaretMove) % BlinkPeriod < BlinkPeriod * 0.5;

    /// <summary>How far the text is scrolled left so the caret stays in view (canvas units); updated by <see cref="UpdateScroll"/>.</summary>
    public float Scroll => _scroll;

    /// <summary>Takes the keyboard focus.</summary>
    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled) World.UI.Focus(this);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable || e.Button != MouseButtonKind.Left) return;
        World.UI.Focus(this);
        var rect = RectTransform;
        if (rect is null) return;
        if (rect.ScreenPointToLocal(e.Position, out var local))
        {
            float x = local.X - rect.LocalRect.XMin - Padding.X + _scroll;
            CaretPosition = IndexAt(x, World.UI.FontMetrics);
        }
    }

    /// <summary>Width of the text up to <paramref name="index"/>, canvas units.</summary>
    public float MeasureTo(int index, IFontMetrics metrics)
    {
        var text = _buffer.Text;
        float width = 0f;
        for (int i = 0; i < index && i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            width += GlyphAdvance(cp, metrics);
        }
        return width;
    }

    /// <summary>The advance the field draws a codepoint with (missing glyphs show as a box).</summary>
    public float GlyphAdvance(int codepoint, IFontMetrics metrics) =>
        metrics.Advance(metrics.HasGlyph(codepoint, FontStyle) ? codepoint : 0x25A1, FontSize, FontStyle);

    /// <summary>Scrolls just enough for the caret to be inside a view <paramref name="viewWidth"/> canvas units wide.</summary>
    public float UpdateScroll(float viewWidth, IFontMetrics metrics)
    {
        float caret = MeasureTo(_buffer.Caret, metrics);
        float full = MeasureTo(_buffer.Text.Length, metrics);
        if (caret - _scroll > viewWidth) _scroll = caret - viewWidth;
        if (caret < _scroll) _scroll = caret;
        _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, full - viewWidth));
        if (full <= viewWidth) _scroll = 0f;
        return _scroll;
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused || World.Time.FrameCount == _ignoreKeysFrame) return;
        if (!Interactable)
        {
            World.UI.Focus(null);
            return;
        }
        var input = World.Input;
        bool changed = false;

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            World.UI.Focus(null);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            if (_buffer.SetText(_textAtFocus)) ValueChanged?.Invoke(_buffer.Text);
            World.UI.Focus(null);
            return;
        }

        bool paste = (input.ControlHeld && input.GetKeyRepeated(Key.V)) || (input.ShiftHeld && input.GetKeyRepeated(Key.Insert));
        if (paste) changed |= _buffer.Insert(World.UI.Clipboard.GetText(), pasted: true);
        else if (!input.ControlHeld && !input.AltHeld) changed |= _buffer.Insert(input.TypedText);

        if (input.GetKeyRepeated(Key.Backspace)) changed |= _buffer.Backspace();
        if (input.GetKeyRepeated(Key.Delete)) changed |= _buffer.Delete();
        bool moved = false;
        if (input.GetKeyRepeated(Key.Left)) { _buffer.MoveLeft(); moved = true; }
        if (input.GetKeyRepeated(Key.Right)) { _buffer.MoveRight(); moved = true; }
        if (input.GetKeyDown(Key.Home)) { _buffer.MoveHome(); moved = true; }
        if (input.GetKeyDown(Key.End)) { _buffer.MoveEnd(); moved = true; }

        if (changed || moved) MarkCaretMoved();
        if (changed) ValueChanged?.Invoke(_buffer.Text);
    }

    protected internal override void OnEnabled() => World.UI.Navigation.Register(this);

    protected internal override void OnDisabled()
    {
        World.UI.Navigation.Unregister(this);
        World.UI.ReleaseFocus(this);
    }

    /// <summary>
    /// Takes the keyboard because the keyboard or pad focus arrived here; the key that brought it (an arrow,
    /// Tab, Enter) is not also taken as editing.
    /// </summary>
    internal void FocusFromNavigation()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        _ignoreKeysFrame = World.Time.FrameCount;
        World.UI.Focus(this);
    }

    internal void GainFocus()
    {
        _textAtFocus = _buffer.Text;
        _buffer.MoveEnd();
        MarkCaretMoved();
    }

    internal void LoseFocus() => EndEdit?.Invoke(_buffer.Text);

    private void MarkCaretMoved() => _lastCaretMove = OwnerClock();

    private double OwnerClock()
    {
        try { return World.Time.UnscaledTime; }
        catch (InvalidOperationException) { return 0; }
    }

    private int IndexAt(float x, IFontMetrics metrics)
    {
        var text = _buffer.Text;
        int best = 0;
        float pen = 0f;
        for (int i = 0; i < text.Length;)
        {
            int next = TextEditBuffer.NextBoundary(text, i);
            float width = MeasureTo(next, metrics) - pen;
            if (x < pen + width * 0.5f) return i;
            pen += width;
            best = next;
            i = next;
        }
        return best;
    }
}
