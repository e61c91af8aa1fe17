using System.Text;
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Scenes;
using TankArena.Scenes.Content;
using TankArena.Settings;
using TankArena.Tests.Support;
using Xunit.Abstractions;

namespace TankArena.Game.Tests.Frontend;

/// <summary>
/// Every screen laid out at every window size and interface scale a player may have: nothing leaves the window,
/// no text is cut or leaves its panel, and no button or text sits on another (see <see cref="LayoutAudit"/>), with the
/// frame-rate readout hidden and shown. Each screen is opened once and then resized in place, as a player dragging
/// the window or changing the scale would.
/// </summary>
public sealed class ScreenLayoutTests(ITestOutputHelper output)
{
    public static readonly (int Width, int Height)[] Sizes =
    {
        (800, 600), (1024, 768), (1280, 720), (1280, 1024), (1366, 768), (1600, 900), (1920, 1080), (2560, 1080), (2560, 1440), (3840, 2160),
    };

    public static readonly float[] Scales = { 0.75f, 1f, 1.25f, 1.5f };

    private const string ReadoutCanvas = "Diagnostics";

    /// <summary>
    /// A screen: how to open it on a fresh host, which canvases are its own (the battle's HUD is not), and what else
    /// must hold at each size (a showroom's model in view, clear of the widgets).
    /// </summary>
    internal sealed record Screen(string Name, Action<FrontendHost> Open, Func<Canvas, bool>? Audited = null, Func<FrontendHost, IEnumerable<string>>? Also = null);

    /// <summary>One row per screen builder; a new screen adds its row here.</summary>
    internal static readonly Screen[] Screens =
    {
        new("Menu", h => h.Load(GameScenes.MenuName), Also: PedestalBetweenTheColumns),
        new("Menu, replays list", h =>
        {
            h.World.Services.Set<IReplayShelf>(new FullShelf());
            h.Load(GameScenes.MenuName);
            h.Get<ReplayMenu>().Open();
        }),
        new("Shop", h => h.Load(ShopScene.Name), Also: TankBetweenTheBarAndTheCard),
        new("Shop, too few crowns", h =>
        {
            h.Load(ShopScene.Name);
            var shop = h.Get<shop_buttons_manager>();
            shop.SelectNext();
            h.Step(2);
            shop.shop_buttons();
        }),
        new("Flags", h => h.Load(FlagScene.Name)),
        new("Flags, longest name", h =>
        {
            h.Load(FlagScene.Name);
            var names = FlagDesigns.All.Select(d => d.Name).ToArray();
            int longest = Array.IndexOf(names, names.MaxBy(n => n.Length));
            var flags = h.Get<Flags_manager>();
            while (flags.Selection != longest) flags.SelectNext();
        }),
        new("Item showroom", h => h.Load(SelectorDemoScene.Name)),
        new("Settings", h => h.Load(SettingsScene.Name)),
        new("Settings, scrolled to the end", h =>
        {
            h.Load(SettingsScene.Name);
            var scroll = h.Get<SettingsPanelController>().m_Scroll!;
            scroll.Offset = scroll.MaxOffset;
        }),
        new("Results", OpenResults, c => c.Owner.Name == ResultsPanel.CanvasName),
        new("Pause", h =>
        {
            OpenBattle(h);
            h.Get<PauseController>().Pause();
        }, c => c.Owner.Name == PausePanel.CanvasName),
        new("Pause, settings", h =>
        {
            OpenBattle(h);
            h.Get<PauseController>().Pause();
            h.Step();
            h.Get<PauseController>().ShowSettings();
        }, c => c.Owner.Name == PausePanel.CanvasName),
        new("How to play", h => h.Load(HelpScene.Name)),
        new("Stats", h => h.Load(StatsScene.Name)),
        new("Quit question", h =>
        {
            h.Load(GameScenes.MenuName);
            h.Step();
            h.Click("ExitButton");
        }, c => c.Owner.Name == ConfirmPanel.CanvasName),
        new("Leave question", h =>
        {
            OpenBattle(h);
            h.Get<PauseController>().Pause();
            h.Step(2);
            h.Click(PausePanel.LeaveButton);
        }, c => c.Owner.Name == ConfirmPanel.CanvasName),
    };

