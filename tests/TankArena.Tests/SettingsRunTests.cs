/*
 * Checks where the player's settings take effect and where they must not. Two tests build a world
 * in this process with settings given as key and value text, then look at the registered services,
 * the settings scene and the autopilot's button. The last runs the game as a separate process,
 * with and without a settings file, and requires identical summaries.
 */
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Input;
using TankArena.Platform.Services;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tests.Support;

namespace TankArena.Tests;

/// <summary>The settings in a run of the game: registered with the services, reachable by --scene, followed by the autopilot, and never read by a headless run.</summary>
public class SettingsRunTests
{
    [Fact]
    public void A_run_has_the_player_s_settings_and_bindings_and_can_start_on_the_settings_screen()
    {
        using var host = new TestHost();
        var options = new LaunchOptions { Scene = "Settings", ProfileFolder = host.ProfileFolder };
        var world = GameHost.CreateWorld(options, new EngineLog(), UserSettings.FromValues(new Dictionary<string, string> { ["effects_volume"] = "0.4" }));
        var settings = world.Services.Get<GameSettings>();
        Assert.NotNull(settings);
        Assert.Equal(0.4f, settings.EffectsVolume);
        // Both lookups must give the same object, so that a change to the bindings in the settings
        // reaches whoever asks the services for them.
        Assert.Same(settings.Bindings, world.Services.Get<InputBindings>());

        Assert.True(GameHost.LoadStartScene(world, options));
        Assert.Equal(SettingsScene.Name, world.Scenes.Current?.Name);
    }

    [Fact]
    public void The_autopilot_fires_with_the_pad_button_the_player_bound_to_fire()
    {
        using var host = new TestHost();
        // Fire is bound to West, and the test later requires South to stay up, so an autopilot
        // that presses a fixed button fails.
        GameHost.RegisterServices(host.World, UserSettings.FromValues(new Dictionary<string, string> { ["buttons_fire"] = "West" }));
        GameHost.RegisterScenes(host.World);
        host.World.AddSystem(new Autopilot());
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        var game = host.World.FindFirst<GameManager>()!;
        // Half a second past the start delay gives the autopilot time to begin firing.
        host.StepSeconds(game.m_StartDelay + 0.5f);

        Assert.True(host.World.Input.GetGamepadButton(GamepadButton.West));
        Assert.False(host.World.Input.GetGamepadButton(GamepadButton.South));
        Assert.True(game.m_Tanks[0].m_Shooting.m_IsShooting);
    }

    /// <summary>Bindings that leave the autopilot no fire button, the largest interface scale, the other palette, the touch controls shown.</summary>
    private const string CustomSettings = """
        { "buttons_fire": "None", "keys_fire": "None", "buttons_pause": "South", "interface_scale": 1.5, "colour_blind_palette": true, "touch_controls": "always" }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_summary_is_the_same_whatever_the_player_s_settings_file_holds_and_the_file_is_left_alone(bool autopilot)
    {
        using var folder = new ScratchFolder("headless-settings-");
        // Each call gets config, data and profile folders of its own under its name, so the two
        // runs share nothing but their arguments.
        string Run(string name, string? settings)
        {
            string config = Path.Combine(folder.Path, name, "config");
            string file = Path.Combine(config, "TankArena", UserSettings.FileName);
            // The folder is created even when there is no settings file, so that the count of
            // files below finds a folder to read.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (settings is not null) File.WriteAllText(file, settings);
            string[] args = ["--headless", "--seed", "3", "--round-seconds", "20", "--summary", "--profile", Path.Combine(folder.Path, name, "profile"), .. autopilot ? new[] { "--autopilot" } : []];
            var run = GameProcess.RunGame(args, TimeSpan.FromSeconds(60), GameProcess.UserFolders(config, Path.Combine(folder.Path, name, "data")));
            Assert.True(run.ExitCode == 0, run.Errors);
            // With null settings this demands that the run did not create the file; otherwise the
            // text must be unchanged.
            Assert.Equal(settings, File.Exists(file) ? File.ReadAllText(file) : null);
            // The count also catches a backup or temporary file left beside the settings.
            Assert.Equal(settings is null ? 0 : 1, Directory.GetFiles(Path.GetDirectoryName(file)!).Length);
            return run.Output;
        }

        string plain = Run("plain", null);
        // Checking the start of the summary first keeps two empty outputs from passing as equal.
        Assert.StartsWith("{\"seed\":3,", plain, StringComparison.Ordinal);
        // The custom file takes away every fire binding, so with the autopilot on, a run that read
        // it could play a different match from the same seed.
        Assert.Equal(plain, Run("custom", CustomSettings));
    }
}
