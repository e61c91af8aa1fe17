using TankArena.Platform.Core;

namespace TankArena.Settings;

/// <summary>Where the battle reads the touch-controls mode; the settings register one in world.Services.</summary>
public interface ITouchControlsSetting
{
    TouchControlsMode TouchControls { get; }
}

/// <summary>
/// The control settings a match reads from the world's services: the key and button bindings (the desktop
/// player's settings, registered with them, or the defaults) and the touch-controls mode (Auto when nothing provides one).
/// </summary>
public static class ControlSettings
{
    public static InputBindings Bindings(World world) => GameSettingsService.BindingsOf(world);

    public static TouchControlsMode TouchControls(World world) =>
        world.Services.Get<ITouchControlsSetting>()?.TouchControls ?? TouchControlsMode.Auto;
}
