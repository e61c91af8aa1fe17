/*
 * Plays the selector as a user would: scripted keys, clicks and drags go into a SelectorRig,
 * frames run, and the selected index, labels and transforms are read back. The index changes at
 * once, while the turntable or rail glides after it, so tests that check a resting place call
 * Settle first. With the rig's radius of 3, rail items stand 1.5 apart, and dragging to the left
 * moves toward later items on either layout. Most pixel numbers follow from the rig's DragSpeed of
 * 10.
 */
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Selector;

namespace TankArena.Game.Tests.Selector;

/// <summary>Start-up, the arrow keys, clicks, drags and snapping.</summary>
public class SelectorNavigationTests
{
    /// <summary>
    /// Points on either side of the screen's middle at x = 640, well away from the items, so that a
    /// click there reaches no item.
    /// </summary>
    private static readonly Vec2 EmptyLeft = new(100f, 20f);
    private static readonly Vec2 EmptyRight = new(1180f, 20f);

    [Fact]
    public void Start_up_fills_the_labels_for_the_first_item()
    {
        // The rig has already run one frame, so start-up is over by the time the labels are read.
        var rig = new SelectorRig(TestItem.Plain(3), level: 4, coins: 250);
        Assert.Equal("Item0", rig.NameLabel!.Text);
        Assert.Equal("about 0", rig.Data);
        Assert.Equal("LVL 4", rig.LevelLabel!.Text);
        Assert.Equal("$250", rig.CoinsLabel!.Text);
        Assert.False(rig.Manager.IsSnapping);
        // The editor is switched off once the selector runs, so it doesn't go on laying out items
        // while the manager moves them.
        Assert.False(rig.Editor.Enabled);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(0, 3)]  // counted from 1, so 0 is the last
    [InlineData(6, 1)]  // past the end wraps round
    [InlineData(-1, 2)]
    public void The_first_item_shown_is_counted_from_one_and_wraps(int firstItem, int expected)
    {
        // The index is FirstItem - 1 wrapped into 0 to 3: 6 becomes 5, then 1, and -1 becomes -2,
        // then 2.
        var circle = new SelectorRig(TestItem.Plain(4), configure: m => m.FirstItem = firstItem);
        Assert.Equal(expected, circle.Index);
        Assert.Equal("Item" + expected, circle.NameLabel!.Text);
        // Settle isn't called here: the first item must be in place from the start and not glide
        // there.
        Assert.Equal(90f * expected, circle.Selector.Transform.EulerAngles.Y, 2);

        var rail = new SelectorRig(TestItem.Plain(4), SelectorType.Linear, configure: m => m.FirstItem = firstItem);
        Assert.Equal(expected, rail.Index);
        // The rail is moved back by one spacing of 1.5 per item, so the chosen one stands at the
        // origin.
        Assert.Equal(-1.5f * expected, rail.Selector.Transform.Position.Z, 4);
    }

    [Fact]
    public void Arrow_keys_step_and_wrap_at_both_ends()
    {
        // The taps follow each other without settling, so a step also has to work while the last
        // one is still gliding.
        var rig = new SelectorRig(TestItem.Plain(3));
        rig.Tap(Key.Left);
        Assert.Equal(2, rig.Index);
        Assert.Equal("Item2", rig.NameLabel!.Text);
        rig.Tap(Key.Right);
        Assert.Equal(0, rig.Index);
        // Up steps forward like Right, and Down steps back like Left; from item 1 two Downs pass 0
        // and land on 2.
        rig.Tap(Key.Up);
        Assert.Equal(1, rig.Index);
        rig.Tap(Key.Down);
        rig.Tap(Key.Down);
        Assert.Equal(2, rig.Index);
        rig.Tap(Key.Right);
        Assert.Equal(0, rig.Index);
    }

    [Fact]
    public void The_turntable_settles_exactly_on_the_selected_item()
    {
        var rig = new SelectorRig(TestItem.Plain(7));
        rig.Tap(Key.Left);
        // Makes sure that a glide has begun; Settle returns at once when nothing is snapping.
        Assert.True(rig.Manager.IsSnapping);
        rig.Settle();
        // Seven items stand 51 degrees apart, so the last one is at 306, not 308.57.
        Assert.Equal(306f, rig.Selector.Transform.EulerAngles.Y, 3);
        // And it stands in front, on the +x side facing the camera.
        Assert.True(rig.Renderer(6).Bounds.Center.X > 2.9f);
    }

    [Fact]
    public void The_rail_settles_exactly_on_the_selected_item()
    {
        var rig = new SelectorRig(TestItem.Plain(4), SelectorType.Linear);
        rig.Tap(Key.Right);
        rig.Tap(Key.Right);
        rig.Settle();
        // Two spacings of 1.5, compared without a tolerance: the glide has to end on the exact
        // place, not just near it.
        Assert.Equal(new Vec3(0f, 0f, -3f), rig.Selector.Transform.Position);
        Assert.Equal(0f, rig.Renderer(2).Bounds.Center.Z, 4);
    }

