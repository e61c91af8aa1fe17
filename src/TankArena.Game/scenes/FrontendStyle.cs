using TankArena.Frontend;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Tank;

namespace TankArena.Scenes;

/// <summary>
/// The look shared by the front-end screens (menu, shop, flags): colours, the top bar, the crown counter,
/// chunky buttons with a drop shadow, round arrow buttons, the showroom floor and pedestal, the music player,
/// and the generated crown and arrow pictures.
/// </summary>
public static class FrontendStyle
{
    public static readonly Color Backdrop = Shapes.Hex(0x1B2A3B);
    public static readonly Color Bar = Shapes.Hex(0x0A121B, 0.86f);
    public static readonly Color Card = Shapes.Hex(0x0C1622, 0.88f);
    public static readonly Color Track = Shapes.Hex(0xFFFFFF, 0.14f);
    public static readonly Color Gold = Shapes.Hex(0xFFC928);
    public static readonly Color Green = Shapes.Hex(0x34C759);
    public static readonly Color Blue = Shapes.Hex(0x2F8BFF);
    public static readonly Color Orange = Shapes.Hex(0xFF9A1F);
    public static readonly Color Purple = Shapes.Hex(0x9B5CFF);
    public static readonly Color Slate = Shapes.Hex(0x4E5A68);
    public static readonly Color Red = Shapes.Hex(0xE5484D);
    public static readonly Color Muted = Shapes.Hex(0x9DB2C8);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.45f);

    /// <summary>The player's colour in the showrooms (slot 0 of the battle, in the palette the settings choose).</summary>
    public static Color PlayerPaint(World world) => TankPalette.PlayerColor(world);

    // ------------------------------------------------------------------ widgets

    /// <summary>
    /// A bar across the top of the screen with the screen's title, which runs from <paramref name="titleX"/> to
    /// <paramref name="rightInset"/> short of the right edge (clear of the crown balance there) and shrinks to fit.
    /// </summary>
    public static Image TopBar(World world, Transform canvas, string title, float titleX = 40f, float rightInset = 268f)
    {
        var bar = UiBuild.Panel(world, "TopBar", canvas, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(0f, 104f), Bar);
        // Across the whole width, whatever the screen's shape.
        bar.Owner.GetComponent<RectTransform>()!.SetAnchors(new Vec2(0f, 1f), new Vec2(1f, 1f));
        var label = UiBuild.Label(world, "Title", bar.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), Vec2.Zero, Vec2.Zero, 54f,
            TextAlign.Left, Gold, title);
        label.RectTransform!.Stretch(titleX, 7f, rightInset, 7f);
        FitOneLine(label, 24f);
        label.FontStyle = FontStyle.Bold;
        label.ShadowColor = TextShadow;
        label.ShadowOffset = new Vec2(3f, -3f);
        return bar;
    }

    /// <summary>A dark pill with the crown picture and the balance; returns the number's label.</summary>
    public static Label CrownPill(World world, Transform parent, Vec2 anchor, Vec2 pivot, Vec2 position)
    {
        var pill = UiBuild.Panel(world, "CrownPill", parent, anchor, pivot, position, new Vec2(220f, 72f), Shapes.Hex(0x000000, 0.42f), Sprite.RoundedRect(64, 64, 32));
        UiBuild.Panel(world, "CrownIcon", pill.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(14f, 2f), new Vec2(64f, 48f), Color.White, CrownSprite());
        var count = UiBuild.Label(world, "Crowns", pill.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-22f, 0f), new Vec2(130f, 64f), 40f,
            TextAlign.Right, Color.White, "0");
        count.FontStyle = FontStyle.Bold;
        count.ShadowColor = TextShadow;
        return count;
    }

    /// <summary>
    /// A rounded button with a darker shadow under it and a bold caption; its caption label is the child "Caption".
    /// Face and shadow sit in a holder named <paramref name="name"/> + "Slot" that a layout moves and sizes (see
    /// <see cref="SlotOf"/>); the caption shrinks to fit a smaller face.
    /// </summary>
    public static Button BigButton(World world, Transform parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size,
        string caption, Color color, float fontSize = 34f)
    {
        var rounded = Sprite.RoundedRect(64, 64, 18);
        var slot = UiBuild.Rect(world, name + "Slot", parent, anchor, pivot, position, size);
        var shadow = UiBuild.Panel(world, name + "Shadow", slot.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, Color.Lerp(color, Color.Black, 0.45f), rounded);
        shadow.RectTransform!.Stretch(0f, -7f, 0f, 7f);
        var face = UiBuild.Panel(world, name, slot.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, color, rounded);
        face.RectTransform!.Stretch();
        face.RaycastTarget = true;
        // A lighter top half gives the face a little depth.
        var shine = UiBuild.Panel(world, "Shine", face.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, Shapes.Hex(0xFFFFFF, 0.13f), rounded).RectTransform!;
        shine.SetAnchors(new Vec2(0f, 0.58f), Vec2.One);
        shine.OffsetMin = new Vec2(8f, 0f);
        shine.OffsetMax = new Vec2(-8f, -5f);
        var button = face.Owner.AddComponent<Button>();
        var label = UiBuild.Label(world, "Caption", face.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, fontSize, TextAlign.Center, Color.White, caption);
        label.RectTransform!.Stretch(8f, 2f, 8f, -2f);
        FitOneLine(label);
        label.FontStyle = FontStyle.Bold;
        label.ShadowColor = TextShadow;
        label.ShadowOffset = new Vec2(2f, -2f);
        return button;
    }

    /// <summary>The holder a <see cref="BigButton"/> or <see cref="ArrowButton"/> sits in: what a layout places.</summary>
    public static RectTransform SlotOf(Button button) =>
        button.Transform.Parent?.Owner.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{button.Owner.Name}' has no slot.");

    /// <summary>One line that shrinks, and at its smallest ends in an ellipsis, rather than leave its box.</summary>
    public static void FitOneLine(Label label, float minFontSize = 12f)
    {
        label.Wrap = false;
        label.AutoShrink = true;
        label.MinFontSize = minFontSize;
        label.Ellipsis = true;
    }

    /// <summary>A round arrow button pointing left or right, in a holder named <paramref name="name"/> + "Slot".</summary>
    public static Button ArrowButton(World world, Transform parent, string name, Vec2 anchor, Vec2 position, bool right, float size = 104f)
    {
        var slot = UiBuild.Rect(world, name + "Slot", parent, anchor, Vec2.Half, position, new Vec2(size, size));
        var shadow = UiBuild.Panel(world, name + "Shadow", slot.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, Shapes.Hex(0x000000, 0.35f), Sprite.Circle(128));
        shadow.RectTransform!.Stretch(0f, -6f, 0f, 6f);
        var face = UiBuild.Panel(world, name, slot.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, Shapes.Hex(0xFFFFFF, 0.92f), Sprite.Circle(128));
        face.RectTransform!.Stretch();
        face.RaycastTarget = true;
        var arrow = UiBuild.Panel(world, "Arrow", face.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, Shapes.Hex(0x1B2A3B), ArrowSprite(right)).RectTransform!;
        arrow.SetAnchors(new Vec2(right ? 0.28f : 0.22f, 0.25f), new Vec2(right ? 0.78f : 0.72f, 0.75f));
        arrow.OffsetMin = Vec2.Zero;
        arrow.OffsetMax = Vec2.Zero;
        return face.Owner.AddComponent<Button>();
    }

    public static Label SmallCaps(World world, Transform parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, float width, string text, TextAlign align = TextAlign.Left)
    {
        var label = UiBuild.Label(world, name, parent, anchor, pivot, position, new Vec2(width, 30f), 22f, align, Muted, text);
        label.FontStyle = FontStyle.Bold;
        return label;
    }

    // ------------------------------------------------------------------ 3D showroom

    public static Camera ShowroomCamera(World world, string name, Vec3 position, Vec3 lookAt, float fieldOfView = 40f)
    {
        var obj = world.CreateDetached(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quat.LookRotation(lookAt - position, Vec3.Up);
        return obj.AddComponent(new Camera { FieldOfView = fieldOfView, Near = 0.3f, Far = 300f, Background = Backdrop, IsMain = true });
    }

    public static void Sun(World world)
    {
        var sun = world.CreateDetached("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -35f, 0f);
        sun.AddComponent(new DirectionalLight { Color = Shapes.Hex(0xFFF4E4), Intensity = 1f, AmbientColor = Shapes.Hex(0x6F7F96) });
        world.Spawn(sun);
    }

    /// <summary>A wide dark floor and a round pedestal with a glowing rim at <paramref name="at"/>; returns the pedestal's top.</summary>
    public static Vec3 Pedestal(World world, Transform? parent, Vec3 at, string name = "Pedestal")
    {
        var root = Shapes.Empty(world, name, parent, at);
        Shapes.Piece(world, "Base", root.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.18f, 0f), new Vec3(5f, 0.36f, 5f), Shapes.Hex(0x2C3A4C), shadow: true);
        Shapes.Piece(world, "Top", root.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.39f, 0f), new Vec3(4.55f, 0.06f, 4.55f), Shapes.Hex(0x3B4C62));
        var rim = Shapes.Piece(world, "Rim", root.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.37f, 0f), new Vec3(5.15f, 0.05f, 5.15f), Shapes.Hex(0x2E9BE0));
        rim.Material.Emission = 0.45f;
        if (parent is null) world.Spawn(root);
        return at + new Vec3(0f, 0.42f, 0f);
    }

    public static void Floor(World world, Vec3 centre, Vec2 size)
    {
        var floor = Shapes.Piece(world, "Floor", null, PrimitiveMesh.Box, centre + new Vec3(0f, -0.25f, 0f), new Vec3(size.X, 0.5f, size.Y), Shapes.Hex(0x22334A));
        world.Spawn(floor.Owner);
    }

    /// <summary>A tank model in the player's colour under a holder named after the tank (the name the screens show).</summary>
    public static SceneObject TankPreview(World world, TankTemplates.ModelInfo model, Transform parent, float scale)
    {
        var holder = Shapes.Empty(world, model.Name, parent, Vec3.Zero);
        var tank = model.Build(world);
        tank.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
        tank.Transform.LocalScale = new Vec3(scale, scale, scale);
        var paint = tank.GetComponent<TankColor>();
        if (paint is not null) paint.m_Color = PlayerPaint(world);
        return holder;
    }

    /// <summary>The looping menu tune; every front-end scene carries one and the first survives scene loads.</summary>
    public static void MusicPlayer(World world)
    {
        var player = world.CreateDetached("MusicPlayer");
        player.AddComponent<music_manager>();
        player.AddComponent(new AudioSource { Clip = world.Audio.Clip(SynthClips.MenuTune), Loop = true, Volume = 0.45f, Bus = AudioBus.Music });
        world.Spawn(player);
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>A gold crown with three points and a darker band, 64 × 48.</summary>
    public static Sprite CrownSprite()
    {
        (float X, float Y)[] outline = { (0.1f, 0.93f), (0.05f, 0.3f), (0.31f, 0.55f), (0.5f, 0.16f), (0.69f, 0.55f), (0.95f, 0.3f), (0.9f, 0.93f) };
        (float X, float Y, float R)[] jewels = { (0.05f, 0.24f, 0.075f), (0.5f, 0.11f, 0.085f), (0.95f, 0.24f, 0.075f) };
        var gold = Shapes.Hex(0xFFC928);
        var band = Shapes.Hex(0xE09412);
        return Raster(64, 48, "crown", (u, v) =>
        {
            foreach (var (x, y, r) in jewels)
                if ((u - x) * (u - x) + (v - y) * (v - y) * 0.5625f <= r * r) return gold;
            if (!InPolygon(outline, u, v)) return null;
            return v is > 0.72f and < 0.84f ? band : gold;
        });
    }

    /// <summary>A padlock, 64 × 64: a silver shackle over a gold body with a dark keyhole.</summary>
    public static Sprite LockSprite()
    {
        var shackle = Shapes.Hex(0xD5DEE8);
        var body = Shapes.Hex(0xFFC928);
        var hole = Shapes.Hex(0x1B2A3B);
        return Raster(64, 64, "lock", (u, v) =>
        {
            bool inBody = u is >= 0.16f and <= 0.84f && v is >= 0.44f and <= 0.94f && CornerInside(u, v, 0.16f, 0.44f, 0.84f, 0.94f, 0.09f);
            if (inBody)
            {
                float kx = u - 0.5f, ky = v - 0.63f;
                bool keyhole = kx * kx + ky * ky <= 0.075f * 0.075f || (MathF.Abs(kx) <= 0.032f && v >= 0.63f && v <= 0.8f);
                return keyhole ? hole : body;
            }
            float dx = u - 0.5f, dy = v - 0.42f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            return v <= 0.46f && r is >= 0.15f and <= 0.25f ? shackle : null;
        });
    }

    private static bool CornerInside(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = Math.Clamp(u, x0 + radius, x1 - radius), cy = Math.Clamp(v, y0 + radius, y1 - radius);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius;
    }

    /// <summary>A solid triangle pointing right or left, 64 × 64 (white, tinted by the image).</summary>
    public static Sprite ArrowSprite(bool right)
    {
        (float X, float Y)[] triangle = right
            ? new[] { (0.28f, 0.16f), (0.8f, 0.5f), (0.28f, 0.84f) }
            : new[] { (0.72f, 0.16f), (0.2f, 0.5f), (0.72f, 0.84f) };
        return Raster(64, 64, right ? "arrow-right" : "arrow-left", (u, v) => InPolygon(triangle, u, v) ? Color.White : null);
    }

    /// <summary>
    /// Paints a picture from a colour-or-nothing function of (u, v) in 0..1 (v down), 4 × 4 samples a pixel
    /// for smooth edges; painted when first shown, so a run without a window never paints it.
    /// </summary>
    private static Sprite Raster(int width, int height, string name, Func<float, float, Color?> paint) =>
        Sprite.Deferred(width, height, () => Paint(width, height, paint), name);

    private static byte[] Paint(int width, int height, Func<float, float, Color?> paint)
    {
        const int n = 4;
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f;
                int hits = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var c = paint((x + (sx + 0.5f) / n) / width, (y + (sy + 0.5f) / n) / height);
                        if (c is not Color color) continue;
                        r += color.R; g += color.G; b += color.B;
                        hits++;
                    }
                if (hits == 0) continue;
                int i = (y * width + x) * 4;
                pixels[i] = (byte)MathF.Round(r / hits * 255f);
                pixels[i + 1] = (byte)MathF.Round(g / hits * 255f);
                pixels[i + 2] = (byte)MathF.Round(b / hits * 255f);
                pixels[i + 3] = (byte)MathF.Round(hits * 255f / (n * n));
            }
        return pixels;
    }

    private static bool InPolygon((float X, float Y)[] points, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
