namespace TankArena.Platform.Time;

/// <summary>
/// Everything of a world's clock that later frames depend on: the running totals, the time scale and
/// physics step, and the part of a physics step carried into the next frame. A replay starts from it.
/// </summary>
public readonly record struct ClockState(double Time, double UnscaledTime, long FrameCount, double PhysicsAccumulator, float TimeScale, float FixedDeltaTime);
