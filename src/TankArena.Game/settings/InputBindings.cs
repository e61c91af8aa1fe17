using TankArena.Platform.Input;

namespace TankArena.Settings;

/// <summary>What the player can do with keys and buttons; each action has its own bindings.</summary>
public enum GameAction
{
    DriveUp,
    DriveDown,
    DriveLeft,
    DriveRight,
    Fire,
    Pause,
}

/// <summary>
/// The keys and gamepad buttons bound to each action. The defaults are what a desktop player expects
/// (W/A/S/D and the arrows drive, Space fires, Esc or P pauses; the pad's south button and right
/// trigger fire, Start pauses). One instance lives in the world's services, so every reader follows
/// a rebinding at once.
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<GameAction, List<Key>> _keys = new();
    private readonly Dictionary<GameAction, List<GamepadButton>> _buttons = new();

    public InputBindings() => ResetToDefaults();

    public static IReadOnlyList<GameAction> Actions { get; } = Enum.GetValues<GameAction>();

    /// <summary>Raised after any binding changes.</summary>
    public event Action? Changed;

    public IReadOnlyList<Key> KeysFor(GameAction action) => _keys[action];

    public IReadOnlyList<GamepadButton> ButtonsFor(GameAction action) => _buttons[action];

    /// <summary>Replaces the keys of <paramref name="action"/>; a key bound elsewhere moves here, so one key never means two actions.</summary>
    public void SetKeys(GameAction action, IEnumerable<Key> keys)
    {
        var list = keys.Where(k => k != Key.None).Distinct().ToList();
        foreach (var other in Actions)
            if (other != action) _keys[other].RemoveAll(list.Contains);
        _keys[action] = list;
        Changed?.Invoke();
    }

    public void SetButtons(GameAction action, IEnumerable<GamepadButton> buttons)
    {
        var list = buttons.Distinct().ToList();
        foreach (var other in Actions)
            if (other != action) _buttons[other].RemoveAll(list.Contains);
        _buttons[action] = list;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        _keys[GameAction.DriveUp] = new() { Key.W, Key.Up };
        _keys[GameAction.DriveDown] = new() { Key.S, Key.Down };
        _keys[GameAction.DriveLeft] = new() { Key.A, Key.Left };
        _keys[GameAction.DriveRight] = new() { Key.D, Key.Right };
        _keys[GameAction.Fire] = new() { Key.Space };
        _keys[GameAction.Pause] = new() { Key.Escape, Key.P };
        _buttons[GameAction.DriveUp] = new() { GamepadButton.DPadUp };
        _buttons[GameAction.DriveDown] = new() { GamepadButton.DPadDown };
        _buttons[GameAction.DriveLeft] = new() { GamepadButton.DPadLeft };
        _buttons[GameAction.DriveRight] = new() { GamepadButton.DPadRight };
        _buttons[GameAction.Fire] = new() { GamepadButton.South, GamepadButton.RightTrigger };
        _buttons[GameAction.Pause] = new() { GamepadButton.Start };
        Changed?.Invoke();
    }

    /// <summary>True while any key or button of the action is held.</summary>
    public bool IsHeld(InputState input, GameAction action)
    {
        foreach (var key in _keys[action])
            if (input.GetKey(key)) return true;
        foreach (var button in _buttons[action])
            if (input.GetGamepadButton(button)) return true;
        return false;
    }

    /// <summary>True on the frame any key or button of the action went down.</summary>
    public bool WentDown(InputState input, GameAction action)
    {
        foreach (var key in _keys[action])
            if (input.GetKeyDown(key)) return true;
        foreach (var button in _buttons[action])
            if (input.GetGamepadButtonDown(button)) return true;
        return false;
    }

    /// <summary>The first key's name as a hint shows it ("Space", "Esc", "W"); empty when nothing is bound.</summary>
    public string KeyHint(GameAction action) => _keys[action].Count == 0 ? "" : KeyNames.Of(_keys[action][0]);
}

/// <summary>Short names of keys as the screen shows them.</summary>
public static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}

/// <summary>When the on-screen joystick and FIRE button show.</summary>
public enum TouchControlsMode
{
    /// <summary>Once touch or a mouse drag has been used in the match.</summary>
    Auto,
    Always,
    Never,
}
