/*
 * Turns one pointer per call into press, drag and release calls on the on-screen joystick. A touch
 * takes precedence and the mouse is read only when no finger is down. Each path first fills the
 * shared event, then sets the joystick's fed position and calls the matching handler.
 */
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Tank;

namespace TankArena.Match;

public sealed partial class GameManager
{
    private readonly PointerEventData _joystickEvent = new();

    /// <summary>
    /// Drives the floating joystick from the first touch, or else the primary mouse button. Events
    /// carry pointer id 0 and the pointer's position less the joystick rectangle's size.
    /// </summary>
    private void FeedJoystick()
    {
        var joystick = m_Joystick.GetComponent<TouchJoystick>();
        if (joystick is null) return;
        var input = World.Input;
        var rect = m_Joystick.GetComponent<RectTransform>();
        // Without a RectTransform the size is zero, so the event carries the pointer's own
        // position.
        var size = rect?.Size ?? Vec2.Zero;
        _joystickEvent.PointerId = 0;

        if (input.TouchCount > 0)
        {
            var touch = input.Touches[0];
            var position = new Vec3(touch.Position.X, touch.Position.Y, 0f);
            _joystickEvent.Position = touch.Position - size;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Only a touch starting in the left half presses the stick: on a 1920-wide
                    // display, x = 960 already returns here.
                    if (touch.Position.X >= World.Display.Width / 2f) return;
                    // The stick moves to the same point the event carries: a touch at (500, 400)
                    // with size (200, 200) gives (300, 200).
                    m_Joystick.Transform.Position = new Vec3(touch.Position.X - size.X, touch.Position.Y - size.Y, 0f);
                    joystick.m_FedPosition = position;
                    joystick.Press(_joystickEvent);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    joystick.m_FedPosition = Vec3.Zero;
                    joystick.Release(_joystickEvent);
                    break;
                default:
                    joystick.m_FedPosition = position;
                    joystick.Drag(_joystickEvent);
                    break;
            }
            return;
        }

        var mouse = input.MousePosition;
        _joystickEvent.Position = mouse - size;
        var mouse3 = new Vec3(mouse.X, mouse.Y, 0f);
        // One branch runs per frame, so the frame of the press does not also drag.
        if (input.GetMouseButtonDown(0))
        {
            m_Joystick.Transform.Position = new Vec3(mouse.X - size.X, mouse.Y - size.Y, 0f);
            m_Joystick.SetActive(true);
            joystick.m_FedPosition = mouse3;
            joystick.Press(_joystickEvent);
        }
        else if (input.GetMouseButtonUp(0))
        {
            joystick.m_FedPosition = Vec3.Zero;
            joystick.Release(_joystickEvent);
        }
        else if (input.GetMouseButton(0))
        {
            joystick.Drag(_joystickEvent);
            joystick.m_FedPosition = mouse3;
        }
    }
}
