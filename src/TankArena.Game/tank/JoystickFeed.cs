using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Tank;

/// <summary>
/// Drives the floating joystick from the first touch, or else the primary mouse button, once a frame of play.
/// Events carry pointer id 0 and the pointer's position less the joystick rectangle's size.
/// </summary>
public sealed class JoystickFeed
{
    private readonly World _world;
    private readonly SceneObject _joystickObject;
    private readonly PointerEventData _event = new();

    public JoystickFeed(World world, SceneObject joystickObject)
    {
        _world = world;
        _joystickObject = joystickObject;
    }

    public void Feed()
    {
        var joystick = _joystickObject.GetComponent<TouchJoystick>();
        if (joystick is null) return;
        var input = _world.Input;
        var rect = _joystickObject.GetComponent<RectTransform>();
        var size = rect?.Size ?? Vec2.Zero;
        _event.PointerId = 0;

        if (input.TouchCount > 0)
        {
            var touch = input.Touches[0];
            var position = new Vec3(touch.Position.X, touch.Position.Y, 0f);
            _event.Position = touch.Position - size;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (touch.Position.X >= _world.Display.Width / 2f) return;
                    _joystickObject.Transform.Position = new Vec3(touch.Position.X - size.X, touch.Position.Y - size.Y, 0f);
                    joystick.m_FedPosition = position;
                    joystick.Press(_event);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    joystick.m_FedPosition = Vec3.Zero;
                    joystick.Release(_event);
                    break;
                default:
                    joystick.m_FedPosition = position;
                    joystick.Drag(_event);
                    break;
            }
            return;
        }

        var mouse = input.MousePosition;
        _event.Position = mouse - size;
        var mouse3 = new Vec3(mouse.X, mouse.Y, 0f);
        if (input.GetMouseButtonDown(0))
        {
            _joystickObject.Transform.Position = new Vec3(mouse.X - size.X, mouse.Y - size.Y, 0f);
            _joystickObject.SetActive(true);
            joystick.m_FedPosition = mouse3;
            joystick.Press(_event);
        }
        else if (input.GetMouseButtonUp(0))
        {
            joystick.m_FedPosition = Vec3.Zero;
            joystick.Release(_event);
        }
        else if (input.GetMouseButton(0))
        {
            joystick.Drag(_event);
            joystick.m_FedPosition = mouse3;
        }
    }
}
