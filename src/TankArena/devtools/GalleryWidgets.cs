/*
 * Builds a static showcase of the UI toolkit in code and animates parts of it. Build creates a
 * canvas and its cards as a detached tree, using small helpers that each make a child object,
 * place its rectangle and add a graphic or control, and then spawns the tree in one go.
 * BuildWorldLabels does the same for two objects placed in the 3D world. The three components at
 * the end supply the motion: each looks up its target with GetComponent on its own object, so it
 * has to sit beside the image, world text or input field it drives.
 */
using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Scenes;

namespace TankArena.DevTools;

/// <summary>
/// The widget half of the gallery scene: one screen canvas with a panel of rich-text samples (colours,
/// sizes, styles, a malformed tag drawn as written, characters beyond ASCII), images (solid, generated
/// sprites, a cross-fading swatch, horizontal and radial fills at a quarter, half and three quarters), a
/// slider, buttons and input fields; and in the world a health bar on a world-space canvas and a floating
/// 3D text that rises and fades.
/// </summary>
public static class GalleryWidgets
{
    private static readonly Color PanelColor = Shapes.Hex(0x0E1620, 0.84f);
    private static readonly Color TrackColor = Shapes.Hex(0xFFFFFF, 0.12f);
    private static readonly Color HeaderColor = Shapes.Hex(0x8FA6BF);
    private static readonly Color Accent = Shapes.Hex(0x4A9BF0);

