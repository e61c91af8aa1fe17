/*
 * Reduces touch or mouse input to one sample per frame, so the selector's press, drag and release
 * code is the same for both and can ask the UI about that pointer by its id.
 */
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Selector;

/// <summary>The primary pointer this frame: the first finger on a touchscreen, else the left mouse button.</summary>
public readonly record struct PointerSample(bool Down, bool Held, bool Up, Vec2 Position, int PointerId)
{
    public static PointerSample Read(InputState input)
    {
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            // A cancelled touch also counts as a release; without it HandlePointer would leave its
            // gesture open after the touch ended.
            return new PointerSample(
                touch.Phase == TouchPhase.Began,
                touch.IsDown,
                touch.Phase is TouchPhase.Ended or TouchPhase.Canceled,
                touch.Position,
                touch.FingerId);
        }
        return new PointerSample(
            input.GetMouseButtonDown(MouseButton.Left),
            input.GetMouseButton(MouseButton.Left),
            input.GetMouseButtonUp(MouseButton.Left),
            input.MousePosition,
            PointerEventData.MouseId);
    }
}
