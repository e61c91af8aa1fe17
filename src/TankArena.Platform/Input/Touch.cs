using TankArena.Platform.Maths;

namespace TankArena.Platform.Input;

public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move this frame.</summary>
    Stationary,
    /// <summary>The finger left the screen this frame; the touch is gone next frame.</summary>
    Ended,
    /// <summary>The system took the touch away (a gesture, the window lost focus); gone next frame.</summary>
    Canceled,
}

/// <summary>
/// One finger on a touchscreen as seen this frame. <see cref="Position"/> is in screen pixels, y down
/// from the top-left; <see cref="DeltaPosition"/> is the movement since last frame (zero when it began).
/// </summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Where the finger first touched down.</summary>
    public Vec2 StartPosition { get; init; }

    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
