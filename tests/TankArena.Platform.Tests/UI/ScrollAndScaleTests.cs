/*
 * Checks how the interface scale, a canvas's least room and the reserved bottom strip change
 * canvas sizes, and how a ScrollView turns wheel, drag and scroll-into-view requests into an
 * offset. New settings on World.UI or the display show up after UpdateLayout or Step, so the tests
 * lay out again before reading results. The scrolling tests start from List, which builds a new
 * world with its own list on every call.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class ScrollAndScaleTests
{
    /// <summary>
    /// A scale of 9 is held at the maximum and NaN falls back to 1. Asking for 1.5 on this window
    /// gives a factor of 2 * 1.5 = 3 and leaves 2560 / 3, about 853 units, which is 1280 / 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(9f, UserInterface.MaxScale)]
    [InlineData(float.NaN, 1f)]
    public void The_interface_scale_multiplies_screen_canvases_from_the_next_layout_and_leaves_less_room(float asked, float kept)
    {
        var ui = new UiTestWorld(2560, 1440);
        var widget = ui.Box("Widget", 10f, 20f, 100f, 50f);
        ui.World.UI.UpdateLayout();
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);

        ui.World.UI.Scale = asked;
        ui.World.UI.UpdateLayout();
        Assert.Equal(2f * kept, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(1280f / kept, ui.Canvas.Size.X, 2);
        var rect = widget.ScreenRect;
        Assert.Equal(10f * 2f * kept, rect.X, 2);
        Assert.Equal(100f * 2f * kept, rect.Width, 2);
    }

    /// <summary>
    /// The factor is capped at the smaller of window width / room width and window height / room
    /// height. For 800 × 600 the asked factor is about 0.722 * 1.5 = 1.08, but 800 / 960 = 0.8333
    /// is the cap. A room of 0 sets no limit on that axis, so the last row depends on 720 / 600 =
    /// 1.2.
    /// </summary>
    [Theory]
    // window, asked scale, least room → scale kept (the reference is 1280 × 720, matched half and half)
    [InlineData(1280, 720, 1.5f, 960f, 540f, 1.3333f)]
    [InlineData(1280, 720, 1f, 960f, 540f, 1f)]
    [InlineData(800, 600, 1.5f, 960f, 540f, 0.8333f)]
    [InlineData(3840, 2160, 1.5f, 960f, 540f, 4f)]
    [InlineData(1280, 720, 1.5f, 0f, 600f, 1.2f)]
    public void A_canvas_with_a_least_room_lowers_a_scale_that_would_leave_less(int width, int height, float asked, float roomX, float roomY, float kept)
    {
        var ui = new UiTestWorld(width, height);
        ui.Canvas.MinimumSize = new Vec2(roomX, roomY);
        ui.World.UI.Scale = asked;
        ui.World.UI.UpdateLayout();
        Assert.Equal(kept, ui.Canvas.ScaleFactor, 3);
        Assert.True(ui.Canvas.Size.X >= roomX - 0.01f && ui.Canvas.Size.Y >= roomY - 0.01f, $"room {ui.Canvas.Size}");
    }

    [Fact]
    public void A_strip_kept_at_the_bottom_lifts_the_other_canvases_and_their_pointers_follow()
    {
        var ui = new UiTestWorld(1280, 720);
        var strip = ui.AddCanvas("Strip", 5);
        // Opts this canvas out of the reservation, so it keeps the full 720 while the default
        // canvas shrinks.
        strip.KeepsClearOfReservedStrip = false;
        var target = ui.ImageBox("Target", 0f, 0f, 200f, 100f);
        target.RectTransform!.Place(Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(200f, 100f)); // on the bottom edge
        target.RaycastTarget = true;
        var events = target.Owner.AddComponent<PointerRecorder>();
        ui.Step();
        Assert.Equal(720f, target.RectTransform!.ScreenRect.YMax, 2);

        ui.World.UI.ReservedBottom = 60f;
        ui.World.UI.UpdateLayout();
        // Size times factor is the height in real pixels, 720 - 60, whatever factor the shorter
        // room leads to.
        Assert.Equal(660f, ui.Canvas.Size.Y * ui.Canvas.ScaleFactor, 2);
        Assert.Equal(660f, target.RectTransform!.ScreenRect.YMax, 2);
        Assert.Equal(720f, strip.Size.Y, 2);
        // The target used to span 620 to 720, so a hit at 590 shows that pointers use the lifted
        // rectangle.
        ui.Input.Click(new Vec2(100f, 590f)); // above where it was, inside where it is now
        ui.Step(3);
        Assert.Contains("click", events.Events);
    }

    [Fact]
    public void A_layout_that_follows_the_room_arranges_once_and_again_only_when_the_room_changes()
    {
        var ui = new UiTestWorld(1280, 720);
        var sizes = new List<Vec2>();
        var layout = ui.CanvasObject.AddComponent<ResizeLayout>();
        layout.Arrange = sizes.Add;
        ui.Step(3);
        Assert.Equal(new[] { new Vec2(1280f, 720f) }, sizes);
        // The room becomes 1280 / 1.25 = 1024 by 720 / 1.25 = 576, which calls for a second
        // arrangement.
        ui.World.UI.Scale = 1.25f;
        ui.Step(2);
        ui.World.Display.Width = 1920; // a larger window at the same shape: the same room, nothing to redo
        ui.World.Display.Height = 1080;
        ui.Step(2);
        Assert.Equal(new[] { new Vec2(1280f, 720f), new Vec2(1024f, 576f) }, sizes);
        // This window has another shape, so the room changes to roughly 887 × 665 and a third
        // arrangement is due.
        ui.World.Display.Width = 1024;
        ui.World.Display.Height = 768;
        ui.Step(2);
        Assert.Equal(3, sizes.Count);
        Assert.Equal(ui.Canvas.Size, sizes[2]);
    }

    /// <summary>
    /// Builds a 400 × 300 view at (100, 100) over a list where row i spans i * 100 to i * 100 + 90.
    /// The closing step lays everything out, so callers can read offsets and rectangles at once.
    /// </summary>
    private static (UiTestWorld Ui, ScrollView Scroll, RectTransform[] Rows) List(int rows)
    {
        var ui = new UiTestWorld();
        var viewport = ui.ImageBox("Viewport", 100f, 100f, 400f, 300f);
        viewport.RaycastTarget = true;
        viewport.Owner.AddComponent<RectMask>();
        var scroll = viewport.Owner.AddComponent<ScrollView>();
        var content = ui.Box("Content", 0f, 0f, 400f, rows * 100f, viewport.Transform);
        scroll.Content = content;
        var items = Enumerable.Range(0, rows).Select(i => ui.Box("Row" + i, 0f, i * 100f, 400f, 90f, content.Transform)).ToArray();
        ui.Step();
        return (ui, scroll, items);
    }

    [Fact]
    public void The_wheel_over_the_view_scrolls_within_the_list_and_elsewhere_does_nothing()
    {
        var (ui, scroll, rows) = List(10);
        // Ten rows make 1000 units of content, and 300 of them are visible.
        Assert.Equal(700f, scroll.MaxOffset);

        // A negative wheel value moves down the list and raises the offset, so the rows move up on
        // screen.
        ui.Input.MoveMouse(new Vec2(300f, 250f)).Scroll(new Vec2(0f, -2f));
        ui.Step(2);
        Assert.Equal(2 * scroll.WheelStep, scroll.Offset);
        Assert.Equal(100f + 100f - 2 * scroll.WheelStep, rows[1].ScreenRect.Y, 2);

        // The view ends at x = 500, so the mouse is now outside it and the offset must stay.
        ui.Input.MoveMouse(new Vec2(900f, 250f)).Scroll(new Vec2(0f, -2f));
        ui.Step(2);
        Assert.Equal(2 * scroll.WheelStep, scroll.Offset);

        // Far more than the list can take, so the offset stops at its maximum.
        ui.Input.MoveMouse(new Vec2(300f, 250f)).Scroll(new Vec2(0f, -100f));
        ui.Step(2);
        Assert.Equal(700f, scroll.Offset);
    }

    [Fact]
    public void Scrolling_an_item_into_view_moves_the_least_either_way()
    {
        var (_, scroll, rows) = List(10);
        scroll.ScrollIntoView(rows[5]);
        // Row 5 spans 500..590 in the list; the view is 300 tall, so its bottom lines up with the view's.
        Assert.Equal(290f, scroll.Offset, 2);
        // Row 4 spans 400 to 490 and the view now shows 290 to 590, so no move is needed.
        scroll.ScrollIntoView(rows[4]);
        Assert.Equal(290f, scroll.Offset, 2); // already in view
        // Row 1 lies above the view, so this time its top edge is lined up, at 100.
        scroll.ScrollIntoView(rows[1]);
        Assert.Equal(100f, scroll.Offset, 2);
    }

    [Fact]
    public void A_drag_on_the_view_moves_the_list_with_the_pointer()
    {
        var (ui, scroll, _) = List(10);
        // The pointer travels up by 350 - 200 = 150 pixels over two moves, and the offset must
        // match that whole distance, including the part that started the drag. The release at the
        // same point adds nothing.
        ui.Input.PressMouse(new Vec2(300f, 350f)).NextFrame().MoveMouse(new Vec2(300f, 320f)).NextFrame().MoveMouse(new Vec2(300f, 200f)).NextFrame().ReleaseMouse(new Vec2(300f, 200f));
        ui.Step(5);
        Assert.Equal(150f, scroll.Offset, 2);
    }
}
