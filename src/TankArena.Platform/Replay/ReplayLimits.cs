using TankArena.Platform.Time;

namespace TankArena.Platform.Replay;

/// <summary>
/// What a replay may hold, for the writer and the reader alike: the store refuses to write a replay that breaks
/// one of these (so the game never keeps a file it would later refuse), and reading refuses a file that does.
/// Each bound is well beyond what a recording reaches and low enough that a small hostile file cannot keep a
/// reader busy or fill its memory. The game adds its own rules (its heading, its round, its input entries).
/// </summary>
public static class ReplayLimits
{
    /// <summary>A replay of a longest round (an hour) of busy input stays well under this; anything larger is refused unread.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>What the body may inflate to; a file that claims more is damaged or hostile.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    /// <summary>Largest heading a replay may carry; the game's is a few dozen bytes.</summary>
    public const int MaxHeadingBytes = 64 * 1024;

    /// <summary>An hour's round at a millisecond a frame, with room for the start of the round and the clock's rounding.</summary>
    public const int MaxFrames = 4_000_000;

    /// <summary>A match reads a handful of profile values.</summary>
    public const int MaxProfileValues = 64;

    /// <summary>Longest profile text or scene name, in characters.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>Longest physics step a world is given (a second; the game's is a fiftieth).</summary>
    public const float MaxPhysicsStep = 1f;

    /// <summary>Fastest time scale a recording may start with (the game never changes it from 1).</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>
    /// What is wrong with <paramref name="replay"/> against these limits, as a phrase ("a frame lasts 0 seconds"),
    /// or null when it is within all of them. Its check list is <see cref="ReplayChecks.Problem"/>'s.
    /// </summary>
    public static string? Problem(MatchReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.SceneName.Length == 0 || replay.SceneName.Length > MaxTextLength) return "its scene name is not one";
        if (!(replay.FrameSeconds > 0f) || !float.IsFinite(replay.FrameSeconds)) return $"its frame time {replay.FrameSeconds} is not one";
        if ((replay.Random.S0 | replay.Random.S1 | replay.Random.S2 | replay.Random.S3) == 0) return "its random state is all zero";
        if (ClockProblem(replay.Clock) is string clock) return clock;
        if (replay.Profile.Count > MaxProfileValues) return $"it holds {replay.Profile.Count} profile values, more than a match reads ({MaxProfileValues})";
        foreach (var value in replay.Profile)
        {
            if (value.Key.Length == 0 || value.Key.Length > MaxTextLength) return "a profile value has no usable name";
            if (value.Kind is not (ReplayValueKind.Whole or ReplayValueKind.Number or ReplayValueKind.Text)) return $"profile value '{value.Key}' has an unknown type";
            if (value.Text.Length > MaxTextLength) return $"profile value '{value.Key}' is longer than {MaxTextLength} characters";
        }
        if (replay.Heading.Length > MaxHeadingBytes) return $"its game heading is {replay.Heading.Length} bytes, more than a replay carries ({MaxHeadingBytes})";
        if (replay.Durations.Count == 0) return "it holds no frames";
        long frames = 0;
        foreach (var run in replay.Durations)
        {
            // A frame of no time runs the match without moving its clock: refused, so a file cannot spin a reader on them.
            if (!(run.Seconds > 0f) || !float.IsFinite(run.Seconds)) return $"a frame lasts {run.Seconds} seconds";
            if (run.Count <= 0) return $"a run of {run.Count} frames";
            frames += run.Count;
            if (frames > MaxFrames) return $"it holds more than {MaxFrames} frames, more than any match has";
        }
        return null;
    }

    private static string? ClockProblem(ClockState clock)
    {
        if (!double.IsFinite(clock.Time) || clock.Time < 0 || !double.IsFinite(clock.UnscaledTime) || clock.UnscaledTime < 0 || clock.FrameCount < 0
            || clock.NavigationSteps < 0)
            return "its clock is not a clock";
        if (!(clock.FixedDeltaTime > 0f) || clock.FixedDeltaTime > MaxPhysicsStep || !float.IsFinite(clock.FixedDeltaTime))
            return $"its physics step {clock.FixedDeltaTime} is not one";
        // The world carries less than one physics step into the next frame (a hair below zero after rounding).
        if (!double.IsFinite(clock.PhysicsAccumulator) || clock.PhysicsAccumulator < -1e-6 || clock.PhysicsAccumulator > clock.FixedDeltaTime)
            return $"its clock carries {clock.PhysicsAccumulator} s of physics, not part of one step";
        if (!(clock.TimeScale >= 0f) || clock.TimeScale > MaxTimeScale) return $"its time scale {clock.TimeScale} is not one";
        return null;
    }
}
