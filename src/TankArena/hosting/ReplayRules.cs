using System.Globalization;
using TankArena.Match;
using TankArena.Net;
using TankArena.Platform.Replay;

namespace TankArena.Hosting;

/// <summary>
/// The game's rules for a replay, over the engine's limits (<see cref="ReplayLimits"/>): a heading this game
/// wrote, the frame time and frame lengths the options allow, as much play as its round can have taken, and a drive
/// log whose every entry reads. Loading refuses a file that breaks one, and the recorder keeps no replay that does
/// (it says so instead), so whatever the game writes, it can play.
/// </summary>
public static class ReplayRules
{
    /// <summary>
    /// How far a match's play time may stray from its start and round: the round clock is a float that counts down
    /// one frame at a time, and at the longest round and the shortest frames it drifts by up to about 5%.
    /// </summary>
    public const double RoundTolerance = 0.1;

    /// <summary>
    /// What is wrong with <paramref name="replay"/>, as the clause after "Cannot play the replay X: " ("it is damaged:
    /// its round length 5000 is not one the game plays", "the replay is damaged at frame 57 (...)"), or null.
    /// </summary>
    public static string? Problem(MatchReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!ReplayHeading.TryRead(replay, out var heading, out string why)) return $"it is damaged: {why}";
        if (!(replay.FrameSeconds >= LaunchOptions.MinFrameSeconds && replay.FrameSeconds <= LaunchOptions.MaxFrameSeconds))
            return $"it is damaged: its frame time {Number(replay.FrameSeconds)} s is not one the game runs ({Number(LaunchOptions.MinFrameSeconds)} to {Number(LaunchOptions.MaxFrameSeconds)})";
        double played = 0;
        float longest = 0f;
        foreach (var run in replay.Durations)
        {
            if (run.Seconds > LaunchOptions.MaxFrameSeconds)
                return $"it is damaged: a frame lasts {Number(run.Seconds)} s, longer than any the game runs ({Number(LaunchOptions.MaxFrameSeconds)})";
            longest = Math.Max(longest, run.Seconds);
            // As the world's clock scales each frame.
            played += run.Count * (double)(run.Seconds * replay.Clock.TimeScale);
        }
        double round = heading!.RoundSeconds ?? GameManager.DefaultRoundSeconds;
        double expected = GameManager.DefaultStartDelay + round;
        double slack = expected * RoundTolerance + 2 * longest;
        // A match that broke off (out of step) stopped anywhere before its end, never after it.
        if (heading.BrokenOff ? played > expected + slack : Math.Abs(played - expected) > slack)
            return $"it is damaged: its {replay.FrameCount} frames play {Number(played)} s, where its start and round of {Number(round)} s take {Number(expected)} s";
        return ReplayInput.FindDamage(replay, LogFor(heading))?.ToString();
    }

    /// <summary>The input log a replay of this heading was recorded with: one seat's, or a network match's every human's.</summary>
    public static IReplayFrameInput LogFor(ReplayHeading heading, GameManager? game = null) => heading.Seats is { } seats
        ? game is null ? new NetworkDriveLog(seats.Humans.Count) : new NetworkDriveLog(game, seats.Humans.Count)
        : game is null ? new DriveLog() : new DriveLog(game);

    private static string Number(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
