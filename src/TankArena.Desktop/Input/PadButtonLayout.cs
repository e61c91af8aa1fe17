using TankArena.Platform.Input;

namespace TankArena.Desktop.Input;

/// <summary>
/// Which of the game's pad buttons each of a Linux joystick's button numbers is, from the input key code the
/// kernel gives for each (its button map), the way SDL's and GLFW's standard mapping reads a common pad: south
/// and east face buttons, shoulders, triggers, back/start/guide and the stick clicks. The kernel's BTN_X and
/// BTN_Y are the left and top face buttons on Xbox-style pads (xpad and the many pads that copy it), but
/// Sony's and Nintendo's drivers use the same codes by position (top and left). A device without south and
/// east face buttons is no gamepad we know: it gets no layout, and raylib's sampled state is all there is.
/// A d-pad reported as a hat, or as xpad's optional extra buttons, is left to raylib too.
/// </summary>
internal static class PadButtonLayout
{
    private const ushort BtnSouth = 0x130;
    private const ushort BtnEast = 0x131;
    private const ushort BtnX = 0x133;
    private const ushort BtnY = 0x134;
    private const int SonyVendor = 0x054c;
    private const int NintendoVendor = 0x057e;

    private static readonly Dictionary<ushort, GamepadButton> Common = new()
    {
        [BtnSouth] = GamepadButton.South,
        [BtnEast] = GamepadButton.East,
        [0x136] = GamepadButton.LeftShoulder,
        [0x137] = GamepadButton.RightShoulder,
        [0x138] = GamepadButton.LeftTrigger,
        [0x139] = GamepadButton.RightTrigger,
        [0x13a] = GamepadButton.Back,
        [0x13b] = GamepadButton.Start,
        [0x13c] = GamepadButton.Guide,
        [0x13d] = GamepadButton.LeftStick,
        [0x13e] = GamepadButton.RightStick,
        [0x220] = GamepadButton.DPadUp,
        [0x221] = GamepadButton.DPadDown,
        [0x222] = GamepadButton.DPadLeft,
        [0x223] = GamepadButton.DPadRight,
    };

    /// <summary>
    /// The game's button for each joystick button number (null where there is none), or null for a device whose
    /// layout is unknown. <paramref name="keyCodes"/> holds the key code of each button number in turn.
    /// </summary>
    public static GamepadButton?[]? FromKeyCodes(ReadOnlySpan<ushort> keyCodes, int vendor)
    {
        if (!keyCodes.Contains(BtnSouth) || !keyCodes.Contains(BtnEast)) return null;
        bool positional = vendor is SonyVendor or NintendoVendor;
        var layout = new GamepadButton?[Math.Min(keyCodes.Length, JoystickEventStream.MaxButtons)];
        for (int i = 0; i < layout.Length; i++)
        {
            layout[i] = keyCodes[i] switch
            {
                BtnX => positional ? GamepadButton.North : GamepadButton.West,
                BtnY => positional ? GamepadButton.West : GamepadButton.North,
                var code when Common.TryGetValue(code, out var button) => button,
                _ => null,
            };
        }
        return layout;
    }
}
