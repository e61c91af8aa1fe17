/*
 * Builds the widget samples of the gallery on one screen canvas and adds two labels that stand in
 * the world. Build creates the canvas detached, hangs panel, samples and controls below it through
 * the small helper methods, and spawns it last, so the tree enters the world complete;
 * BuildWorldLabels follows the same pattern for the name plate and the bonus text. Positions in
 * the panel are fixed pixel offsets, so moving one row means moving those below it by hand. The
 * three components at the end animate a swatch, the bonus text and an input field from their own
 * per-frame updates.
 */
using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// The widget half of the gallery scene: one screen canvas with a panel of rich-text samples (colours,
/// sizes, styles, a malformed tag drawn as written, characters beyond ASCII), images (solid, generated
/// sprites, a cross-fading swatch, horizontal and radial fills at a quarter, half and three quarters), a
/// slider, buttons and input fields; and in the world a health bar on a world-space canvas and a floating
/// 3D text that rises and fades.
/// </summary>
public static class GalleryWidgets
{
    /// <summary>
    /// The panel is slightly see-through, so a colour that must hide what lies behind it needs its
    /// alpha raised first, as the dial holes do.
    /// </summary>
    private static readonly Color PanelColor = Shapes.Hex(0x0E1620, 0.82f);
    private static readonly Color TrackColor = Shapes.Hex(0xFFFFFF, 0.12f);
    private static readonly Color HeaderColor = Shapes.Hex(0x8FA6BF);
    private static readonly Color Accent = Shapes.Hex(0x4A9BF0);

