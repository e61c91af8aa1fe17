using TankArena.Desktop;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Settings;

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
        new MatchReporter(session.World, session.Heading.MatchNumber).MatchReported += s => summary ??= s.ToJson();
        if (!session.Start())
        {
            errors.WriteLine($"Cannot play the replay {path}: its scene '{MessageText.Echo(session.Replay.SceneName)}' has no match in this game.");
            return 2;
        }
        var recorded = session.Replay;
        log.Info($"Replaying {path}: seed {recorded.Seed}, {recorded.FrameCount} frames.");
        string? problem = session.RunToEnd();
        session.World.Quit();
        if (problem is not null)
        {
            errors.WriteLine($"Replay {path}: {problem}.");
            return 2;
        }
        if (options.Summary && summary is not null) output.WriteLine(summary);
        log.Info($"The replay played as recorded: {recorded.FrameCount} frames; its first check matched its header; checks in play compared and matched: {session.Input.ChecksCompared} of {recorded.Checks.Count}.");
        return 0;
    }

    /// <summary>
    /// Watches the replay in a window. A file that cannot be played is one line on
    /// <paramref name="errors"/> and exit code 2, before any window opens.
    /// </summary>
    public static int RunWindow(string path, LaunchOptions options, EngineLog log, TextWriter? output = null, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        if (!ReplayHost.TryLoad(path, out var replay, out var error))
        {
            errors.WriteLine(error);
            return 2;
        }
        var viewerInput = new InputState();
        using var session = CreateWindowSession(replay!, log);
        var viewer = new ReplayViewer(session, viewerInput);
        using var host = new DesktopHost(session.World, ViewerRun(options, viewer, viewerInput));
        if (!host.Open(out var openError))
        {
            log.Error($"Cannot open the game window: {openError}.");
            return 1;
        }
        if (!session.Start()) return 2;
        viewer.ShowBadge();
        int code = host.Run();
        return viewer.Problem is null ? code : 2;
    }

    /// <summary>
    /// After the player's world ended in the window: while it ended to watch a replay, plays that replay in the same
    /// window and then gives the player a fresh world on the menu (<paramref name="nextWorld"/>), until the window
    /// closes or the game quits for good. Returns the exit code of the last run.
    /// </summary>
    public static int ContinueWindow(DesktopHost host, ReplayShelf shelf, LaunchOptions options, EngineLog log, int exitCode, Func<(World World, ReplayShelf Shelf, DesktopRunOptions Run)> nextWorld)
    {
        while (!host.WindowClosed && shelf.Requested is MatchReplay replay)
        {
            shelf.Requested = null;
            var viewerInput = new InputState();
            using (var session = CreateWindowSession(replay, log))
            {
                var viewer = new ReplayViewer(session, viewerInput);
                host.Attach(session.World, ViewerRun(options, viewer, viewerInput));
                if (session.Start())
                {
                    viewer.ShowBadge();
                    host.Run();
                }
            }
            if (host.WindowClosed) break;
            var next = nextWorld();
            next.Shelf.ComingBackFrom = shelf.LastPick;
            shelf = next.Shelf;
            host.Attach(next.World, next.Run);
            exitCode = host.Run();
        }
        return exitCode;
    }

    private static ReplayHost CreateWindowSession(MatchReplay replay, EngineLog log)
    {
        // The viewer sees and hears the replay as they set the game up: only the recorded drive commands play the match.
        var own = UserSettings.Load(UserSettings.DefaultPath, log);
        var viewerSettings = new[] { SettingKeys.MasterVolume, SettingKeys.MusicVolume, SettingKeys.EffectsVolume, SettingKeys.ColourBlindPalette, SettingKeys.ShowFrameRate, SettingKeys.InterfaceScale }
            .Where(k => own.Get(k) is not null)
            .Select(k => new KeyValuePair<string, string>(k, own.Get(k)!));
        return ReplayHost.Create(replay, log, (seed, prefs) => new World(new WorldOptions { Seed = seed, Preferences = prefs, Log = log }), viewerSettings);
    }

    private static DesktopRunOptions ViewerRun(LaunchOptions options, ReplayViewer viewer, InputState viewerInput)
    {
        // The match plays from its drive commands, so the window may be any size; the viewer may resize it.
        bool screenshot = options.ScreenshotPath is not null;
        return new DesktopRunOptions
        {
            Window = new WindowSettings { VSync = !screenshot, Resizable = !screenshot },
            // A picture of a replay (--screenshot) is taken at the fixed frame time, so the same command draws the same frame.
            Frames = options.Frames ?? (screenshot ? 60 : null),
            ScreenshotPath = options.ScreenshotPath,
            ShotFrames = options.Shots?.Frames.ToHashSet(),
            FixedFrameSeconds = screenshot ? options.FrameSeconds : null,
            ReadDevices = false,
            PauseOnFocusLoss = false,
            Drive = viewer.Frame,
            ViewerInput = viewerInput,
        };
    }
}
