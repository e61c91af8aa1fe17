/*
 * Drives the selector showroom end to end, in a headless world with the game's own scenes
 * registered. A test builds a Demo, which loads one scene by name, runs two frames and keeps the
 * scene's SelectorManager. The test then presses named buttons or taps keys, lets frames pass, and
 * reads the outcome from label texts, the manager's state or the current scene. Each Demo has its
 * own host, so coins and purchases made in one test don't reach another through the world.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Selector;

namespace TankArena.Game.Tests.Selector;

/// <summary>The showroom scenes as the game registers them.</summary>
public class SelectorDemoSceneTests
{
    private sealed class Demo
    {
        /// <summary>
        /// The order matters: World reads through Host, so Host must be set before the input is
        /// attached, and the scenes must be registered before one can be loaded by name. The two
        /// frames let the scene's objects start before the manager is looked up.
        /// </summary>
        public Demo(string scene)
        {
            Host = new HeadlessHost();
            Input = SimulatedInput.Attach(World);
            GameScenes.RegisterAll(World);
            Assert.True(World.Scenes.LoadNow(scene));
            Host.Step(2);
            Manager = World.FindFirst<SelectorManager>()!;
            Assert.NotNull(Manager);
        }

        public HeadlessHost Host { get; }
        public World World => Host.World;
        public SimulatedInput Input { get; }
        public SelectorManager Manager { get; }

        /// <summary>
        /// A missing object or Label ends the test with a null reference instead of returning an
        /// empty text.
        /// </summary>
        public string Text(string label) => World.Find(label)!.GetComponent<Label>()!.Text;

        /// <summary>
        /// Clicks the Button component directly, so neither pointer position nor overlapping
        /// widgets play a part. The two frames give the click's effects time to reach labels and
        /// scenes before the caller looks.
        /// </summary>
        public void Press(string button)
        {
            World.Find(button)!.GetComponent<Button>()!.Click();
            Host.Step(2);
        }
    }

    [Theory]
    [InlineData(SelectorDemoScene.Name, SelectorType.Circular)]
    [InlineData(SelectorDemoScene.LinearName, SelectorType.Linear)]
    public void The_showroom_opens_with_its_items_labels_and_buttons(string scene, SelectorType layout)
    {
        var demo = new Demo(scene);
        Assert.Equal(layout, demo.Manager.Type);
        Assert.Equal(7, demo.Manager.Items.Count);
        Assert.Equal("Crate", demo.Text(SelectorTexts.ItemNameLabel));
        Assert.Equal("LVL 3", demo.Text(SelectorTexts.LevelLabel));
        Assert.Equal("$500", demo.Text(SelectorTexts.CoinsLabel));
        Assert.NotEmpty(demo.Text(SelectorTexts.ItemDataLabel));
        Assert.NotNull(demo.World.Find(SelectorTexts.SelectorCanvas));
        foreach (var button in new[] { "Previous", "Next", "Colour", "Purchase", "Reset", "Select", "Back", "Layout" })
            Assert.NotNull(demo.World.Find(button)?.GetComponent<Button>());
        // The menu is reached through the manager's reference here, because it starts inactive.
        Assert.False(demo.Manager.Menu!.ActiveSelf);
        // A warning or error logged while the scene loads and starts fails the test, even if all
        // the widgets are there.
        Assert.DoesNotContain(demo.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Some_items_wait_for_a_higher_level_and_wear_the_lock()
    {
        var demo = new Demo(SelectorDemoScene.Name);
        var items = demo.Manager.Items.Select(i => i.GetComponent<ItemsManager>()!).ToList();
        // Waiting items are locked and also need a level above the player's, so coins alone can't
        // explain their lock.
        var waiting = items.Where(i => i.Locked && i.AvailableAtLvl > SelectorDemoScene.PlayerLevel).ToList();
        Assert.True(waiting.Count >= 2);
        Assert.All(waiting, i => Assert.Equal("Lock", i.ItemMesh()!.Material.Name));
        // At least one locked item must be within the player's level, otherwise nothing in the
        // showroom could be bought.
        Assert.Contains(items, i => i.Locked && i.AvailableAtLvl <= SelectorDemoScene.PlayerLevel);
        Assert.All(items, i => Assert.True(i.Materials.Length >= 3, $"{i.Owner.Name} has colour variants"));
        // Compares heights only: among the seven items at least five different Y sizes must occur.
        Assert.True(items.Select(i => i.BoundingBox().Y).Distinct().Count() >= 5, "items differ in size");
    }

    [Fact]
    public void Every_animated_item_has_the_state_a_click_asks_for()
    {
        var demo = new Demo(SelectorDemoScene.Name);
        int animated = 0;
        foreach (var item in demo.Manager.Items.Select(i => i.GetComponent<ItemsManager>()!))
        {
            var animator = item.ItemAnimator();
            if (animator is null) continue;
            animated++;
            // An item's own CustomAnimation wins; an empty one falls back to the manager's
            // AnimToPlay. The animator must know whichever name results.
            string state = item.CustomAnimation.Length > 0 ? item.CustomAnimation : demo.Manager.AnimToPlay;
            Assert.True(animator.HasState(state), $"{item.Owner.Name} lacks '{state}'");
        }
        // Items without an animator are skipped above, so this count keeps the loop from passing
        // without having checked anything.
        Assert.True(animated >= 3);
    }

    [Fact]
    public void The_buttons_step_buy_reset_and_choose()
    {
        // One continuous story in which each press depends on the state left by the last. The
        // player starts with $500 on the first item, the Crate, and Next brings up the locked Tank
        // at $450.
        var demo = new Demo(SelectorDemoScene.Name);
        demo.Press("Next");
        Assert.Equal("Tank", demo.Text(SelectorTexts.ItemNameLabel));
        Assert.Equal("BUY  $450", demo.World.Find("Purchase")!.FindChild("Caption")!.GetComponent<Label>()!.Text);
        // Selecting a locked item is refused with a message, and the selector stays open for the
        // purchase that follows.
        demo.Press("Select");
        Assert.Equal(SelectorTexts.UnlockFirstOnSelect, demo.Text(SelectorTexts.ItemDataLabel));
        demo.Press("Purchase");
        // 500 - 450 leaves 50, which is too little for the third item and sets up the refusal
        // below.
        Assert.Equal("$50", demo.Text(SelectorTexts.CoinsLabel));
        Assert.Equal("OWNED", demo.World.Find("Purchase")!.FindChild("Caption")!.GetComponent<Label>()!.Text);
        demo.Press("Next");
        demo.Press("Purchase");
        Assert.Equal(SelectorTexts.NotEnoughCoins, demo.Text(SelectorTexts.ItemDataLabel));
        demo.Press("Reset");
        Assert.Equal("$500", demo.Text(SelectorTexts.CoinsLabel));
        // Back from the third item to the Tank. The Select two presses on succeeds, so the
        // purchase still stands after Reset has restored the coins.
        demo.Press("Previous");
        demo.Press("Colour");
        demo.Press("Select");

        // A successful choice swaps the screens: the selector and its canvas go, the menu comes
        // up, and ChosenItem carries the chosen item's name.
        Assert.False(demo.Manager.Owner.ActiveSelf);
        Assert.Null(demo.World.Find(SelectorTexts.SelectorCanvas));
        Assert.True(demo.Manager.Menu!.ActiveInHierarchy);
        Assert.Equal("Tank", demo.World.Find("ChosenItem")!.GetComponent<Label>()!.Text);

        // Choosing again must undo the whole swap, including the canvas that could not be found a
        // moment ago.
        demo.Press("ChooseAgain");
        Assert.True(demo.Manager.Owner.ActiveSelf);
        Assert.NotNull(demo.World.Find(SelectorTexts.SelectorCanvas));
        Assert.False(demo.Manager.Menu!.ActiveSelf);
    }

    [Theory]
    [InlineData(SelectorDemoScene.Name, "Layout", SelectorDemoScene.LinearIndex)]
    [InlineData(SelectorDemoScene.LinearName, "Layout", SelectorDemoScene.Index)]
    [InlineData(SelectorDemoScene.Name, "Back", GameScenes.MenuIndex)]
    public void The_scene_buttons_lead_where_they_say(string scene, string button, int expectedScene)
    {
        var demo = new Demo(scene);
        demo.Press(button);
        // Only the world's current scene is read here, since demo.Manager was looked up in the
        // scene that has just been left.
        Assert.Equal(expectedScene, demo.World.Scenes.Current!.Index);
    }

    [Fact]
    public void The_click_action_button_cycles_what_a_click_on_the_front_item_does()
    {
        var demo = new Demo(SelectorDemoScene.Name);
        Assert.Equal(ActionOnCLick.ChangeMaterial, demo.Manager.Onclick);
        demo.Press("ClickAction");
        Assert.Equal(ActionOnCLick.PlayAnimation, demo.Manager.Onclick);
        Assert.Equal("CLICK: ANIMATE", demo.World.Find("ClickAction")!.FindChild("Caption")!.GetComponent<Label>()!.Text);
        // Two more presses make three in all, which brings the cycle back to ChangeMaterial.
        demo.Press("ClickAction");
        demo.Press("ClickAction");
        Assert.Equal(ActionOnCLick.ChangeMaterial, demo.Manager.Onclick);
    }

    [Fact]
    public void The_stands_turn_with_the_turntable()
    {
        var demo = new Demo(SelectorDemoScene.Name);
        demo.Input.TapKey(Key.Right);
        // Three seconds are ample for the turntable to come to rest, so the final angle is
        // compared and not one on the way.
        demo.Host.StepSeconds(3f);
        var carriage = demo.World.Find("Carriage")!;
        Assert.True(Quat.Angle(demo.Manager.Transform.Rotation, carriage.Transform.Rotation) < 0.01f);
        // Seven items stand 360 / 7 = 51.43 degrees apart, cut to 51, so one step right ends at
        // 51.
        Assert.Equal(51f, demo.Manager.Transform.EulerAngles.Y, 2);
    }
}
