using TankArena.Platform.Input;

namespace TankArena.Settings;

/// <summary>
/// The Controls table's view of the bindings: each action shows two key slots and two gamepad slots. Putting
/// a key in a slot replaces what was there (a key already in another of the action's slots moves), and the
/// key leaves any other action, which the table then says (<see cref="MovedNotice"/>); clearing a slot unbinds it.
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

    /// <summary>Puts the key in the slot; returns the other action it was taken from, if one had it.</summary>
    public static GameAction? SetKey(InputBindings bindings, GameAction action, int slot, Key key)
    {
        GameAction? from = HolderOf(action, a => bindings.KeysFor(a).Contains(key));
        bindings.SetKeys(action, Put(bindings.KeysFor(action), slot, key));
        return from;
    }

    /// <summary>Puts the button in the slot; returns the other action it was taken from, if one had it.</summary>
    public static GameAction? SetButton(InputBindings bindings, GameAction action, int slot, GamepadButton button)
    {
        GameAction? from = HolderOf(action, a => bindings.ButtonsFor(a).Contains(button));
        bindings.SetButtons(action, Put(bindings.ButtonsFor(action), slot, button));
        return from;
    }

    /// <summary>"Space moved from Fire to Drive up; Fire has no key now.": what the table says when a binding moved.</summary>
    public static string MovedNotice(InputBindings bindings, string name, GameAction from, GameAction to, bool pad)
    {
        bool left = pad ? bindings.ButtonsFor(from).Count == 0 : bindings.KeysFor(from).Count == 0;
        string moved = $"{name} moved from {ActionName(from)} to {ActionName(to)}";
        return left ? $"{moved}; {ActionName(from)} has no {(pad ? "pad button" : "key")} now." : moved + ".";
    }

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

    private static GameAction? HolderOf(GameAction action, Func<GameAction, bool> holds)
    {
        foreach (var other in InputBindings.Actions)
            if (other != action && holds(other)) return other;
        return null;
    }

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
