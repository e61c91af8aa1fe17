/*
 * Checks how the interface scale resizes a screen canvas, and how a scroll view turns wheel, drag
 * and scroll-into-view requests into an offset. The scale test builds its own world; the scrolling
 * tests start from List, which puts a column of rows inside a masked view 400 wide and 300 tall.
 * Scripted mouse input takes effect when the world is stepped, so the mouse tests step before they
 * read the offset. The offset grows as the content moves up.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class ScrollAndScaleTests
{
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
        // At 2560 × 1440 the factor is 2 before scaling. A scale of 1.5 makes it 3, leaves 1280 /
        // 1.5 ≈ 853 units of width and puts the widget's left edge at 10 × 3 = 30 pixels.
        Assert.Equal(2f * kept, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(1280f / kept, ui.Canvas.Size.X, 2);
        var rect = widget.ScreenRect;
        Assert.Equal(10f * 2f * kept, rect.X, 2);
        Assert.Equal(100f * 2f * kept, rect.Width, 2);
    }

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
        // Ten rows of 100 make 1000 units of content in a view 300 tall, so the offset can reach
        // 700.
        Assert.Equal(700f, scroll.MaxOffset);

        ui.Input.MoveMouse(new Vec2(300f, 250f)).Scroll(new Vec2(0f, -2f));
        ui.Step(2);
        Assert.Equal(2 * scroll.WheelStep, scroll.Offset);
        Assert.Equal(100f + 100f - 2 * scroll.WheelStep, rows[1].ScreenRect.Y, 2);

        // The view spans x 100 to 500, so a pointer at 900 is outside it.
        ui.Input.MoveMouse(new Vec2(900f, 250f)).Scroll(new Vec2(0f, -2f));
        ui.Step(2);
        Assert.Equal(2 * scroll.WheelStep, scroll.Offset);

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
        scroll.ScrollIntoView(rows[4]);
        Assert.Equal(290f, scroll.Offset, 2); // already in view
        scroll.ScrollIntoView(rows[1]);
        Assert.Equal(100f, scroll.Offset, 2);
    }

    [Fact]
    public void A_drag_on_the_view_moves_the_list_with_the_pointer()
    {
        var (ui, scroll, _) = List(10);
        ui.Input.PressMouse(new Vec2(300f, 350f)).NextFrame().MoveMouse(new Vec2(300f, 320f)).NextFrame().MoveMouse(new Vec2(300f, 200f)).NextFrame().ReleaseMouse(new Vec2(300f, 200f));
        ui.Step(5);
        // The pointer went up from 350 to 200 and all 150 pixels count, including those moved
        // before the drag was recognised.
        Assert.Equal(150f, scroll.Offset, 2);
    }
}
