using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Core;

/// <summary>
/// Runs a world without a window: every frame has a fixed duration and frames run as fast as the
/// machine allows. Tests drive it frame by frame; soak runs and benchmarks drive it in bulk.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(int seed = 0, IPreferences? preferences = null, EngineLog? log = null, float frameSeconds = DefaultFrameSeconds, bool skipCosmetics = false)
    {
        if (!(frameSeconds > 0f) || !float.IsFinite(frameSeconds))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame must last a positive number of seconds.");
        FrameSeconds = frameSeconds;
        World = new World(new WorldOptions { Seed = seed, Preferences = preferences, Log = log, SkipCosmetics = skipCosmetics });
    }

    public World World { get; }
    public EngineLog Log => World.Log;
    public float FrameSeconds { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> (the host's duration if omitted).</summary>
    public void Step(int frames = 1, float? frameSeconds = null)
    {
        float dt = frameSeconds ?? FrameSeconds;
        for (int i = 0; i < frames && !World.QuitRequested; i++) World.Step(dt);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        Step(Math.Max(frames, 0));
    }
}
