using TankArena.Platform.Core;
using TankArena.Platform.Services;

namespace TankArena.Hosting;

/// <summary>The --replay runs: headless, to check that a recording plays as it did; in the window, to watch it.</summary>
public static class ReplayRuns
{
    /// <summary>
    /// Plays the replay as fast as the machine allows and, with --summary, prints the match's summary line as
    /// its recording printed it. A file that cannot be played or a replay that goes apart is one line on
    /// <paramref name="errors"/> and exit code 2; nothing outside the process is touched.
    /// </summary>
    public static int RunHeadless(string path, LaunchOptions options, EngineLog log, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        if (!ReplayHost.TryLoad(path, out var replay, out var error))
        {
            errors.WriteLine(error);
            return 2;
        }
        using var session = ReplayHost.Create(replay!, log, (seed, prefs) => new HeadlessHost(seed, prefs, log, replay!.FrameSeconds, skipCosmetics: true).World);
        string? summary = null;
        new MatchReporter(session.World, replay!.MatchNumber).MatchReported += s => summary ??= s.ToJson();
        if (!session.Start())
        {
            errors.WriteLine($"Cannot play the replay {path}: its scene '{replay.SceneName}' has no match in this game.");
            return 2;
        }
        log.Info($"Replaying {path}: seed {replay.Seed}, {replay.FrameCount} frames.");
        string? problem = session.RunToEnd();
        session.World.Quit();
        if (problem is not null)
        {
            errors.WriteLine($"Replay {path}: {problem}.");
            return 2;
        }
        if (options.Summary && summary is not null) output.WriteLine(summary);
        log.Info($"The replay played as recorded: {replay.FrameCount} frames, {replay.Checks.Count} checks matched.");
        return 0;
    }

    public static int RunWindow(string path, LaunchOptions options, EngineLog log, TextWriter? output = null, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        errors.WriteLine("Watching a replay in the window is not available yet.");
        return 2;
    }
}