    public static void Build(World world)
    {
        var canvasObject = world.CreateDetached("GalleryUI");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvasObject.AddComponent<RectTransform>();
        var root = canvasObject.Transform;
        // One sprite serves all four cards. The pill's radius of 16 is half its 32-pixel side, so
        // its corners meet and leave no straight edge.
        var rounded = Sprite.RoundedRect(64, 64, 14);
        var pill = Sprite.RoundedRect(32, 32, 16);

        // Cards sit where the 3D showroom leaves room: the top-left corner and a row along the bottom.
        var text = Card(world, root, "RichTextCard", 16, 16, 424, 142, rounded).Transform;
        Header(world, text, "RICH TEXT", 10, 396);
        Text(world, text, "Colours", 14, 30, 400, 22, "<color=#FF5A4E>red</color>  <color=#4A9BF0>blue</color>  <color=yellow>yellow</color>  <color=lime>lime</color>  <color=#FFFFFF80>half alpha</color>", 17f);
        Text(world, text, "Sizes", 14, 51, 400, 28, "<size=11>small</size>  <size=17>medium</size>  <size=25>large</size>  <size=140%>x1.4</size>", 17f);
        Text(world, text, "Styles", 14, 77, 400, 20, "<b>Bold</b>  <i>Italic</i>  <b><i>Both</i></b>  <color=orange><b>+2.5</b></color>x", 17f);
        // Both faults are deliberate samples: ZZ0000 is not a hexadecimal colour and the last bold
        // tag is never closed. Correcting them would remove the case being shown.
        Text(world, text, "Malformed", 14, 97, 400, 20, "<color=#8FA6BF>drawn as written:</color> <color=#ZZ0000>bad</color> <b>open", 15f);
        Text(world, text, "Unicode", 14, 117, 400, 20, "Ünïcödé · Ελληνικά · Кириллица · ★ ✓ → €", 17f);

        var images = Card(world, root, "ImageCard", 16, 586, 440, 118, rounded).Transform;
        Header(world, images, "IMAGES   ·   FILLED 25 / 50 / 75 %", 10, 412);
        // Each later box advances x by 44 inside its own argument, so the order of these lines
        // sets the layout: 14, 58, 102, 146, 190, 234. At 38 wide they stand 6 apart, and the last
        // ends at 272, before the first dial at 286.
        float x = 14;
        Paint(Box(world, images, "Solid", x, 32, 38, 38), Shapes.Hex(0xE8574A), null);
        Paint(Box(world, images, "Circle", x += 44, 32, 38, 38), Shapes.Hex(0xF2B33D), Sprite.Circle(128));
        Paint(Box(world, images, "Ring", x += 44, 32, 38, 38), Shapes.Hex(0x2BB3A3), Sprite.Ring(128, 14));
        Paint(Box(world, images, "Rounded", x += 44, 32, 38, 38), Shapes.Hex(0x8E6CE0), Sprite.RoundedRect(64, 64, 16));
        // Needs at least four power icons, as it takes the one at index 3.
        Paint(Box(world, images, "Icon", x += 44, 32, 38, 38), Color.White, PowerIcons.All()[3]);
        var swatch = Paint(Box(world, images, "CrossFade", x += 44, 32, 38, 38), Color.White, pill);
        // With a period of 1.2 s each fade takes 0.96 s and rests for 0.24 s, so the three colours
        // repeat about every 3.6 s.
        swatch.Owner.AddComponent(new GalleryCrossFade { Colors = new[] { Shapes.Hex(0xFF5A4E), Shapes.Hex(0x4A9BF0), Shapes.Hex(0x9BFF6A) }, Period = 1.2f });

        float[] amounts = { 0.25f, 0.5f, 0.75f };
        for (int i = 0; i < amounts.Length; i++)
        {
            // Dials start at 286, 334 and 382 and are 44 wide, so the last ends at 426, 14 short
            // of the card's right edge.
            var back = Paint(Box(world, images, "Dial", 286 + i * 48, 28, 44, 44), TrackColor, Sprite.Circle(128));
            var pie = Paint(Stretch(world, back.Transform, "Pie"), Shapes.Hex(0xFFB02E), Sprite.Circle(128));
            pie.Type = ImageType.Filled;
            pie.FillMethod = FillMethod.Radial360;
            pie.FillAmount = amounts[i];
            // Centred in the dial (8 + 28 + 8 = 44) and added after the pie, leaving an 8-pixel
            // band that reads as a ring gauge. The percentage is a child of the hole and shares
            // its size.
            var hole = Paint(Box(world, back.Transform, "Hole", 8, 8, 28, 28), Shapes.Hex(0x131C26), Sprite.Circle(96));
            Text(world, hole.Transform, "Percent", 0, 0, 28, 28, $"<b>{amounts[i] * 100:0}</b>", 11f, TextAlign.Center);
        }
        for (int i = 0; i < amounts.Length; i++)
        {
            var track = Paint(Box(world, images, "Track", 14 + i * 140, 88, 132, 14), TrackColor, pill);
            var fill = Paint(Stretch(world, track.Transform, "Fill"), Shapes.Hex(0x4CE06A), pill);
            // No FillMethod is set here, unlike on the dials, so these bars depend on the default
            // method of Image.
            fill.Type = ImageType.Filled;
            fill.FillAmount = amounts[i];
        }

        var controls = Card(world, root, "ControlCard", 468, 586, 380, 118, rounded).Transform;
        Header(world, controls, "SLIDER   ·   BUTTONS", 10, 352);
        var sliderTrack = Paint(Box(world, controls, "Slider", 16, 42, 268, 10), TrackColor, pill);
        var sliderFill = Paint(Stretch(world, sliderTrack.Transform, "Fill"), Accent, pill);
        // The handle gets a parent of its own that matches the track, so it is positioned against
        // the track's full length and not against the fill.
        var handleArea = Stretch(world, sliderTrack.Transform, "HandleArea");
        var handle = Box(world, handleArea.Transform, "Handle", 0, 0, 22, 12);
        var handleRect = handle.GetComponent<RectTransform>()!;
        handleRect.Pivot = Vec2.Half;
        handleRect.AnchoredPosition = Vec2.Zero; // the slider stretches it over the track's height, so 12 more makes 22
        Paint(handle, Color.White, Sprite.Circle(96));
        var slider = sliderTrack.Owner.AddComponent<Slider>();
        slider.FillRect = sliderFill.Owner.GetComponent<RectTransform>();
        slider.HandleRect = handleRect;
        slider.Value = 0.62f;
        var readout = Text(world, controls, "SliderValue", 300, 35, 64, 24, "", 17f, TextAlign.Right);
        // Attached after Value was set, so the starting text does not come from this handler and
        // is written by hand on the next line. Change 0.62 and that text together. The factor of
        // 100 takes the slider's value to run from 0 to 1.
        slider.ValueChanged += v => readout.Text = string.Format(CultureInfo.InvariantCulture, "<b>{0:0}%</b>", v * 100f);
        readout.Text = "<b>62%</b>";
        MakeButton(world, controls, "Play", 14, 66, Accent, "PLAY");
        MakeButton(world, controls, "Shop", 134, 66, Shapes.Hex(0x2FB67C), "SHOP");
        MakeButton(world, controls, "Locked", 254, 66, Shapes.Hex(0x5A6776), "LOCKED").Interactable = false;

        var fields = Card(world, root, "InputCard", 860, 586, 404, 118, rounded).Transform;
        Header(world, fields, "INPUT FIELDS", 10, 376);
        MakeField(world, fields, "NameField", 32, "", "Enter player name…");
        var typed = MakeField(world, fields, "TypedField", 74, "", "");
        // The field starts with neither text nor placeholder, so what appears in it comes from the
        // typing. The 12 characters fit the limit of 24 set in MakeField.
        typed.Owner.AddComponent(new GalleryTyping { Text = "Commander_42" });

        world.Spawn(canvasObject);
        BuildWorldLabels(world);
    }

