using System.Numerics;
using Raylib_cs;
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using GamepadAxis = TankArena.Platform.Input.GamepadAxis;
using GamepadButton = TankArena.Platform.Input.GamepadButton;

namespace TankArena.Desktop.Input;

/// <summary>
/// Reads raylib's keyboard, typed characters, mouse, touches and first gamepad into world.Input at the
/// start of each frame, then lets the user interface route the pointer. A press and release that both
/// happened since the last frame are passed on as both, however short: raylib only keeps whether a key or
/// button is down when it polls, so keys come from its queue of presses, mouse buttons from the X
/// server's own count of presses where there is one (<see cref="X11RawButtons"/>), and pad buttons from the
/// Linux joystick device's where it can be read (<see cref="PadTaps"/>). Raylib reports the mouse as touch 0 on desktops
/// (GLFW has no touch input of its own), so a touch point sitting on the mouse cursor is dropped: touches
/// come only from a real touchscreen. When the window loses focus everything held is let go.
/// Also puts the system clipboard behind world.UI.Clipboard on its first frame. Made without reading the
/// devices (a scripted run), it only starts each frame and routes what the input systems after it write.
/// </summary>
public sealed class RaylibInputBackend : IInputSystem, IDisposable
{
    /// <summary>
    /// Compared with the stick's magnitude, on each axis separately.
    /// </summary>
    private const float StickDeadZone = 0.08f;
    /// <summary>
    /// Points past the tenth are not looked at, so a tracked finger that falls beyond it is
    /// reported as lifted.
    /// </summary>
    private const int MaxTouches = 10;

    /// <summary>
    /// ReadKeyboard walks this table every frame; a key without a pair here is not passed on as a
    /// key.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Ours)[] Keys = BuildKeyMap();

