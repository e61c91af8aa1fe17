/*
 * Checks that player settings given as text values reach the services of a world and then the play
 * itself. One test builds the world through GameHost.CreateWorld and opens the settings scene by
 * name; the other registers services and scenes on a test host and lets Autopilot play a battle
 * with a changed fire button.
 */
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Input;
using TankArena.Platform.Services;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tests.Support;

namespace TankArena.Tests;

/// <summary>The settings in a run of the game: registered with the services, reachable by --scene, and followed by the autopilot.</summary>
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
        // It must be the same object, not an equal one, so that a binding changed through the
        // settings also holds for code that asks the services for InputBindings.
        Assert.Same(settings.Bindings, world.Services.Get<InputBindings>());

        Assert.True(GameHost.LoadStartScene(world, options));
        Assert.Equal(SettingsScene.Name, world.Scenes.Current?.Name);
    }

    [Fact]
    public void The_autopilot_fires_with_the_pad_button_the_player_bound_to_fire()
    {
        using var host = new TestHost();
        GameHost.RegisterServices(host.World, UserSettings.FromValues(new Dictionary<string, string> { ["buttons_fire"] = "West" }));
        GameHost.RegisterScenes(host.World);
        host.World.AddSystem(new Autopilot());
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        var game = host.World.FindFirst<GameManager>()!;
        // Waits out the start delay plus half a second, so the autopilot has had time to begin
        // firing.
        host.StepSeconds(game.m_StartDelay + 0.5f);

        Assert.True(host.World.Input.GetGamepadButton(GamepadButton.West));
        // West down with South up shows that the press follows the binding rather than a fixed
        // button; the shooting flag below shows that the game reads the same binding.
        Assert.False(host.World.Input.GetGamepadButton(GamepadButton.South));
        Assert.True(game.m_Tanks[0].m_Shooting.m_IsShooting);
    }
}
