using TankArena.Desktop.Input;
using TankArena.Platform.Input;

namespace TankArena.Desktop.Tests.Input;

public class PadButtonLayoutTests
{
    private const int Microsoft = 0x045e;
    private const int Sony = 0x054c;

    public static TheoryData<string, ushort[], int, GamepadButton?[]?> Pads => new()
    {
        // xpad's buttons: A B X Y, shoulders, back, start, guide, stick clicks; X is the left face button.
        {
            "Xbox pad", [0x130, 0x131, 0x133, 0x134, 0x136, 0x137, 0x13a, 0x13b, 0x13c, 0x13d, 0x13e], Microsoft,
            [GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North, GamepadButton.LeftShoulder,
             GamepadButton.RightShoulder, GamepadButton.Back, GamepadButton.Start, GamepadButton.Guide, GamepadButton.LeftStick,
             GamepadButton.RightStick]
        },
        // Sony's driver names the face buttons by position (triangle north, square west) and has trigger buttons.
        {
            "DualShock", [0x130, 0x131, 0x133, 0x134, 0x136, 0x137, 0x138, 0x139, 0x13a, 0x13b, 0x13c, 0x13d, 0x13e], Sony,
            [GamepadButton.South, GamepadButton.East, GamepadButton.North, GamepadButton.West, GamepadButton.LeftShoulder,
             GamepadButton.RightShoulder, GamepadButton.LeftTrigger, GamepadButton.RightTrigger, GamepadButton.Back,
             GamepadButton.Start, GamepadButton.Guide, GamepadButton.LeftStick, GamepadButton.RightStick]
        },
        { "d-pad as buttons, extra buttons unknown", [0x130, 0x131, 0x220, 0x223, 0x2c0], 0, [GamepadButton.South, GamepadButton.East, GamepadButton.DPadUp, GamepadButton.DPadRight, null] },
        // A flight stick's trigger and thumb buttons are no gamepad's: raylib alone reads it.
        { "joystick", [0x120, 0x121, 0x122, 0x123], 0, null },
        { "no buttons (the map could not be read)", [], Microsoft, null },
    };

    [Theory]
    [MemberData(nameof(Pads))]
    public void Maps_the_kernel_key_codes_to_the_game_buttons(string what, ushort[] keyCodes, int vendor, GamepadButton?[]? expected)
    {
        var layout = PadButtonLayout.FromKeyCodes(keyCodes, vendor);
        if (expected is null) Assert.True(layout is null, what);
        else Assert.True(layout is not null && expected.SequenceEqual(layout), $"{what}: [{string.Join(", ", layout ?? [])}]");
    }
}
