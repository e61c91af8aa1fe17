/*
 * Builds small worlds in code, draws them in the shared window, and counts or samples pixels of
 * the last frame. Scene supplies a main camera with a black background and one canvas, Box places
 * widgets by their top-left corner in reference pixels, and the colour predicates sort what comes
 * back. Screen positions are half the reference ones, so a box at 100 with a width of 400 covers
 * pixels 50 to 249.
 */
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Desktop.Tests.Ui;

/// <summary>
/// Widgets drawn in the test window (640 × 360, so a 1280 × 720 reference canvas is at half scale) and
/// read back pixel by pixel.
/// </summary>
[Collection("Window")]
public class UiDrawingTests
{
    private readonly WindowFixture _window;

    public UiDrawingTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The interface renderer is passed on this first Attach because later calls for the same world
    /// ignore extra systems. The camera stands ten units back from the plane z = 0, where the world
    /// text is placed.
    /// </summary>
    private (World world, Transform canvas) Scene()
    {
        var world = new World();
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        camera.AddComponent(new Camera { Background = Color.Black, IsMain = true });
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        _window.Attach(world, new RaylibUiRenderer());
        return (world, canvasObject.Transform);
    }

    /// <summary>A rectangle given in reference pixels from the top-left (y down).</summary>
    private static RectTransform Box(World world, Transform parent, float x, float y, float width, float height)
    {
        var rect = world.CreateObject("Box", parent).AddComponent<RectTransform>();
        // Anchors and pivot all sit at the parent's and the box's top-left corner, where y points
        // up. That is why y is negated below: 300 reference pixels down becomes -300.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vec2(0f, 1f);
        rect.SizeDelta = new Vec2(width, height);
        rect.AnchoredPosition = new Vec2(x, -y);
        return rect;
    }