    [Theory]
    [InlineData(SelectorType.Circular)]
    [InlineData(SelectorType.Linear)]
    public void A_click_on_empty_space_steps_toward_the_half_clicked(SelectorType type)
    {
        var rig = new SelectorRig(TestItem.Plain(3), type);
        // With three items, three clicks on the right run 1, 2 and 0, and the click on the left
        // then wraps back to 2.
        rig.Click(EmptyRight);
        Assert.Equal(1, rig.Index);
        rig.Click(EmptyRight);
        rig.Click(EmptyRight);
        Assert.Equal(0, rig.Index);
        rig.Click(EmptyLeft);
        Assert.Equal(2, rig.Index);
    }

    [Fact]
    public void A_click_on_another_item_selects_it()
    {
        var rig = new SelectorRig(TestItem.Plain(4));
        var neighbour = rig.ScreenOf(1);
        Assert.True(neighbour.X > 640f, "the next item stands to the right of the front one");
        rig.Click(neighbour);
        Assert.Equal(1, rig.Index);
        Assert.Equal("Item1", rig.NameLabel!.Text);
    }

    [Fact]
    public void A_click_on_a_part_of_an_item_counts_as_a_click_on_the_item()
    {
        // The second item is a bare parent with one box part. The collider is on the part, so the
        // click has to be traced from the part up to the item that holds it.
        var rig = new SelectorRig(new[] { new TestItem("Front"), new TestItem("Group") { WithRenderer = false, WithPart = true }, new TestItem("Back"), new TestItem("Left") });
        var part = rig.Selector.GetChild(1).GetChild(0);
        Assert.Null(rig.Selector.GetChild(1).GetComponent<Collider>());
        var at = rig.Camera.WorldToScreenPoint(part.Transform.Position);
        rig.Click(new Vec2(at.X, at.Y));
        Assert.Equal(1, rig.Index);
    }

    [Fact]
    public void A_click_that_lands_on_a_widget_is_left_to_the_widget()
    {
        var rig = new SelectorRig(TestItem.Plain(3));
        // Anchored to a corner and 400 by 200 in size, the button covers the point EmptyRight.
        // Without it, the same click would step to item 1.
        var button = UiBuild.Button(rig.World, "Cover", rig.Canvas.Transform, new Vec2(1f, 1f), new Vec2(1f, 1f), Vec2.Zero, new Vec2(400f, 200f), "X", Color.White);
        int clicks = 0;
        button.Clicked += _ => clicks++;
        // Gives the new button a frame in the world before the pointer comes down on it.
        rig.Step();
        rig.Click(EmptyRight);
        Assert.Equal(1, clicks);
        Assert.Equal(0, rig.Index);
    }

