/*
 * Checks that a single music player lives on while scenes change, and that adverts are set up by
 * the menu and shown only when ready. The music tests walk through real scenes, each of which may
 * bring a player of its own, and compare object identity to see which one survived. The advert
 * tests register an IAdvertising service in the world and look at what was called on it.
 */
using TankArena.Frontend;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

public class MusicAndAdsTests
{
    private static List<music_manager> Players(FrontendHost host) => host.World.FindAll<music_manager>();

    [Fact]
    public void One_music_player_plays_on_across_the_front_end_without_restarting()
    {
        using var host = new FrontendHost();
        // The duplicate message is logged at Debug level, so the log has to keep that level for
        // the count at the end to find it.
        host.World.Log.MinimumLevel = LogLevel.Debug;
        host.Load(GameScenes.MenuIndex);
        var player = Assert.Single(Players(host));
        var music = player.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Same(host.World.Audio.Clip(SynthClips.MenuTune), music.Clip);

        // Lets the tune get a second in before the first scene change; a restart later on would
        // count from zero again and fail the time check.
        host.StepSeconds(1f);
        // These clicks load shop, menu, flags and menu again. Each load brings one surplus player
        // that gives way to the first, hence the four messages counted below.
        host.Click("ShopButton");
        host.Click("BackButton");
        host.Click("FlagsButton");
        host.Click("BackButton");
        Assert.Equal(GameScenes.MenuName, host.SceneName);
        Assert.Same(player, Assert.Single(Players(host)));
        Assert.True(music.IsPlaying);
        Assert.True(music.Time > 1f, $"the tune restarted: {music.Time} s in");
        // Each duplicate says so, for a debug log only: it is no news to a player.
        Assert.Equal(4, host.World.Log.Entries.Count(e => e.Message == music_manager.DuplicateMessage && e.Level == LogLevel.Debug));
    }

    [Fact]
    public void Demo_03_ends_the_music_and_the_next_menu_s_player_takes_over_for_good()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        var first = Assert.Single(Players(host));
        host.Click("ItemsButton");
        // The player is checked one step after the scene has changed, which gives its removal time
        // to take effect.
        host.Step();
        Assert.Equal(music_manager.EndSceneName, host.SceneName);
        Assert.True(first.IsDestroyed);
        Assert.Empty(Players(host));

        host.Load(GameScenes.MenuIndex);
        var second = Assert.Single(Players(host));
        Assert.NotSame(first, second);
        // The new player must outlive a scene change just as the first did, or it would be a
        // player for the menu only.
        host.Load(ShopScene.Name);
        Assert.Same(second, Assert.Single(Players(host)));
        Assert.True(second.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// An advert service whose readiness the test sets by hand; it counts the adverts shown and
    /// ignores set-up calls.
    /// </summary>
    private sealed class ReadyAdvertising : IAdvertising
    {
        public bool Ready;
        public int Shown;
        public void Configure(AdvertConfiguration configuration) { }
        public void Initialize() { }
        public bool IsInterstitialReady => Ready;
        public void ShowInterstitial() => Shown++;
    }

    [Fact]
    public void The_menu_starts_the_advertising_sdk_with_the_privacy_dialog()
    {
        using var host = new FrontendHost();
        var ads = new DesktopAdvertising();
        host.World.Services.Set<IAdvertising>(ads);
        host.Load(GameScenes.MenuIndex);
        Assert.True(ads.IsInitialized);
        Assert.True(ads.Configuration!.UserPrivacyDialog);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_interstitial_is_shown_only_when_one_is_ready(bool ready, int shown)
    {
        // A bare world is enough here, as showInter gets the service from the world it is given
        // and needs no scene.
        var world = new World();
        var ads = new ReadyAdvertising { Ready = ready };
        world.Services.Set<IAdvertising>(ads);
        ads_manager.showInter(world);
        Assert.Equal(shown, ads.Shown);

        ads_manager.showInter(new World()); // no advertising at all: nothing happens
    }
}
