using System.Text;

namespace TankArena.Platform.Input;

/// <summary>
/// Written names of keys and gamepad buttons, for input scripts and anything else a person types. Every
/// member of <see cref="Key"/> and <see cref="GamepadButton"/> is known by its own name in any case and in
/// snake case (<c>LeftControl</c>, <c>leftcontrol</c>, <c>left_control</c>), plus a few common short names
/// (<c>esc</c>, <c>return</c>, <c>ctrl</c>, the digits <c>0</c> to <c>9</c>; <c>a</c>, <c>b</c>, <c>x</c>,
/// <c>y</c> for the face buttons as an Xbox pad labels them).
/// </summary>
public static class InputNames
{
    private static readonly Dictionary<string, Key> KeysByName = BuildKeys();
    private static readonly Dictionary<string, GamepadButton> ButtonsByName = BuildButtons();

    public static bool TryParseKey(string name, out Key key)
    {
        if (KeysByName.TryGetValue(Normalize(name), out key)) return true;
        key = Key.None;
        return false;
    }

    public static bool TryParseButton(string name, out GamepadButton button)
    {
        if (ButtonsByName.TryGetValue(Normalize(name), out button)) return true;
        button = default;
        return false;
    }

    /// <summary>The snake-case name of a key: <c>left_control</c>, <c>page_up</c>, <c>f3</c>, <c>digit0</c>.</summary>
    public static string Name(Key key) => SnakeCase(key.ToString());

    /// <summary>The snake-case name of a button: <c>south</c>, <c>left_shoulder</c>, <c>dpad_up</c>.</summary>
    public static string Name(GamepadButton button) => SnakeCase(button.ToString());

    /// <summary>An underscore goes before each capital that follows a small letter: "KeypadEnter" is "keypad_enter".</summary>
    private static string SnakeCase(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && char.IsLower(name[i - 1])) text.Append('_');
            text.Append(char.ToLowerInvariant(c));
        }
        return text.ToString();
    }

    /// <summary>Case and underscores do not matter, so every spelling of a name meets the same entry.</summary>
    private static string Normalize(string name) => name.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();

    private static Dictionary<string, Key> BuildKeys()
    {
        var map = new Dictionary<string, Key>(StringComparer.Ordinal);
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) map[Normalize(key.ToString())] = key;
        for (int i = 0; i <= 9; i++) map[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Digit0 + i;
        map["esc"] = Key.Escape;
        map["return"] = Key.Enter;
        map["ctrl"] = Key.LeftControl;
        map["shift"] = Key.LeftShift;
        map["alt"] = Key.LeftAlt;
        map["del"] = Key.Delete;
        return map;
    }

    private static Dictionary<string, GamepadButton> BuildButtons()
    {
        var map = new Dictionary<string, GamepadButton>(StringComparer.Ordinal);
        foreach (var button in Enum.GetValues<GamepadButton>()) map[Normalize(button.ToString())] = button;
        map["a"] = GamepadButton.South;
        map["b"] = GamepadButton.East;
        map["x"] = GamepadButton.West;
        map["y"] = GamepadButton.North;
        return map;
    }
}
