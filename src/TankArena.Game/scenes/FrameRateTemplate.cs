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
    /// The frame-rate readout at the bottom centre of the screen, shown when the setting is on (F3 flips it).
    /// The key is read by the canvas, since the readout itself stops while hidden; the canvas keeps running
    /// while the game is paused, so the setting changed over a paused match shows at once.
    /// </summary>
    public static FPSCounter Build(World world)
    {
        var canvas = UiBuild.ScreenCanvas(world, "Diagnostics", sortOrder: 10);
        var panel = UiBuild.Panel(world, "FPS", canvas.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 8f), new Vec2(110f, 30f), Shapes.Hex(0x0B1118, 0.55f), Sprite.RoundedRect(32, 32, 8));
        UiBuild.Label(world, "Caption", panel.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(10f, 0f), new Vec2(46f, 26f), 18f, TextAlign.Left, Shapes.Hex(0x9FB4C8), "FPS");
        var value = UiBuild.Label(world, "Value", panel.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-10f, 0f), new Vec2(54f, 26f), 18f, TextAlign.Right, Color.White, "0");
        var counter = panel.Owner.AddComponent(new FPSCounter { m_FPSText = value });
        BuildGraph(world, panel.Transform);
        canvas.Owner.AddComponent(new FpsToggle { m_Readout = panel.Owner });
        canvas.Owner.RunsWhilePaused = true;
        panel.Owner.SetActive(GameSettingsService.Of(world).ShowFrameRate);
        world.Spawn(canvas.Owner);
        return counter;
    }

    /// <summary>How many frames the graph shows (about two seconds at 60 fps) and its size in canvas units.</summary>
    public const int GraphFrames = 120;
    private const float GraphHeight = 30f;
    private const float GraphTopMs = 50f;

    // Beside the readout (low enough to stay clear of the key hints) and hidden with it: a bar a frame, with the 60 fps and 30 fps lines marked.
    private static FrameTimeGraph BuildGraph(World world, Transform readout)
    {
        const float barWidth = 2f;
        var back = UiBuild.Panel(world, "FrameTimeGraph", readout, new Vec2(1f, 0f), Vec2.Zero, new Vec2(6f, 0f),
            new Vec2(GraphFrames * barWidth + 52f, GraphHeight + 8f), Shapes.Hex(0x0B1118, 0.55f), Sprite.RoundedRect(32, 32, 8));
        var plot = UiBuild.Rect(world, "Plot", back.Transform, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-6f, 4f), new Vec2(GraphFrames * barWidth, GraphHeight));
        var bars = new Image[GraphFrames];
        for (int i = 0; i < GraphFrames; i++)
            bars[i] = UiBuild.Panel(world, "Bar", plot.Transform, Vec2.Zero, Vec2.Zero, new Vec2(i * barWidth, 0f), new Vec2(barWidth - 0.5f, 0f), Color.White);
        foreach (var (ms, text) in new[] { (FrameTimeGraph.SixtyFpsMs, "16.7"), (FrameTimeGraph.ThirtyFpsMs, "33") })
        {
            float y = ms / GraphTopMs * GraphHeight;
            UiBuild.Panel(world, "Line" + text, plot.Transform, Vec2.Zero, new Vec2(0f, 0.5f), new Vec2(0f, y), new Vec2(GraphFrames * barWidth, 1f), Shapes.Hex(0xFFFFFF, 0.35f));
            UiBuild.Label(world, "LineLabel" + text, back.Transform, Vec2.Zero, new Vec2(0f, 0.5f), new Vec2(6f, 4f + y), new Vec2(40f, 12f), 11f, TextAlign.Left, Shapes.Hex(0x9FB4C8), text);
        }
        return back.Owner.AddComponent(new FrameTimeGraph { m_Bars = bars, m_Height = GraphHeight, m_TopMs = GraphTopMs });
    }
}

/// <summary>The run's one frame-rate readout (world.Services).</summary>
public sealed class FrameRateReadout
{
    public FPSCounter? Counter { get; set; }
}
