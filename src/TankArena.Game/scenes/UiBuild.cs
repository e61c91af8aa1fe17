using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>Builders for widgets, so scenes read as layout rather than plumbing.</summary>
public static class UiBuild
{
    /// <summary>
    /// The least room (canvas units) a front-end screen is laid out for: a larger interface scale than a window
    /// can give this much room at is lowered to fit (see <see cref="Canvas.MinimumSize"/>).
    /// </summary>
    public static readonly Vec2 ScreenRoom = new(960f, 540f);

    /// <summary>A screen-space canvas scaled from 1280 × 720.</summary>
    public static Canvas ScreenCanvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateDetached(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.ReferenceResolution = new Vec2(1280f, 720f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        obj.AddComponent<RectTransform>();
        return canvas;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent (0..1, y up), pivoted at <paramref name="pivot"/>.</summary>
    public static RectTransform Rect(World world, string name, Transform parent, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size)
    {
        var obj = world.CreateDetached(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(anchor, pivot, position, size);
        return rect;
    }

    /// <summary>A rectangle that stretches over its whole parent.</summary>
    public static RectTransform Stretch(World world, string name, Transform parent)
    {
        var rect = Rect(world, name, parent, Vec2.Zero, Vec2.Half, Vec2.Zero, Vec2.Zero);
        rect.SetAnchors(Vec2.Zero, Vec2.One);
        return rect;
    }

    public static Label Label(World world, string name, Transform parent, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size,
        float fontSize, TextAlign align, Color? color = null, string text = "")
    {
        var rect = Rect(world, name, parent, anchor, pivot, position, size);
        var label = rect.Owner.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color ?? Color.White;
        label.Text = text;
        label.RaycastTarget = false;
        return label;
    }

    public static Image Panel(World world, string name, Transform parent, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size, Color color, Sprite? sprite = null)
    {
        var rect = Rect(world, name, parent, anchor, pivot, position, size);
        var image = rect.Owner.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    public static Button Button(World world, string name, Transform parent, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size,
        string caption, Color color, float fontSize = 28f)
    {
        var image = Panel(world, name, parent, anchor, pivot, position, size, color, Sprite.RoundedRect(64, 64, 16));
        image.RaycastTarget = true;
        var button = image.Owner.AddComponent<Button>();
        var label = Label(world, "Caption", image.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, size, fontSize, TextAlign.Center, Color.White, caption);
        label.RectTransform!.Stretch(6f, 0f, 6f, 0f);
        label.Wrap = false;
        label.AutoShrink = true;
        label.MinFontSize = 12f;
        label.Ellipsis = true;
        label.RaycastTarget = false;
        return button;
    }
}
