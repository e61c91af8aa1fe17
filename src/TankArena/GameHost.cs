using TankArena.Desktop;
using TankArena.DevTools;
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Scenes;

namespace TankArena;

/// <summary>Builds the game's world from the launch options and runs it headless or in a window.</summary>
public static class GameHost
{
    /// <summary>
    /// The process: parses <paramref name="args"/>, then shows the help, runs headless or opens the window.
    /// A usage error is written to <paramref name="errors"/> and returns 2, as does a run that could never end.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, EngineLog log, TextWriter output, TextWriter errors)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            errors.WriteLine(error);
            errors.WriteLine("Run with --help to see every option.");
            return 2;
        }
        if (options.ShowHelp)
        {
            output.Write(LaunchOptions.Usage);
            return 0;
        }
        log.MinimumLevel = options.LogLevel;
        return options.Headless ? RunHeadless(options, log, output) : RunWindow(options, log);
    }

    /// <summary>
    /// The world of a run: profile, platform services, scenes and the round length of --round-seconds.
    /// <paramref name="settings"/> defaults to the user's settings file (tests pass their own).
    /// </summary>
    public static World CreateWorld(LaunchOptions options, EngineLog log, UserSettings? settings = null)
    {
        var preferences = new FilePreferences(options.ResolveProfileFolder(), log);
        var world = new World(new WorldOptions { Seed = options.Seed, Preferences = preferences, Log = log });
        RegisterServices(world, settings ?? UserSettings.Load(UserSettings.DefaultPath, log));
        RegisterScenes(world);
        ApplyRoundLength(world, options.RoundSeconds);
        return world;
    }

    /// <summary>
    /// The platform services the game reaches through world.Services: the settings, advertising (none on the
    /// desktop), the location from the settings, and web requests (released when the game quits).
    /// </summary>
    public static void RegisterServices(World world, UserSettings settings)
    {
        world.Services.Set(settings);
        world.Services.Set<IAdvertising>(new DesktopAdvertising());
        world.Services.Set<ILocationService>(new SettingsLocationService(settings, world.Log));
        var web = new HttpWebRequests();
        world.Services.Set<IWebRequests>(web);
        world.Quitting += web.Dispose;
    }

    /// <summary>The game's scenes and the development gallery (reachable with --scene gallery).</summary>
    public static void RegisterScenes(World world)
    {
        GameScenes.RegisterAll(world);
        world.Scenes.Register(GalleryScene.Index, GalleryScene.Name, GalleryScene.Build);
    }

    /// <summary>With a length (--round-seconds, for tests and demos) every battle's round lasts that long.</summary>
    public static void ApplyRoundLength(World world, float? seconds)
    {
        if (seconds is not float length) return;
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.Index != GameScenes.BattleIndex) return;
            var game = world.FindFirst<GameManager>();
            if (game is not null) game.m_GameTime = length;
        };
    }

    /// <summary>Loads the start scene (<paramref name="defaultIndex"/> unless --scene names another); false if it does not exist.</summary>
    public static bool LoadStartScene(World world, LaunchOptions options, int defaultIndex = GameScenes.MenuIndex)
    {
        if (options.Scene is null) return world.Scenes.LoadNow(defaultIndex);
        return int.TryParse(options.Scene, out int index) ? world.Scenes.LoadNow(index) : world.Scenes.LoadNow(options.Scene);
    }

    /// <summary>
    /// Runs without a window, starting in the battle: N frames with --frames, else --matches matches
    /// (one by default), then quits. A start scene without a match needs --frames. Returns the process exit code.
    /// </summary>
    public static int RunHeadless(LaunchOptions options, EngineLog log, TextWriter? output = null)
    {
        output ??= Console.Out;
        if (!OpenFrameLog(options, log, out var frameLog)) return 2;
        using var closesFrameLog = frameLog;
        var host = new HeadlessHost(options.Seed, new FilePreferences(options.ResolveProfileFolder(), log), log, options.FrameSeconds, skipCosmetics: true);
        RegisterServices(host.World, UserSettings.Load(UserSettings.DefaultPath, log));
        RegisterScenes(host.World);
        ApplyRoundLength(host.World, options.RoundSeconds);
        if (options.Autopilot) host.World.AddSystem(new Autopilot());
        host.World.Profiler = frameLog;
        int? matches = options.Matches ?? (options.Frames is null ? 1 : null);
        if (matches is int count)
        {
            var runner = new MatchRunner(host.World, count);
            if (options.Summary) runner.MatchReported += s => output.WriteLine(s.ToJson());
        }
        if (!LoadStartScene(host.World, options, GameScenes.BattleIndex)) return 2;
        // Only a match ends a headless run by itself; anything else would spin until killed.
        if (options.Frames is null && host.World.FindFirst<GameManager>() is null)
        {
            log.Error($"--headless --scene {options.Scene} has no match to end it; add --frames N.");
            return 2;
        }
        log.Info($"Headless run: seed {options.Seed}, frame {options.FrameSeconds:0.######} s, {(options.Frames?.ToString() ?? "unlimited")} frames.");
        if (options.Frames is int frames) host.Step(frames);
        else while (!host.World.QuitRequested) host.Step(1);
        host.World.Quit();
        log.Info($"Headless run ended after {host.World.Time.FrameCount} frames ({host.World.Time.Time:0.###} s of game time).");
        return frameLog is null || frameLog.Close() ? 0 : 1;
    }

    /// <summary>Creates the --frame-log file when one is asked for; false (with the reason logged) when it cannot be written.</summary>
    private static bool OpenFrameLog(LaunchOptions options, EngineLog log, out FrameLog? frameLog)
    {
        frameLog = null;
        return options.FrameLogPath is not string path || FrameLog.TryOpen(path, log, out frameLog);
    }

    /// <summary>
    /// Runs in a window, starting in the menu (or --scene). With --screenshot it draws --frames frames
    /// (60 by default) at the fixed frame time, saves the last one and exits. Returns the process exit code.
    /// </summary>
    public static int RunWindow(LaunchOptions options, EngineLog log)
    {
        if (!OpenFrameLog(options, log, out var frameLog)) return 2;
        using var closesFrameLog = frameLog;
        var world = CreateWorld(options, log);
        world.Profiler = frameLog;
        bool screenshot = options.ScreenshotPath is not null;
        var run = new DesktopRunOptions
        {
            Frames = options.Frames ?? (screenshot ? 60 : null),
            ScreenshotPath = options.ScreenshotPath,
            FixedFrameSeconds = screenshot ? options.FrameSeconds : null,
            Window = new WindowSettings { VSync = !screenshot },
        };
        using var host = new DesktopHost(world, run);
        if (!host.Open(out var error))
        {
            log.Error($"Cannot open the game window: {error}.");
            return 1;
        }
        // After the device input, so the virtual pad is what the game reads.
        if (options.Autopilot) world.AddSystem(new Autopilot());
        if (!LoadStartScene(world, options)) return 2;
        int code = host.Run();
        return frameLog is null || frameLog.Close() ? code : Math.Max(code, 1);
    }
}