    /// <summary>
    /// The gap between 0.3 and 0.6 leaves blended edge pixels in no class: a half-covered red pixel
    /// of 0.5, 0, 0 on black is not counted.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.6f && c.G < 0.3f && c.B < 0.3f;
    private static bool IsBlue(Color c) => c.B > 0.6f && c.R < 0.3f && c.G < 0.3f;
    private static bool IsWhite(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    [SkippableFact]
    public void The_widget_with_the_keyboard_focus_gets_a_gold_ring_and_the_others_none()
    {
        _window.SkipIfUnavailable();
        var (world, canvas) = Scene();
        Button Add(float x)
        {
            var box = Box(world, canvas, x, 300, 240, 120);
            box.Owner.AddComponent<Image>().Color = Color.Blue;
            return box.Owner.AddComponent<Button>();
        }
        var left = Add(200);
        Add(800);
        // The widgets go through one frame before the focus is set; the two frames after it give
        // the ring time to appear in the capture.
        _window.Render(world, frames: 1);
        world.UI.Navigation.Select(left);
        var frame = _window.Render(world, frames: 2);

        // In the window (half scale): the left button spans x 100..220, y 150..210; the right one x 400..520.
        static bool IsGold(Color c) => c.R > 0.85f && c.G > 0.6f && c.B < 0.45f;
        // Both searched areas reach 15 pixels beyond their button on each side, here x 85 to 235
        // and y 135 to 225 for the left one, so a ring drawn outside the button's edge is counted
        // too.
        int Gold(int x0, int x1)
        {
            int n = 0;
            for (int y = 135; y < 226; y++)
                for (int x = x0; x < x1; x++)
                    if (IsGold(frame.Pixel(x, y))) n++;
            return n;
        }
        Assert.True(Gold(85, 236) > 150, $"only {Gold(85, 236)} ring pixels round the focused button");
        Assert.Equal(0, Gold(385, 536));
        // The centre of the left button: 100 + 60 across and 150 + 30 down.
        Assert.True(IsBlue(frame.Pixel(160, 180)), "the ring covers the button's face");
    }

    [SkippableFact]
    public void With_fonts_rasterised_ahead_a_new_size_shows_at_once_and_is_exact_soon_after()
    {
        _window.SkipIfUnavailable();
        var world = new World();
        world.CreateObject("Camera").AddComponent(new Camera { Background = Color.Black, IsMain = true });
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        // Scene is not used here because it attaches a renderer without this option, and a second
        // Attach would not replace it.
        var renderer = new RaylibUiRenderer(rasteriseFontsAhead: true);
        _window.Attach(world, renderer);
        var label = Box(world, canvasObject.Transform, 40, 40, 1200, 200).Owner.AddComponent<Label>();
        label.FontSize = 86f; // 43 px in the half-size window, a size nothing else here uses
        label.Color = Color.White;
        label.Text = "HHHH";

        // One frame only, so text must appear even if the 43 px face is not ready yet. The rows
        // scanned take in the whole label, which spans y 20 to 120.
        var frame = _window.Render(world, frames: 1);
        int lit = 0;
        for (int y = 0; y < 140; y++)
            for (int x = 0; x < WindowFixture.Width; x++)
                if (frame.Pixel(x, y).G > 0.5f) lit++;
        Assert.True(lit > 200, $"the first frame drew only {lit} text pixels");
        // Until the exact face is ready, Face answers with one of another size, so it is asked
        // again until the sizes agree. Ten seconds is only a ceiling; the wait ends as soon as
        // they match.
        Assert.True(SpinWait.SpinUntil(() => renderer.Fonts.Face(FontStyle.Normal, 43f).PixelSize == 43, TimeSpan.FromSeconds(10)),
            "the 43 px face never arrived");

        // The first ask for a size starts it and answers with a stand-in; it never waits.
        Assert.NotEqual(47, renderer.Fonts.Face(FontStyle.Bold, 47f).PixelSize);
        Assert.True(SpinWait.SpinUntil(() => renderer.Fonts.Face(FontStyle.Bold, 47f).PixelSize == 47, TimeSpan.FromSeconds(10)),
            "the 47 px bold face never arrived");
    }

    [SkippableFact]
    public void Rich_text_colours_land_on_their_own_words()
    {
        _window.SkipIfUnavailable();
        var (world, canvas) = Scene();
        var label = Box(world, canvas, 40, 40, 1200, 200).Owner.AddComponent<Label>();
        label.FontSize = 80f;
        label.Text = "<color=#FF0000>HHHH</color> <color=#0000FF>HHHH</color>";
        var frame = _window.Render(world, frames: 2);

        // The extremes start where any first match replaces them. With no pixels at all, -1 would
        // still be less than int.MaxValue, so the two counts are asserted before the order.
        int redMax = -1, blueMin = int.MaxValue, reds = 0, blues = 0;
        for (int y = 0; y < 140; y++)
            for (int x = 0; x < WindowFixture.Width; x++)
            {
                var c = frame.Pixel(x, y);
                if (IsRed(c)) { reds++; redMax = Math.Max(redMax, x); }
                else if (IsBlue(c)) { blues++; blueMin = Math.Min(blueMin, x); }
            }
        Assert.True(reds > 200, $"only {reds} red pixels");
        Assert.True(blues > 200, $"only {blues} blue pixels");
        Assert.True(redMax < blueMin, $"red reaches x {redMax} but blue starts at x {blueMin}");
    }

    [SkippableTheory]
    [InlineData(FillMethod.Horizontal, 0.5f, 0.5f, 0f)]   // left half
    [InlineData(FillMethod.Vertical, 0.5f, 0f, 0.5f)]     // bottom half
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f, 0f)]    // from the top clockwise: right half
    [InlineData(FillMethod.Horizontal, 0.25f, 0.25f, 0f)]
    public void A_filled_image_covers_its_fill_amount(FillMethod method, float amount, float expectedWidthShare, float expectedHeightShare)
    {
        _window.SkipIfUnavailable();
        var (world, canvas) = Scene();
        var image = Box(world, canvas, 100, 100, 400, 400).Owner.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        var frame = _window.Render(world, frames: 2);

        // On screen the image is 200 × 200 at (50, 50).
        int white = 0;
        for (int y = 50; y < 250; y++)
            for (int x = 50; x < 250; x++)
                if (IsWhite(frame.Pixel(x, y))) white++;
        // The tolerance of 0.02 is 800 of the 40,000 pixels, or four full columns of 200, which
        // leaves room for blended edges.
        Assert.InRange(white / (200f * 200f), amount - 0.02f, amount + 0.02f);

        if (method == FillMethod.Radial360 || expectedWidthShare > 0f)
        {
            // Left of the fill's edge is white, right of it is not (or the mirror for radial: right half).
            bool rightHalf = method == FillMethod.Radial360;
            // A horizontal fill of 0.25 puts the edge at 50 + 50 = 100, so x 90 must be white and
            // x 110 not. Row 150 is the image's middle; the radial case has its edge at 150 with
            // the sides swapped.
            int edge = 50 + (int)(200 * expectedWidthShare);
            Assert.True(IsWhite(frame.Pixel(rightHalf ? edge + 10 : edge - 10, 150)) && !IsWhite(frame.Pixel(rightHalf ? edge - 10 : edge + 10, 150)));
        }
        else
        {
            // Screen y grows downwards and the fill rises from the bottom: half of 200 puts the
            // edge at 250 - 100 = 150, so y 160 is white and y 140 is not.
            int edge = 250 - (int)(200 * expectedHeightShare);
            Assert.True(IsWhite(frame.Pixel(150, edge + 10)) && !IsWhite(frame.Pixel(150, edge - 10)));
        }
    }

    [SkippableFact]
    public void A_rounded_panel_keeps_round_corners_when_stretched()
    {
        _window.SkipIfUnavailable();
        var (world, canvas) = Scene();
        var image = Box(world, canvas, 100, 100, 800, 300).Owner.AddComponent<Image>();
        // Stretching the whole 64-pixel sprite to 800 × 300 would turn its 24-pixel corners into
        // wide ellipses, about 150 × 56 on screen, and the pixel at (62, 62) would be cut away. It
        // is filled only if the corners keep their size.
        image.Sprite = Sprite.RoundedRect(64, 64, 24);
        var frame = _window.Render(world, frames: 2);
        // On screen 400 × 150 at (50, 50) with 12-pixel corners.
        Assert.False(IsWhite(frame.Pixel(51, 51)));      // the very corner is cut away
        Assert.True(IsWhite(frame.Pixel(62, 62)));       // just inside the curve is filled
        Assert.True(IsWhite(frame.Pixel(250, 51)));      // the straight top edge runs to the top
        Assert.True(IsWhite(frame.Pixel(250, 125)));     // and the middle is filled
    }

    [SkippableFact]
    public void Screen_canvases_draw_in_sort_order_whatever_order_they_were_made_in()
    {
        _window.SkipIfUnavailable();
        var (world, canvas) = Scene();
        var upper = world.CreateObject("Upper");
        upper.AddComponent(new Canvas { SortOrder = 5 });
        // Made last but sorted lowest: drawing in creation order would leave blue on top, so red
        // at the shared centre shows that SortOrder decides.
        var lower = world.CreateObject("Lower");
        lower.AddComponent(new Canvas { SortOrder = -5 });
        Box(world, upper.Transform, 100, 100, 200, 200).Owner.AddComponent(new Image { Color = Color.Red });
        Box(world, canvas, 100, 100, 200, 200).Owner.AddComponent(new Image { Color = Color.Green });
        Box(world, lower.Transform, 100, 100, 200, 200).Owner.AddComponent(new Image { Color = Color.Blue });
        var frame = _window.Render(world, frames: 2);
        Assert.True(IsRed(frame.Pixel(100, 100)));
    }

    [SkippableFact]
    public void World_text_shows_where_the_camera_sees_its_anchor()
    {
        _window.SkipIfUnavailable();
        var (world, _) = Scene();
        var anchor = new Vec3(2f, 1f, 0f);
        var holder = world.CreateObject("Bonus");
        holder.Transform.Position = anchor;
        // A solid square glyph covers its anchor, so one pixel is enough to find it, and the clear
        // shadow adds no colour of its own.
        holder.AddComponent(new WorldText { Text = "<color=#FF0000>■</color>", FontSize = 2f, ShadowColor = Color.Clear });
        var frame = _window.Render(world, frames: 2);
        var camera = Camera.Main(world)!;
        // Projected after rendering, because Render sets the display size that the camera maps to.
        var p = camera.WorldToScreenPoint(anchor);
        Assert.True(IsRed(frame.Pixel((int)p.X, (int)p.Y)), $"expected red at {p}, got {frame.Pixel((int)p.X, (int)p.Y)}");
        // A second look 120 pixels to the left makes sure the red is the glyph and not a flooded
        // screen.
        Assert.False(IsRed(frame.Pixel((int)p.X - 120, (int)p.Y)));
    }
}
