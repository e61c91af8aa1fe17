/*
 * Plays a real battle in the shared test window, with simulated keys and clicks, and checks the
 * pause and results panels by comparing pixels and world state. Each test builds its world with
 * Battle, steps it in frames of a thirtieth of a second, presses a panel button through Click and
 * quits the world at the end. The window is shared by the collection, while the profile folder
 * belongs to one test.
 */
using TankArena.Desktop.Ui;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes;

using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests.Ui;

/// <summary>
/// The battle's pause and results panels in the real window: a paused battle draws the very same picture
/// frame after frame (particles, trails and animations hold too), and the results card ends the match.
/// The pictures are saved under /tmp/tank-arena-panels for a look.
/// </summary>
[Collection("Window")]
public sealed class BattlePanelsDrawingTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "tank-arena-panels");

    private readonly WindowFixture _window;
    private readonly ScratchFolder _folder = new("panels-");

    public BattlePanelsDrawingTests(WindowFixture window) => _window = window;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The seed is fixed, so only the round length differs between the tests.
    /// </summary>
    private (World World, SimulatedInput Input) Battle(float roundSeconds)
    {
        var log = new EngineLog();
        var world = GameHost.CreateWorld(new LaunchOptions { ProfileFolder = _folder.Path, Seed = 3, RoundSeconds = roundSeconds }, log, UserSettings.Empty);
        var input = SimulatedInput.Attach(world);
        // The interface renderer has to be added here, before the first Render: the fixture
        // ignores extra systems once a world is attached, and the panels would be missing from the
        // pictures.
        _window.Attach(world, new RaylibUiRenderer());
        Assert.True(world.Scenes.LoadNow(GameScenes.BattleIndex));
        return (world, input);
    }

    private FrameCapture Shot(World world, string name, int frames = 1)
    {
        Directory.CreateDirectory(ShotFolder);
        return _window.RenderToPng(world, Path.Combine(ShotFolder, name + ".png"), frames, Frame);
    }

    /// <summary>
    /// The layout is updated first so that the widget's rectangle is current when its centre is
    /// read. The four frames drawn afterwards let the game take in the click before the caller
    /// asserts.
    /// </summary>
    private void Click(World world, SimulatedInput input, string widget)
    {
        world.UI.UpdateLayout();
        var at = world.Find(widget)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        input.MoveMouse(at).NextFrame().Click(at);
        _window.Render(world, 4, Frame);
    }

    [SkippableFact]
    public void A_paused_battle_draws_the_same_picture_under_the_panel_until_it_resumes()
    {
        _window.SkipIfUnavailable();
        var (world, input) = Battle(roundSeconds: 60f);
        // Ten seconds of play, about 300 frames, well inside the 60-second round.
        _window.Render(world, (int)((3f + 7f) / Frame), Frame);
        var playing = _window.Render(world, 1, Frame);
        // Proves that frames differ during play; otherwise the equality below would also hold for
        // a picture that never changes.
        Assert.NotEqual(playing.Rgba, _window.Render(world, 3, Frame).Rgba); // the battle moves from frame to frame

        input.TapKey(Key.Escape);
        _window.Render(world, 2, Frame);
        Assert.True(world.Paused);
        var first = Shot(world, "pause");
        // 45 frames are 1.5 seconds, so anything still animating under the panel would change some
        // pixel.
        var later = _window.Render(world, 45, Frame);
        Assert.Equal(first.Rgba, later.Rgba);

        Click(world, input, PausePanel.ResumeButton);
        Assert.False(world.Paused);
        Assert.NotEqual(later.Rgba, _window.Render(world, 5, Frame).Rgba);
        world.Quit();
    }

    [SkippableFact]
    public void The_results_card_shows_over_the_winner_and_continue_goes_to_the_menu()
    {
        _window.SkipIfUnavailable();
        var (world, input) = Battle(roundSeconds: 20f);
        // 24 seconds, about 720 frames, carry the 20-second round past its end.
        _window.Render(world, (int)((3f + 20f + 1f) / Frame), Frame);
        var game = world.FindFirst<GameManager>()!;
        Assert.Equal(RoundPhase.Ended, game.Phase);
        Shot(world, "results");

        Click(world, input, ResultsPanel.ContinueButton);
        Assert.Equal(GameScenes.MenuName, world.Scenes.Current!.Name);
        world.Quit();
    }
}
