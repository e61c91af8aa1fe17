using System.Text;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Input;

/// <summary>A press or release of a mouse button, in the order it happened within the frame.</summary>
public readonly record struct MouseButtonEvent(int Button, bool Down, Vec2 Position);

/// <summary>
/// What the player pressed, pointed at and touched this frame (world.Input). Positions are screen
/// pixels, y down from the top-left corner.
///
/// Input sources (the desktop backend, <see cref="SimulatedInput"/>) write into it through the
/// methods under "Written by input sources": each source first calls <see cref="BeginFrame"/>
/// (only the first call of a frame counts), writes what it saw, and then lets the user interface
/// route pointer events (world.UI.ProcessInput). A press and a release of the same button in one
/// frame both show: <see cref="GetMouseButtonDown(int)"/> and <see cref="GetMouseButtonUp(int)"/> are
/// then true together. A touch shows at most one phase change per frame: a touch that begins and ends
/// within one frame is Began this frame and Ended the next.
///
/// Touches come only from a real touchscreen; the mouse is never copied into <see cref="Touches"/>.
/// </summary>
public sealed class InputState
{
    public const int MaxMouseButtons = 8;
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];
    private readonly bool[] _keyRepeated = new bool[KeyCount];

    private readonly bool[] _mouseHeld = new bool[MaxMouseButtons];
    private readonly bool[] _mousePressed = new bool[MaxMouseButtons];
    private readonly bool[] _mouseReleased = new bool[MaxMouseButtons];
    private readonly List<MouseButtonEvent> _mouseEvents = new();

    private readonly StringBuilder _typed = new();
    private string _typedText = string.Empty;
    private bool _typedDirty;

    private readonly List<TouchSlot> _touchSlots = new();
    private readonly List<Touch> _touchView = new();
    private readonly List<DeferredTouch> _deferredTouches = new();
    private bool _touchViewDirty;

    private readonly float[] _gamepadAxes = new float[GamepadAxisCount];
    private readonly bool[] _padHeld = new bool[GamepadButtonCount];
    private readonly bool[] _padPressed = new bool[GamepadButtonCount];
    private readonly bool[] _padReleased = new bool[GamepadButtonCount];

    private Display? _display;
    private long _frame = long.MinValue;

    // ---------------------------------------------------------------- mouse

    public Vec2 MousePosition { get; private set; }

    /// <summary>True once a source has reported a mouse (a headless world without one never hovers anything).</summary>
    public bool HasMouse { get; private set; }

    /// <summary>How far the mouse moved this frame.</summary>
    public Vec2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; y is positive when the wheel turns away from the player.</summary>
    public Vec2 ScrollDelta { get; private set; }

    public bool GetMouseButton(int button) => InRange(button) && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => InRange(button) && _mousePressed[button];
    public bool GetMouseButtonUp(int button) => InRange(button) && _mouseReleased[button];
    public bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    /// <summary>This frame's presses and releases in the order they happened (the user interface replays them).</summary>
    public IReadOnlyList<MouseButtonEvent> MouseButtonEvents => _mouseEvents;

    // ---------------------------------------------------------------- keyboard

    public bool GetKey(Key key) => KeyIndex(key) is int i && _keyHeld[i];
    public bool GetKeyDown(Key key) => KeyIndex(key) is int i && _keyPressed[i];
    public bool GetKeyUp(Key key) => KeyIndex(key) is int i && _keyReleased[i];

    /// <summary>True on the frame a key went down and on every key-repeat frame while it is held (for text editing).</summary>
    public bool GetKeyRepeated(Key key) => KeyIndex(key) is int i && (_keyPressed[i] || _keyRepeated[i]);

    public bool AnyKey => Array.IndexOf(_keyHeld, true) >= 0;
    public bool AnyKeyDown => Array.IndexOf(_keyPressed, true) >= 0;

    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public bool AltHeld => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    /// <summary>Characters typed this frame, in order, as the keyboard layout produced them.</summary>
    public string TypedText
    {
        get
        {
            if (_typedDirty)
            {
                _typedText = _typed.ToString();
                _typedDirty = false;
            }
            return _typedText;
        }
    }

    // ---------------------------------------------------------------- touches

    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (_touchViewDirty) RebuildTouchView();
            return _touchView;
        }
    }

    public int TouchCount => Touches.Count;

    public Touch GetTouch(int index) => Touches[index];

    // ---------------------------------------------------------------- gamepad

    public bool IsGamepadConnected { get; private set; }

    public float GetGamepadAxis(GamepadAxis axis) => IsGamepadConnected ? _gamepadAxes[(int)axis] : 0f;
    public bool GetGamepadButton(GamepadButton button) => IsGamepadConnected && _padHeld[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => IsGamepadConnected && _padPressed[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => IsGamepadConnected && _padReleased[(int)button];

    // ---------------------------------------------------------------- screen

    public int ScreenWidth => _display?.Width ?? 1280;
    public int ScreenHeight => _display?.Height ?? 720;

    internal void AttachDisplay(Display display) => _display = display;

    // ================================================================ written by input sources

    /// <summary>
    /// Starts frame <paramref name="frame"/>: clears last frame's presses, releases, typed text, wheel and
    /// movement, drops ended touches and marks the others stationary. Further calls with the same
    /// frame number do nothing, so several sources can share one frame.
    /// </summary>
    public void BeginFrame(long frame)
    {
        if (frame == _frame) return;
        _frame = frame;

        Array.Clear(_keyPressed);
        Array.Clear(_keyReleased);
        Array.Clear(_keyRepeated);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        Array.Clear(_padPressed);
        Array.Clear(_padReleased);
        _mouseEvents.Clear();
        if (_typed.Length > 0)
        {
            _typed.Clear();
            _typedDirty = true;
        }
        MouseDelta = Vec2.Zero;
        ScrollDelta = Vec2.Zero;

        RollTouches();
    }

    public void SetKey(Key key, bool down)
    {
        if (KeyIndex(key) is not int i || _keyHeld[i] == down) return;
        _keyHeld[i] = down;
        if (down) _keyPressed[i] = true;
        else _keyReleased[i] = true;
    }

    /// <summary>The operating system repeated a held key this frame.</summary>
    public void SetKeyRepeat(Key key)
    {
        if (KeyIndex(key) is int i && _keyHeld[i]) _keyRepeated[i] = true;
    }

    public void SetMousePosition(Vec2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        HasMouse = true;
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (!InRange(button) || _mouseHeld[button] == down) return;
        HasMouse = true;
        _mouseHeld[button] = down;
        if (down) _mousePressed[button] = true;
        else _mouseReleased[button] = true;
        _mouseEvents.Add(new MouseButtonEvent(button, down, MousePosition));
    }

    public void AddScroll(Vec2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y)) ScrollDelta += delta;
    }

    public void AddTypedCharacter(int codepoint)
    {
        if (codepoint <= 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
        _typedDirty = true;
    }

    public void AddTypedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _typed.Append(text);
        _typedDirty = true;
    }

    public void TouchDown(int fingerId, Vec2 position)
    {
        int i = FindSlot(fingerId);
        if (i >= 0)
        {
            var slot = _touchSlots[i];
            if (slot.IsDown) { TouchMove(fingerId, position); return; }
            // The same finger ended this frame; it begins again next frame so both phases are seen.
            _deferredTouches.Add(new DeferredTouch(fingerId, position, TouchPhase.Began));
            return;
        }
        _touchSlots.Add(new TouchSlot { Id = fingerId, Position = position, Previous = position, Start = position, Phase = TouchPhase.Began });
        _touchViewDirty = true;
    }

    public void TouchMove(int fingerId, Vec2 position)
    {
        int i = FindSlot(fingerId);
        if (i < 0) { TouchDown(fingerId, position); return; }
        var slot = _touchSlots[i];
        if (!slot.IsDown) return;
        if (HasDeferred(fingerId)) { _deferredTouches.Add(new DeferredTouch(fingerId, position, TouchPhase.Moved)); return; }
        slot.Position = position;
        if (slot.Phase != TouchPhase.Began)
            slot.Phase = position != slot.Previous ? TouchPhase.Moved : TouchPhase.Stationary;
        _touchSlots[i] = slot;
        _touchViewDirty = true;
    }

    public void TouchUp(int fingerId, Vec2 position) => EndTouch(fingerId, position, TouchPhase.Ended);

    public void TouchCancel(int fingerId)
    {
        int i = FindSlot(fingerId);
        if (i >= 0) EndTouch(fingerId, _touchSlots[i].Position, TouchPhase.Canceled);
    }

    public void SetGamepadConnected(bool connected)
    {
        if (IsGamepadConnected == connected) return;
        IsGamepadConnected = connected;
        if (connected) return;
        Array.Clear(_gamepadAxes);
        for (int b = 0; b < _padHeld.Length; b++) SetGamepadButton((GamepadButton)b, false);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        float min = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        _gamepadAxes[(int)axis] = Math.Clamp(value, min, 1f);
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if (i < 0 || i >= _padHeld.Length || _padHeld[i] == down) return;
        _padHeld[i] = down;
        if (down) _padPressed[i] = true;
        else _padReleased[i] = true;
    }

    /// <summary>Lets go of everything held (the window lost focus): keys and buttons release, touches cancel.</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++) if (_keyHeld[k]) SetKey((Key)k, false);
        for (int b = 0; b < MaxMouseButtons; b++) SetMouseButton(b, false);
        for (int b = 0; b < _padHeld.Length; b++) SetGamepadButton((GamepadButton)b, false);
        for (int t = _touchSlots.Count - 1; t >= 0; t--)
            if (_touchSlots[t].IsDown) TouchCancel(_touchSlots[t].Id);
    }

    // ================================================================ internals

    private void EndTouch(int fingerId, Vec2 position, TouchPhase phase)
    {
        int i = FindSlot(fingerId);
        if (i < 0) return;
        var slot = _touchSlots[i];
        if (!slot.IsDown) return;
        if (slot.Phase == TouchPhase.Began || HasDeferred(fingerId))
        {
            // Began this frame: report the end next frame so the press is seen.
            _deferredTouches.Add(new DeferredTouch(fingerId, position, phase));
            return;
        }
        slot.Position = position;
        slot.Phase = phase;
        _touchSlots[i] = slot;
        _touchViewDirty = true;
    }

    private void RollTouches()
    {
        for (int i = _touchSlots.Count - 1; i >= 0; i--)
        {
            var slot = _touchSlots[i];
            if (!slot.IsDown) { _touchSlots.RemoveAt(i); continue; }
            slot.Phase = TouchPhase.Stationary;
            slot.Previous = slot.Position;
            _touchSlots[i] = slot;
        }
        _touchViewDirty = true;

        if (_deferredTouches.Count == 0) return;
        var pending = _deferredTouches.ToArray();
        _deferredTouches.Clear();
        foreach (var d in pending)
        {
            switch (d.Phase)
            {
                case TouchPhase.Began: TouchDown(d.FingerId, d.Position); break;
                case TouchPhase.Moved: TouchMove(d.FingerId, d.Position); break;
                default: EndTouch(d.FingerId, d.Position, d.Phase); break;
            }
        }
    }

    private bool HasDeferred(int fingerId)
    {
        foreach (var d in _deferredTouches)
            if (d.FingerId == fingerId) return true;
        return false;
    }

    private int FindSlot(int fingerId)
    {
        for (int i = 0; i < _touchSlots.Count; i++)
            if (_touchSlots[i].Id == fingerId) return i;
        return -1;
    }

    private void RebuildTouchView()
    {
        _touchView.Clear();
        foreach (var s in _touchSlots)
        {
            var delta = s.Phase == TouchPhase.Began ? Vec2.Zero : s.Position - s.Previous;
            _touchView.Add(new Touch(s.Id, s.Position, delta, s.Phase) { StartPosition = s.Start });
        }
        _touchViewDirty = false;
    }

    private static bool InRange(int button) => button >= 0 && button < MaxMouseButtons;

    private static int? KeyIndex(Key key)
    {
        int i = (int)key;
        return i > 0 && i < KeyCount ? i : null;
    }

    private struct TouchSlot
    {
        public int Id;
        public Vec2 Position;
        public Vec2 Previous;
        public Vec2 Start;
        public TouchPhase Phase;
        public readonly bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

    private readonly record struct DeferredTouch(int FingerId, Vec2 Position, TouchPhase Phase);
}
