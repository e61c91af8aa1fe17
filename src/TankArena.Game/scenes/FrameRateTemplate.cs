using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Settings;

namespace TankArena.Scenes;

/// <summary>The frame-rate readout, shown by the "Show frame rate" setting or F3.</summary>
public static class FrameRateTemplate
{
    /// <summary>
    /// Makes the readout available in every scene: one readout for the whole run, made with the first scene,
    /// kept through scene loads and running while the game is paused, so F3 works on every screen and stays as
    /// the player left it.
    /// </summary>
    public static void Install(World world)
    {
        // Nobody reads a frame rate off a run without a screen; its graph would cost every frame.
        if (world.SkipsCosmetics || world.Services.Get<FrameRateReadout>() is not null) return;
        var slot = new FrameRateReadout();
        world.Services.Set(slot);
        world.Scenes.SceneLoaded += _ =>
        {
            if (slot.Counter is { IsDestroyed: false }) return;
            slot.Counter = Build(world);
            var root = slot.Counter.Transform.Root.Owner;
            root.SurvivesSceneLoad = true;
            root.RunsWhilePaused = true;
        };
    }

    /// <summary>
    /// The frame-rate readout: a thin strip along the bottom of the screen with the rate and the frame-time graph,
    /// shown when the setting is on (F3 flips it). While shown, every other screen is laid out above the strip, so
    /// the readout covers nothing; its print keeps a legible size on any window. The key is read by the canvas,
    /// since the readout itself stops while hidden; the canvas keeps running while the game is paused, so the
    /// setting changed over a paused match shows at once.
    /// </summary>
    public static FPSCounter Build(World world)
    {
        var canvas = UiBuild.ScreenCanvas(world, "Diagnostics", sortOrder: 10);
        canvas.KeepsClearOfReservedStrip = false;
        canvas.MinimumScaleFactor = 1f;
        // A network match adds a line a player above the rate; the strip grows to hold them, so screens keep clear of them too.
        int players = world.Services.Get<IConnectionStatus>()?.Connections.Count ?? 0;
        int rows = (players + ConnectionColumns - 1) / ConnectionColumns;
        float height = StripHeight + (rows > 0 ? rows * ConnectionRowHeight + 4f : 0f);
        var panel = UiBuild.Panel(world, "FPS", canvas.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(0f, height), Shapes.Hex(0x0B1118, 0.92f));
        panel.RectTransform!.SetAnchors(Vec2.Zero, new Vec2(1f, 0f));
        panel.RaycastTarget = false;
        panel.Owner.AddComponent<ReservedStrip>();
        var row = UiBuild.Rect(world, "RateRow", panel.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(0f, StripHeight));
        row.SetAnchors(Vec2.Zero, new Vec2(1f, 0f));
        if (players > 0) BuildConnections(world, panel.Transform, players);
        var readout = UiBuild.Rect(world, "Readout", row.Transform, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(-(GraphWidth + 12f) / 2f, 0f), new Vec2(ReadoutWidth, StripHeight)).Transform;
        UiBuild.Label(world, "Caption", readout, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(44f, 24f), 16f, TextAlign.Left, Shapes.Hex(0x9FB4C8), "FPS");
        var value = UiBuild.Label(world, "Value", readout, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), Vec2.Zero, new Vec2(54f, 24f), 16f, TextAlign.Right, Color.White, "0");
        var counter = panel.Owner.AddComponent(new FPSCounter { m_FPSText = value });
        BuildGraph(world, row.Transform);
        canvas.Owner.AddComponent(new FpsToggle { m_Readout = panel.Owner });
        canvas.Owner.RunsWhilePaused = true;
        panel.Owner.SetActive(GameSettingsService.Of(world).ShowFrameRate);
        world.Spawn(canvas.Owner);
        return counter;
    }

    /// <summary>How many frames the graph shows (about two seconds at 60 fps) and its size in canvas units.</summary>
    public const int GraphFrames = 120;
    private const float BarWidth = 2f;
    private const float GraphHeight = 24f;
    private const float GraphTopMs = 50f;
    private const float LineLabelWidth = 34f;
    private const float GraphWidth = 2f * LineLabelWidth + GraphFrames * BarWidth;
    private const float ReadoutWidth = 104f;
    private const float StripHeight = GraphHeight + 10f;

    private const int ConnectionColumns = 3;
    private const float ConnectionColumnWidth = 230f;
    private const float ConnectionRowHeight = 18f;

    // Above the rate, in seat order, row by row from the top: three to a row, which fits the narrowest window the game opens.
    private static void BuildConnections(World world, Transform strip, int players)
    {
        var lines = new Label[players];
        float left = -ConnectionColumns * ConnectionColumnWidth / 2f;
        for (int i = 0; i < players; i++)
        {
            int column = i % ConnectionColumns, line = i / ConnectionColumns;
            float y = -2f - line * ConnectionRowHeight;
            lines[i] = UiBuild.Label(world, "Connection", strip, new Vec2(0.5f, 1f), new Vec2(0f, 1f), new Vec2(left + column * ConnectionColumnWidth, y),
                new Vec2(ConnectionColumnWidth - 8f, ConnectionRowHeight), 13f, TextAlign.Left, Shapes.Hex(0xD6E2EE));
            lines[i].Wrap = false;
        }
        strip.Owner.AddComponent(new ConnectionReadout { m_Lines = lines });
    }

    // Right of the rate and hidden with it: a bar a frame, with the 60 fps line named at its left and the 30 fps line at its
    // right, so the two names never sit on each other however close the lines are.
    private static FrameTimeGraph BuildGraph(World world, Transform strip)
    {
        var back = UiBuild.Rect(world, "FrameTimeGraph", strip, new Vec2(0.5f, 0.5f), new Vec2(0f, 0.5f), new Vec2(-(GraphWidth + 12f) / 2f + ReadoutWidth / 2f + 12f, 0f),
            new Vec2(GraphWidth, GraphHeight));
        var plot = UiBuild.Rect(world, "Plot", back.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(GraphFrames * BarWidth, GraphHeight));
        UiBuild.Stretch(world, "PlotBack", plot.Transform).Owner.AddComponent(new Image { Color = Shapes.Hex(0xFFFFFF, 0.06f), RaycastTarget = false });
        var bars = new Image[GraphFrames];
        for (int i = 0; i < GraphFrames; i++)
            bars[i] = UiBuild.Panel(world, "Bar", plot.Transform, Vec2.Zero, Vec2.Zero, new Vec2(i * BarWidth, 0f), new Vec2(BarWidth - 0.5f, 0f), Color.White);
        foreach (var (ms, text) in new[] { (FrameTimeGraph.SixtyFpsMs, "16.7"), (FrameTimeGraph.ThirtyFpsMs, "33") })
        {
            float y = ms / GraphTopMs * GraphHeight;
            UiBuild.Panel(world, "Line" + text, plot.Transform, Vec2.Zero, new Vec2(0f, 0.5f), new Vec2(0f, y), new Vec2(GraphFrames * BarWidth, 1f), Shapes.Hex(0xFFFFFF, 0.35f));
            bool left = ms == FrameTimeGraph.SixtyFpsMs;
            var label = UiBuild.Label(world, "LineLabel" + text, back.Transform, new Vec2(left ? 0f : 1f, 0f), new Vec2(left ? 0f : 1f, 0.5f), new Vec2(0f, y),
                new Vec2(LineLabelWidth - 4f, 16f), 12f, left ? TextAlign.Right : TextAlign.Left, Shapes.Hex(0xB9CADB), text);
            label.Wrap = false;
        }
        return back.Owner.AddComponent(new FrameTimeGraph { m_Bars = bars, m_Height = GraphHeight, m_TopMs = GraphTopMs });
    }
}

/// <summary>The run's one frame-rate readout (world.Services).</summary>
public sealed class FrameRateReadout
{
    public FPSCounter? Counter { get; set; }
}