    /// <summary>
    /// Must run on a world that accepts spawned objects; it returns nothing, so later access to a
    /// widget goes through the world or the handlers wired here.
    /// </summary>
    public static void Build(World world)
    {
        var canvasObject = world.CreateDetached("GalleryUI");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvasObject.AddComponent<RectTransform>();
        var root = canvasObject.Transform;
        // These two sprites are shared by many images below; the tint comes from each image's
        // colour, not from the sprite.
        var rounded = Sprite.RoundedRect(64, 64, 14);
        var pill = Sprite.RoundedRect(32, 32, 16);

        var panel = Box(world, "Panel", root, 16, 16, 404, 688);
        Paint(panel, PanelColor, rounded);
        var p = panel.Transform;

        Text(world, p, "Title", 20, 14, 360, 30, "<b>UI GALLERY</b>  <size=15><color=#8FA6BF>widgets · text · input</color></size>", 22f);

        Header(world, p, "RICH TEXT", 54);
        Text(world, p, "Colours", 20, 74, 370, 28, "<color=#FF5A4E>red</color>  <color=#4A9BF0>blue</color>  <color=yellow>yellow</color>  <color=lime>lime</color>  <color=#FFFFFF80>half alpha</color>", 20f);
        Text(world, p, "Sizes", 20, 102, 370, 40, "<size=13>small</size>  <size=20>medium</size>  <size=30>large</size>  <size=150%>x1.5</size>", 20f, TextAlign.Left);
        Text(world, p, "Styles", 20, 144, 370, 28, "<b>Bold</b>  <i>Italic</i>  <b><i>Both</i></b>  <color=orange><b>+2.5</b></color>x", 20f);
        Text(world, p, "Malformed", 20, 172, 370, 26, "<color=#8FA6BF>literal:</color> <color=#ZZ>x</color> <size=big>y</size> <b>z", 17f);
        Text(world, p, "Unicode", 20, 198, 370, 26, "Ünïcödé · Ελληνικά · Кириллица · ★ ✓ → €", 17f);

        Header(world, p, "IMAGES", 234);
        // The swatches are 52 wide and step by 62, leaving gaps of 10: they start at 20, 82, 144,
        // 206, 268 and 330, and the last ends at 382 inside the 404 wide panel. The step happens
        // inside the argument, so the order of these lines is the order on screen.
        float x = 20;
        Paint(Box(world, p, "Solid", x, 256, 52, 52), Shapes.Hex(0xE8574A), null);
        Paint(Box(world, p, "Circle", x += 62, 256, 52, 52), Shapes.Hex(0xF2B33D), Sprite.Circle(128));
        Paint(Box(world, p, "Ring", x += 62, 256, 52, 52), Shapes.Hex(0x2BB3A3), Sprite.Ring(128, 14));
        Paint(Box(world, p, "Rounded", x += 62, 256, 52, 52), Shapes.Hex(0x8E6CE0), rounded);
        // Index 3 needs at least four icons in the array; the white tint keeps the icon's own
        // colours.
        var icons = PowerIcons.All();
        Paint(Box(world, p, "Icon", x += 62, 256, 52, 52), Color.White, icons[3]);
        var swatch = Paint(Box(world, p, "CrossFade", x += 62, 256, 52, 52), Color.White, pill);
        // White is only the starting tint: the component moves this image towards the first colour
        // as soon as it updates.
        swatch.Owner.AddComponent(new GalleryCrossFade { Colors = new[] { Shapes.Hex(0xFF5A4E), Shapes.Hex(0x4A9BF0), Shapes.Hex(0x9BFF6A) }, Period = 1.2f });

        Header(world, p, "FILLED  25% · 50% · 75%", 322);
        float[] amounts = { 0.25f, 0.5f, 0.75f };
        for (int i = 0; i < amounts.Length; i++)
        {
            // Tracks start at 20, 144 and 268; at 112 wide they leave gaps of 12.
            var track = Paint(Box(world, p, "Track", 20 + i * 124, 346, 112, 16), TrackColor, pill);
            // The fill covers its whole track and FillAmount cuts how much of it is drawn, so the
            // rect itself never needs resizing for the amount.
            var fill = Paint(Stretch(world, track.Transform, "Fill"), Shapes.Hex(0x4CE06A), pill);
            fill.Type = ImageType.Filled;
            fill.FillAmount = amounts[i];
        }
        for (int i = 0; i < amounts.Length; i++)
        {
            // The extra 28 is half of 112 minus 56, which centres a dial under the track of the
            // same index.
            float left = 20 + i * 124 + 28;
            var back = Paint(Box(world, p, "Dial", left, 374, 56, 56), TrackColor, Sprite.Circle(128));
            var pie = Paint(Stretch(world, back.Transform, "Pie"), Shapes.Hex(0xFFB02E), Sprite.Circle(128));
            pie.Type = ImageType.Filled;
            pie.FillMethod = FillMethod.Radial360;
            pie.FillAmount = amounts[i];
            // An inset of 10 around 36 fills the dial's 56 and leaves a ring 10 thick. The hole is
            // made opaque because at the panel's own alpha the pie would shine through. It is
            // created after the pie so that it can cover it.
            var hole = Paint(Box(world, back.Transform, "Hole", 10, 10, 36, 36), PanelColor.WithAlpha(1f), Sprite.Circle(96));
            // The format drops decimals, so 0.25 is shown as 25.
            Text(world, hole.Transform, "Percent", 0, 0, 36, 36, $"<b>{amounts[i] * 100:0}</b>", 13f, TextAlign.Center);
        }

        Header(world, p, "CONTROLS", 452);
        var sliderTrack = Paint(Box(world, p, "Slider", 20, 482, 270, 10), TrackColor, pill);
        var sliderFill = Paint(Stretch(world, sliderTrack.Transform, "Fill"), Accent, pill);
        // The handle gets its own stretched parent, separate from the fill, so the slider can
        // place it along the track without touching the fill's rect.
        var handleArea = Stretch(world, sliderTrack.Transform, "HandleArea");
        var handle = Box(world, handleArea.Transform, "Handle", 0, 0, 24, 14);
        var handleRect = handle.GetComponent<RectTransform>()!;
        // Box pins the pivot to the top left corner; moving it to the middle makes the handle sit
        // centred on the slider's value instead of hanging to its right.
        handleRect.Pivot = Vec2.Half;
        handleRect.AnchoredPosition = Vec2.Zero; // the slider stretches it over the track's height, so 14 more makes 24
        Paint(handle, Color.White, Sprite.Circle(96));
        var slider = sliderTrack.Owner.AddComponent<Slider>();
        slider.FillRect = sliderFill.Owner.GetComponent<RectTransform>();
        slider.HandleRect = handleRect;
        // The value is set before the handler below is attached, so this assignment can't reach
        // the readout; that is why its first text is written by hand. Change both together: 0.62
        // times 100 gives the 62% shown.
        slider.Value = 0.62f;
        var readout = Text(world, p, "SliderValue", 306, 474, 80, 26, "", 18f, TextAlign.Left);
        // The invariant culture keeps the number's form the same whatever the machine's regional
        // settings are.
        slider.ValueChanged += v => readout.Text = string.Format(CultureInfo.InvariantCulture, "<b>{0:0}%</b>", v * 100f);
        readout.Text = "<b>62%</b>";

        // Buttons are 112 wide and step by 122, so the third one ends at 376.
        MakeButton(world, p, "Play", 20, 512, Accent, "PLAY");
        MakeButton(world, p, "Shop", 142, 512, Shapes.Hex(0x2FB67C), "SHOP");
        MakeButton(world, p, "Locked", 264, 512, Shapes.Hex(0x5A6776), "LOCKED").Interactable = false;

        MakeField(world, p, "NameField", 574, "", "Enter player name…");
        // A field is 42 high, so one at 574 ends at 616, and this one at 626 leaves a gap of 10
        // and ends at 668 of the panel's 688.
        var typed = MakeField(world, p, "TypedField", 626, "", "");
        // Twelve characters fit below the field's limit of 24 and take about 0.9 seconds at the
        // default typing speed.
        typed.Owner.AddComponent(new GalleryTyping { Text = "Commander_42" });

        // Everything above hangs below this detached canvas, so a widget added after this call
        // would no longer join as part of the same spawn.
        world.Spawn(canvasObject);
        BuildWorldLabels(world);
    }

