namespace TankArena.Platform.Core;

/// <summary>The parts of a frame that <see cref="World.Step"/> reports to a profiler, in the order it runs them.</summary>
public enum FramePhase
{
    /// <summary>Input systems read the devices; pending starts run.</summary>
    Input,

    /// <summary>The fixed physics steps (component hooks, agents, bodies, triggers) and the starts they caused.</summary>
    Physics,

    /// <summary>Every-frame updates, resumed routines and delayed calls, late updates.</summary>
    Update,

    /// <summary>Render systems draw (nothing headless).</summary>
    Draw,

    /// <summary>Queued destructions, then a requested scene load.</summary>
    Cleanup,
}

/// <summary>
/// Told where each frame and each of its phases begins, on the game's thread, while it is set as
/// <see cref="World.Profiler"/>: for frame logs and timing tools. A phase lasts until the next one
/// begins or the frame ends; a paused frame has no physics phase.
/// </summary>
public interface IFrameProfiler
{
    void FrameStarted(long frame);
    void PhaseStarted(FramePhase phase);
    void FrameEnded();
}
