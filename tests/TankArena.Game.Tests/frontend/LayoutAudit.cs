using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Game.Tests.Frontend;

/// <summary>
/// Reads what a screen draws this frame and lists what a player would call a layout fault: a widget out of the
/// window, a text cut short or out of its panel, text on text, and buttons or texts over each other. What a full-window
/// shade is drawn over (the screen under a dialog) is behind it and left out.
/// </summary>
internal static class LayoutAudit
{
    /// <summary>Screen pixels a rectangle may stray by (rounding of anchored positions).</summary>
    private const float Slack = 1f;

    private sealed record Block(string Name, SceneObject Owner, Rect Rect, bool IsText);

    public static List<string> Check(World world, Func<Canvas, bool> audited)
    {
        var items = new List<UiDrawItem>();
        world.UI.CollectDrawItems(items);
        var window = new Rect(0f, 0f, world.Display.Width, world.Display.Height);
        var shown = items.Where(i => audited(i.Canvas) && i.Canvas.IsScreenSpace).ToList();
        // A shade stops at the strip kept at the bottom, if any.
        var shaded = new Rect(0f, 0f, window.Width, window.Height - world.UI.ReservedBottom);
        int front = shown.FindLastIndex(i => IsShade(i, shaded));
        if (front > 0) shown.RemoveRange(0, front);

        var faults = new List<string>();
        var blocks = new List<Block>();
        foreach (var item in shown)
        {
            var rect = Visible(item);
            if (rect.IsEmpty || item.Graphic.Color.A <= 0f) continue;
            var name = PathOf(item.Graphic.Owner);
            if (!Inside(rect, window)) faults.Add($"{name} leaves the window: {rect}");

            if (item.Graphic is Label label && !string.IsNullOrWhiteSpace(label.Parsed.PlainText))
            {
                var layout = label.GetLayout(label.RectTransform!.Size, world.UI.FontMetrics);
                if (layout.Overflowed) faults.Add($"{name} does not fit its box: \"{label.Text}\"");
                var ink = Ink(item.ScreenRect, layout.ContentSize * item.Scale.X, label.Alignment);
                if (item.Clipped) ink = ink.Intersect(item.Clip);
                if (ink.IsEmpty) continue;
                if (PanelOf(label.Owner) is { } panel && !Inside(ink, panel.RectTransform!.ScreenRect))
                    faults.Add($"{name} \"{label.Text}\" leaves its panel {PathOf(panel.Owner)}");
                blocks.Add(new Block(name, label.Owner, ink, IsText: true));
            }
            else if (item.Graphic.Owner.GetComponent<Selectable>() is { IsActiveAndEnabled: true })
            {
                blocks.Add(new Block(name, item.Graphic.Owner, rect, IsText: false));
            }
        }

        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
            {
                var (a, b) = (blocks[i], blocks[j]);
                if (Related(a.Owner, b.Owner)) continue;
                var overlap = a.Rect.Intersect(b.Rect);
                if (overlap.Width > Slack && overlap.Height > Slack)
                    faults.Add($"{a.Name} overlaps {b.Name} by {overlap.Width:0}×{overlap.Height:0} px");
            }
        return faults;
    }

    /// <summary>What of the audited canvases reaches below <paramref name="top"/> (screen pixels, y down): a strip kept for something else.</summary>
    public static List<string> Above(World world, Func<Canvas, bool> audited, float top)
    {
        var items = new List<UiDrawItem>();
        world.UI.CollectDrawItems(items);
        return items.Where(i => audited(i.Canvas) && i.Canvas.IsScreenSpace && i.Graphic.Color.A > 0f)
            .Select(i => (Item: i, Rect: Visible(i)))
            .Where(x => !x.Rect.IsEmpty && x.Rect.YMax > top + Slack)
            .Select(x => $"{PathOf(x.Item.Graphic.Owner)} reaches into the strip below {top:0} px: {x.Rect}")
            .ToList();
    }

    /// <summary>A full-window, mostly opaque picture that takes the pointer: a modal's dimmer or a screen's backdrop.</summary>
    private static bool IsShade(UiDrawItem item, Rect window) =>
        item.Graphic is Image && item.Graphic.Color.A >= 0.5f && item.ScreenRect.Width >= window.Width - Slack && item.ScreenRect.Height >= window.Height - Slack;

    private static Rect Visible(UiDrawItem item) => item.Clipped ? item.ScreenRect.Intersect(item.Clip) : item.ScreenRect;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - Slack && inner.YMin >= outer.YMin - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    /// <summary>Where the text's lines sit in its box (screen pixels, y down), from its alignment.</summary>
    private static Rect Ink(Rect box, Vec2 content, TextAlign align)
    {
        float w = MathF.Min(content.X, box.Width), h = MathF.Min(content.Y, box.Height);
        if (content.X > box.Width) w = content.X;
        if (content.Y > box.Height) h = content.Y;
        float column = align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0f,
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 0.5f,
            _ => 1f,
        };
        float row = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0f,
            TextAlign.Left or TextAlign.Center or TextAlign.Right => 0.5f,
            _ => 1f,
        };
        return new Rect(box.X + (box.Width - w) * column, box.Y + (box.Height - h) * row, w, h);
    }

    /// <summary>The nearest picture above a text: the panel or button face it is written on.</summary>
    private static Image? PanelOf(SceneObject owner)
    {
        for (var t = owner.Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Image>() is { IsActiveAndEnabled: true } image && image.Color.A > 0f) return image;
        return null;
    }

    /// <summary>One inside the other, or both parts of one control (a button's caption and its face).</summary>
    private static bool Related(SceneObject a, SceneObject b) =>
        IsUnder(a, b) || IsUnder(b, a) || (ControlOf(a) is { } control && control == ControlOf(b));

    private static bool IsUnder(SceneObject child, SceneObject parent)
    {
        for (var t = child.Transform.Parent; t is not null; t = t.Parent)
            if (t == parent.Transform) return true;
        return false;
    }

    private static SceneObject? ControlOf(SceneObject owner)
    {
        for (var t = owner.Transform; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Selectable>() is not null) return t.Owner;
        return null;
    }

    private static string PathOf(SceneObject owner)
    {
        var names = new List<string>();
        for (var t = owner.Transform; t is not null && t.Owner.GetComponent<Canvas>() is null; t = t.Parent) names.Add(t.Owner.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    public static string Cell(float scale) => (scale * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
}