    /// <summary>A health bar with a name on a world-space canvas above the tank, and a floating score that rises and fades.</summary>
    private static void BuildWorldLabels(World world)
    {
        var holder = world.CreateDetached("GalleryNamePlate");
        holder.Transform.Position = new Vec3(1.5f, 3.6f, 5f);
        var canvas = holder.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Sizes below are still in pixels and scale by this factor: the 96 by 14 bar becomes 2.88
        // by 0.42 world units.
        canvas.WorldUnitsPerPixel = 0.03f;
        var h = holder.Transform;
        var back = Paint(Centered(world, h, "Bar", 0f, 0f, 96f, 14f), Shapes.Hex(0x101418, 0.8f), Sprite.RoundedRect(32, 32, 8));
        // Six pixels smaller than the bar both ways, which leaves a dark border of 3 pixels all
        // round.
        var fill = Paint(Centered(world, back.Transform, "Fill", 0f, 0f, 90f, 8f), Shapes.Hex(0x4CE06A), Sprite.RoundedRect(32, 32, 8));
        fill.Type = ImageType.Filled;
        // The slider serves as a gauge here: it takes no input and drives a filled image through
        // FillImage, without the FillRect and handle used on the control card.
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
        // Start is read from the position set above, so that assignment must come first. The
        // component rewrites the position from Start each frame, so moving the object later has no
        // lasting effect.
        floating.AddComponent(new GalleryRiseAndFade { Start = floating.Transform.Position });
        world.Spawn(floating);
    }

    /// <summary>
    /// Places a child by its top-left corner, with x to the right and y downwards from the parent's
    /// top-left corner. Anchors and pivot all sit at (0, 1) and y is negated because the
    /// rectangle's own y axis points up: a card at 16, 586 gets the anchored position (16, -586).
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

    private static SceneObject Box(World world, string name, Transform parent, float x, float y, float width, float height) =>
        Box(world, parent, name, x, y, width, height);

