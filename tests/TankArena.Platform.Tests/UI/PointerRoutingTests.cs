/*
 * Drives pointer routing from queued input to the events widgets hear. A test builds a
 * UiTestWorld, places boxes in screen pixels with y down, and attaches a PointerRecorder or Button
 * to the box's owner. Input is scripted ahead, with NextFrame separating what belongs to different
 * frames, and nothing is routed until Step runs. Step therefore has to cover the scripted frames
 * before events are compared, and their order matters as much as their presence.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void A_press_goes_to_the_topmost_widget_later_siblings_drawing_over_earlier_ones()
    {
        var ui = new UiTestWorld();
        var under = ui.ImageBox("Under", 100, 100, 200, 200).Owner.AddComponent<PointerRecorder>();
        var over = ui.ImageBox("Over", 150, 150, 200, 200).Owner.AddComponent<PointerRecorder>();

        // This point lies in both boxes, since Under spans 100 to 300 and Over 150 to 350 on both
        // axes, so only the drawing order can decide who hears it.
        ui.Input.Click(new Vec2(200, 200));
        ui.Step(2);
        Assert.Equal(new[] { "down", "up", "click" }, over.Events);
        Assert.Empty(under.Events);

        // Over begins at 150, so this point is inside Under alone, which shows Under was covered
        // before rather than deaf.
        ui.Input.Click(new Vec2(120, 120));
        ui.Step(2);
        Assert.Equal(new[] { "down", "up", "click" }, under.Events);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top_whatever_the_creation_order()
    {
        var ui = new UiTestWorld();
        var top = ui.AddCanvas("Top", sortOrder: 5);
        var low = ui.AddCanvas("Low", sortOrder: -1);
        // The three boxes share the same area and the winner is created first, so neither position
        // nor creation order can explain the result.
        var onTop = ui.ImageBox("A", 0, 0, 300, 300, top.Transform).Owner.AddComponent<PointerRecorder>();
        var onLow = ui.ImageBox("B", 0, 0, 300, 300, low.Transform).Owner.AddComponent<PointerRecorder>();
        var onDefault = ui.ImageBox("C", 0, 0, 300, 300).Owner.AddComponent<PointerRecorder>();

        ui.Input.Click(new Vec2(50, 50));
        ui.Step(2);
        Assert.NotEmpty(onTop.Events);
        Assert.Empty(onLow.Events);
        Assert.Empty(onDefault.Events);
    }

    [Fact]
    public void Widgets_that_are_not_raycast_targets_let_the_press_through_and_handlers_on_parents_hear_children()
    {
        var ui = new UiTestWorld();
        var button = ui.ImageBox("Button", 100, 100, 200, 80);
        var recorder = button.Owner.AddComponent<PointerRecorder>();
        var caption = ui.World.CreateObject("Caption", button.Transform).AddComponent<RectTransform>();
        // Anchors from zero to one with no size delta make the caption cover the whole button, so
        // a press anywhere on the button also lands on the label.
        caption.SetAnchors(Vec2.Zero, Vec2.One);
        caption.SizeDelta = Vec2.Zero;
        caption.Owner.AddComponent<Label>().Text = "PLAY";
        // The icon spans 100 to 140 on screen. It has no recorder of its own, so its events must
        // climb to the button's.
        ui.ImageBox("Icon", 0, 0, 40, 40, button.Transform);

        ui.Input.Click(new Vec2(150, 150)); // on the caption: labels are not targets by default
        ui.Input.NextFrame().Click(new Vec2(110, 110)); // on the icon, a child image
        ui.Step(4);
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click" }, recorder.Events);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_widget()
    {
        var ui = new UiTestWorld();
        var a = ui.ImageBox("A", 0, 0, 100, 100).Owner.AddComponent<PointerRecorder>();
        var b = ui.ImageBox("B", 200, 0, 100, 100).Owner.AddComponent<PointerRecorder>();

        // The press, the move and the release fall in three frames. The gesture stays with A
        // although it ends over B: A still gets "up" and "end", but no "click", and B hears
        // nothing.
        ui.Input.PressMouse(new Vec2(50, 50)).NextFrame().MoveMouse(new Vec2(250, 50)).NextFrame().ReleaseMouse();
        ui.Step(3);
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        var ui = new UiTestWorld();
        var a = ui.ImageBox("A", 0, 0, 100, 100).Owner.AddComponent<PointerRecorder>();
        // No NextFrame separates the two, so the button is already up again when the frame is
        // routed. Looking at the button's state once a frame would miss this click.
        ui.Input.PressMouse(new Vec2(50, 50)).ReleaseMouse();
        ui.Step();
        Assert.Equal(new[] { "down", "up", "click" }, a.Events);
    }

    [Fact]
    public void Drags_wait_for_the_threshold_unless_the_press_handler_follows_at_once()
    {
        var ui = new UiTestWorld();
        var lazy = ui.ImageBox("Lazy", 0, 0, 300, 300).Owner.AddComponent<PointerRecorder>();
        // The move to 55 is 5 pixels from the press and starts no drag; 70 is 20 pixels away and
        // does. Releasing on the same widget still clicks, even after a drag.
        ui.Input.PressMouse(new Vec2(50, 50)).NextFrame().MoveMouse(new Vec2(55, 50)).NextFrame().MoveMouse(new Vec2(70, 50)).NextFrame().ReleaseMouse();
        ui.Step(4);
        Assert.Equal(new[] { "down", "begin", "drag", "up", "click", "end" }, lazy.Events);
        // Index 2 is the "drag" entry. Its delta is the movement since the previous frame, 70 - 55
        // = 15, not the 20 pixels since the press.
        Assert.Equal(new Vec2(15, 0), lazy.Data[2].Delta);

        var eager = ui.ImageBox("Eager", 400, 0, 300, 300).Owner.AddComponent<PointerRecorder>();
        // This must be set before the press. A move of 2 pixels, less than the 5 that started
        // nothing above, is then enough to begin a drag.
        eager.FollowAtOnce = true;
        ui.Input.PressMouse(new Vec2(450, 50)).NextFrame().MoveMouse(new Vec2(452, 50)).NextFrame().ReleaseMouse();
        ui.Step(3);
        Assert.Equal(new[] { "down", "begin", "drag", "up", "click", "end" }, eager.Events);
    }

    [Fact]
    public void Fingers_are_routed_with_their_own_ids_at_the_same_time()
    {
        var ui = new UiTestWorld();
        var left = ui.ImageBox("Left", 0, 0, 600, 720).Owner.AddComponent<PointerRecorder>();
        var right = ui.ImageBox("Right", 680, 0, 600, 720).Owner.AddComponent<PointerRecorder>();
        left.FollowAtOnce = true;

        // Finger 7 lifts while finger 3 is still down, so ending one gesture must not disturb the
        // other. Finger 7 stays still and yields a plain click, while finger 3 moves by (130 -
        // 100, 480 - 500) = (30, -20).
        ui.Input.BeginTouch(3, new Vec2(100, 500)).BeginTouch(7, new Vec2(1000, 500))
            .NextFrame().MoveTouch(3, new Vec2(130, 480))
            .NextFrame().EndTouch(7, new Vec2(1000, 500))
            .NextFrame().EndTouch(3, new Vec2(130, 480));
        ui.Step(4);

        Assert.Equal(new[] { "down", "begin", "drag", "up", "click", "end" }, left.Events);
        Assert.All(left.Data, d => Assert.Equal(3, d.PointerId));
        Assert.Equal(new Vec2(30, -20), left.Data[2].Delta);
        Assert.Equal(new[] { "down", "up", "click" }, right.Events);
        Assert.All(right.Data, d => Assert.Equal(7, d.PointerId));
    }

    [Fact]
    public void Pointer_over_widget_reports_targets_only()
    {
        var ui = new UiTestWorld();
        ui.ImageBox("Panel", 0, 0, 100, 100);
        var label = ui.Box("Label", 200, 0, 100, 100).Owner.AddComponent<Label>();
        label.Text = "not a target";
        var hidden = ui.ImageBox("Hidden", 400, 0, 100, 100);
        hidden.Color = Color.Clear; // invisible but still catches pointers

        Assert.False(ui.World.UI.IsPointerOverWidget()); // no mouse has been seen yet

        // Moves the mouse and runs a frame before asking, so that the answer is about the new
        // position.
        bool Over(float x, float y)
        {
            ui.Input.MoveMouse(new Vec2(x, y));
            ui.Step();
            return ui.World.UI.IsPointerOverWidget();
        }
        Assert.True(Over(50, 50));
        Assert.False(Over(250, 50));
        Assert.True(Over(450, 50));
        Assert.False(Over(700, 400));

        // The mouse was left over empty space at (700, 400), so a true answer for finger 2 must
        // come from its own position. Finger 5 never touched down and is over nothing.
        ui.Input.BeginTouch(2, new Vec2(50, 50));
        ui.Step();
        Assert.True(ui.World.UI.IsPointerOverWidget(2));
        Assert.False(ui.World.UI.IsPointerOverWidget(5));
    }

    [Fact]
    public void World_space_canvases_never_catch_pointers()
    {
        var ui = new UiTestWorld();
        ui.Canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Large enough to lie under the mouse if it were laid out on a screen canvas, so a false
        // result comes from the render mode and not from a miss.
        ui.ImageBox("HealthBar", 0, 0, 2000, 2000);
        ui.Input.MoveMouse(new Vec2(10, 10));
        ui.Step();
        Assert.False(ui.World.UI.IsPointerOverWidget());
    }

    [Fact]
    public void A_button_raises_down_up_and_click_and_stays_silent_when_not_interactable()
    {
        var ui = new UiTestWorld();
        var image = ui.ImageBox("Fire", 0, 0, 100, 100);
        var button = image.Owner.AddComponent<Button>();
        var log = new List<string>();
        button.PointerDown += e => log.Add($"down {e.PointerId}");
        button.PointerUp += e => log.Add($"up {e.PointerId}");
        button.Clicked += _ => log.Add("click");

        // The finger lifts outside the button, which gives down and up without a click. The mouse
        // click that follows reports pointer id -1, so the log tells the two apart.
        ui.Input.BeginTouch(0, new Vec2(50, 50)).NextFrame().EndTouch(0, new Vec2(300, 300));
        ui.Input.NextFrame().Click(new Vec2(50, 50));
        ui.Step(5);
        Assert.Equal(new[] { "down 0", "up 0", "down -1", "up -1", "click" }, log);

        log.Clear();
        button.Interactable = false;
        ui.Input.Click(new Vec2(50, 50));
        ui.Step(3);
        Assert.Empty(log);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_routing_goes_on()
    {
        var ui = new UiTestWorld();
        var image = ui.ImageBox("Bad", 0, 0, 100, 100);
        var button = image.Owner.AddComponent<Button>();
        int clicks = 0;
        // The exception comes on the press, before the click is decided, so a count of one shows
        // that the press was still remembered afterwards.
        button.PointerDown += _ => throw new InvalidOperationException("boom");
        button.Clicked += _ => clicks++;
        ui.Input.Click(new Vec2(50, 50));
        ui.Step(2);
        Assert.Equal(1, clicks);
        Assert.True(ui.World.Log.Contains(TankArena.Platform.Services.LogLevel.Error, "boom"));
    }

    [Fact]
    public void A_button_shows_hover_and_a_press_even_one_over_within_a_frame()
    {
        var ui = new UiTestWorld();
        var image = ui.ImageBox("Play", 0, 0, 100, 100);
        image.Color = new Color(0.2f, 0.6f, 0.3f);
        var button = image.Owner.AddComponent<Button>();
        ui.Step();

        ui.Input.MoveMouse(new Vec2(50, 50));
        // The tint fades over several frames, so the hover colour is read once it has had time to
        // settle above the resting green of 0.6.
        ui.Step(20);
        Assert.True(image.DisplayColor.G > 0.65f, $"hovered: {image.DisplayColor}");

        // Pressed and released between two frames: the next frame still shows the press, and it fades back.
        ui.Input.PressMouse(new Vec2(50, 50)).ReleaseMouse();
        ui.Step();
        // The limit is 0.6 * 0.8 = 0.48, well below both the resting and the hovered green, and it
        // must be reached in a single frame.
        Assert.True(image.DisplayColor.G < 0.6f * 0.8f, $"just clicked: {image.DisplayColor}");
        ui.Step(30);
        // The mouse still rests on the button, so the colour returns to the hovered level and not
        // to the resting 0.6.
        Assert.True(image.DisplayColor.G > 0.65f, $"after the click: {image.DisplayColor}");
    }
}
