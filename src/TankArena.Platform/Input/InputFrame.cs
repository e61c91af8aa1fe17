using TankArena.Platform.Maths;

namespace TankArena.Platform.Input;

/// <summary>How a key or button stood in one frame: held, and whether it went down, came up or repeated then.</summary>
[Flags]
public enum ButtonStates : byte
{
    None = 0,
    Held = 1,
    Pressed = 2,
    Released = 4,
    Repeated = 8,
}

/// <summary>One finger as the game saw it in one frame, with where it was the frame before and where it first touched.</summary>
public readonly record struct TouchRecord(int Id, Vec2 Position, Vec2 Previous, Vec2 Start, TouchPhase Phase);

/// <summary>
/// Everything the game can read of one frame's input, exactly: every key, button and axis, this frame's
/// mouse events in order, typed text, touches, and the screen's size and focus. A replay records one per
/// frame (<see cref="InputState.CopyTo"/>) and writes it back (<see cref="InputState.Restore"/>).
/// </summary>
public sealed class InputFrame
{
    public byte[] Keys { get; } = new byte[InputState.KeySlots];
    public byte[] MouseButtons { get; } = new byte[InputState.MaxMouseButtons];
    public List<MouseButtonEvent> MouseEvents { get; } = new();
    public Vec2 MousePosition { get; set; }
    public Vec2 MouseDelta { get; set; }
    public Vec2 ScrollDelta { get; set; }
    public bool HasMouse { get; set; }
    public string TypedText { get; set; } = "";
    public List<TouchRecord> Touches { get; } = new();
    public bool GamepadConnected { get; set; }
    public float[] GamepadAxes { get; } = new float[InputState.GamepadAxisSlots];
    public byte[] GamepadButtons { get; } = new byte[InputState.GamepadButtonSlots];
    public int DisplayWidth { get; set; } = 1280;
    public int DisplayHeight { get; set; } = 720;
    public bool Focused { get; set; } = true;

    public void CopyFrom(InputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.Keys.CopyTo(Keys, 0);
        other.MouseButtons.CopyTo(MouseButtons, 0);
        MouseEvents.Clear();
        MouseEvents.AddRange(other.MouseEvents);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        ScrollDelta = other.ScrollDelta;
        HasMouse = other.HasMouse;
        TypedText = other.TypedText;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        GamepadConnected = other.GamepadConnected;
        other.GamepadAxes.CopyTo(GamepadAxes, 0);
        other.GamepadButtons.CopyTo(GamepadButtons, 0);
        DisplayWidth = other.DisplayWidth;
        DisplayHeight = other.DisplayHeight;
        Focused = other.Focused;
    }
}