    /// <summary>A health bar with a name on a world-space canvas above the tank, and a floating score that rises and fades.</summary>
    private static void BuildWorldLabels(World world)
    {
        // Sizes below are in canvas pixels at 0.03 world units each: the bar of 96 by 14 becomes
        // 2.88 by 0.42 units, and the name sits 0.72 above its centre.
        var holder = world.CreateDetached("GalleryNamePlate");
        holder.Transform.Position = new Vec3(1.5f, 3.6f, 5f);
        var canvas = holder.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.03f;
        var h = holder.Transform;
        var back = Paint(Centered(world, h, "Bar", 0f, 0f, 96f, 14f), Shapes.Hex(0x101418, 0.8f), Sprite.RoundedRect(32, 32, 8));
        // At 90 by 8 inside 96 by 14 the fill leaves a dark border of 3 pixels on each side.
        var fill = Paint(Centered(world, back.Transform, "Fill", 0f, 0f, 90f, 8f), Shapes.Hex(0x4CE06A), Sprite.RoundedRect(32, 32, 8));
        fill.Type = ImageType.Filled;
        // The slider serves purely as a display here: input is off, and it drives the image's fill
        // amount rather than a rect as the panel's slider does.
        var bar = back.Owner.AddComponent<Slider>();
        bar.Interactable = false;
        bar.FillImage = fill;
        bar.Value = 0.7f;
        var name = Centered(world, h, "Name", 0f, 24f, 260f, 30f).AddComponent<Label>();
        name.Text = "<color=#FF7A6E><b>Gallery Tank</b></color>";
        name.FontSize = 22f;
        name.Alignment = TextAlign.Center;
        name.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        world.Spawn(holder);

        var floating = world.CreateDetached("GalleryBonus");
        floating.Transform.Position = new Vec3(-3.2f, 2.6f, 5.5f);
        floating.AddComponent(new WorldText { Text = "<color=#FFD34D>+12.5</color>\n<size=60%>3D TEXT</size>", FontSize = 1.1f });
        // Start copies the position set above, so the position must be assigned first; the
        // component overwrites the position on update and would otherwise float the text from the
        // wrong place.
        floating.AddComponent(new GalleryRiseAndFade { Start = floating.Transform.Position });
        world.Spawn(floating);
    }

