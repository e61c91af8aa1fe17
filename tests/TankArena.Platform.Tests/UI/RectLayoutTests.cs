/*
 * Checks where canvases and rectangles end up on screen. Layout values are in reference pixels
 * with y up, while screen rectangles are in real pixels with y down, so expected values flip y and
 * multiply by the canvas scale. Tests with hand-worked numbers compare through Round, which hides
 * float noise. Tests that compare two routes to the same layout use Bits or CanvasBits and demand
 * identical floats; Widget gives both routes the same starting state.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The scale is the width ratio to the power (1 - match) times the height ratio to the power
    /// match. A 1280 × 1440 window has ratios 1 and 2, so a match of 0.5 gives the square root of
    /// 2, about 1.414, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0.5f, 1.41421356f)]
    public void Canvas_scale_blends_width_and_height_ratios_geometrically(int width, int height, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vec2(width, height), new Vec2(1280, 720), match), 4);
    }

    /// <summary>
    /// In the second row the pivot sits 10 units in from the bottom-right corner, which is 20
    /// pixels at scale 2. The right edge is then at 2540 and the bottom at 1420, and a size of 200
    /// × 100 pixels puts the top-left at (2340, 1320).
    /// </summary>
    [Theory]
    // anchor, pivot, position, size (reference pixels, y up) → screen rect at 2560 × 1440 (scale 2, y down)
    [InlineData(0f, 1f, 0f, 1f, 16f, -16f, 300f, 300f, 32f, 32f, 600f, 600f)]
    [InlineData(1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 2540f - 200f, 1440f - 20f - 100f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 1280f - 100f, 720f - 100f, 200f, 200f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -96f, 64f, 64f, 1280f - 64f, 192f, 128f, 128f)]
    public void Anchors_and_pivots_place_the_rectangle_on_a_scaled_screen(
        float ax, float ay, float px, float py, float x, float y, float w, float h,
        float sx, float sy, float sw, float sh)
    {
        var ui = new UiTestWorld(2560, 1440);
        var obj = ui.World.CreateObject("Widget", ui.CanvasObject.Transform);
        var rect = obj.AddComponent<RectTransform>();
        // With both anchors at one point the anchor region has no size, so SizeDelta is the
        // widget's full size.
        rect.AnchorMin = rect.AnchorMax = new Vec2(ax, ay);
        rect.Pivot = new Vec2(px, py);
        rect.AnchoredPosition = new Vec2(x, y);
        rect.SizeDelta = new Vec2(w, h);

        var screen = rect.ScreenRect;
        Assert.Equal(new Rect(sx, sy, sw, sh), Round(screen));
    }

    [Fact]
    public void A_stretched_rectangle_covers_its_anchor_region_inset_by_its_offsets()
    {
        var ui = new UiTestWorld();
        var obj = ui.World.CreateObject("FireArea", ui.CanvasObject.Transform);
        var rect = obj.AddComponent<RectTransform>();
        // The region is the right half of the width and the lower three quarters of the height: x
        // from 640 to 1280, and 540 pixels tall. Measured downwards its top is at 720 - 540 = 180.
        rect.SetAnchors(new Vec2(0.5f, 0f), new Vec2(1f, 0.75f));
        rect.SizeDelta = Vec2.Zero;
        Assert.Equal(new Rect(640f, 180f, 640f, 540f), Round(rect.ScreenRect));

        // Stretch also replaces the anchors with the parent's full area; otherwise the result
        // would still lie in the right half. The top inset becomes the screen y, and opposite
        // insets add up: 1280 - 40 wide, 720 - 60 tall.
        rect.Stretch(left: 10f, bottom: 20f, right: 30f, top: 40f);
        Assert.Equal(new Rect(10f, 40f, 1280f - 40f, 720f - 60f), Round(rect.ScreenRect));
    }

    [Fact]
    public void Children_follow_their_parent_and_its_scale()
    {
        var ui = new UiTestWorld();
        var panel = ui.Box("Panel", 100f, 100f, 200f, 100f);
        var child = ui.World.CreateObject("Child", panel.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = new Vec2(1f, 0f); // the panel's bottom-right corner
        child.Pivot = new Vec2(1f, 0f);
        child.SizeDelta = new Vec2(20f, 10f);
        // The panel's bottom-right corner is at (300, 200), and the child's own bottom-right
        // corner is pinned there, so it starts 20 to the left and 10 higher.
        Assert.Equal(new Rect(280f, 190f, 20f, 10f), Round(child.ScreenRect));

        panel.Transform.LocalScale = new Vec3(2f, 2f, 1f); // grows about its pivot, the top-left corner
        // The doubled panel covers 400 × 200 from (100, 100), which moves its corner to (500,
        // 300). The child doubles to 40 × 20, so it starts at (460, 280).
        Assert.Equal(new Rect(100f + 360f, 100f + 180f, 40f, 20f), Round(child.ScreenRect));
    }

    [Fact]
    public void Resizing_the_window_keeps_widgets_on_their_anchors()
    {
        var ui = new UiTestWorld();
        var corner = ui.World.CreateObject("Corner", ui.CanvasObject.Transform).AddComponent<RectTransform>();
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vec2.One;
        corner.AnchoredPosition = new Vec2(-16f, -16f);
        corner.SizeDelta = new Vec2(100f, 40f);
        ui.Step();

        ui.World.Display.Width = 1920;
        ui.World.Display.Height = 720;
        ui.Step();
        // Scale is sqrt(1.5) with the default half-and-half match.
        float s = MathF.Sqrt(1.5f);
        var r = corner.ScreenRect;
        // With a scale of about 1.2247 the 16-unit margin is about 19.6 pixels, so the right edge
        // lies near 1900.4.
        Assert.Equal(1920f - 16f * s, r.XMax, 2);
        Assert.Equal(16f * s, r.Y, 2);
        // The resize must not be written back into the layout value, which stays in reference
        // units.
        Assert.Equal(new Vec2(-16f, -16f), corner.AnchoredPosition);
    }

    [Fact]
    public void Widget_world_positions_are_screen_pixels_and_moving_the_transform_moves_the_widget()
    {
        var ui = new UiTestWorld(2560, 1440);
        var stick = ui.World.CreateObject("Stick", ui.CanvasObject.Transform).AddComponent<RectTransform>();
        stick.AnchorMin = stick.AnchorMax = Vec2.Zero;
        stick.AnchoredPosition = new Vec2(170f, 170f);
        stick.SizeDelta = new Vec2(80f, 80f);
        ui.Step();
        var p = stick.Transform.Position;
        // The transform sits at the widget's pivot: 170 units from the bottom-left corner is 340
        // pixels, and y is counted from the top, giving 1100.
        Assert.Equal(340f, p.X, 3);
        Assert.Equal(1440f - 340f, p.Y, 3);

        // A floating joystick jumps to where the thumb went down: screen pixels, y down.
        stick.Transform.Position = new Vec3(600f, 500f, 0f);
        ui.Step();
        Assert.Equal(new Vec2(600f, 500f), Round(stick.ScreenRect).Center);
        // The hand-made move is turned back into an anchored position, measured from the
        // bottom-left at scale 2: 600 / 2 = 300 and (1440 - 500) / 2 = 470.
        Assert.Equal(new Vec2(300f, 470f), Round(stick.AnchoredPosition));
    }

    [Fact]
    public void Screen_points_convert_to_a_rectangles_own_space_and_back()
    {
        var ui = new UiTestWorld(2560, 1440);
        var box = ui.Box("Box", 100f, 50f, 200f, 100f); // pivot top-left
        // At scale 2 the box's top-left is at (200, 100), so the point is 200 pixels right and 100
        // down from the pivot. Halved, with y pointing up, that is (100, -50).
        Assert.True(box.ScreenPointToLocal(new Vec2(400f, 200f), out var local));
        Assert.Equal(new Vec2(100f, -50f), Round(local));
        Assert.Equal(new Vec2(400f, 200f), Round(box.LocalToScreen(local)));
    }

    /// <summary>
    /// Includes a negative zero, a tiny size, NaN and infinities, where a shortcut in the
    /// arithmetic could differ from the separate setters without ordinary equality showing it
    /// properly.
    /// </summary>
    public static TheoryData<Vec2, Vec2, Vec2, Vec2, bool> Placements => new()
    {
        // anchor, pivot, position, size, whether the transform was moved by hand first
        { new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(16.3f, -16.7f), new Vec2(300.1f, 77.7f), false },
        { new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-10f, 10f), new Vec2(100f, 50f), true },
        { new Vec2(0.3f, 0.7f), new Vec2(0.25f, 0.9f), new Vec2(-0f, 0.1f), new Vec2(0.3f, 1e-7f), true },
        { new Vec2(float.NaN, 0.5f), new Vec2(0.5f, float.PositiveInfinity), new Vec2(float.NaN, 3f), new Vec2(64f, float.NegativeInfinity), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placing_in_one_go_ends_exactly_where_setting_each_value_in_turn_does(Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size, bool movedFirst)
    {
        // The two routes run in separate worlds from the same starting state, so a difference can
        // only come from the layout calls.
        var oneByOne = Widget(movedFirst, rect =>
        {
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.Pivot = pivot;
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
        });
        var inOneGo = Widget(movedFirst, rect => rect.Place(anchor, pivot, position, size));
        Assert.Equal(Bits(oneByOne), Bits(inOneGo));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]
    [InlineData(6f, 0f, 6f, 0f, true)]
    [InlineData(10.1f, 20.3f, 30.7f, 40.9f, false)]
    [InlineData(-3.3f, 1e-6f, 0.1f, -0f, true)]
    public void Stretching_in_one_go_ends_exactly_where_setting_the_anchors_and_offsets_in_turn_does(float left, float bottom, float right, float top, bool movedFirst)
    {
        var oneByOne = Widget(movedFirst, rect =>
        {
            rect.SetAnchors(Vec2.Zero, Vec2.One);
            rect.OffsetMin = new Vec2(left, bottom);
            // Insets count inwards but OffsetMax counts up and to the right, hence the signs: a
            // right inset of 6 is an offset of -6. Negating also flips the sign of a zero, which
            // the bit comparison sees.
            rect.OffsetMax = new Vec2(-right, -top);
        });
        var inOneGo = Widget(movedFirst, rect => rect.Stretch(left, bottom, right, top));
        Assert.Equal(Bits(oneByOne), Bits(inOneGo));
    }

    /// <summary>A widget with odd anchoring in a scaled panel, optionally moved by hand, then laid out by <paramref name="layOut"/>.</summary>
    private static RectTransform Widget(bool movedFirst, Action<RectTransform> layOut)
    {
        var ui = new UiTestWorld(1600, 900);
        // Uneven sizes and a 0.9 scale make rounding likely, so doing the sums in another order
        // tends to show up in the last bits.
        var panel = ui.Box("Panel", 37.5f, 12.25f, 611.3f, 404.9f);
        panel.Transform.LocalScale = new Vec3(0.9f, 0.9f, 1f);
        var rect = ui.World.CreateObject("Widget", panel.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(new Vec2(0.1f, 0.2f), new Vec2(0.8f, 0.6f));
        rect.Pivot = new Vec2(0.3f, 0.65f);
        rect.SizeDelta = new Vec2(-3.3f, 7.1f);
        // Moving the transform after the anchors are set makes layOut start from a hand-placed
        // position. The depth of 0.5 is compared too, so both routes must treat it alike.
        if (movedFirst) rect.Transform.LocalPosition = new Vec3(12.7f, -5.9f, 0.5f);
        layOut(rect);
        return rect;
    }

    /// <summary>
    /// Compares floats by their bit patterns: 0 and -0 count as different, and a NaN matches a NaN
    /// with the same bits, which is the reverse of what == says.
    /// </summary>
    private static int[] Bits(RectTransform r) => new[]
    {
        r.AnchorMin.X, r.AnchorMin.Y, r.AnchorMax.X, r.AnchorMax.Y, r.Pivot.X, r.Pivot.Y, r.SizeDelta.X, r.SizeDelta.Y,
        r.AnchoredPosition.X, r.AnchoredPosition.Y, r.Transform.LocalPosition.X, r.Transform.LocalPosition.Y, r.Transform.LocalPosition.Z,
        r.ScreenRect.X, r.ScreenRect.Y, r.ScreenRect.Width, r.ScreenRect.Height,
    }.Select(BitConverter.SingleToInt32Bits).ToArray();

    [Fact]
    public void A_canvas_refreshed_after_each_change_holds_the_same_bits_as_one_made_fresh_for_it()
    {
        // Each step changes one input of the scale (or moves the canvas); the kept canvas must follow it exactly.
        var steps = new (string What, Action<UiTestWorld> Change)[]
        {
            ("nothing", _ => { }),
            ("the window", ui => { ui.World.Display.Width = 1111; ui.World.Display.Height = 613; }),
            ("the interface scale", ui => ui.World.UI.Scale = 1.37f),
            ("the reserved strip", ui => ui.World.UI.ReservedBottom = 41.5f),
            ("the least room", ui => ui.Canvas.MinimumSize = new Vec2(960f, 540f)),
            ("the least scale", ui => ui.Canvas.MinimumScaleFactor = 1.9f),
            ("the match", ui => ui.Canvas.MatchWidthOrHeight = 0.9f),
            ("the reference", ui => ui.Canvas.ReferenceResolution = new Vec2(1024f, 768f)),
            ("a hand-moved canvas", ui => ui.CanvasObject.Transform.Position = new Vec3(5f, 6f, 7f)),
            ("a hand-scaled canvas", ui => ui.CanvasObject.Transform.LocalScale = new Vec3(3f, 3f, 3f)),
        };
        var kept = new UiTestWorld();
        // Refreshing before any change gives the kept canvas earlier results, which a refresh that
        // overlooks an input would leave standing.
        kept.Canvas.Refresh();
        var changes = new List<Action<UiTestWorld>>();
        foreach (var (what, change) in steps)
        {
            change(kept);
            kept.Canvas.Refresh();
            // The second refresh has no new input and must leave the values as they were.
            kept.Canvas.Refresh();
            changes.Add(change);
            var fresh = new UiTestWorld();
            // Changes add up, so the fresh world replays them in order before it is compared. A
            // new step in the table is thus tested on top of those before it.
            foreach (var earlier in changes) earlier(fresh);
            fresh.Canvas.Refresh();
            Assert.True(CanvasBits(fresh).SequenceEqual(CanvasBits(kept)), "after changing " + what);
        }
    }

    /// <summary>
    /// Gathers the scale, the size and the canvas's whole transform, so a refresh that repairs one
    /// and forgets another is caught. Callers refresh first.
    /// </summary>
    private static int[] CanvasBits(UiTestWorld ui)
    {
        var t = ui.CanvasObject.Transform;
        return new[]
        {
            ui.Canvas.ScaleFactor, ui.Canvas.Size.X, ui.Canvas.Size.Y, t.Position.X, t.Position.Y, t.Position.Z,
            t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W,
        }.Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    /// <summary>
    /// Two decimals suit the hand-worked expectations; the tests on exact bits must not go through
    /// here.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
    private static Vec2 Round(Vec2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
