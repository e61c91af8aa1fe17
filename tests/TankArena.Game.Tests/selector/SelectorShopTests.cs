/*
 * Checks the selector's shop rules by building a SelectorRig from a list of TestItem records,
 * driving its Manager directly or by simulated clicks and keys, and reading back the coins, the
 * description line, the item state and the material on the renderer. Item 0 starts in front and
 * Pressed(true) brings the next one forward, so Purchase, SwapMaterial and Select act on whichever
 * item was moved there last. Tests share no state, since each builds its own rig or world. One
 * test leaves the rig out and steps a bare World, to look at the preview manager alone.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Selector;

namespace TankArena.Game.Tests.Selector;

/// <summary>Locks, purchase, reset, colour variants, the click actions and choosing.</summary>
public class SelectorShopTests
{
    /// <summary>
    /// Sets no lock, so the item counts as owned through TestItem's own default. The description is
    /// the name plus " data", which the assertions on rig.Data rely on.
    /// </summary>
    private static TestItem Owned(string name, int variants = 3) => new(name) { Data = name + " data", Variants = variants };

    /// <summary>
    /// Locked is set whatever the level is, so the look depends on the rig's level too: at player
    /// level 3 an unbought level 3 item looks normal, while a level 4 item wears the lock material.
    /// </summary>
    private static TestItem ForSale(string name, int level, int price, int variants = 3) =>
        new(name) { Locked = true, Level = level, Price = price, Data = name + " data", Variants = variants };

    [Theory]
    [InlineData(5, 3, true, "Available at level 5    $300")]
    [InlineData(3, 3, true, "Box data")]  // offered at the player's level: its description
    [InlineData(1, 3, true, "Box data")]
    [InlineData(5, 3, false, "Box data")] // owned: its description whatever the level
    public void The_description_line_shows_the_level_and_price_only_while_waiting_for_a_level(int itemLevel, int playerLevel, bool locked, string expected)
    {
        var rig = new SelectorRig(new[] { new TestItem("Box") { Locked = locked, Level = itemLevel, Price = 300, Data = "Box data" } }, level: playerLevel);
        Assert.Equal(expected, rig.Data);
    }

    [Fact]
    public void Only_locked_items_above_the_players_level_wear_the_lock_material()
    {
        // Levels 3 and 4 sit on either side of the limit at player level 3, which pins the rule as
        // strictly above: AtLevel keeps its own material although it has not been bought.
        var rig = new SelectorRig(new[] { Owned("Owned"), ForSale("AtLevel", 3, 100), ForSale("Above", 4, 100) }, level: 3);
        Assert.Equal("Own", rig.Renderer(0).Material.Name);
        Assert.Equal("Own", rig.Renderer(1).Material.Name);
        Assert.Equal(SelectorRig.LockName, rig.Renderer(2).Material.Name);
    }

    [Fact]
    public void An_owned_item_left_in_the_lock_material_by_the_scene_gets_its_first_variant()
    {
        // The lock material comes from the scene here and not from the lock rule, so the start-up
        // pass has to replace it on an owned item too, and not only add it to locked ones.
        var rig = new SelectorRig(new[] { Owned("Owned") with { StartsInLockMaterial = true } });
        Assert.Equal("V0", rig.Renderer(0).Material.Name);
    }

    [Fact]
    public void Buying_with_exactly_the_price_spends_everything_and_unlocks_the_item()
    {
        // Level 5 is above the player's 3 and the purchase still goes through: the level decides
        // how the item is shown, the coins whether it can be bought. Holding exactly 300 for a
        // price of 300 must be enough.
        var rig = new SelectorRig(new[] { ForSale("Crystal", 5, 300) }, level: 3, coins: 300);
        rig.Manager.Purchase();
        Assert.Equal(0, rig.Globals.Coins);
        Assert.Equal(300, rig.Globals.CoinsSpent);
        Assert.False(rig.Item(0).Locked);
        Assert.Equal("V0", rig.Renderer(0).Material.Name);
        Assert.Equal("$0", rig.CoinsLabel!.Text);
        Assert.Equal("Crystal data", rig.Data);

        // Ownership has to be checked before the coins: with 0 left, the other order would answer
        // NotEnoughCoins.
        rig.Manager.Purchase();
        Assert.Equal(SelectorTexts.AlreadyOwned, rig.Data);
        Assert.Equal(0, rig.Globals.Coins);
    }

    [Fact]
    public void Too_few_coins_buy_nothing()
    {
        // One coin below the price is the other side of the limit, and a refused purchase must
        // leave the lock, the coins and the spent total as they were.
        var rig = new SelectorRig(new[] { ForSale("Crystal", 2, 300) }, coins: 299);
        rig.Manager.Purchase();
        Assert.Equal(SelectorTexts.NotEnoughCoins, rig.Data);
        Assert.True(rig.Item(0).Locked);
        Assert.Equal(299, rig.Globals.Coins);
        Assert.Equal(0, rig.Globals.CoinsSpent);
    }

    [Fact]
    public void An_item_without_variants_gets_its_own_look_back_when_bought()
    {
        // With no variants there is no V0 to put on, so the material the renderer had before the
        // lock must be remembered and restored. Level 9 makes the item start in the lock material,
        // as the first assertion confirms.
        var rig = new SelectorRig(new[] { ForSale("Plain", 9, 10, variants: 0) });
        Assert.Equal(SelectorRig.LockName, rig.Renderer(0).Material.Name);
        rig.Manager.Purchase();
        Assert.Equal("Own", rig.Renderer(0).Material.Name);
    }

    [Fact]
    public void Reset_gives_back_every_coin_and_relocks_only_items_above_the_level()
    {
        // 400 coins pay for both items and leave 400 - 100 - 150 = 150, so the reset has 250 to
        // give back.
        var rig = new SelectorRig(new[] { ForSale("AtLevel", 3, 100), ForSale("Above", 6, 150) }, level: 3, coins: 400);
        rig.Manager.Purchase();
        // Purchase acts on the front item, so the second has to come forward before it can be
        // bought.
        rig.Manager.Pressed(true);
        rig.Manager.Purchase();
        // Makes a colour choice on the second item before the reset; the purchase at the end
        // checks that it does not carry over.
        rig.Manager.SwapMaterial(true);
        Assert.Equal(150, rig.Globals.Coins);

        rig.Manager.ResetPurchase();
        Assert.Equal(400, rig.Globals.Coins);
        Assert.Equal(0, rig.Globals.CoinsSpent);
        Assert.Equal("$400", rig.CoinsLabel!.Text);
        // The price of an item at the player's level is refunded, yet the item stays unlocked;
        // only level 6 against the player's 3 is locked again.
        Assert.False(rig.Item(0).Locked);
        Assert.Equal("V0", rig.Renderer(0).Material.Name);
        Assert.True(rig.Item(1).Locked);
        Assert.Equal(SelectorRig.LockName, rig.Renderer(1).Material.Name);
        // The second item is still in front after the reset, so the line has to be refreshed to
        // its level and price.
        Assert.Equal("Available at level 6    $150", rig.Data);

        // Bought again, it starts from its first variant like a fresh item.
        rig.Manager.Purchase();
        Assert.Equal("V0", rig.Renderer(1).Material.Name);
    }

    [Theory]
    [InlineData(new[] { true }, 0)]
    [InlineData(new[] { true, true, true }, 2)]
    [InlineData(new[] { true, true, true, true }, 0)] // wraps past the last
    [InlineData(new[] { true, false }, 2)]           // down from the first is the last
    [InlineData(new[] { false }, 2)]                 // down before any choice: the last too
    [InlineData(new[] { false, false }, 1)]
    public void Colour_variants_step_and_wrap_both_ways(bool[] ups, int expected)
    {
        var rig = new SelectorRig(new[] { Owned("Box", variants: 3) });
        // Before any choice the selection lies ahead of the first variant, so one step up gives 0,
        // three give 2 and a fourth wraps to 0. A step down from there must give 2, where plain
        // arithmetic from -1, (-1 - 1 + 3) % 3, would give 1.
        foreach (bool up in ups) rig.Manager.SwapMaterial(up);
        Assert.Equal(expected, rig.Item(0).MaterialSelected);
        Assert.Equal("V" + expected, rig.Renderer(0).Material.Name);
    }

    [Fact]
    public void A_locked_item_keeps_its_colour_and_an_item_without_variants_is_left_alone()
    {
        var rig = new SelectorRig(new[] { ForSale("Locked", 1, 10), Owned("Bare", variants: 0) });
        rig.Manager.SwapMaterial(true);
        // -1 means that no variant has been chosen. Both items must keep it after a swap is asked
        // for: this one because it is still locked, the other because it has nothing to step to.
        Assert.Equal(-1, rig.Item(0).MaterialSelected);
        rig.Manager.Pressed(true);
        rig.Manager.SwapMaterial(true);
        Assert.Equal(-1, rig.Item(1).MaterialSelected);
        Assert.Equal("Own", rig.Renderer(1).Material.Name);
    }

    [Fact]
    public void An_item_with_variants_but_no_renderer_says_so()
    {
        // Two variants but nothing to put them on: the swap has to end in a logged warning and not
        // in an exception.
        var rig = new SelectorRig(new[] { new TestItem("Ghost") { WithRenderer = false, Variants = 2 } });
        rig.Manager.SwapMaterial(true);
        Assert.True(rig.World.Log.Contains(LogLevel.Warning, SelectorTexts.NoRenderer));
    }

    [Fact]
    public void A_click_on_the_front_item_changes_its_colour_unless_it_is_locked()
    {
        var rig = new SelectorRig(new[] { Owned("Box"), ForSale("Locked", 2, 50) });
        // No configure callback is given, so this covers the rig's default click action. The
        // unchanged index shows that the click did not turn the row.
        rig.Click(rig.ScreenOf(0));
        Assert.Equal(0, rig.Index);
        Assert.Equal(0, rig.Item(0).MaterialSelected);

        rig.Manager.Pressed(true);
        // Lets the row come to rest before the screen position is read, so the click lands on item
        // 1 as the front item.
        rig.Settle();
        rig.Click(rig.ScreenOf(1));
        Assert.Equal(SelectorTexts.UnlockFirstOnClick, rig.Data);
        Assert.Equal(-1, rig.Item(1).MaterialSelected);
    }

    [Theory]
    [InlineData("Spin", "Spin")]
    [InlineData("", "Bounce")]
    public void A_click_on_the_front_item_can_play_its_animation(string custom, string expected)
    {
        // A name set on the item wins over the manager's AnimToPlay, so Spin plays although the
        // manager says Bounce; the second row falls back to the manager's name.
        var rig = new SelectorRig(new[] { new TestItem("Dancer") { Animated = true, Animation = custom }, new TestItem("Other") },
            configure: m => { m.Onclick = ActionOnCLick.PlayAnimation; m.AnimToPlay = "Bounce"; });
        rig.Click(rig.ScreenOf(0));
        Assert.Equal(expected, rig.Item(0).ItemAnimator()!.CurrentState);
    }

    [Fact]
    public void A_locked_item_does_not_animate()
    {
        var rig = new SelectorRig(new[] { new TestItem("Dancer") { Animated = true, Locked = true, Level = 1 } },
            configure: m => m.Onclick = ActionOnCLick.PlayAnimation);
        rig.Click(rig.ScreenOf(0));
        // A null state shows that the lock is checked before the animator is told to play.
        Assert.Null(rig.Item(0).ItemAnimator()!.CurrentState);
        Assert.Equal(SelectorTexts.UnlockFirstOnClick, rig.Data);
    }

    [Fact]
    public void A_click_on_the_front_item_can_choose_it()
    {
        var rig = new SelectorRig(new[] { Owned("Box"), Owned("Other") }, configure: m => m.Onclick = ActionOnCLick.SelectSelected);
        rig.Click(rig.ScreenOf(0));
        Assert.False(rig.Selector.ActiveSelf);
        Assert.True(rig.Menu.ActiveSelf);
        Assert.Equal("Box", rig.Globals.ShownCopy!.Name);
    }

    [Fact]
    public void Choosing_a_locked_item_says_unlock_first_and_changes_nothing()
    {
        var rig = new SelectorRig(new[] { ForSale("Locked", 1, 50) });
        rig.Manager.Select();
        // Runs a frame before checking, as the successful choice does, so a swap that only took
        // effect during the step would be caught as well.
        rig.Step();
        Assert.Equal(SelectorTexts.UnlockFirstOnSelect, rig.Data);
        Assert.True(rig.Selector.ActiveSelf);
        Assert.True(rig.Canvas.ActiveSelf);
        Assert.False(rig.Menu.ActiveSelf);
        Assert.Null(rig.Globals.ItemSelected);
        Assert.Null(rig.Globals.ShownCopy);
    }

    [Fact]
    public void Choosing_an_item_puts_its_copy_on_the_preview_spot_and_swaps_the_selector_for_the_menu()
    {
        var rig = new SelectorRig(new[] { Owned("Box"), Owned("Other") });
        rig.Manager.Pressed(true);
        rig.Manager.Select();
        rig.Step();
        Assert.False(rig.Selector.ActiveSelf);
        Assert.False(rig.Canvas.ActiveSelf);
        Assert.True(rig.Menu.ActiveSelf);
        // ItemSelected is the selector's own child, while the preview shows a copy with the same
        // name under the globals object.
        Assert.Same(rig.Selector.GetChild(1), rig.Globals.ItemSelected);
        var copy = rig.Globals.ShownCopy!;
        Assert.Equal("Other", copy.Name);
        // Measures the middle of the rendered bounds and not the transform's position, so a mesh
        // whose origin is off centre must still sit on the spot.
        var centre = copy.GetComponent<MeshRenderer>()!.Bounds.Center;
        Assert.True((centre - rig.Spot.Transform.Position).Length < 1e-3f, $"copy centred at {centre}");

        // Choosing again replaces the copy rather than adding one.
        rig.Selector.SetActive(true);
        // With two items, one more step forward wraps from Other back to Box.
        rig.Manager.Pressed(true);
        rig.Manager.Select();
        rig.Step();
        Assert.Single(rig.Globals.Transform.Children);
        Assert.Equal("Box", rig.Globals.ShownCopy!.Name);
    }

    [Fact]
    public void An_item_placed_on_the_preview_by_hand_is_moved_onto_the_spot_at_start()
    {
        var world = new World();
        var spot = world.CreateObject("Spot");
        spot.Transform.Position = new Vec3(1f, 2f, 3f);
        // Built detached and spawned only once the statue is its child, so the manager already
        // finds the statue there when it starts in the first step.
        var globals = world.CreateDetached("Globals");
        var manager = globals.AddComponent(new GameManagere { PosInMainScreen = spot });
        var placed = world.CreateDetached("Statue");
        placed.AddComponent(new MeshRenderer { Mesh = PrimitiveMesh.Sphere });
        placed.Transform.SetParent(globals.Transform);
        placed.Transform.Position = new Vec3(-5f, 0f, 0f);
        world.Spawn(globals);
        world.Step(1f / 60f);
        // A single child means that the statue itself was taken over as the shown copy and not
        // duplicated.
        Assert.Single(globals.Transform.Children);
        Assert.Equal("Statue", manager.ShownCopy!.Name);
        Assert.True((manager.ShownCopy.Transform.Position - spot.Transform.Position).Length < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_preview_copy_turns_only_when_asked(bool turn)
    {
        var rig = new SelectorRig(new[] { Owned("Box") });
        rig.Globals.TurnTable = turn;
        rig.Globals.Speed = 10f;
        rig.Manager.Select();
        rig.Step();
        var copy = rig.Globals.ShownCopy!.Transform;
        var before = copy.Rotation;
        rig.Host.StepSeconds(0.5f);
        // Speed 10 turns the copy 50 degrees in half a second, so each unit of Speed is worth 10
        // degrees a second. Comparing at zero decimals leaves room for float error over the
        // frames.
        Assert.Equal(turn ? 50f : 0f, Quat.Angle(before, copy.Rotation), 0);
    }

    [Fact]
    public void A_whole_session_never_touches_the_players_profile()
    {
        var preferences = new RecordingPreferences();
        var rig = new SelectorRig(new[] { Owned("Box"), ForSale("Locked", 9, 100) }, preferences: preferences);
        rig.Tap(Key.Right);
        rig.Manager.Purchase();
        rig.Manager.ResetPurchase();
        rig.Manager.SwapMaterial(true);
        rig.Manager.Pressed(true);
        rig.Manager.Select();
        // Thirty more frames after the choice give a delayed save the chance to show up in the
        // count.
        rig.Step(30);
        Assert.Equal(0, preferences.Calls);
    }
}
