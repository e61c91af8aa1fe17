/*
 * Drives the selector scenes with simulated key taps and checks the manager's state together with
 * pixels of the rendered frame. Showroom loads a scene and hands back the world, the input and the
 * manager. Each step then taps a key, renders enough frames for the movement to settle, and
 * samples through FrontPixel. The steps within a test build on each other, since the selection
 * carries over from one tap to the next.
 */
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Scenes;
using TankArena.Selector;

namespace TankArena.Desktop.Tests.Rendering;

/// <summary>
/// The selector showroom drawn in the test window and read back: the front item stands lit in the middle,
/// the title is written above it, and stepping brings the next item to the front. The frames are also
/// written to the temporary folder for a look.
/// </summary>
[Collection("Window")]
public class SelectorShowroomDrawingTests
{
    private readonly WindowFixture _window;

    public SelectorShowroomDrawingTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Order matters: scenes must be registered before LoadNow can find one by name, and the
    /// manager is looked up last because it only exists once the scene has loaded.
    /// </summary>
    private (World world, SimulatedInput input, SelectorManager manager) Showroom(string scene)
    {
        var world = new World();
        var input = SimulatedInput.Attach(world);
        GameScenes.RegisterAll(world);
        _window.Attach(world, new RaylibUiRenderer());
        Assert.True(world.Scenes.LoadNow(scene));
        return (world, input, world.FindFirst<SelectorManager>()!);
    }

    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), $"selector-{name}.png");

    /// <summary>
    /// Looks up the current item and the main camera on each call, so it follows the selection. The
    /// item needs a mesh, and sampling while the selector is still moving would read a passing
    /// position.
    /// </summary>
    private static Color FrontPixel(FrameCapture frame, World world, SelectorManager manager)
    {
        var item = manager.CurrentItem!.ItemMesh()!;
        var p = Camera.Main(world)!.WorldToScreenPoint(item.Bounds.Center);
        return frame.Pixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>
    /// Counts near-white pixels in a rectangle whose x1 and y1 edges are excluded. All three
    /// channels must exceed 0.9, so coloured surfaces do not count as lettering.
    /// </summary>
    private static int BrightPixels(FrameCapture frame, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = frame.Pixel(x, y);
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) count++;
            }
        return count;
    }

    [SkippableTheory]
    [InlineData(SelectorDemoScene.Name)]
    [InlineData(SelectorDemoScene.LinearName)]
    public void The_front_item_stands_lit_under_its_title_and_the_next_one_takes_its_place(string scene)
    {
        _window.SkipIfUnavailable();
        var (world, input, manager) = Showroom(scene);
        var frame = _window.RenderToPng(world, Shot(scene + "-crate"), frames: 30);

        // The crate is wood: red well above blue.
        var crate = FrontPixel(frame, world, manager);
        Assert.True(crate.R > crate.B + 0.15f, $"front pixel {crate} is not the crate");
        // The title "Crate" is written in white at the top middle.
        Assert.True(BrightPixels(frame, WindowFixture.Width / 3, 0, WindowFixture.Width * 2 / 3, WindowFixture.Height / 8) > 40);

        input.TapKey(Key.Right);
        // The 150 frames give the snap time to finish; the IsSnapping check below confirms that it
        // did.
        frame = _window.RenderToPng(world, Shot(scene + "-tank"), frames: 150);
        Assert.Equal("Tank", manager.SelectedObject!.Name);
        Assert.False(manager.IsSnapping);
        // The olive hull: green above blue.
        var tank = FrontPixel(frame, world, manager);
        Assert.True(tank.G > tank.B + 0.1f, $"front pixel {tank} is not the olive tank");
    }

    [SkippableFact]
    public void A_locked_item_wears_the_grey_lock_and_a_chosen_item_turns_at_the_preview_spot()
    {
        _window.SkipIfUnavailable();
        var (world, input, manager) = Showroom(SelectorDemoScene.Name);
        // Starting from the crate, successive Left taps reach the rocket, the trophy and the
        // tower.
        input.TapKey(Key.Left);
        var frame = _window.RenderToPng(world, Shot("rocket-locked"), frames: 150);
        var rocket = FrontPixel(frame, world, manager);
        // Grey means red stays within 0.12 of both other channels: (0.5, 0.45, 0.55) passes, while
        // a wooden brown would not.
        Assert.True(MathF.Abs(rocket.R - rocket.B) < 0.12f && MathF.Abs(rocket.R - rocket.G) < 0.12f, $"front pixel {rocket} is not lock grey");

        input.TapKey(Key.Left);
        _window.Render(world, frames: 150);
        manager.Select();
        frame = _window.RenderToPng(world, Shot("trophy-chosen"), frames: 20);
        Assert.Equal("Trophy", manager.SelectedObject!.Name);
        Assert.Equal(SelectorTexts.UnlockFirstOnSelect, world.Find(SelectorTexts.ItemDataLabel)!.GetComponent<Platform.UI.Label>()!.Text);

        input.TapKey(Key.Left);
        _window.Render(world, frames: 150);
        manager.Select();
        frame = _window.RenderToPng(world, Shot("tower-chosen"), frames: 30);
        // The copy is a separate object from the item in the selector, so the sample is taken at
        // the copy's own bounds and not through FrontPixel.
        var copy = world.FindFirst<GameManagere>()!.ShownCopy!;
        Assert.Equal("Tower", copy.Name);
        var p = Camera.Main(world)!.WorldToScreenPoint(copy.GetComponentInChildren<MeshRenderer>()!.Bounds.Center);
        var body = frame.Pixel((int)p.X, (int)p.Y);
        Assert.True(body.R > 0.35f, $"the tower copy at the preview spot is not drawn ({body})");
    }
}
