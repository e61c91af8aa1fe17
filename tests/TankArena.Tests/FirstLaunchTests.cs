/*
 * Checks which scene a fresh profile starts in: the help scene until it has been loaded once, and
 * the menu from then on or whenever the run is deterministic.
 */
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Tests;

public class FirstLaunchTests
{
    [Fact]
    public void How_to_play_opens_once_on_a_new_profile_and_never_in_a_run_that_must_draw_the_same_picture()
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.World);
        Assert.Equal(GameScenes.MenuIndex, GameHost.FirstScene(host.World, deterministic: true));
        Assert.Equal(HelpScene.Index, GameHost.FirstScene(host.World, deterministic: false));

        Assert.True(host.World.Scenes.LoadNow(GameHost.FirstScene(host.World, deterministic: false)));
        Assert.Equal(HelpScene.Name, host.World.Scenes.Current!.Name);
        // Saved first, so that the reopened preferences below can show the key left by loading the
        // help scene.
        host.World.Preferences.Save();

        Assert.Equal(GameScenes.MenuIndex, GameHost.FirstScene(host.World, deterministic: false));
        Assert.True(host.ReopenPreferences().HasKey(HelpScene.SeenKey));
    }
}
