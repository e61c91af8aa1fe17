using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Tank;

/// <summary>
/// Drives the floating joystick from the first touch, or else the primary mouse button, once a frame of play.
/// Events carry pointer id 0 and the pointer's position less the joystick rectangle's size. A press takes hold
/// of the stick only as it begins; a release is read from the pointer's state, so one made while the feed did
/// not run (the match paused) still lets go of the stick at the next frame of play.
/// </summary>
public sealed class JoystickFeed
{
    private enum Holder { None, Touch, Mouse }

    private readonly World _world;
    private readonly SceneObject _joystickObject;
    private readonly PointerEventData _event = new();
    private Holder _holder;
    private int _fingerId;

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
        if (joystick.lastId != _event.PointerId) _holder = Holder.None;
        // Let go of unseen: the finger is off the screen, or the button up, since the last frame the feed ran.
        bool lifted = _holder switch
        {
            Holder.Touch => !Touching(input, _fingerId),
            Holder.Mouse => !input.GetMouseButton(0) && !input.GetMouseButtonUp(0),
            _ => false,
        };
        if (lifted) LetGo(joystick);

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
                    Held(joystick, Holder.Touch, touch.FingerId);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    LetGo(joystick);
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
            Held(joystick, Holder.Mouse, 0);
        }
        else if (input.GetMouseButtonUp(0))
        {
            LetGo(joystick);
        }
        else if (input.GetMouseButton(0))
        {
            joystick.Drag(_event);
            joystick.m_FedPosition = mouse3;
        }
    }

    private void Held(TouchJoystick joystick, Holder holder, int fingerId)
    {
        if (joystick.lastId != _event.PointerId) return; // another pointer holds it
        _holder = holder;
        _fingerId = fingerId;
    }

    private void LetGo(TouchJoystick joystick)
    {
        _holder = Holder.None;
        joystick.m_FedPosition = Vec3.Zero;
        joystick.Release(_event);
    }

    private static bool Touching(InputState input, int fingerId)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return true;
        return false;
    }
}
