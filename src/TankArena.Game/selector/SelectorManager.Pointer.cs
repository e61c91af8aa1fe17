using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;

namespace TankArena.Selector;

public sealed partial class SelectorManager
{
    private bool _gesture;
    private Vec2 _pressPosition;
    private Vec3 _startEuler;
    private Vec3 _startPosition;
    private float _dragRotation;
    private Vec2 _dragDelta;

    /// <summary>
    /// Press, drag and release. A press over a widget belongs to the widget; a gesture that started on the
    /// selector is followed to its release even when the pointer passes over a widget on the way.
    /// </summary>
    private void HandlePointer(PointerSample pointer)
    {
        if (pointer.Down && !World.UI.IsPointerOverWidget(pointer.PointerId))
        {
            _gesture = true;
            _pressPosition = YUp(pointer.Position);
            _startEuler = Transform.EulerAngles;
            _startPosition = Transform.Position;
            _dragDelta = Vec2.Zero;
        }
        if (!_gesture) return;
        if (pointer.Held) Drag(pointer.Position);
        if (pointer.Up)
        {
            _gesture = false;
            _dragDelta = _pressPosition - YUp(pointer.Position);
            if (_dragDelta == Vec2.Zero) Click(pointer.Position);
            else Release();
        }
    }

    /// <summary>Screen pixels with y up, so dragging up means a positive change as it does on the rail.</summary>
    private Vec2 YUp(Vec2 screen) => new(screen.X, World.Input.ScreenHeight - screen.Y);

    private void Drag(Vec2 screen)
    {
        _dragDelta = _pressPosition - YUp(screen);
        if (Type == SelectorType.Circular)
        {
            _dragRotation = _dragDelta.X * Time.FixedDeltaTime * DragSpeed;
            Transform.EulerAngles = _startEuler + new Vec3(0f, _dragRotation, 0f);
            return;
        }
        float along = SelectorMath.RailDrag(_dragDelta);
        Transform.Position = _startPosition + _lineDirection * (along * DragSpeed * -0.002f);
        KeepOnRail();
    }

    /// <summary>Stops the rail at its first and last item.</summary>
    private void KeepOnRail()
    {
        float limit = -distance * (_items.Length - 1);
        float travel = SelectorMath.Travel(Transform.Position, _lineDirection);
        if (travel < limit)
        {
            Transform.Position = _lineDirection * limit;
            IndexSelected = _items.Length - 1;
            travel = limit;
        }
        if (travel > 0f)
        {
            Transform.Position = Vec3.Zero;
            IndexSelected = 0;
        }
    }

    /// <summary>Let go after a drag: the item nearest the front becomes the selected one.</summary>
    private void Release()
    {
        if (Type == SelectorType.Circular)
        {
            IndexSelected = SelectorMath.CircleReleaseIndex(Transform.EulerAngles.Y, angle, _items.Length);
        }
        else if (SelectorMath.LineReleaseIndex(Transform.Position, _lineDirection, distance, _items.Length) is int index)
        {
            IndexSelected = index;
        }
        Refresh();
    }

    /// <summary>A press and release on the same pixel: the item under it, or one step toward the side clicked.</summary>
    private void Click(Vec2 screen)
    {
        var camera = Camera.Main(World);
        if (camera is not null && World.Physics.Raycast(camera.ScreenPointToRay(screen), out RaycastHit hit))
        {
            int index = ItemIndexOf(hit.Collider);
            if (index < 0) return;
            if (index == IndexSelected)
            {
                PerformClickAction();
                Refresh();
                if (_current is { Locked: true }) ShowMessage(SelectorTexts.UnlockFirstOnClick);
                return;
            }
            IndexSelected = index;
            Refresh();
            return;
        }
        IndexSelected += screen.X < World.Input.ScreenWidth * 0.5f ? -1 : 1;
        Refresh();
    }

    /// <summary>The index of the item a collider belongs to (the item itself or one of its direct parts); −1 for anything else.</summary>
    private int ItemIndexOf(Collider? collider)
    {
        if (collider is null) return -1;
        Transform? t = collider.Transform;
        if (t.Parent != Transform) t = t.Parent;
        if (t is null || t.Parent != Transform) return -1;
        return Array.IndexOf(_items, t.Owner);
    }

    /// <summary>Settles on the selected item once the pointer lets go.</summary>
    private void Snap(bool held)
    {
        if (!pressed || held) return;
        if (Type == SelectorType.Circular)
        {
            float goal = angle * IndexSelected;
            var target = Quat.Euler(0f, goal, 0f);
            Transform.Rotation = Quat.Lerp(Transform.Rotation, target, Time.DeltaTime * SelectionSpeed);
            if (MathF.Abs(MathX.DeltaAngle(Transform.EulerAngles.Y, goal)) <= 0.05f)
            {
                Transform.Rotation = target;
                pressed = false;
            }
            return;
        }
        var spot = LineGoal();
        var now = Vec3.Lerp(Transform.Position, spot, Time.FixedDeltaTime * SelectionSpeed);
        Transform.Position = now;
        if (MathF.Abs(now.X - spot.X) <= 0.05f && MathF.Abs(now.Y - spot.Y) <= 0.05f && MathF.Abs(now.Z - spot.Z) <= 0.05f)
        {
            Transform.Position = spot;
            pressed = false;
        }
    }
}
