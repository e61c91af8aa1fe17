using TankArena.Platform.Maths;
using TankArena.Platform.Time;

namespace TankArena.Platform.Replay;

/// <summary>A profile value a match read, typed as the store holds it.</summary>
public sealed record ReplayValue(string Key, ReplayValueKind Kind, int Whole = 0, float Number = 0f, string Text = "")
{
    public static ReplayValue Of(string key, int value) => new(key, ReplayValueKind.Whole, Whole: value);
    public static ReplayValue Of(string key, float value) => new(key, ReplayValueKind.Number, Number: value);
    public static ReplayValue Of(string key, string value) => new(key, ReplayValueKind.Text, Text: value);
}

public enum ReplayValueKind : byte { Whole, Number, Text }

/// <summary>Frames that all lasted the same: durations are stored run by run.</summary>
public readonly record struct FrameRun(float Seconds, int Count);

/// <summary>A check value of the match's state, taken at the start of <see cref="Frame"/> (1 = the match's first frame), or at its end for the last.</summary>
public readonly record struct ReplayCheck(int Frame, ulong Value);

/// <summary>
/// What a match needs to play again, and nothing of its state: the simulation it ran on, where the random
/// stream and the clock stood when its scene loaded, the profile values it read, each frame's duration and the
/// game's input entry for it, and check values to notice a replay going apart. The game's own heading (what
/// the match was and how it ended) travels along in <see cref="Heading"/>, which the engine does not read.
/// </summary>
public sealed class MatchReplay
{
    /// <summary>See <see cref="ReplayLimits.MaxHeadingBytes"/>.</summary>
    public const int MaxHeadingBytes = ReplayLimits.MaxHeadingBytes;

    public int SimulationVersion { get; init; }
    public DateTime RecordedAtUtc { get; init; }
    public int Seed { get; init; }
    public string SceneName { get; init; } = "";
    public float FrameSeconds { get; init; }
    public RandomState Random { get; init; }
    public ClockState Clock { get; init; }
    public IReadOnlyList<ReplayValue> Profile { get; init; } = [];

    /// <summary>The game's heading, as it encoded it.</summary>
    public byte[] Heading { get; init; } = [];

    public IReadOnlyList<FrameRun> Durations { get; init; } = [];
    public IReadOnlyList<ReplayCheck> Checks { get; init; } = [];

    /// <summary>The input log: one entry per frame, as the game's <see cref="IReplayFrameInput"/> wrote them.</summary>
    public byte[] Input { get; init; } = [];

    public int FrameCount
    {
        get
        {
            long total = 0;
            foreach (var run in Durations) total += run.Count;
            return (int)Math.Min(total, int.MaxValue);
        }
    }

    /// <summary>Each frame's duration in order.</summary>
    public IEnumerable<float> FrameDurations()
    {
        foreach (var run in Durations)
            for (int i = 0; i < run.Count; i++) yield return run.Seconds;
    }
}