    /// <summary>
    /// Leaves anchors and pivot at the RectTransform defaults and passes y on unchanged, so a
    /// positive y goes up, the opposite of Box. The name plate's 24 therefore puts it above the
    /// bar.
    /// </summary>
    private static SceneObject Centered(World world, Transform parent, string name, float x, float y, float width, float height)
    {
        var obj = world.CreateObjectOrDetached(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vec2(width, height);
        rect.AnchoredPosition = new Vec2(x, y);
        return obj;
    }

    private static SceneObject Stretch(World world, Transform parent, string name)
    {
        var obj = world.CreateObjectOrDetached(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>
    /// A null sprite is allowed, as for the solid swatch and the header rule. Raycasts are turned
    /// off so that decoration does not take pointer hits; MakeButton and MakeField turn them on
    /// again for their backgrounds.
    /// </summary>
    private static Image Paint(SceneObject obj, Color color, Sprite? sprite)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    private static Label Text(World world, Transform parent, string name, float x, float y, float width, float height, string text, float size,
        TextAlign align = TextAlign.Left)
    {
        var label = Box(world, parent, name, x, y, width, height).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        // Without wrapping, a sample stays on one line even if it is wider than its box, so it
        // cannot spill down into the next row.
        label.Wrap = false;
        return label;
    }

    private static SceneObject Card(World world, Transform parent, string name, float x, float y, float width, float height, Sprite sprite)
    {
        var card = Box(world, parent, name, x, y, width, height);
        Paint(card, PanelColor, sprite);
        return card;
    }

    /// <summary>
    /// Callers pass the card's width less 28, a margin of 14 on each side: 424 gives 396. With y at
    /// 10 the rule lies at 26, so card content has to start below that.
    /// </summary>
    private static void Header(World world, Transform parent, string text, float y, float width)
    {
        var label = Text(world, parent, "Header", 14, y, width, 16, text, 11f);
        label.Color = HeaderColor;
        label.FontStyle = FontStyle.Bold;
        var rule = Box(world, parent, "Rule", 14, y + 16, width, 1);
        Paint(rule, Shapes.Hex(0xFFFFFF, 0.08f), null);
    }

    private static Button MakeButton(World world, Transform parent, string name, float x, float y, Color color, string caption)
    {
        var obj = Box(world, parent, name, x, y, 112, 38);
        var image = Paint(obj, color, Sprite.RoundedRect(64, 64, 12));
        image.RaycastTarget = true;
        var button = obj.AddComponent<Button>();
        var label = Stretch(world, obj.Transform, "Caption").AddComponent<Label>();
        // The caption becomes part of rich text, so any tags in it are interpreted too.
        label.Text = "<b>" + caption + "</b>";
        label.FontSize = 16f;
        label.Alignment = TextAlign.Center;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        return button;
    }

    /// <summary>
    /// Fields are 36 high, so the rows at 32 and 74 leave a gap of 6 and end at 110 in a card 118
    /// high.
    /// </summary>
    private static InputField MakeField(World world, Transform parent, string name, float y, string text, string placeholder)
    {
        var obj = Box(world, parent, name, 14, y, 376, 36);
        var background = Paint(obj, Shapes.Hex(0x2A3A4D), Sprite.RoundedRect(64, 64, 10));
        background.RaycastTarget = true;
        var field = obj.AddComponent<InputField>();
        field.FontSize = 17f;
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
        // The child is not shifted to hold its old place in the world, so the offsets the helpers
        // set next count from the parent.
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}

/// <summary>Cross-fades an image through a list of colours on real time, to show fades that ignore the time scale.</summary>
public sealed class GalleryCrossFade : Component
{
    public Color[] Colors = Array.Empty<Color>();
    public float Period = 1f;
    private int _next;
    /// <summary>
    /// Starts at zero, so the first fade begins on the first update.
    /// </summary>
    private double _due;

    protected override void OnUpdate()
    {
        // The empty check also protects the index and the remainder below, which would fail with
        // no colours.
        if (Colors.Length == 0 || Time.UnscaledTime < _due) return;
        // Counted from now and not from the previous due time, so a long frame delays the next
        // fade and does not set off several in a row.
        _due = Time.UnscaledTime + Period;
        GetComponent<Graphic>()?.CrossFadeColor(Colors[_next], Period * 0.8f, ignoreTimeScale: true);
        _next = (_next + 1) % Colors.Length;
    }
}

/// <summary>Floats a world text up and fades it out, over and over (like the floating kill bonus).</summary>
public sealed class GalleryRiseAndFade : Component
{
    public Vec3 Start;
    public float Cycle = 2.4f;
    private float _t;

    protected override void OnUpdate()
    {
        // The remainder carries any overshoot into the next round: 2.39 + 0.02 restarts at 0.01.
        // Cycle must be above zero, or the result is not a number.
        _t = (_t + Time.DeltaTime) % Cycle;
        // Climbs 0.8 units a second, so just under 1.92 units before it drops back to Start.
        Transform.Position = Start + new Vec3(0f, _t * 0.8f, 0f);
        var text = GetComponent<WorldText>();
        // Alpha falls from 1 to about 0.15 and never reaches zero; halfway, at 1.2 s, it is 0.575.
        if (text is not null) text.Color = text.Color.WithAlpha(1f - _t / Cycle * 0.85f);
    }
}

/// <summary>Focuses its input field and types a text into it a character at a time, as a player would.</summary>
public sealed class GalleryTyping : Component
{
    public string Text = "";
    public float SecondsPerCharacter = 0.075f;
    /// <summary>
    /// Seconds left until the next character; zero at the start, so the first one is typed on the
    /// first update.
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
        // Adding to the remainder, not resetting it, keeps the average pace: at -0.006 the next
        // wait is 0.069 s. At most one character is typed per frame, so after a long frame the
        // rest follow on later frames.
        _next += SecondsPerCharacter;
        field.Text += Text[_typed++];
    }
}
