/*
 * Walks the real front end twice, once mostly by mouse and once by keyboard alone, and checks what
 * the player sees, what the profile stores and which widget has the focus. Each test builds its
 * own world over a scratch profile, attaches simulated input and the window's renderer, loads the
 * menu scene, and then acts through a small driver that queues input and renders frames so the
 * world can take it in. Steps lean on the state left by earlier ones (scene, shown tank, crowns,
 * focus), so their order matters. The keyboard test also counts pixels of rendered frames to see
 * the focus ring.
 */
using TankArena.Desktop.Ui;
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;

using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests;

/// <summary>
/// A player's way through the front end in the real window, driven by synthetic mouse and keyboard input:
/// menu, name, shop, a purchase, back, a short match, and the menu again with one more crown. Each screen
/// is saved under /tmp/tank-arena-journey for a look.
/// </summary>
[Collection("Window")]
public sealed class FrontendJourneyTests : IDisposable
{
    /// <summary>
    /// Length of one simulated step in seconds; waits and limits are counted in these steps, not in
    /// wall-clock time.
    /// </summary>
    private const float Frame = 1f / 30f;
    /// <summary>
    /// Lies outside the scratch profile folder, so the pictures outlast Dispose.
    /// </summary>
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "tank-arena-journey");

    private readonly WindowFixture _window;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither test sees the other's
    /// crowns or name.
    /// </summary>
    private readonly ScratchFolder _folder = new("journey-");

    public FrontendJourneyTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Harmless after a skipped test too: deleting a folder that was never made throws an
    /// IOException, which ScratchFolder swallows.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Binds one world to its input and window. Input is only queued by the calls on it, so each
    /// action ends by running a few frames.
    /// </summary>
    private sealed class Journey(World world, SimulatedInput input, WindowFixture window)
    {
        public World World { get; } = world;
        public string? Scene => World.Scenes.Current?.Name;

        public void Run(int frames) => window.Render(World, frames, Frame);

        /// <summary>
        /// Rounds up, so a wait is not cut short: 0.05 s is one and a half steps and runs 2 frames.
        /// </summary>
        public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame));

        public void Shot(string name)
        {
            Directory.CreateDirectory(ShotFolder);
            window.RenderToPng(World, Path.Combine(ShotFolder, name + ".png"), 1, Frame);
        }

        /// <summary>
        /// Throws with the widget and the current scene named, so a step that ended up on the wrong
        /// screen is easy to tell from a renamed widget.
        /// </summary>
        public SceneObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"No '{name}' in '{Scene}'.");

        public void Click(string widget)
        {
            // The centre is read from the layout, which must be up to date or the click could land
            // where the widget used to be.
            World.UI.UpdateLayout();
            var at = Find(widget).GetComponent<RectTransform>()!.ScreenRect.Center;
            // The pointer arrives one input frame before the press, so the widget is under it by
            // the time the button goes down.
            input.MoveMouse(at).NextFrame().Click(at);
            Run(4);
        }

        public void Tap(Key key)
        {
            input.TapKey(key);
            Run(3);
        }

        /// <summary>
        /// Names no target: the text goes wherever the focus is, so click the field first.
        /// </summary>
        public void Type(string text)
        {
            input.Type(text);
            Run(2);
        }

        /// <summary>Runs until the scene is <paramref name="name"/> (or fails after <paramref name="seconds"/>).</summary>
        public void RunUntilScene(string name, float seconds)
        {
            // Checks the scene before every frame, so it runs none if the scene is already there
            // and stops on the frame that brings it.
            for (float t = 0f; t < seconds && Scene != name; t += Frame) Run(1);
            Assert.Equal(name, Scene);
        }
    }

    [SkippableFact]
    public void A_player_names_the_tank_buys_another_plays_a_short_match_and_returns_one_crown_richer()
    {
        _window.SkipIfUnavailable();
        var log = new EngineLog();
        // The crowns must be saved to disk before the world is created on the same folder, for the
        // menu to show 5.
        var setup = new FilePreferences(_folder.Path, log);
        setup.SetInt(ProfileKeys.AllCrowns, 5);
        setup.Save();

        var options = new LaunchOptions { ProfileFolder = _folder.Path, Seed = 7, RoundSeconds = 2f };
        var world = GameHost.CreateWorld(options, log, UserSettings.Empty);
        var input = SimulatedInput.Attach(world);
        _window.Attach(world, new RaylibUiRenderer());
        Assert.True(world.Scenes.LoadNow(GameScenes.MenuIndex));
        var journey = new Journey(world, input, _window);
        var prefs = world.Preferences;

        journey.Run(10);
        journey.Shot("01-menu");
        Assert.Equal("5", journey.Find("Crowns").GetComponent<Label>()!.Text);

        journey.Click("NameField");
        journey.Type("Journey Joe");
        input.TapKey(Key.Enter);
        journey.Run(3);
        Assert.Equal("Journey Joe", journey.Find("NameField").GetComponent<InputField>()!.Text);
        journey.Shot("02-menu-named");

        journey.Click("ShopButton");
        Assert.Equal(ShopScene.Name, journey.Scene);
        Assert.Equal("Journey Joe", prefs.GetString(ProfileKeys.PlayerName));
        var shop = world.FindFirst<shop_buttons_manager>()!;
        journey.Click("PrevTank");
        journey.RunSeconds(1.5f);
        journey.Click("MainButton"); // the last tank costs more than 5 crowns
        Assert.True(shop.warning_ui.ActiveSelf);
        journey.Run(5);
        journey.Shot("03-shop-too-few-crowns");
        journey.Click("WarningClose");
        Assert.False(shop.warning_ui.ActiveSelf);
        // The refused purchase must leave the crowns untouched.
        Assert.Equal(5, prefs.GetInt(ProfileKeys.AllCrowns));

        // PrevTank wrapped from the first tank to the last, so the first click here wraps back to
        // index 0 and the second reaches index 1, the model whose terms are checked below.
        journey.Click("NextTank");
        journey.Click("NextTank");
        journey.RunSeconds(2f);
        journey.Shot("04-shop-twin");
        Assert.Equal("Buy", shop.button_text.Text);
        Assert.Equal(ShopScene.Terms[1].Price.ToString(), shop.car_price.Text);

        journey.Click("MainButton");
        // Needs a price of at most 5. A price of 3, say, would leave 2 here and 3 after the match.
        Assert.Equal(5 - ShopScene.Terms[1].Price, prefs.GetInt(ProfileKeys.AllCrowns));
        Assert.Equal(1, prefs.GetInt(ProfileKeys.Purchased(1)));
        Assert.Equal("Select", shop.button_text.Text);
        journey.Run(10);
        journey.Shot("05-shop-bought");

        journey.Click("BackButton");
        Assert.Equal(GameScenes.MenuName, journey.Scene);
        journey.Run(10);
        // Nobody pressed Select after buying, so this also pins that the menu shows the tank just
        // bought.
        Assert.Equal(TankTemplates.Models[1].Name, journey.Find("TankName").GetComponent<Label>()!.Text);
        Assert.Equal("Journey Joe", journey.Find("NameField").GetComponent<InputField>()!.Text);
        journey.Shot("06-menu-with-twin");

        journey.Click("PlayButton");
        Assert.Equal(GameScenes.BattleName, journey.Scene);
        var game = world.FindFirst<GameManager>()!;
        Assert.Equal(2f, game.m_GameTime);
        // One second past the start delay falls inside the 2 s round, while the battle is still
        // on.
        journey.RunSeconds(game.m_StartDelay + 1f);
        var player = game.m_Tanks[0];
        Assert.Contains("Journey Joe", player.m_NameText.Text);
        // Relies on the model being the first child of the instance's first child; a change to
        // that hierarchy breaks this line.
        Assert.Equal("Tank" + TankTemplates.Models[1].Name, player.m_Instance.Transform.GetChild(0).GetChild(0).Owner.Name);
        journey.Shot("07-battle");

        // Allows the whole round, the end delay and 3 s to spare, though part of the round has
        // already run.
        journey.RunUntilScene(GameScenes.MenuName, seconds: 2f + game.m_EndDelay + 3f);
        journey.Run(10);
        Assert.Equal(5 - ShopScene.Terms[1].Price + 1, prefs.GetInt(ProfileKeys.AllCrowns));
        Assert.Equal((5 - ShopScene.Terms[1].Price + 1).ToString(), journey.Find("Crowns").GetComponent<Label>()!.Text);
        Assert.Equal("Journey Joe", journey.Find("NameField").GetComponent<InputField>()!.Text);
        journey.Shot("08-menu-after-match");
        world.Quit();
    }

    /// <summary>How many pixels of the focus ring's gold lie in a band just outside <paramref name="rect"/>.</summary>
    /// <summary>Frames over half a beat of the ring's pulse, so one of them shows it at its brightest.</summary>
    private List<FrameCapture> PulseFrames(World world) => Enumerable.Range(0, 16).Select(_ => _window.Render(world, 1, 1f / 30f)).ToList();

    /// <summary>
    /// Counts gold pixels in a band up to 8 pixels outside the rectangle, skipping a 1-pixel margin
    /// so the widget's own edge does not count. For a rectangle from x = 100 to 200, the side
    /// columns are 92 to 98 and 202 to 208.
    /// </summary>
    private static int RingPixels(FrameCapture frame, Rect rect)
    {
        int count = 0;
        for (int y = (int)rect.Y - 8; y <= (int)rect.YMax + 8; y++)
            for (int x = (int)rect.X - 8; x <= (int)rect.XMax + 8; x++)
            {
                // A widget near the screen's edge has part of its band off the frame, where there
                // is no pixel to read.
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
                bool outside = x < rect.X - 1 || x > rect.XMax + 1 || y < rect.Y - 1 || y > rect.YMax + 1;
                var c = frame.Pixel(x, y);
                if (outside && c.R > 0.85f && c.G > 0.74f && c.G < 0.92f && c.B < 0.45f) count++; // the ring's gold, not an orange button's
            }
        return count;
    }

    [SkippableFact]
    public void With_the_keyboard_alone_a_player_goes_to_the_shop_and_back_and_into_a_match_seeing_where_the_focus_is()
    {
        _window.SkipIfUnavailable();
        var log = new EngineLog();
        var options = new LaunchOptions { ProfileFolder = _folder.Path, Seed = 3, RoundSeconds = 2f };
        var world = GameHost.CreateWorld(options, log, UserSettings.Empty);
        var input = SimulatedInput.Attach(world);
        _window.Attach(world, new RaylibUiRenderer());
        Assert.True(world.Scenes.LoadNow(GameScenes.MenuIndex));
        var journey = new Journey(world, input, _window);
        // Looks the widget up at each call, so it follows scene changes.
        Rect ScreenRectOf(string name) => journey.Find(name).GetComponent<RectTransform>()!.ScreenRect;

        journey.Run(5);
        var before = _window.Render(world, 1, 1f / 30f);
        Assert.Equal(0, RingPixels(before, ScreenRectOf("PlayButton"))); // no ring for a mouse player

        journey.Tap(Key.Down); // PLAY
        journey.Tap(Key.Down); // PLAY WITH FRIENDS
        journey.Tap(Key.Down); // SHOP
        journey.Shot("keyboard-01-menu-shop-focused");
        // One set of 16 frames serves both checks: the brightest must show the ring round SHOP,
        // and none may show it round PLAY.
        var frames = PulseFrames(world);
        Assert.True(frames.Max(f => RingPixels(f, ScreenRectOf("ShopButton"))) > 100, "no ring round SHOP");
        Assert.Equal(0, frames.Max(f => RingPixels(f, ScreenRectOf("PlayButton"))));

        journey.Tap(Key.Enter);
        Assert.Equal(ShopScene.Name, journey.Scene);
        journey.Tap(Key.Down);
        journey.Run(20);
        journey.Shot("keyboard-02-shop-main-focused");
        Assert.True(PulseFrames(world).Max(f => RingPixels(f, ScreenRectOf("MainButton"))) > 100, "no ring round the main button");

        journey.Tap(Key.Escape);
        Assert.Equal(GameScenes.MenuName, journey.Scene);
        // The focus in the menu starts afresh after the shop, so the first Down lands on PLAY
        // again.
        journey.Tap(Key.Down); // PLAY
        journey.Tap(Key.Up); // SETTINGS
        journey.Tap(Key.Left); // the chooser's right arrow, below and left of it
        Assert.Equal("NextTank", world.UI.Navigation.Selected?.Owner.Name);
        journey.Shot("keyboard-03-menu-arrow-focused");
        journey.Tap(Key.Right); // SHOP, level with the arrow
        // Two steps up from SHOP, past PLAY WITH FRIENDS, to PLAY.
        journey.Tap(Key.Up);
        journey.Tap(Key.Up);
        Assert.Equal("PlayButton", world.UI.Navigation.Selected?.Owner.Name);
        journey.Tap(Key.Enter);
        Assert.Equal(GameScenes.BattleName, journey.Scene);
        journey.RunSeconds(1f);
        journey.Shot("keyboard-04-battle-hints");
        world.Quit();
    }
}