    /// <summary>
    /// The unqualified GamepadButton is the platform's, through the using alias, so raylib's must
    /// be written out in full. Face buttons are paired by their position on the pad.
    /// </summary>
    private static readonly (Raylib_cs.GamepadButton Raylib, GamepadButton Ours)[] PadButtons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.LeftTrigger2, GamepadButton.LeftTrigger),
        (Raylib_cs.GamepadButton.RightTrigger2, GamepadButton.RightTrigger),
        (Raylib_cs.GamepadButton.MiddleLeft, GamepadButton.Back),
        (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
        (Raylib_cs.GamepadButton.Middle, GamepadButton.Guide),
        (Raylib_cs.GamepadButton.LeftThumb, GamepadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, GamepadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DPadRight),
    };

    private readonly Dictionary<int, Vec2> _touches = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<int> _seen = new();
    private readonly HashSet<int> _queuedKeys = new();
    private readonly UnseenClicks _unseenClicks = new(X11RawButtons.ButtonCount);
    private readonly bool _readDevices;
    private EngineLog? _log;
    private X11RawButtons? _rawButtons;
    private PadTaps? _padTaps;
    private bool _padTapsTried;
    private bool _rawButtonsTried;
    private bool _clipboardSet;
    private bool _wasFocused = true;

    public RaylibInputBackend(bool readDevices = true) => _readDevices = readDevices;

    public void PollInput(World world)
    {
        var input = world.Input;
        _log = world.Log;
        input.BeginFrame(world.Time.FrameCount);
        if (!_clipboardSet)
        {
            if (world.UI.Clipboard is MemoryClipboard) world.UI.Clipboard = new RaylibClipboard();
            _clipboardSet = true;
        }
        if (!_readDevices)
        {
            world.UI.ProcessInput();
            return;
        }

        ReadDevices(input);
        world.UI.ProcessInput();
    }

    /// <summary>Reads the keyboard, mouse, touches and pad into <paramref name="input"/>, whose frame the caller has begun.</summary>
    public void ReadDevices(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused) input.ReleaseAll();
        _wasFocused = focused;

        ReadKeyboard(input);
        var mouse = ReadMouse(input, focused);
        ReadTouches(input, mouse);
        ReadGamepad(input);
    }

    public void Dispose()
    {
        _rawButtons?.Dispose();
        _rawButtons = null;
        DropPadTaps();
    }

    private void ReadKeyboard(InputState input)
    {
        // The queue holds every press of the last poll, even one already released again.
        _queuedKeys.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _queuedKeys.Add(key);
        foreach (var (raylib, ours) in Keys)
        {
            bool down = Raylib.IsKeyDown(raylib);
            bool pressed = Raylib.IsKeyPressed(raylib) || _queuedKeys.Contains((int)raylib);
            if (pressed && !down)
            {
                // Pressed and released between two frames: show both.
                input.SetKey(ours, true);
                input.SetKey(ours, false);
                continue;
            }
            if (pressed && input.GetKey(ours))
            {
                // Let go and pressed again between two frames: a fresh press.
                input.SetKey(ours, false);
                input.SetKey(ours, true);
            }
            input.SetKey(ours, down);
            if (down && Raylib.IsKeyPressedRepeat(raylib)) input.SetKeyRepeat(ours);
        }
        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
            input.AddTypedCharacter(codepoint);
    }

    private Vec2 ReadMouse(InputState input, bool focused)
    {
        var p = Raylib.GetMousePosition();
        var mouse = new Vec2(p.X, p.Y);
        input.SetMousePosition(mouse);
        if (!_rawButtonsTried)
        {
            _rawButtonsTried = true;
            _rawButtons = X11RawButtons.TryOpen();
        }
        // Read after raylib's poll, so everything raylib has seen is counted here too.
        _rawButtons?.Read(focused && Raylib.IsCursorOnScreen());
        for (int b = 0; b < X11RawButtons.ButtonCount; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            bool down = Raylib.IsMouseButtonDown(button);
            bool pressed = Raylib.IsMouseButtonPressed(button);
            if (_rawButtons is { } raw) ReplayClicks(input, b, _unseenClicks.Take(b, raw.TakePresses(b), pressed, down, raw.IsDown(b)));
            if (pressed && !down)
            {
                input.SetMouseButton(b, true);
                input.SetMouseButton(b, false);
            }
            else input.SetMouseButton(b, down);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(new Vec2(wheel.X, wheel.Y));
        return mouse;
    }

    /// <summary>Passes on clicks raylib never showed (<see cref="UnseenClicks"/>), each a press and a release.</summary>
    private static void ReplayClicks(InputState input, int button, int clicks)
    {
        if (clicks == 0) return;
        input.SetMouseButton(button, false);
        for (int i = 0; i < clicks; i++)
        {
            input.SetMouseButton(button, true);
            input.SetMouseButton(button, false);
        }
    }

    /// <summary>
    /// Turns raylib's list of current points into down, move and up events. Finger 7 present in
    /// frames 1 and 2 and missing in frame 3 gives TouchDown, then TouchMove (even if it stayed
    /// still), then TouchUp at its frame 2 position.
    /// </summary>
    private void ReadTouches(InputState input, Vec2 mouse)
    {
        _seen.Clear();
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            var position = new Vec2(p.X, p.Y);
            // The desktop build reports the mouse as a touch; a point on the cursor is that, not a finger.
            if (Vec2.Distance(position, mouse) < 1f) continue;
            int id = Raylib.GetTouchPointId(i);
            // If an id turns up twice in one frame, the first point counts and later ones are
            // ignored.
            if (!_seen.Add(id)) continue;
            if (_touches.ContainsKey(id)) input.TouchMove(id, position);
            else input.TouchDown(id, position);
            _touches[id] = position;
        }
        _gone.Clear();
        foreach (var id in _touches.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        // Lifted touches are removed in a second pass, after the walk over the dictionary's keys
        // has ended.
        foreach (int id in _gone)
        {
            input.TouchUp(id, _touches[id]);
            _touches.Remove(id);
        }
    }

    private void ReadGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.SetGamepadConnected(connected);
        if (!connected)
        {
            // A pad plugged in again may be another device: look it up afresh.
            DropPadTaps();
            return;
        }
        input.SetGamepadAxis(GamepadAxis.LeftX, DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX)));
        input.SetGamepadAxis(GamepadAxis.LeftY, -DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY)));
        input.SetGamepadAxis(GamepadAxis.RightX, DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX)));
        input.SetGamepadAxis(GamepadAxis.RightY, -DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY)));
        // Raylib gives triggers −1 (released) to 1 (pressed).
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        var taps = ReadPadTaps();
        foreach (var (raylib, ours) in PadButtons)
        {
            bool down = Raylib.IsGamepadButtonDown(0, raylib);
            if (taps is null) input.SetGamepadButton(ours, down);
            else taps.Apply(input, ours, Raylib.IsGamepadButtonPressed(0, raylib), down);
        }
    }

    /// <summary>The connected pad's joystick device, read since raylib's poll; null where it cannot be had (asked once a connection).</summary>
    private PadTaps? ReadPadTaps()
    {
        if (!_padTapsTried)
        {
            _padTapsTried = true;
            if (LinuxJoystick.TryOpenFor(Raylib.GetGamepadName_(0), message => _log?.Info(message)) is { } device) _padTaps = new PadTaps(device);
        }
        _padTaps?.Read();
        if (_padTaps is { IsOpen: false })
        {
            _padTaps.Dispose();
            _padTaps = null;
        }
        return _padTaps;
    }

    private void DropPadTaps()
    {
        _padTaps?.Dispose();
        _padTaps = null;
        _padTapsTried = false;
    }

    /// <summary>
    /// Cuts without rescaling: 0.05 becomes 0, while 0.08 and above pass unchanged, so the output
    /// jumps from 0 straight to 0.08.
    /// </summary>
    private static float DeadZone(float value) => MathF.Abs(value) < StickDeadZone ? 0f : value;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        // Adding an offset works only while both enums list these keys consecutively and in the
        // same order: i = 2 pairs C with Key.A + 2. The digit, keypad and function key loops rely
        // on the same rule.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            map.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        // These keys are paired one by one, so they do not depend on the order of either enum.
        map.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpSubtract, Key.KeypadMinus),
            (KeyboardKey.KpMultiply, Key.KeypadMultiply), (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpDecimal, Key.KeypadDecimal),
            (KeyboardKey.CapsLock, Key.CapsLock), (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.Pause, Key.Pause),
        });
        return map.ToArray();
    }
}