    [Theory]
    [InlineData(1000f, 350f, 1)] // 650 px × 0.02 × 10 = 130 degrees
    [InlineData(600f, 650f, 0)]  // −10 degrees is 350: rounds to 4, which wraps to 0
    [InlineData(900f, 0f, 2)]    // 180 degrees
    [InlineData(600f, 800f, 0)]  // −40 is 320: 3.56 rounds to 4, which wraps to 0
    [InlineData(600f, 1000f, 3)] // −80 is 280: 3.11 rounds to 3
    public void Letting_go_of_a_turntable_drag_selects_the_item_nearest_the_front(float fromX, float toX, int expected)
    {
        var rig = new SelectorRig(TestItem.Plain(4));
        // The turn is the leftward distance times 0.2 degrees, taken round the full circle, and
        // then divided by the 90 degree step.
        rig.Drag(new Vec2(fromX, 400f), new Vec2(toX, 400f));
        Assert.Equal(expected, rig.Index);
        Assert.Equal("Item" + expected, rig.NameLabel!.Text);
        rig.Settle();
        Assert.Equal(90f * expected, rig.Selector.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_turntable_follows_the_pointer_while_held_and_waits_to_snap()
    {
        var rig = new SelectorRig(TestItem.Plain(4));
        // The pointer moves once and then rests for six frames. The angle must stay at 40, so it
        // follows the distance moved and not the time held.
        rig.Input.PressMouse(new Vec2(700f, 400f)).NextFrame().MoveMouse(new Vec2(500f, 400f));
        rig.Step(6);
        // 200 px × 0.02 × 10 = 40 degrees, held there while the button is down.
        Assert.Equal(40f, rig.Selector.Transform.EulerAngles.Y, 2);
        rig.Input.ReleaseMouse(new Vec2(500f, 400f));
        rig.Step();
        // 40 / 90 = 0.44 rounds to 0, so letting go turns the table back to the first item.
        Assert.Equal(0, rig.Index);
        rig.Settle();
        // Measured as a difference, because coming to rest from above or below may read as almost
        // 0 or almost 360.
        Assert.Equal(0f, MathX.DeltaAngle(0f, rig.Selector.Transform.EulerAngles.Y), 2);
    }

    [Fact]
    public void The_rail_stops_at_its_last_item_and_at_its_first()
    {
        var rig = new SelectorRig(TestItem.Plain(4), SelectorType.Linear);
        // Dragging left pulls later items in: 2000 px × 10 × 0.002 = 40 units, far past the end (4.5).
        rig.Input.PressMouse(new Vec2(1200f, 400f)).NextFrame().MoveMouse(new Vec2(-800f, 400f));
        rig.Step(3);
        Assert.Equal(new Vec3(0f, 0f, -4.5f), rig.Selector.Transform.Position);
        // The button is still down: reaching the stop already selects the last item, before any
        // release.
        Assert.Equal(3, rig.Index);
        rig.Input.ReleaseMouse(new Vec2(-800f, 400f));
        rig.Step();
        Assert.Equal(3, rig.Index);

        // 1100 px to the right make 22 units, far more than the 4.5 back to the start, so the rail
        // stops at zero.
        rig.Drag(new Vec2(100f, 400f), new Vec2(1200f, 400f));
        Assert.Equal(Vec3.Zero, rig.Selector.Transform.Position);
        Assert.Equal(0, rig.Index);
    }

    [Theory]
    [InlineData(145f, 2)] // 145 px → 2.9 units → 1.93 spacings
    [InlineData(100f, 1)] // 2.0 units → 1.33
    [InlineData(30f, 0)]  // 0.6 units → 0.4
    public void Letting_go_of_a_rail_drag_selects_the_item_nearest_the_front(float pixels, int expected)
    {
        // Sets the speed outright, because the pixel counts above depend on it. Five items give a
        // rail of 6 units, so none of these drags reaches the stop.
        var rig = new SelectorRig(TestItem.Plain(5), SelectorType.Linear, configure: m => m.DragSpeed = 10f);
        rig.Drag(new Vec2(700f, 400f), new Vec2(700f - pixels, 400f));
        Assert.Equal(expected, rig.Index);
    }

    [Fact]
    public void Without_the_two_main_labels_the_selector_says_so_and_still_works()
    {
        var rig = new SelectorRig(TestItem.Plain(3), labels: false);
        // Missing labels lead to a warning and not a failure; the calls below must then run with
        // nowhere to write their messages.
        Assert.True(rig.World.Log.Contains(LogLevel.Warning, SelectorTexts.LabelsMissing));
        rig.Tap(Key.Right);
        Assert.Equal(1, rig.Index);
        rig.Manager.Purchase();
        rig.Manager.Select();
        // The item is not locked, so Select goes through and hides the selector even without
        // labels.
        Assert.False(rig.Selector.ActiveSelf);
    }

    [Fact]
    public void The_camera_backs_off_for_an_item_taller_than_the_first()
    {
        var items = new[] { new TestItem("Short") { Height = 1f }, new TestItem("Tall") { Height = 3f }, new TestItem("Small") { Height = 0.5f } };
        var rig = new SelectorRig(items, configure: m => m.FrameCamera = true);
        float start = rig.Camera.Transform.Position.X;
        rig.Tap(Key.Right);
        rig.Step(240);
        // The camera shifts by 1.5 times the height difference from the first item: (3 - 1) × 1.5
        // = 3. The 240 frames let it get there smoothly.
        Assert.Equal(start + 3f, rig.Camera.Transform.Position.X, 2);
        rig.Tap(Key.Right);
        rig.Step(240);
        // For a lower item it moves closer: (0.5 - 1) × 1.5 = -0.75, still counted from the first
        // item and not from the tall one.
        Assert.Equal(start - 0.75f, rig.Camera.Transform.Position.X, 2);
    }

    [Fact]
    public void The_selected_item_turns_in_place()
    {
        // The rig switches turning off, so this test has to switch it on before start-up.
        var rig = new SelectorRig(TestItem.Plain(3), configure: m => { m.RotateItem = true; m.RotationItem = 3f; });
        var front = rig.Selector.GetChild(0).Transform;
        var other = rig.Selector.GetChild(1).Transform;
        var placeBefore = front.Position;
        var turnBefore = front.Rotation;
        var otherBefore = other.Rotation;
        rig.Host.StepSeconds(1f);
        Assert.True((front.Position - placeBefore).Length < 1e-3f);
        // A RotationItem of 3 gives 30 degrees in one second, compared to whole degrees, as the
        // turn adds up frame by frame.
        Assert.Equal(30f, Quat.Angle(turnBefore, front.Rotation), 0);
        Assert.True(Quat.Angle(otherBefore, other.Rotation) < 0.01f);
    }
}
