/*
 * Opens the shop scene in a test host and checks it from the outside: preferences are seeded,
 * buttons are clicked by name or touches and keys are fed in, and then the stored keys and the
 * widgets of shop_buttons_manager are compared. OpenShop has to seed before it loads, because the
 * shop settles ownership as it opens. ShowTank then walks to the tank a test needs. Each test has
 * a host of its own and disposes it, so tests share no profile.
 */
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

public class ShopTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it. With no profile action the preferences
    /// stay as the new host has them.
    /// </summary>
    private static (FrontendHost host, shop_buttons_manager shop) OpenShop(Action<FrontendHost>? profile = null)
    {
        var host = new FrontendHost();
        profile?.Invoke(host);
        host.Load(ShopScene.Name);
        return (host, host.Get<shop_buttons_manager>());
    }

    /// <summary>
    /// Only steps forward and relies on the wrap from last to first, so an index outside the car
    /// list would loop for ever. From tank 0, showing tank 3 takes three clicks.
    /// </summary>
    private static void ShowTank(FrontendHost host, shop_buttons_manager shop, int index)
    {
        while (shop.i != index) host.Click("NextTank");
    }

    [Fact]
    public void The_first_opening_writes_every_ownership_key_as_1_or_0()
    {
        var (host, shop) = OpenShop(h =>
        {
            h.Prefs.SetInt(ProfileKeys.Purchased(1), 1);
            // A stored 5 must not pass for ownership: the opening is expected to rewrite it to 0.
            h.Prefs.SetInt(ProfileKeys.Purchased(2), 5);
        });
        using var _ = host;
        Assert.Equal(TankTemplates.Models.Count, shop.cars.Length);
        // The default of -1 tells a missing key from a written 0. Tank 0 becomes 1 without a seed,
        // tank 1 keeps its 1, tank 2 goes from 5 to 0 and tank 3 from missing to 0.
        Assert.Equal(new[] { 1, 1, 0, 0 }, Enumerable.Range(0, shop.cars.Length).Select(k => host.Prefs.GetInt(ProfileKeys.Purchased(k), -1)));
        Assert.Equal(TankTemplates.Models.Select(m => m.Name), shop.cars.Select(c => c.Name));
        Assert.Equal(new[] { true, false, false, false }, shop.cars.Select(c => c.ActiveSelf));
        Assert.Contains(ShopScene.Terms, t => t.Price == 0);
    }

    [Theory]
    [InlineData(0, false, "FREE !", "Select", false)]   // free and owned from the start
    [InlineData(2, true, "Bought !", "Select", false)]  // owned, with a price
    [InlineData(3, false, "15", "Buy", true)]           // not owned: the price and the crown
    public void The_card_shows_price_or_ownership(int tank, bool owned, string price, string button, bool crown)
    {
        var (host, shop) = OpenShop(h => { if (owned) h.Prefs.SetInt(ProfileKeys.Purchased(tank), 1); });
        using var _ = host;
        ShowTank(host, shop, tank);
        Assert.Equal(price, shop.car_price.Text);
        Assert.Equal(button, shop.button_text.Text);
        Assert.Equal(crown, shop.crown_img.ActiveSelf);
        Assert.Equal(TankTemplates.Models[tank].Name, shop.car_name.Text);
        Assert.Equal(ShopScene.Terms[tank].Armor, shop.armor_img.FillAmount);
        Assert.Equal(ShopScene.Terms[tank].Speed, shop.speed_img.FillAmount);
    }

    [Fact]
    public void Buying_with_exactly_enough_crowns_owns_the_tank_leaves_0_and_plays_the_chime()
    {
        // The balance equals the price, the smallest that may buy; a check for strictly more would
        // refuse here.
        var (host, shop) = OpenShop(h => h.Prefs.SetInt(ProfileKeys.AllCrowns, ShopScene.Terms[2].Price));
        using var _ = host;
        ShowTank(host, shop, 2);
        host.Click("MainButton");

        Assert.Equal(ShopScene.Name, host.SceneName); // buying keeps the shop open
        Assert.Equal(0, host.Prefs.GetInt(ProfileKeys.AllCrowns, -1));
        Assert.Equal(1, host.Prefs.GetInt(ProfileKeys.Purchased(2)));
        // Buying also selects: both keys move to tank 2 although no match has started.
        Assert.Equal(2, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        Assert.Equal(2, host.Prefs.GetInt(ProfileKeys.SelectedCar, -1));
        Assert.Equal("Select", shop.button_text.Text);
        Assert.Equal("Bought !", shop.car_price.Text);
        Assert.False(shop.crown_img.ActiveSelf);
        Assert.Equal("0", shop.total_money.Text);
        // Compared by reference, so the audio bank has to hand out the same clip object for the
        // same name.
        Assert.Same(host.World.Audio.Clip(SynthClips.PurchaseChime), shop.ads.Clip);
        Assert.Equal(0.7f, shop.ads.Volume);
        Assert.True(shop.ads.IsPlaying);

        // Written to disk at once, not at the next scene change.
        var disk = host.Host.ReopenPreferences();
        Assert.Equal(1, disk.GetInt(ProfileKeys.Purchased(2)));
        Assert.Equal(0, disk.GetInt(ProfileKeys.AllCrowns, -1));
    }

    [Fact]
    public void Too_few_crowns_show_the_warning_and_change_nothing_until_it_is_closed()
    {
        // One crown short is the largest balance that must still be refused.
        var (host, shop) = OpenShop(h => h.Prefs.SetInt(ProfileKeys.AllCrowns, ShopScene.Terms[1].Price - 1));
        using var _ = host;
        ShowTank(host, shop, 1);
        host.Click("MainButton");

        Assert.True(shop.warning_ui.ActiveSelf);
        Assert.Equal(ShopScene.Terms[1].Price - 1, host.Prefs.GetInt(ProfileKeys.AllCrowns));
        // A 0 and not the default -1: the opening wrote the key and the refused purchase left it
        // alone.
        Assert.Equal(0, host.Prefs.GetInt(ProfileKeys.Purchased(1), -1));
        Assert.Equal("Buy", shop.button_text.Text);
        Assert.False(shop.ads.IsPlaying);

        host.Click("WarningClose");
        Assert.False(shop.warning_ui.ActiveSelf);
    }

    [Fact]
    public void The_main_button_on_an_owned_tank_chooses_it_and_starts_a_match_with_it()
    {
        var (host, shop) = OpenShop(h => h.Prefs.SetInt(ProfileKeys.Purchased(3), 1));
        using var _ = host;
        ShowTank(host, shop, 3);
        host.Click("MainButton");
        Assert.Equal(GameScenes.BattleName, host.SceneName);
        Assert.Equal(3, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        Assert.Equal(3, host.Prefs.GetInt(ProfileKeys.SelectedCar, -1));
        // Looks at the model the battle really built, the first child of the tank's first child,
        // so a stored id that the match ignored would fail here. Slot 0 is the player.
        Assert.Equal("Tank" + TankTemplates.Models[3].Name, host.Get<GameManager>().m_Tanks[0].m_Instance.Transform.GetChild(0).GetChild(0).Owner.Name);
    }

    [Fact]
    public void The_arrows_wrap_round_and_the_camera_glides_to_the_tank_shown()
    {
        var (host, shop) = OpenShop();
        using var _ = host;
        int last = shop.cars.Length - 1;
        host.Click("PrevTank");
        Assert.Equal(last, shop.i);
        // Lists the indexes of the active cars, so a tank left visible after the step would show
        // up as a second entry.
        Assert.Equal(new[] { last }, Enumerable.Range(0, shop.cars.Length).Where(k => shop.cars[k].ActiveSelf));
        host.StepSeconds(4f);
        // The camera rests at the tank's position minus field. Four seconds let the glide settle,
        // and the 0.05 tolerance allows for what is left of it.
        var rest = shop.cars[last].Transform.Position - shop.field;
        Assert.True(Vec3.Distance(shop.Transform.Position, rest) < 0.05f, $"camera at {shop.Transform.Position}, expected {rest}");
        // Aimed past the tank, turned by the tilt the layout gives so the tank stands clear of the card.
        var aim = Quat.LookRotation(shop.cars[last].Transform.Position + new Vec3(0f, 0f, 6f) - rest, Vec3.Up) * shop.m_Tilt;
        // For unit vectors the dot product is the cosine of the angle between them, so 0.999
        // allows about 2.6 degrees.
        Assert.True(Vec3.Dot(shop.Transform.Forward, aim * Vec3.Forward) > 0.999f);

        host.Click("NextTank");
        Assert.Equal(0, shop.i);
    }

    [Theory]
    [InlineData(30f, 1)]   // a swipe to the right shows the next tank
    [InlineData(-30f, 3)]  // to the left, the previous one
    [InlineData(1f, 0)]    // exactly one pixel does nothing
    public void A_moving_finger_steps_through_the_tanks_by_its_horizontal_movement(float dx, int shown)
    {
        var (host, shop) = OpenShop();
        using var _ = host;
        var start = new Vec2(640f, 300f);
        // The finger lifts where it moved to, so the lift adds no movement and dx counts in one
        // frame only. From tank 0, 30 leads to 1 and -30 wraps to 3.
        host.Input.BeginTouch(0, start).NextFrame().MoveTouch(0, start + new Vec2(dx, 0f)).NextFrame().EndTouch(0, start + new Vec2(dx, 0f));
        host.Step(4);
        Assert.Equal(shown, shop.i);
    }

    [Fact]
    public void Ctrl_Shift_C_on_the_shop_screen_sets_the_balance_to_200()
    {
        var (host, shop) = OpenShop(h => h.Prefs.SetInt(ProfileKeys.AllCrowns, 3));
        using var _ = host;
        // The modifiers go down a frame before C and are released a frame after it, so both are
        // held when the tap arrives.
        host.Input.PressKey(Key.LeftControl).PressKey(Key.LeftShift).NextFrame().TapKey(Key.C).NextFrame().ReleaseKey(Key.LeftShift).ReleaseKey(Key.LeftControl);
        host.Step(4);
        // Set, not added: a balance of 3 becomes 200 and not 203.
        Assert.Equal(200, host.Prefs.GetInt(ProfileKeys.AllCrowns));
        Assert.Equal("200", shop.total_money.Text);

        // The tap is queued before the balance becomes 5, but frames run only in the Step below,
        // so a shortcut that fired would overwrite the 5.
        host.Input.TapKey(Key.C);
        host.Prefs.SetInt(ProfileKeys.AllCrowns, 5);
        host.Step(3);
        Assert.Equal(5, host.Prefs.GetInt(ProfileKeys.AllCrowns)); // C alone is no shortcut
    }

    [Fact]
    public void Back_returns_to_the_menu()
    {
        var (host, _) = OpenShop();
        using var __ = host;
        host.Click("BackButton");
        Assert.Equal(GameScenes.MenuName, host.SceneName);
    }
}
