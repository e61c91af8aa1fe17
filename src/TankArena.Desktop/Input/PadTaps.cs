using TankArena.Platform.Input;

namespace TankArena.Desktop.Input;

/// <summary>
/// Puts a pad's buttons into the input state as raylib sampled them, plus the taps only the joystick device saw
/// (pressed and released between two of raylib's polls), each passed on once as a press and a release in the
/// frame that follows. The device's presses are matched with raylib's the way mouse clicks are
/// (<see cref="UnseenClicks"/>); a button the device does not have is raylib's alone.
/// </summary>
internal sealed class PadTaps : IDisposable
{
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly UnseenClicks _unseen = new(ButtonCount);
    private readonly LinuxJoystick _device;

    public PadTaps(LinuxJoystick device) => _device = device;

    /// <summary>False once the device could no longer be read; raylib's state is all there is then.</summary>
    public bool IsOpen => _device.IsOpen;

    /// <summary>Reads the device; call after raylib's poll, so every press raylib shows has been counted here too.</summary>
    public void Read() => _device.Read();

    /// <summary>Writes <paramref name="button"/> into <paramref name="input"/>: taps raylib missed first, then raylib's state.</summary>
    public void Apply(InputState input, GamepadButton button, bool raylibPressed, bool raylibDown)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_device.IsOpen && _device.Has(button))
        {
            int taps = _unseen.Take((int)button, _device.TakePresses(button), raylibPressed, raylibDown, _device.IsDown(button));
            if (taps > 0)
            {
                input.SetGamepadButton(button, false);
                for (int i = 0; i < taps; i++)
                {
                    input.SetGamepadButton(button, true);
                    input.SetGamepadButton(button, false);
                }
            }
        }
        input.SetGamepadButton(button, raylibDown);
    }

    public void Dispose() => _device.Dispose();
}
