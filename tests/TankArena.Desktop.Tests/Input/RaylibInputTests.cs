/*
 * Warps the real cursor in the fixture's window, renders a few frames and checks what the input
 * backend left in the world's input and UI.
 */
using Raylib_cs;
using TankArena.Desktop.Input;
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;

namespace TankArena.Desktop.Tests.Input;

[Collection("Window")]
public class RaylibInputTests
{
    private readonly WindowFixture _window;

    public RaylibInputTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void The_real_mouse_moves_the_pointer_and_never_shows_up_as_a_touch()
    {
        _window.SkipIfUnavailable();
        var world = new World();
        using var backend = new RaylibInputBackend();
        world.AddSystem(backend);
        _window.Attach(world);

        Raylib.SetMousePosition(200, 150);
        // The asserts read world state, not raylib, so frames must run after the warp.
        _window.Render(world, frames: 3);
        // Precision 0 rounds to whole pixels: 200.4 would pass, 200.6 would not.
        Assert.Equal(200f, world.Input.MousePosition.X, 0);
        Assert.Equal(150f, world.Input.MousePosition.Y, 0);
        Assert.Equal(0, world.Input.TouchCount);
        Assert.IsType<RaylibClipboard>(world.UI.Clipboard);
    }
}
