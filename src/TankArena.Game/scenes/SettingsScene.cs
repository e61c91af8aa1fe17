using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>The settings screen, reached from the menu: the settings panel on its own canvas over the front end's backdrop; BACK and Esc return to the menu.</summary>
public static class SettingsScene
{
    public const int Index = 7;
    public const string Name = "Settings";

    public static void Build(World world)
    {
        world.Spawn(FrontendStyle.ShowroomCamera(world, "SettingsCamera", new Vec3(0f, 2f, -10f), Vec3.Zero).Owner);

        var backdrop = UiBuild.ScreenCanvas(world, "SettingsBackdrop", sortOrder: -10);
        var gradient = UiBuild.Stretch(world, "Gradient", backdrop.Transform).Owner.AddComponent<Image>();
        gradient.Sprite = Sprite.VerticalGradient(64, Shapes.Hex(0x26405C), Shapes.Hex(0x0E1823));
        gradient.RaycastTarget = false;
        world.Spawn(backdrop.Owner);

        var canvas = UiBuild.ScreenCanvas(world, "SettingsCanvas");
        canvas.MinimumSize = UiBuild.ScreenRoom;
        canvas.NavigatesItself = true; // the settings list has its own cursor
        SettingsPanel.Build(world, canvas.Transform, () => world.Scenes.Load(GameScenes.MenuName));
        world.Spawn(canvas.Owner);

        FrontendStyle.MusicPlayer(world);
    }
}
