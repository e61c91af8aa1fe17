using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Scenes;

namespace TankArena;

/// <summary>Builds the game's world from the launch options and runs it headless.</summary>
public static class GameHost
{
    public static World CreateWorld(LaunchOptions options, EngineLog log)
    {
        var preferences = new FilePreferences(options.ResolveProfileFolder(), log);
        var world = new World(new WorldOptions { Seed = options.Seed, Preferences = preferences, Log = log });
        GameScenes.RegisterAll(world);
        return world;
    }

    /// <summary>Loads the start scene (the menu unless --scene names another); false if it does not exist.</summary>
    public static bool LoadStartScene(World world, LaunchOptions options)
    {
        if (options.Scene is null) return world.Scenes.LoadNow(GameScenes.MenuIndex);
        return int.TryParse(options.Scene, out int index) ? world.Scenes.LoadNow(index) : world.Scenes.LoadNow(options.Scene);
    }

    public static int RunHeadless(LaunchOptions options, EngineLog log)
    {
        var host = new HeadlessHost(options.Seed, new FilePreferences(options.ResolveProfileFolder(), log), log, options.FrameSeconds);
        GameScenes.RegisterAll(host.World);
        if (!LoadStartScene(host.World, options)) return 2;
        log.Info($"Headless run: seed {options.Seed}, frame {options.FrameSeconds:0.######} s, {(options.Frames?.ToString() ?? "unlimited")} frames.");
        if (options.Frames is int frames) host.Step(frames);
        else while (!host.World.QuitRequested) host.Step(1);
        host.World.Quit();
        log.Info($"Headless run ended after {host.World.Time.FrameCount} frames ({host.World.Time.Time:0.###} s of game time).");
        return 0;
    }
}
