/*
 * Builds the start screen in two spawns, first the main camera that clears the background and then
 * a finished canvas with the title and the Play button.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>A plain start screen: the title and a Play button that loads the battle.</summary>
public static class MenuScene
{
    public static void Build(World world)
    {
        var cameraObject = world.CreateDetached("MenuCamera");
        cameraObject.AddComponent(new Platform.Rendering.Camera { Background = Shapes.Hex(0x1B2630), IsMain = true });
        world.Spawn(cameraObject);

        var canvas = UiBuild.ScreenCanvas(world, "MenuCanvas");
        UiBuild.Label(world, "Title", canvas.Transform, new Vec2(0.5f, 0.68f), Vec2.Half, Vec2.Zero, new Vec2(900f, 120f), 84f, TextAlign.Center,
            Shapes.Hex(0xFFD34D), "TANK ARENA");
        var play = UiBuild.Button(world, "Play", canvas.Transform, new Vec2(0.5f, 0.38f), Vec2.Half, Vec2.Zero, new Vec2(280f, 84f), "PLAY", Shapes.Hex(0x2F8BFF), 40f);
        // The click only asks the world's scene loader for the battle; the handler is attached
        // before the canvas is spawned, so the button never appears without it.
        play.Clicked += _ => world.Scenes.Load(GameScenes.BattleIndex);
        world.Spawn(canvas.Owner);
    }
}