    /// <summary>
    /// Places a child by its top left corner, measured from the parent's top left corner. Callers
    /// count y downwards while the rect counts it upwards, hence the sign change: 20, 14 becomes an
    /// anchored position of 20, -14.
    /// </summary>
    private static SceneObject Box(World world, Transform parent, string name, float x, float y, float width, float height)
    {
        var obj = world.CreateObjectOrDetached(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vec2(0f, 1f);
        rect.SizeDelta = new Vec2(width, height);
        rect.AnchoredPosition = new Vec2(x, -y);
        return obj;
    }

    /// <summary>
    /// Same box with the name before the parent; the types of the second and third arguments pick
    /// the overload.
    /// </summary>
    private static SceneObject Box(World world, string name, Transform parent, float x, float y, float width, float height) =>
        Box(world, parent, name, x, y, width, height);

    /// <summary>
    /// Unlike Box, this leaves anchors and pivot at their defaults and doesn't flip y, so a
    /// positive y moves the child up.
    /// </summary>
    private static SceneObject Centered(World world, Transform parent, string name, float x, float y, float width, float height)
    {
        var obj = world.CreateObjectOrDetached(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vec2(width, height);
        rect.AnchoredPosition = new Vec2(x, y);
        return obj;
    }

    /// <summary>
    /// The child follows its parent's rect, so it needs no size of its own.
    /// </summary>
    private static SceneObject Stretch(World world, Transform parent, string name)
    {
        var obj = world.CreateObjectOrDetached(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>
    /// Adds the image with pointer hits turned off, so decoration can't catch clicks meant for a
    /// control; MakeButton and MakeField turn them on again for their own background. A null sprite
    /// gives a plain rectangle.
    /// </summary>
    private static Image Paint(SceneObject obj, Color color, Sprite? sprite)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Wrapping is off, so a sample that is too long stays on one line instead of running into the
    /// row below.
    /// </summary>
    private static Label Text(World world, Transform parent, string name, float x, float y, float width, float height, string text, float size,
        TextAlign align = TextAlign.Left)
    {
        var label = Box(world, parent, name, x, y, width, height).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Wrap = false;
        return label;
    }

    /// <summary>
    /// Takes 19 pixels in height: the text is 18 high and the rule lies directly under it. A header
    /// at 54 has its rule at 72, and its content can start at 74.
    /// </summary>
    private static void Header(World world, Transform parent, string text, float y)
    {
        var label = Text(world, parent, "Header", 20, y, 360, 18, text, 12f);
        label.Color = HeaderColor;
        label.FontStyle = FontStyle.Bold;
        var rule = Box(world, parent, "Rule", 20, y + 18, 364, 1);
        Paint(rule, Shapes.Hex(0xFFFFFF, 0.08f), null);
    }

    /// <summary>
    /// The caption goes between bold tags and is read as rich text, so tags inside it would take
    /// effect too. The button is returned so the caller can disable it or attach a handler.
    /// </summary>
    private static Button MakeButton(World world, Transform parent, string name, float x, float y, Color color, string caption)
    {
        var obj = Box(world, parent, name, x, y, 112, 44);
        var image = Paint(obj, color, Sprite.RoundedRect(64, 64, 12));
        image.RaycastTarget = true;
        var button = obj.AddComponent<Button>();
        var label = Stretch(world, obj.Transform, "Caption").AddComponent<Label>();
        label.Text = "<b>" + caption + "</b>";
        label.FontSize = 18f;
        label.Alignment = TextAlign.Center;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        return button;
    }

    /// <summary>
    /// The width of 364 leaves a margin of 20 on both sides of the panel. The limit is set before
    /// the text, so the starting text is assigned to a field that already has its limit.
    /// </summary>
    private static InputField MakeField(World world, Transform parent, string name, float y, string text, string placeholder)
    {
        var obj = Box(world, parent, name, 20, y, 364, 42);
        var background = Paint(obj, Shapes.Hex(0x1B2733), Sprite.RoundedRect(64, 64, 10));
        background.RaycastTarget = true;
        var field = obj.AddComponent<InputField>();
        field.FontSize = 19f;
        field.CharacterLimit = 24;
        field.Placeholder = placeholder;
        field.Text = text;
        field.CaretColor = Accent;
        return field;
    }

    private static SceneObject CreateObjectOrDetached(this World world, string name, Transform parent)
    {
        // Built below a detached canvas: the whole tree joins the world when the canvas is spawned.
        var obj = world.CreateDetached(name);
        // The child takes its placement relative to the parent; keeping its world placement would
        // add an offset that the layout helpers don't expect.
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}

/// <summary>Cross-fades an image through a list of colours on real time, to show fades that ignore the time scale.</summary>
public sealed class GalleryCrossFade : Component
{
    /// <summary>
    /// An empty list is allowed and leaves the image as it is.
    /// </summary>
    public Color[] Colors = Array.Empty<Color>();
    public float Period = 1f;
    private int _next;
    /// <summary>
    /// Starts at zero, so the first fade begins on the first update rather than after a full
    /// period.
    /// </summary>
    private double _due;

    protected override void OnUpdate()
    {
        if (Colors.Length == 0 || Time.UnscaledTime < _due) return;
        // The next start is counted from now, so a long frame delays the cycle and doesn't trigger
        // several fades at once.
        _due = Time.UnscaledTime + Period;
        // The fade uses 80% of the period and the colour then rests: with a period of 1.2 it fades
        // for 0.96 seconds and holds for 0.24.
        GetComponent<Graphic>()?.CrossFadeColor(Colors[_next], Period * 0.8f, ignoreTimeScale: true);
        _next = (_next + 1) % Colors.Length;
    }
}

/// <summary>Floats a world text up and fades it out, over and over (like the floating kill bonus).</summary>
public sealed class GalleryRiseAndFade : Component
{
    public Vec3 Start;
    /// <summary>
    /// Length of one rise in seconds; it must be above zero, since it is used as a divisor and for
    /// the remainder.
    /// </summary>
    public float Cycle = 2.4f;
    private float _t;

    protected override void OnUpdate()
    {
        // The remainder carries the overshoot into the next round, so the rhythm doesn't drift
        // with the frame rate.
        _t = (_t + Time.DeltaTime) % Cycle;
        // Computed from Start rather than added to the current position, so rounding can't build
        // up; 2.4 seconds at 0.8 per second rise 1.92 units before the jump back.
        Transform.Position = Start + new Vec3(0f, _t * 0.8f, 0f);
        var text = GetComponent<WorldText>();
        // Alpha falls from 1 to 0.15, passing 0.575 halfway; it replaces the text's own alpha but
        // keeps its colour.
        if (text is not null) text.Color = text.Color.WithAlpha(1f - _t / Cycle * 0.85f);
    }
}

/// <summary>Focuses its input field and types a text into it a character at a time, as a player would.</summary>
public sealed class GalleryTyping : Component
{
    public string Text = "";
    public float SecondsPerCharacter = 0.075f;
    /// <summary>
    /// Time left until the next character; zero at the start, so the first one appears on the first
    /// update.
    /// </summary>
    private float _next;
    private int _typed;

    protected override void OnStart() => GetComponent<InputField>()?.Focus();

    protected override void OnUpdate()
    {
        var field = GetComponent<InputField>();
        if (field is null || _typed >= Text.Length) return;
        _next -= Time.UnscaledDeltaTime;
        if (_next > 0f) return;
        // Adding the interval instead of resetting it keeps the overshoot. At most one character
        // is typed per update, so after a long frame the following updates catch up one by one.
        _next += SecondsPerCharacter;
        field.Text += Text[_typed++];
    }
}
