using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Settings;

namespace TankArena.Tank;

/// <summary>
/// Keyboard and gamepad play for a desktop player, who has no thumb on the screen: the drive bindings
/// (W/A/S/D, the arrows, the d-pad unless rebound) or the left stick push the on-screen joystick as a
/// finger would, and the fire bindings (Space, the south button, the right trigger pulled past half) hold
/// the fire control. The bindings are the world's, so a rebinding applies at once. Mouse and touch keep
/// working as before.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>The pointer id the keyboard and pad use on the joystick, apart from touches (0 and up) and the mouse (-1).</summary>
    public const int PointerId = 90;
    public const float StickDeadZone = 0.2f;
    public const float TriggerThreshold = 0.5f;
    private const float AxisNudge = 1e-3f;

    public GameManager m_Game = null!;

    private readonly PointerEventData _event = new(PointerId);
    private bool _holdingStick;
    private bool _holdingFire;

    protected override void OnLateUpdate()
    {
        var joystickObject = m_Game.m_Joystick;
        var joystick = joystickObject?.GetComponent<TouchJoystick>();
        if (joystick is null) return;
        var input = World.Input;

        var bindings = GameSettingsService.BindingsOf(World);

        var direction = ReadDirection(input, bindings);
        bool playing = joystickObject!.ActiveInHierarchy;
        if (playing && direction != Vec2.Zero) Steer(joystick, joystickObject, direction);
        else LetGo(joystick);

        bool fire = playing && IsHeld(input, bindings, GameAction.Fire);
        if (fire && !_holdingFire) m_Game.PointerDown(_event);
        else if (!fire && _holdingFire) m_Game.PointerUp(_event);
        _holdingFire = fire;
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

    private void Steer(TouchJoystick joystick, SceneObject joystickObject, Vec2 direction)
    {
        if (!_holdingStick)
        {
            if (joystick.IsHeld) return; // a finger or the mouse has it
            var here = joystickObject.Transform.Position;
            _event.Position = new Vec2(here.X, here.Y);
            joystick.Press(_event);
            _holdingStick = joystick.lastId == PointerId;
            if (!_holdingStick) return;
        }
        // The movement treats a stick exactly on an axis as released, so straight pushes sit a hair off it.
        if (direction.X == 0f) direction = direction with { X = AxisNudge };
        if (direction.Y == 0f) direction = direction with { Y = AxisNudge };
        var rest = joystick.RestPoint;
        // Screen y grows downwards: pushing up moves the stick to a smaller y.
        joystick.m_FedPosition = rest + new Vec3(direction.X, -direction.Y, 0f) * joystick.Radio;
        joystick.Drag(_event);
    }

    private void LetGo(TouchJoystick joystick)
    {
        if (!_holdingStick) return;
        _holdingStick = false;
        joystick.m_FedPosition = Vec3.Zero;
        joystick.Release(_event);
    }
}
