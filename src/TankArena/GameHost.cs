using TankArena.Ai;
using TankArena.Desktop;
using TankArena.DevTools;
using TankArena.Frontend;
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Net;
using TankArena.NetLink;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Net;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Settings;

namespace TankArena;

/// <summary>Builds the game's world from the launch options and runs it headless or in a window.</summary>
public static class GameHost
{
    /// <summary>
    /// The process: parses <paramref name="args"/>, then shows the help, runs headless or opens the window.
    /// A usage error or a bad --script is written to <paramref name="errors"/> and returns 2, as does a run that could never end.
    /// <para>
    /// A window run writes its whole log to a file in the profile folder's logs/ (the last five runs kept) and
    /// turns <paramref name="console"/>, the console's sink if the caller attached one, down to warnings and errors.
    /// </para>
    /// </summary>
    public static int Run(IReadOnlyList<string> args, EngineLog log, TextWriter output, TextWriter errors, ConsoleLogSink? console = null)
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
        InputScript? script = null;
        if (options.ScriptPath is string path && !TryLoadScript(path, out script, out var scriptError))
        {
            errors.WriteLine(scriptError);
            return 2;
        }
        using var runLog = options.Headless ? null : RunLog.Start(options.ResolveProfileFolder(), log, console);
        if (options.Net.IsNetworkMatch && options.Headless) return NetworkRun.RunHeadless(options, log, output, errors);
        if (options.ReplayPath is string replay) return options.Headless ? ReplayRuns.RunHeadless(replay, options, log, output, errors) : ReplayRuns.RunWindow(replay, options, log, output, errors);
        return options.Headless ? RunHeadless(options, log, output, script) : RunWindow(options, log, output, script);
    }

    /// <summary>Far above any script written by hand or recorded (a line per input change); a bigger file is not a script.</summary>
    public static readonly FileLimit ScriptLimit = new(1024 * 1024, "a script");

    /// <summary>Reads and checks an input script; false with the reasons (each bad line by number) when it cannot be played.</summary>
    public static bool TryLoadScript(string path, out InputScript? script, out string error)
    {
        script = null;
        string text;
        try
        {
            using var reader = new StreamReader(new MemoryStream(RegularFile.ReadAll(path, ScriptLimit)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (FileRefusedException e)
        {
            error = $"Cannot read the script {path}: it {e.Message}.";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"Cannot read the script {path}: {e.Message}";
            return false;
        }
        if (!InputScript.TryParse(text, path, out var parsed, out error)) return false;
        script = parsed;
        return true;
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
        // The player's own matches count in their statistics (a replay's world is made elsewhere and never does).
        world.Services.Set(new StatsCounting());
        RegisterLobby(world, options);
        RegisterScenes(world);
        ApplyRoundLength(world, options.RoundSeconds);
        return world;
    }

    /// <summary>
    /// The services the game reaches through world.Services: the engine's settings file (and the player's typed
    /// settings and bindings over them, in effect from now on) and web requests (released when the game quits),
    /// and the game's own advertising (none on the desktop) and location (from the settings).
    /// </summary>
    public static void RegisterServices(World world, UserSettings settings)
    {
        world.Services.Set(settings);
        GameSettingsService.Register(world, settings);
        world.Services.Set<IAdvertising>(new DesktopAdvertising());
        world.Services.Set<ILocationService>(new SettingsLocationService(settings, world.Log));
        // The lobby searches only where --discovery says (nowhere without this registration).
        world.Services.Set<INetLinkFactory>(new LiteNetLinkFactory());
        var web = new HttpWebRequests();
        world.Services.Set<IWebRequests>(web);
        world.Quitting += web.Dispose;
    }

    /// <summary>Where the lobby searches for matches (--discovery, off for none) and hosts (--host), and this peer's simulated faults.</summary>
    public static void RegisterLobby(World world, LaunchOptions options)
    {
        var net = options.Net;
        string? discovery = net.Discovery == "off" ? null : net.Discovery;
        world.Services.Set(new LobbySettings(discovery, net.HostPort ?? NetOptions.DefaultPort, new NetConditions(net.LatencyMs, net.LossPercent), HostAtOnce: net.HostPort is not null));
    }

    /// <summary>The game's scenes and the development ones: the gallery (--scene gallery) and the sound check (--scene soundcheck).</summary>
    public static void RegisterScenes(World world)
    {
        GameScenes.RegisterAll(world);
        world.Scenes.Register(GalleryScene.Index, GalleryScene.Name, GalleryScene.Build);
        world.Scenes.Register(SoundCheckScene.Index, SoundCheckScene.Name, SoundCheckScene.Build);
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
        // A window started with --host opens the lobby, hosting.
        if (options.Scene is null && options.Net.HostPort is not null && !options.Headless) return world.Scenes.LoadNow(LobbyScene.Name);
        if (options.Scene is null) return world.Scenes.LoadNow(defaultIndex);
        return int.TryParse(options.Scene, out int index) ? world.Scenes.LoadNow(index) : world.Scenes.LoadNow(options.Scene);
    }

    /// <summary>The settings of a headless run: every one at its default but the bots' level when --bot-difficulty gives it.</summary>
    public static UserSettings HeadlessSettings(LaunchOptions options) =>
        options.BotDifficulty is BotDifficulty level
            ? UserSettings.FromValues([new KeyValuePair<string, string>(SettingKeys.BotDifficulty, BotDifficulties.StoredName(level))])
            : UserSettings.Empty;

    /// <summary>
    /// Runs without a window, starting in the battle: N frames with --frames, else --matches matches
    /// (one by default), then quits. A start scene without a match needs --frames. No user setting is read.
    /// Returns the process exit code.
    /// </summary>
    public static int RunHeadless(LaunchOptions options, EngineLog log, TextWriter? output = null, InputScript? script = null)
    {
        output ??= Console.Out;
        if (!ScriptOf(options, log, ref script)) return 2;
        if (!OpenFrameLog(options, log, out var frameLog)) return 2;
        using var closesFrameLog = frameLog;
        var host = new HeadlessHost(options.Seed, new FilePreferences(options.ResolveProfileFolder(), log), log, options.FrameSeconds, skipCosmetics: true);
        // Every setting at its default, neither the player's file nor the environment read: the same command
        // plays the same match for everyone (the autopilot fires with the default binding), and nothing is saved.
        RegisterServices(host.World, HeadlessSettings(options));
        if (options.CountStats) host.World.Services.Set(new StatsCounting());
        RegisterLobby(host.World, options);
        RegisterScenes(host.World);
        ApplyRoundLength(host.World, options.RoundSeconds);
        SpentScript? spent = null;
        if (script is not null)
        {
            var scripted = new ScriptedInput(script);
            host.World.AddSystem(scripted);
            spent = new SpentScript(scripted, options.ScriptPath);
        }
        if (options.Autopilot) host.World.AddSystem(new Autopilot());
        host.World.Profiler = frameLog;
        using var recorder = RecordMatches(host.World, options);
        int? matches = options.Matches ?? (options.Frames is null ? 1 : null);
        var runner = matches is int count ? new MatchRunner(host.World, count) : null;
        // Every finished match is reported, whether the run ends after its matches or after its --frames.
        if (options.Summary) ReporterOf(host.World, runner).MatchReported += s => output.WriteLine(s.ToJson());
        if (!LoadStartScene(host.World, options, GameScenes.BattleIndex)) return 2;
        // Only a match ends a headless run by itself; anything else would spin until killed.
        if (options.Frames is null && host.World.FindFirst<GameManager>() is null)
        {
            log.Error($"--headless --scene {MessageText.Echo(options.Scene)} has no match to end it; add --frames N.");
            return 2;
        }
        log.Info($"Headless run: seed {options.Seed}, frame {options.FrameSeconds:0.######} s, {(options.Frames?.ToString() ?? "unlimited")} frames.");
        int code = 0;
        if (options.Frames is int frames) host.Step(frames);
        else code = StepUntilDone(host, spent, script is null ? runner : null);
        host.World.Quit();
        log.Info($"Headless run ended after {host.World.Time.FrameCount} frames ({host.World.Time.Time:0.###} s of game time).");
        return frameLog is null || frameLog.Close() ? code : Math.Max(code, 1);
    }

    /// <summary>
    /// Steps until the run's matches are played (0), or until its spent script leaves it stalled (2, reported).
    /// Without a script nothing can act on the last match's results, so the run ends with the frame that reports
    /// it rather than after the end wait and the menu (a script might still press Continue or use the menu).
    /// </summary>
    private static int StepUntilDone(HeadlessHost host, SpentScript? spent, MatchRunner? endsAtLastReport)
    {
        while (!host.World.QuitRequested && !(endsAtLastReport?.AllReported ?? false))
        {
            host.Step(1);
            if (spent?.Stall(host.World) is not string stall) continue;
            host.Log.Error(stall);
            return 2;
        }
        return 0;
    }

    private static MatchReporter ReporterOf(World world, MatchRunner? runner) => runner?.Reporter ?? new MatchReporter(world);

    /// <summary>Creates the --frame-log file when one is asked for; false (with the reason logged) when it cannot be written.</summary>
    private static bool OpenFrameLog(LaunchOptions options, EngineLog log, out FrameLog? frameLog)
    {
        frameLog = null;
        return options.FrameLogPath is not string path || FrameLog.TryOpen(path, log, out frameLog);
    }

    /// <summary>
    /// Runs in a window, starting in the menu (or --scene). With --screenshot it draws --frames frames
    /// (60 by default) at the fixed frame time, saves the last one (and the --shots) and exits. With a
    /// script, the script is the only input and frames last the fixed frame time, waited out on the clock
    /// unless it is a screenshot run. Otherwise the window opens where it was last time, at its size and
    /// full-screen state, and they are remembered when the game quits. Returns the process exit code.
    /// </summary>
    public static int RunWindow(LaunchOptions options, EngineLog log, TextWriter? output = null, InputScript? script = null)
    {
        output ??= Console.Out;
        if (!ScriptOf(options, log, ref script)) return 2;
        if (!OpenFrameLog(options, log, out var frameLog)) return 2;
        using var closesFrameLog = frameLog;
        var world = CreateWorld(options, log);
        world.Profiler = frameLog;
        var settings = GameSettingsService.Of(world);
        bool deterministic = options.ScreenshotPath is not null || script is not null;
        // Started before the window opens, so most of it is done by the time the first scene is drawn.
        CodeWarmup.Start(typeof(GameManager).Assembly, typeof(World).Assembly, typeof(DesktopHost).Assembly);
        using var host = new DesktopHost(world, WindowRun(options, scripted: script is not null, settings));
        if (!host.Open(out var error))
        {
            log.Error($"Cannot open the game window: {error}.");
            return 1;
        }
        if (!deterministic) GameSettingsService.BindWindow(world, settings, host.Window!);
        // A hidden switch for measuring what the draw warm-up saves: TANKARENA_DRAW_WARMUP=off leaves it out.
        if (host.SceneRenderer is { } scene && Environment.GetEnvironmentVariable("TANKARENA_DRAW_WARMUP") == "off") scene.WarmsUp = false;
        // A run that must draw the same every time keeps the default level rather than one measured on this machine.
        if (!deterministic && settings.GraphicsQuality is null) new GraphicsQualityChooser(world, settings).Start();
        // After the device input, so the script's input and the virtual pad are what the game reads.
        if (script is not null) world.AddSystem(new ScriptedInput(script));
        if (options.Autopilot) world.AddSystem(new Autopilot());
        using var recorder = RecordMatches(world, options);
        // Reports only: in a window the player decides when the next match starts.
        if (options.Summary) new MatchReporter(world).MatchReported += s => output.WriteLine(s.ToJson());
        var shelf = OfferReplays(world, options, recorder);
        var pending = new PendingNetMatch();
        world.Services.Set(pending);
        if (!LoadStartScene(world, options, FirstScene(world, deterministic))) return 2;
        int code = ReplayRuns.ContinueWindow(host, shelf, options, log, host.Run(), () => MenuWorldAfterReplay(options, log, host, output));
        code = NetworkWindow.Continue(host, options, log, code, pending, next =>
        {
            GameSettingsService.BindWindow(next, GameSettingsService.Of(next), host.Window!);
            if (options.Summary) new MatchReporter(next).MatchReported += s => output.WriteLine(s.ToJson());
            var again = new PendingNetMatch();
            next.Services.Set(again);
            return again;
        });
        return frameLog is null || frameLog.Close() ? code : Math.Max(code, 1);
    }

    /// <summary>
    /// Where a window run starts without --scene: How to play on a profile that has never shown it, else the menu.
    /// A screenshot or script run always starts in the menu, so the same command draws the same picture.
    /// </summary>
    public static int FirstScene(World world, bool deterministic) =>
        !deterministic && !world.Preferences.HasKey(HelpScene.SeenKey) ? HelpScene.Index : GameScenes.MenuIndex;

    /// <summary>The player's world again after watching a replay: a fresh one, on the menu, in the same window.</summary>
    private static (World, ReplayShelf, DesktopRunOptions) MenuWorldAfterReplay(LaunchOptions options, EngineLog log, DesktopHost host, TextWriter output)
    {
        var world = CreateWorld(options, log);
        var settings = GameSettingsService.Of(world);
        GameSettingsService.BindWindow(world, settings, host.Window!);
        var recorder = RecordMatches(world, options);
        if (options.Summary) new MatchReporter(world).MatchReported += s => output.WriteLine(s.ToJson());
        var shelf = OfferReplays(world, options, recorder);
        world.Scenes.LoadNow(GameScenes.MenuIndex);
        return (world, shelf, WindowRun(options, scripted: false, settings));
    }

    /// <summary>Lets the menu list the kept replays and ask to watch one (world.Services' <see cref="IReplayShelf"/>).</summary>
    public static ReplayShelf OfferReplays(World world, LaunchOptions options, MatchRecorder recorder)
    {
        var shelf = new ReplayShelf(world, new ReplayStore(options.ResolveProfileFolder(), world.Log), recorder);
        world.Services.Set<IReplayShelf>(shelf);
        return shelf;
    }

    /// <summary>
    /// How the window runs: a screenshot or script run steps the fixed frame time and ignores the focus, so
    /// the same command draws the same picture whether or not its window ever has the focus; a script is
    /// then the only input, and without --screenshot each frame is waited out so a demo plays at its speed.
    /// </summary>
    public static DesktopRunOptions WindowRun(LaunchOptions options, bool scripted = false, GameSettings? settings = null)
    {
        bool screenshot = options.ScreenshotPath is not null;
        bool deterministic = screenshot || scripted;
        // A run that must draw the same every time gets a plain window; a player's window opens as it was left.
        var window = deterministic || settings is null
            ? new WindowSettings { VSync = !screenshot && (settings?.VSync ?? true) }
            : new WindowSettings { VSync = settings.VSync, FullScreen = settings.FullScreen, Remembered = settings.Window };
        // Multisampling is chosen as the window opens: a change of quality reaches it at the next start.
        var quality = QualityProfile.For(settings?.EffectiveGraphicsQuality ?? QualityProfile.DefaultLevel);
        window = window with { Antialiasing = quality.Multisampling };
        if (options.Size is WindowSize size) window = window with { Width = size.Width, Height = size.Height, Remembered = null };
        return new DesktopRunOptions
        {
            Frames = options.Frames ?? (screenshot ? 60 : null),
            ScreenshotPath = options.ScreenshotPath,
            ShotFrames = options.Shots?.Frames.ToHashSet(),
            FixedFrameSeconds = deterministic ? options.FrameSeconds : null,
            WaitOutFixedFrames = scripted && !screenshot,
            ReadDevices = !scripted,
            PauseOnFocusLoss = !deterministic,
            Window = window,
        };
    }

    /// <summary>Records every finished match into the profile's replays folder; made after the world's other input systems.</summary>
    public static MatchRecorder RecordMatches(World world, LaunchOptions options)
    {
        var recorder = new MatchRecorder(world, new ReplayStore(options.ResolveProfileFolder(), world.Log), options.FrameSeconds, options.RoundSeconds);
        world.Quitting += recorder.Dispose;
        return recorder;
    }

    /// <summary>The script of --script, loaded here unless the caller passed it; false (logged) when it cannot be played.</summary>
    private static bool ScriptOf(LaunchOptions options, EngineLog log, ref InputScript? script)
    {
        if (options.ScriptPath is not string path) return true;
        if (script is null && !TryLoadScript(path, out script, out var error))
        {
            log.Error(error);
            return false;
        }
        if (options.Frames is int frames && script!.LastFrame > frames)
            log.Warning($"The script {path} runs to frame {script.LastFrame}, past the run's {frames} frames; its steps after frame {frames} never happen.");
        return true;
    }
}
