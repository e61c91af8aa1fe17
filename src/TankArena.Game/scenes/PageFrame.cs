using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// The frame of a front-end page that only shows things: the backdrop, a bar across the top with BACK and the
/// title (which shrinks into the room beside BACK), and the content area under the bar, stretched to the window
/// with a margin. Esc or the pad's East button presses BACK. Everything is placed from the edges, so it holds at
/// any window size and interface scale.
/// </summary>
public static class PageFrame
{
    public const string BackButton = "BackButton";
    public const float BarHeight = 104f;
    public const float Margin = 24f;

    /// <summary>The page's canvas, its content area, and its BACK button (which loads the menu).</summary>
    public static (Canvas Canvas, RectTransform Content, Button Back) Build(World world, string name, string title)
    {
        world.Spawn(FrontendStyle.ShowroomCamera(world, name + "Camera", new Vec3(0f, 2f, -10f), Vec3.Zero).Owner);
        var backdrop = UiBuild.ScreenCanvas(world, name + "Backdrop", sortOrder: -10);
        var gradient = UiBuild.Stretch(world, "Gradient", backdrop.Transform).Owner.AddComponent<Image>();
        gradient.Sprite = Sprite.VerticalGradient(64, Shapes.Hex(0x26405C), Shapes.Hex(0x0E1823));
        gradient.RaycastTarget = false;
        world.Spawn(backdrop.Owner);

        var canvas = UiBuild.ScreenCanvas(world, name + "Canvas");
        var root = canvas.Transform;
        var bar = UiBuild.Panel(world, "TopBar", root, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(0f, BarHeight), FrontendStyle.Bar);
        bar.Owner.GetComponent<RectTransform>()!.SetAnchors(new Vec2(0f, 1f), new Vec2(1f, 1f));
        var heading = UiBuild.Label(world, "Title", bar.Transform, Vec2.Zero, Vec2.Half, Vec2.Zero, Vec2.Zero, 54f, TextAlign.Left, FrontendStyle.Gold, title);
        heading.Owner.GetComponent<RectTransform>()!.Stretch(left: 214f, bottom: 8f, right: Margin, top: 8f);
        heading.FontStyle = FontStyle.Bold;
        heading.Wrap = false;
        heading.AutoShrink = true;
        heading.ShadowColor = FrontendStyle.TextShadow;
        heading.ShadowOffset = new Vec2(3f, -3f);
        var back = FrontendStyle.BigButton(world, bar.Transform, BackButton, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(28f, -20f), new Vec2(160f, 64f), "BACK", FrontendStyle.Slate, 28f);
        back.Clicked += _ => world.Scenes.Load(GameScenes.MenuName);
        canvas.Owner.AddComponent(new BackKey { m_Button = back });
        canvas.DefaultSelection = back;

        var content = UiBuild.Stretch(world, "Content", root);
        content.Stretch(left: Margin, bottom: Margin, right: Margin, top: BarHeight + Margin);
        return (canvas, content, back);
    }

    /// <summary>A rectangle over the fraction <paramref name="min"/>..<paramref name="max"/> of <paramref name="parent"/>, inset by <paramref name="inset"/>.</summary>
    public static RectTransform Cell(World world, string name, Transform parent, Vec2 min, Vec2 max, float inset)
    {
        var rect = UiBuild.Rect(world, name, parent, min, Vec2.Half, Vec2.Zero, Vec2.Zero);
        rect.SetAnchors(min, max);
        rect.OffsetMin = new Vec2(inset, inset);
        rect.OffsetMax = new Vec2(-inset, -inset);
        return rect;
    }

    /// <summary>A label filling <paramref name="parent"/> less <paramref name="inset"/>, shrinking its text to fit.</summary>
    public static Label Text(World world, string name, Transform parent, float fontSize, TextAlign align, Color color, string text, float inset = 0f, bool wrap = true)
    {
        var label = UiBuild.Label(world, name, parent, Vec2.Zero, Vec2.Half, Vec2.Zero, Vec2.Zero, fontSize, align, color, text);
        label.Owner.GetComponent<RectTransform>()!.Stretch(left: inset, bottom: inset, right: inset, top: inset);
        label.Wrap = wrap;
        label.AutoShrink = true;
        label.MinFontSize = 8f;
        return label;
    }
}
