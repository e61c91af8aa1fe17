using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Settings;

namespace TankArena.Tank;

/// <summary>
/// The player's own controls on this machine, as one source of the player's drive command, written once a frame
/// for the next: the on-screen joystick's readings while a finger or the mouse holds it, else the drive bindings
/// (W/A/S/D, the arrows, the d-pad unless rebound) or the left stick as a full push in their direction, else the
/// joystick's readings again (zero at rest; a released stick still gliding home keeps rolling the tank). Fire
/// follows the fire bindings (Space, the south button, the right trigger pulled past half) when they change, and
/// the on-screen fire control through <see cref="GameManager.PointerDown"/>; the last to change wins. The
/// bindings are the world's, so a rebinding applies at once. Nothing here reads a screen position, so driving
/// is the same at any window size, interface scale or layout. A tank driven by another source is left alone.
/// </summary>
public sealed class LocalControls : Component
{
    public const float StickDeadZone = 0.2f;
    public const float TriggerThreshold = 0.5f;

    public GameManager m_Game = null!;

    private bool _fireHeld;

    protected override void OnLateUpdate()
    {
        if (m_Game.m_Tanks.Length == 0 || m_Game.Player.Drive is not { } drive) return;
        // In a network match the command goes out to every peer and comes back as the frame's agreed one.
        var outbox = drive.Source == DriveSource.Network ? World.Services.Get<LocalDriveOutbox>() : null;
        if (drive.Source != DriveSource.Local && outbox is null) return;
        var joystick = m_Game.m_Joystick?.GetComponent<TouchJoystick>();
        // The joystick shows while the round plays; before and after it, the keys drive and fire nothing.
        bool playing = m_Game.m_Joystick is { ActiveInHierarchy: true };
        var input = World.Input;
        var bindings = GameSettingsService.BindingsOf(World);

        bool fireHeld = playing && IsHeld(input, bindings, GameAction.Fire);
        bool fire = fireHeld != _fireHeld ? fireHeld : drive.Command.Fire;
        _fireHeld = fireHeld;

        var keys = playing ? ReadDirection(input, bindings) : Vec2.Zero;
        var command = joystick is not null && (joystick.IsHeld || keys == Vec2.Zero)
            ? new DriveCommand(joystick.Horizontal, joystick.Vertical, fire)
            : DriveCommand.Toward(keys, fire);
        if (outbox is not null) outbox.Command = command;
        else drive.Write(DriveSource.Local, command);
    }

    /// <summary>
    /// Screen-up-positive stick direction, length up to 1: bound keys and buttons give a full push, the pad's
    /// left stick its own.
    /// </summary>
    public static Vec2 ReadDirection(InputState input, InputBindings bindings)
    {
        float x = 0f, y = 0f;
        if (IsHeld(input, bindings, GameAction.DriveUp)) y += 1f;
        if (IsHeld(input, bindings, GameAction.DriveDown)) y -= 1f;
        if (IsHeld(input, bindings, GameAction.DriveRight)) x += 1f;
        if (IsHeld(input, bindings, GameAction.DriveLeft)) x -= 1f;
        var keys = new Vec2(x, y);
        if (keys != Vec2.Zero) return keys.Normalized;

        var pad = new Vec2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        return pad.Length < StickDeadZone ? Vec2.Zero : Vec2.ClampMagnitude(pad, 1f);
    }

    /// <summary>
    /// An action's keys and buttons, where a bound trigger also counts when its axis is pulled past
    /// <see cref="TriggerThreshold"/> (pads that report triggers only as axes).
    /// </summary>
    public static bool IsHeld(InputState input, InputBindings bindings, GameAction action)
    {
        if (bindings.IsHeld(input, action)) return true;
        // Indexed: a foreach over the read-only list would box its enumerator, five times a frame.
        var buttons = bindings.ButtonsFor(action);
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button == GamepadButton.RightTrigger && input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerThreshold) return true;
            if (button == GamepadButton.LeftTrigger && input.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerThreshold) return true;
        }
        return false;
    }
}
