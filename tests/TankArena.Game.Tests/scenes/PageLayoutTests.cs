using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Scenes;

/// <summary>
/// The help and statistics pages and the confirmation card, laid out at every window size and interface scale the
/// game supports: every drawn widget is inside the window, no two widgets side by side overlap (a button and its
/// own shadow and a button's own parts excepted), every widget stays inside the panel it sits on, and every text fits its box.
/// </summary>
public class PageLayoutTests
{
    public static readonly TheoryData<string, int, int, float> Cells = Table();

    private static TheoryData<string, int, int, float> Table()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (string screen in new[] { HelpScene.Name, StatsScene.Name, "QuitQuestion", "LeaveQuestion" })
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (3840, 2160), (1024, 768) })
                foreach (float scale in new[] { 0.75f, 1f, 1.25f, 1.5f })
                    data.Add(screen, w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void Every_widget_is_inside_the_window_clear_of_its_neighbours_and_its_text_fits(string screen, int width, int height, float scale)
    {
        using var host = new FrontendHost();
        host.World.Display.Width = width;
        host.World.Display.Height = height;
        host.World.UI.Scale = scale;
        var canvas = Open(host, screen);

        var window = new Rect(0f, 0f, width, height);
        var widgets = canvas.Owner.GetComponentsInChildren<RectTransform>()
            .Where(r => r.Owner.ActiveInHierarchy && r.Owner.GetComponent<Graphic>() is { Enabled: true })
            .ToList();
        Assert.NotEmpty(widgets);
        var metrics = new ApproximateFontMetrics();
        foreach (var widget in widgets)
        {
            var rect = widget.ScreenRect;
            Assert.True(Inside(rect, window), $"{widget.Owner.Name} at {rect} leaves the {width}x{height} window");
            var label = widget.Owner.GetComponent<Label>();
            var layout = label is { Text.Length: > 0 } ? label.GetLayout(widget.Size, metrics) : null;
            if (layout is not null) Assert.False(layout.Overflowed, $"the text of {widget.Owner.Name} does not fit its box");
            if (widget.Transform.Parent?.Owner.GetComponent<RectTransform>() is not { } parent || parent.Owner.GetComponent<Graphic>() is null) continue;
            var panel = parent.ScreenRect;
            if (label is null)
            {
                Assert.True(Inside(rect, panel), $"{widget.Owner.Name} at {rect} leaves its panel {parent.Owner.Name} at {panel}");
                continue;
            }
            // A caption's box may be nudged for its shadow; what must stay on the panel is the text itself.
            var ink = layout?.ContentSize ?? Vec2.Zero;
            var pixels = widget.ScreenScale;
            Assert.True(panel.Contains(rect.Center) && ink.X * pixels.X <= panel.Width + Slack && ink.Y * pixels.Y <= panel.Height + Slack,
                $"the text of {widget.Owner.Name} ({ink}) leaves its panel {parent.Owner.Name} at {panel}");
        }
        // A button's own parts (its shine under its caption) are one widget.
        foreach (var group in widgets.GroupBy(w => w.Transform.Parent).Where(g => g.Key?.Owner.GetComponent<Button>() is null))
        {
            var siblings = group.ToList();
            for (int i = 0; i < siblings.Count; i++)
                for (int j = i + 1; j < siblings.Count; j++)
                {
                    var (a, b) = (siblings[i], siblings[j]);
                    if (a.Owner.Name == b.Owner.Name + "Shadow" || b.Owner.Name == a.Owner.Name + "Shadow") continue;
                    Assert.False(Overlap(a.ScreenRect, b.ScreenRect), $"{a.Owner.Name} at {a.ScreenRect} overlaps {b.Owner.Name} at {b.ScreenRect}");
                }
        }
    }

    // The page loaded, or the question asked over the menu or over the paused match; the canvas to check.
    private static Canvas Open(FrontendHost host, string screen)
    {
        switch (screen)
        {
            case "QuitQuestion":
                host.Load(GameScenes.MenuIndex);
                host.Step();
                host.Click("ExitButton");
                break;
            case "LeaveQuestion":
                host.Load(GameScenes.BattleIndex);
                host.StepSeconds(4f);
                host.Input.TapKey(Key.Escape);
                host.Step(2);
                host.Click(PausePanel.LeaveButton);
                break;
            default:
                host.Load(screen);
                break;
        }
        host.Step(2);
        if (screen is "QuitQuestion" or "LeaveQuestion")
        {
            Assert.True(host.Get<ConfirmDialog>().IsOpen);
            return host.Find(ConfirmPanel.CanvasName).GetComponent<Canvas>()!;
        }
        return host.Find(screen + "Canvas").GetComponent<Canvas>()!;
    }

    private const float Slack = 0.5f;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - Slack && inner.YMin >= outer.YMin - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    private static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - Slack && b.XMin < a.XMax - Slack && a.YMin < b.YMax - Slack && b.YMin < a.YMax - Slack;
}
