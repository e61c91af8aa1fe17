using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Input;

/// <summary>
/// Scripted input for tests, headless runs and the autopilot. Actions are queued and carried out at the
/// start of the next frame, in the order they were queued; <see cref="NextFrame"/> moves the actions
/// queued after it one frame later, so a whole gesture can be scripted up front:
/// <code>
/// var input = SimulatedInput.Attach(world);
/// input.PressMouse(new Vec2(100, 200)).NextFrame().MoveMouse(new Vec2(140, 200)).NextFrame().ReleaseMouse();
/// </code>
/// Buttons, keys and touches stay down until released, like real ones. The mouse never produces touches.
/// </summary>
public sealed class SimulatedInput : IInputSystem
{
    private readonly List<List<Action<InputState>>> _frames = new() { new List<Action<InputState>>() };
    private int _queueFrame;

    /// <summary>Makes a simulator and adds it to the world's input systems.</summary>
    public static SimulatedInput Attach(World world)
    {
        var input = new SimulatedInput();
        world.AddSystem(input);
        return input;
    }

    /// <summary>Frames' worth of queued actions not yet carried out.</summary>
    public int PendingFrames => _frames.Count(f => f.Count > 0);

    public void PollInput(World world)
    {
        world.Input.BeginFrame(world.Time.FrameCount);
        if (_frames.Count > 0)
        {
            var now = _frames[0];
            _frames.RemoveAt(0);
            if (_queueFrame > 0) _queueFrame--;
            if (_frames.Count == 0) _frames.Add(new List<Action<InputState>>());
            foreach (var action in now) action(world.Input);
        }
        world.UI.ProcessInput();
    }

    /// <summary>Actions queued after this call happen one frame after those queued before it.</summary>
    public SimulatedInput NextFrame()
    {
        _queueFrame++;
        while (_frames.Count <= _queueFrame) _frames.Add(new List<Action<InputState>>());
        return this;
    }

    /// <summary>Lets <paramref name="frames"/> frames pass before the next queued action.</summary>
    public SimulatedInput Wait(int frames)
    {
        for (int i = 0; i < frames; i++) NextFrame();
        return this;
    }

    public SimulatedInput MoveMouse(Vec2 position) => Queue(s => s.SetMousePosition(position));

    public SimulatedInput PressMouse(Vec2 position, int button = 0) => Queue(s =>
    {
        s.SetMousePosition(position);
        s.SetMouseButton(button, true);
    });

    public SimulatedInput ReleaseMouse(int button = 0) => Queue(s => s.SetMouseButton(button, false));

    public SimulatedInput ReleaseMouse(Vec2 position, int button = 0) => Queue(s =>
    {
        s.SetMousePosition(position);
        s.SetMouseButton(button, false);
    });

    /// <summary>Press now, release one frame later, at the same spot.</summary>
    public SimulatedInput Click(Vec2 position, int button = 0)
    {
        PressMouse(position, button);
        return QueueLater(s => s.SetMouseButton(button, false));
    }

    public SimulatedInput Scroll(Vec2 delta) => Queue(s => s.AddScroll(delta));

    public SimulatedInput PressKey(Key key) => Queue(s => s.SetKey(key, true));
    public SimulatedInput ReleaseKey(Key key) => Queue(s => s.SetKey(key, false));

    /// <summary>Key down now, up one frame later.</summary>
    public SimulatedInput TapKey(Key key)
    {
        PressKey(key);
        return QueueLater(s => s.SetKey(key, false));
    }

    /// <summary>The operating system repeats a held key (as when Backspace is held down).</summary>
    public SimulatedInput RepeatKey(Key key) => Queue(s => s.SetKeyRepeat(key));

    /// <summary>Characters typed this frame (no key presses; use <see cref="TapKey"/> for Backspace, Enter and the like).</summary>
    public SimulatedInput Type(string text) => Queue(s => s.AddTypedText(text));

    public SimulatedInput BeginTouch(int fingerId, Vec2 position) => Queue(s => s.TouchDown(fingerId, position));
    public SimulatedInput MoveTouch(int fingerId, Vec2 position) => Queue(s => s.TouchMove(fingerId, position));
    public SimulatedInput EndTouch(int fingerId, Vec2 position) => Queue(s => s.TouchUp(fingerId, position));
    public SimulatedInput CancelTouch(int fingerId) => Queue(s => s.TouchCancel(fingerId));

    public SimulatedInput ConnectGamepad(bool connected = true) => Queue(s => s.SetGamepadConnected(connected));
    public SimulatedInput SetGamepadAxis(GamepadAxis axis, float value) => Queue(s => s.SetGamepadAxis(axis, value));
    public SimulatedInput PressGamepadButton(GamepadButton button) => Queue(s => s.SetGamepadButton(button, true));
    public SimulatedInput ReleaseGamepadButton(GamepadButton button) => Queue(s => s.SetGamepadButton(button, false));

    private SimulatedInput Queue(Action<InputState> action)
    {
        _frames[_queueFrame].Add(action);
        return this;
    }

    private SimulatedInput QueueLater(Action<InputState> action)
    {
        while (_frames.Count <= _queueFrame + 1) _frames.Add(new List<Action<InputState>>());
        _frames[_queueFrame + 1].Add(action);
        return this;
    }
}
