using TankArena.Platform.Core;

namespace TankArena.Platform.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into world.Input, frame by frame from the first frame it is polled:
/// the steps of frame N are written on the N-th frame, then the user interface routes them like a
/// device's input. Added after a device backend, it writes on top of what the device read.
/// </summary>
public sealed class ScriptedInput : IInputSystem
{
    private readonly InputScript _script;
    private int _next;

    public ScriptedInput(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
    }

    /// <summary>Frames played so far (the frame being played, during a poll).</summary>
    public int Frame { get; private set; }

    /// <summary>True once every step has been played.</summary>
    public bool Finished => _next >= _script.Steps.Count;

    public void PollInput(World world)
    {
        world.Input.BeginFrame(world.Time.FrameCount);
        Frame++;
        var steps = _script.Steps;
        while (_next < steps.Count && steps[_next].Frame <= Frame) steps[_next++].Apply(world.Input);
        world.UI.ProcessInput();
    }
}
