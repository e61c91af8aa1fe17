namespace TankArena.Platform.Time;

/// <summary>
/// Everything of a world's clock that later frames depend on: the running totals, the time scale and
/// physics step, the part of a physics step carried into the next frame, and the physics steps navigation
/// has counted (its agents' neighbour refreshes are staggered by it). A replay starts from it.
/// </summary>
public readonly record struct ClockState(double Time, double UnscaledTime, long FrameCount, double PhysicsAccumulator, float TimeScale, float FixedDeltaTime, int NavigationSteps);
