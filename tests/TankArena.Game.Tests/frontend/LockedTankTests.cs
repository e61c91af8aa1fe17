using TankArena.Frontend;
using TankArena.Platform.Maths;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

/// <summary>The menu sells nothing the shop sells: tanks not bought show a lock and send PLAY to the shop.</summary>
public class LockedTankTests
{
    private static bool LockShown(FrontendHost host) => host.World.Find("LockBadge") is not null;

    [Fact]
    public void A_tank_not_owned_shows_a_lock_with_its_price_and_owned_ones_show_none()
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.Purchased(2), 1);
        host.Load(GameScenes.MenuIndex);
        Assert.False(LockShown(host)); // tank 0 is free
        Assert.Equal(TankLockBadge.OwnedHeader, host.Label("TankHeader").Text);

        host.Click("NextTank");
        Assert.True(LockShown(host));
        Assert.Equal(ShopScene.Terms[1].Price.ToString(), host.Label("LockPrice").Text);
        Assert.Equal(TankLockBadge.LockedHeader, host.Label("TankHeader").Text);

        host.Click("NextTank");
        Assert.False(LockShown(host)); // bought
        Assert.Equal(TankLockBadge.OwnedHeader, host.Label("TankHeader").Text);

        host.Click("NextTank");
        Assert.True(LockShown(host));
        Assert.Equal(ShopScene.Terms[3].Price.ToString(), host.Label("LockPrice").Text);
    }

    [Fact]
    public void Play_with_a_tank_not_owned_opens_the_shop_on_that_tank_instead_of_a_match()
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.AllCrowns, 1);
        host.Prefs.SetInt(ProfileKeys.TankId, 3);
        host.Load(GameScenes.MenuIndex);
        host.Find("NameField").GetComponent<Platform.UI.InputField>()!.Text = "Shopper";
        host.Click("PlayButton");

        Assert.Equal(ShopScene.Name, host.SceneName);
        var shop = host.Get<shop_buttons_manager>();
        Assert.Equal(3, shop.i);
        Assert.Equal(TankTemplates.Models[3].Name, shop.car_name.Text);
        Assert.Equal(shop_buttons_manager.BuyCaption, shop.button_text.Text);
        Assert.Equal(ShopScene.Terms[3].Price.ToString(), shop.car_price.Text);
        Assert.Equal(new[] { false, false, false, true }, shop.cars.Select(c => c.ActiveSelf));
        // The camera is at the tank already rather than gliding from the first one.
        Assert.True(Vec3.Distance(shop.cars[3].Transform.Position - shop.field, shop.Transform.Position) < 0.01f);
        Assert.Equal("Shopper", host.Prefs.GetString(ProfileKeys.PlayerName));
        Assert.Equal(1, host.Prefs.GetInt(ProfileKeys.AllCrowns)); // nothing bought, nothing spent

        // The request was for that one visit: the shop's own button still opens on the first tank.
        host.Load(GameScenes.MenuIndex);
        host.Click("ShopButton");
        Assert.Equal(0, host.Get<shop_buttons_manager>().i);
    }

    [Theory]
    [InlineData(0, null, true)]   // free: owned from the start, before the shop ever opened
    [InlineData(1, 1, true)]      // bought
    [InlineData(1, null, false)]
    [InlineData(1, 0, false)]
    [InlineData(2, 2, false)]     // the shop counts only 1 (it rewrites anything else as 0 when it opens)
    public void Play_starts_a_match_only_with_a_tank_the_shop_would_call_owned(int tank, int? stored, bool plays)
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.TankId, tank);
        if (stored is int value) host.Prefs.SetInt(ProfileKeys.Purchased(tank), value);
        host.Load(GameScenes.MenuIndex);
        Assert.Equal(!plays, LockShown(host));
        host.Click("PlayButton");
        Assert.Equal(plays ? GameScenes.BattleName : ShopScene.Name, host.SceneName);
        if (plays) Assert.Equal(tank, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        else Assert.Equal(tank, host.Get<shop_buttons_manager>().i);
    }

    [Fact]
    public void A_shop_request_for_a_tank_it_does_not_have_opens_it_as_usual_with_a_warning()
    {
        using var host = new FrontendHost();
        ShopLanding.Of(host.World).Request(9);
        host.Load(ShopScene.Name);
        Assert.Equal(0, host.Get<shop_buttons_manager>().i);
        Assert.True(host.World.Log.Contains(Platform.Services.LogLevel.Warning, "tank 9"));
    }
}
