using TankArena.Platform.Input;

namespace TankArena.Settings;

/// <summary>
/// The Controls table's view of the bindings: each action shows two key slots and two gamepad slots. Putting
/// a key in a slot replaces what was there (a key already in another of the action's slots moves), and the
/// key leaves any other action; clearing a slot unbinds it.
/// </summary>
public static class BindingSlots
{
    public const int PerAction = 2;

    /// <summary>What an empty slot shows.</summary>
    public const string Empty = "—";

    public static string KeyCaption(InputBindings bindings, GameAction action, int slot)
    {
        var keys = bindings.KeysFor(action);
        return slot < keys.Count ? KeyNames.Of(keys[slot]) : Empty;
    }

    public static string ButtonCaption(InputBindings bindings, GameAction action, int slot)
    {
        var buttons = bindings.ButtonsFor(action);
        return slot < buttons.Count ? ButtonNames.Of(buttons[slot]) : Empty;
    }

    public static void SetKey(InputBindings bindings, GameAction action, int slot, Key key) =>
        bindings.SetKeys(action, Put(bindings.KeysFor(action), slot, key));

    public static void SetButton(InputBindings bindings, GameAction action, int slot, GamepadButton button) =>
        bindings.SetButtons(action, Put(bindings.ButtonsFor(action), slot, button));

    public static void ClearKey(InputBindings bindings, GameAction action, int slot) =>
        bindings.SetKeys(action, Without(bindings.KeysFor(action), slot));

    public static void ClearButton(InputBindings bindings, GameAction action, int slot) =>
        bindings.SetButtons(action, Without(bindings.ButtonsFor(action), slot));

    /// <summary>"Drive up", "Fire", ... as the table shows the action.</summary>
    public static string ActionName(GameAction action) => action switch
    {
        GameAction.DriveUp => "Drive up",
        GameAction.DriveDown => "Drive down",
        GameAction.DriveLeft => "Drive left",
        GameAction.DriveRight => "Drive right",
        GameAction.Fire => "Fire",
        GameAction.Pause => "Pause",
        _ => action.ToString(),
    };

    private static List<T> Put<T>(IReadOnlyList<T> current, int slot, T value)
    {
        var list = current.ToList();
        list.Remove(value);
        if (slot < list.Count) list[slot] = value;
        else list.Add(value);
        return list;
    }

    private static List<T> Without<T>(IReadOnlyList<T> current, int slot)
    {
        var list = current.ToList();
        if (slot < list.Count) list.RemoveAt(slot);
        return list;
    }
}

/// <summary>Short names of gamepad buttons as the screen shows them (Xbox letters, which most pads copy).</summary>
public static class ButtonNames
{
    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.South => "Pad A",
        GamepadButton.East => "Pad B",
        GamepadButton.West => "Pad X",
        GamepadButton.North => "Pad Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.Guide => "Guide",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        _ => button.ToString(),
    };
}
