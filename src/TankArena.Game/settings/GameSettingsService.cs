using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;

namespace TankArena.Settings;

/// <summary>
/// Puts the player's settings into a world and keeps them in effect: the volumes on the audio buses, the
/// interface scale on the user interface, the graphics quality on the world's <see cref="RenderQuality"/>, full screen and vertical sync on the window (when there is one),
/// and a save when the game quits. The settings and their bindings are reached through world.Services.
/// </summary>
public static class GameSettingsService
{
    /// <summary>
    /// Reads the settings from <paramref name="store"/>, registers them (and their <see cref="InputBindings"/>,
    /// reusing a set already registered) and applies them now and on every change.
    /// </summary>
    public static GameSettings Register(World world, UserSettings store)
    {
        var bindings = world.Services.Get<InputBindings>() ?? new InputBindings();
        var settings = new GameSettings(store, world.Log, bindings);
        world.Services.Set(settings);
        world.Services.Set(bindings);
        if (world.Services.Get<ITouchControlsSetting>() is null) world.Services.Set<ITouchControlsSetting>(settings);
        ApplyAudio(world, settings);
        world.UI.Scale = settings.InterfaceScale;
        RenderQuality.Of(world).Set(settings.EffectiveGraphicsQuality);
        settings.Changed += key => Apply(world, settings, key);
        world.Quitting += () => settings.Save();
        return settings;
    }

    /// <summary>The world's settings; a world set up without them (a test) gets defaults kept in memory.</summary>
    public static GameSettings Of(World world) => world.Services.Get<GameSettings>() ?? Register(world, UserSettings.Empty);

    /// <summary>The world's bindings (those of its settings).</summary>
    public static InputBindings BindingsOf(World world) => world.Services.Get<InputBindings>() ?? Of(world).Bindings;

    /// <summary>
    /// Gives the game its window: the full-screen and vertical-sync settings drive it, and the window's own
    /// switch (F11) and its place and size when the game quits go back into the settings and to disk.
    /// </summary>
    public static void BindWindow(World world, GameSettings settings, IWindowControl window)
    {
        world.Services.Set(window);
        if (window.VSync != settings.VSync) window.VSync = settings.VSync;
        if (window.FullScreen != settings.FullScreen) window.FullScreen = settings.FullScreen;
        settings.Changed += key =>
        {
            if (key == SettingKeys.FullScreen && window.FullScreen != settings.FullScreen) window.FullScreen = settings.FullScreen;
            else if (key == SettingKeys.VSync && window.VSync != settings.VSync) window.VSync = settings.VSync;
        };
        window.FullScreenChanged += _ =>
        {
            RememberWindow(settings, window);
            settings.Save();
        };
        world.Quitting += () =>
        {
            RememberWindow(settings, window);
            settings.Save();
        };
    }

    /// <summary>Copies the window's state into the settings: full screen or not, and where it is when it is not.</summary>
    public static void RememberWindow(GameSettings settings, IWindowControl window)
    {
        settings.Window = window.WindowedRect;
        settings.FullScreen = window.FullScreen;
    }

    private static void Apply(World world, GameSettings settings, string key)
    {
        switch (key)
        {
            case SettingKeys.MasterVolume or SettingKeys.MusicVolume or SettingKeys.EffectsVolume:
                ApplyAudio(world, settings);
                break;
            case SettingKeys.InterfaceScale:
                world.UI.Scale = settings.InterfaceScale;
                break;
            case SettingKeys.GraphicsQuality:
                RenderQuality.Of(world).Set(settings.EffectiveGraphicsQuality);
                break;
        }
    }

    /// <summary>The interface sounds have no slider of their own: they follow the effects volume.</summary>
    private static void ApplyAudio(World world, GameSettings settings)
    {
        world.Audio.MasterVolume = settings.MasterVolume;
        world.Audio.SetBusVolume(AudioBus.Music, settings.MusicVolume);
        world.Audio.SetBusVolume(AudioBus.Effects, settings.EffectsVolume);
        world.Audio.SetBusVolume(AudioBus.Interface, settings.EffectsVolume);
    }
}