    public static TheoryData<string> ScreenNames() => new(Screens.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void The_screen_fits_every_window_size_and_interface_scale(string screenName)
    {
        var screen = Screens.Single(s => s.Name == screenName);
        using var host = new FrontendHost();
        screen.Open(host);
        host.Step(2);
        var settings = GameSettingsService.Of(host.World);

        var table = new StringBuilder($"{screen.Name,-32}" + string.Concat(Scales.Select(s => $"{LayoutAudit.Cell(s),8}")) + "\n");
        var faults = new List<string>();
        foreach (var (width, height) in Sizes)
        {
            table.Append($"{width + "x" + height,-32}");
            foreach (var scale in Scales)
            {
                host.World.Display.Width = width;
                host.World.Display.Height = height;
                host.World.UI.Scale = scale;
                host.Step(2);
                var audited = screen.Audited ?? (_ => true);
                var found = LayoutAudit.Check(host.World, audited);
                if (screen.Also is { } also) found.AddRange(also(host));
                // Again with the frame-rate readout shown: it covers nothing, and nothing covers it.
                settings.ShowFrameRate = true;
                host.Step(2);
                found.AddRange(LayoutAudit.Check(host.World, c => audited(c) || c.Owner.Name == ReadoutCanvas).Select(f => "with the readout: " + f));
                found.AddRange(LayoutAudit.Above(host.World, c => audited(c) && c.Owner.Name != ReadoutCanvas, host.Find("FPS").GetComponent<RectTransform>()!.ScreenRect.YMin).Select(f => "with the readout: " + f));
                settings.ShowFrameRate = false;
                host.Step(2);
                table.Append($"{(found.Count == 0 ? "pass" : "FAIL"),8}");
                faults.AddRange(found.Select(f => $"{width}x{height} at {LayoutAudit.Cell(scale)}: {f}"));
            }
            table.Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(faults.Count == 0, table + string.Join("\n", faults.Distinct().Take(40)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Over_a_paused_match_the_pause_card_and_the_settings_let_nothing_of_the_match_read_through(bool settingsOpen)
    {
        using var host = new FrontendHost();
        OpenBattle(host);
        var pause = host.Get<PauseController>();
        pause.Pause();
        host.Step();
        if (settingsOpen) pause.ShowSettings();
        host.Step(2);

        var items = new List<UiDrawItem>();
        host.World.UI.CollectDrawItems(items);
        var window = new Rect(0f, 0f, host.World.Display.Width, host.World.Display.Height);
        // The last opaque picture drawn is what everything of the match lies under: nothing of the match comes after it.
        var cover = settingsOpen ? host.Find(SettingsPanel.RootName).FindChild("Backdrop")! : host.Find("PauseCard");
        int at = items.FindIndex(i => i.Graphic.Owner == cover);
        Assert.True(at >= 0, "the cover is not drawn");
        Assert.Equal(1f, items[at].Graphic.Color.A);
        if (settingsOpen) Assert.Equal(window, items[at].ScreenRect);
        var overlay = host.Find(PausePanel.CanvasName).Transform;
        var drawnOver = items.Skip(at + 1).Where(i => !IsUnder(i.Graphic.Owner.Transform, overlay)).Select(i => i.Canvas.Owner.Name + "/" + i.Graphic.Owner.Name);
        Assert.Empty(drawnOver);
    }

    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 1.25f)]
    public void The_winner_s_close_up_stands_clear_of_the_results_card(int width, int height, float scale)
    {
        using var host = new FrontendHost();
        host.World.Display.Width = width;
        host.World.Display.Height = height;
        host.World.UI.Scale = scale;
        OpenResults(host);
        host.StepSeconds(1.5f); // the camera glides there
        var game = host.Get<GameManager>();
        var winner = game.SortedTanks[0].m_Instance.Transform.Position;
        Assert.True(UiProjection.TryWorldToScreen(game.m_CameraControl.Camera!, winner, out var at, out _));
        float cardLeft = host.Find("ResultsCard").GetComponent<RectTransform>()!.ScreenRect.XMin;
        Assert.InRange(at.X, cardLeft * 0.3f, cardLeft * 0.7f);
        Assert.InRange(at.Y, 0f, height);
    }

    private static bool IsUnder(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    /// <summary>The menu's pedestal, rim to rim, sits between the name card and the destinations, and above the tank's name.</summary>
    private static IEnumerable<string> PedestalBetweenTheColumns(FrontendHost host)
    {
        var camera = Camera.Main(host.World)!;
        float left = host.Find("NameCard").GetComponent<RectTransform>()!.ScreenRect.XMax;
        float right = host.Find("PlayButton").GetComponent<RectTransform>()!.ScreenRect.XMin;
        foreach (var x in new[] { -2.6f, 2.6f })
        {
            if (!UiProjection.TryWorldToScreen(camera, new Vec3(x, 0.4f, 0f), out var at, out _)) yield return "the pedestal is behind the camera";
            else if (at.X < left || at.X > right) yield return $"the pedestal's rim at {at.X:0} px is outside the middle ({left:0}–{right:0} px)";
        }
        float header = host.Find("TankHeader").GetComponent<RectTransform>()!.ScreenRect.YMin;
        if (UiProjection.TryWorldToScreen(camera, new Vec3(0f, 0f, -2.6f), out var foot, out _) && foot.Y > header)
            yield return $"the pedestal's front at {foot.Y:0} px runs into the tank's name (from {header:0} px)";
    }

    /// <summary>The shop's tank, base to turret, stands between the top bar and the card once the camera has come to rest.</summary>
    private static IEnumerable<string> TankBetweenTheBarAndTheCard(FrontendHost host)
    {
        var shop = host.Get<shop_buttons_manager>();
        var camera = shop.GetComponent<Camera>()!;
        var rest = camera.Transform.Rotation;
        float barBottom = host.Find("TopBar").GetComponent<RectTransform>()!.ScreenRect.YMax;
        float cardTop = host.Find("TankCard").GetComponent<RectTransform>()!.ScreenRect.YMin;
        var tank = shop.cars[shop.i].Transform.Position;
        foreach (var y in new[] { 0f, 1.9f })
        {
            if (!UiProjection.TryWorldToScreen(camera, tank + new Vec3(0f, y, 0f), out var at, out _)) yield return "the tank is behind the camera";
            else if (at.Y < barBottom || at.Y > cardTop) yield return $"the tank at {at.Y:0} px is outside the band {barBottom:0}–{cardTop:0} px (camera {rest})";
        }
    }

    private static void OpenBattle(FrontendHost host)
    {
        host.Load(GameScenes.BattleIndex);
        host.StepSeconds(host.Get<GameManager>().m_StartDelay + 0.5f);
    }

    private static void OpenResults(FrontendHost host)
    {
        OpenBattle(host);
        var game = host.Get<GameManager>();
        // A name as long as a player may type, so the table's widest line is tried too.
        game.m_Tanks[0].m_PlayerName = PlayerNames.Clean("Maximilian Magnificent");
        game.m_GameTime = 0.02f;
        host.Step(3);
    }

    /// <summary>A shelf with every row of the list filled, with titles as long as the list shows.</summary>
    private sealed class FullShelf : IReplayShelf
    {
        public IReadOnlyList<ReplayEntry> Kept() =>
            Enumerable.Range(0, 20).Select(i => new ReplayEntry($"/replays/{i}.tankreplay", $"2027-01-0{i % 9 + 1} 12:3{i % 10} · seed {1000 + i}")).ToList();

        public bool Watch(string path, out string error)
        {
            error = "";
            return true;
        }
    }
}
