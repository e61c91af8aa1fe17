using System.Numerics;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>
/// A capsule: a cylinder with half-ball ends, standing along one local axis (<see cref="Direction"/>:
/// 0 = X, 1 = Y, 2 = Z). <see cref="Height"/> is the full length including the ends; a height below
/// twice the radius makes a ball. Scale along the axis stretches the height, the larger of the other two
/// scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    internal override bool TryBuildShape(out WorldShape shape)
    {
        WorldPlacement(out Vector3 center, out Quat rotation, out Vector3 scale);
        bool valid = _direction is >= 0 and <= 2 && _radius >= 0f && _height >= 0f && float.IsFinite(_radius) && float.IsFinite(_height);
        Vec3 localAxis;
        float along, across;
        switch (_direction)
        {
            case 0: localAxis = Vec3.Right; along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: localAxis = Vec3.Forward; along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: localAxis = Vec3.Up; along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float radius = _radius * across;
        float half = MathF.Max(_height * along * 0.5f, radius);
        Vector3 axis = (rotation * localAxis * (half - radius)).ToNumerics();
        shape = WorldShape.Capsule(center - axis, center + axis, radius);
        return valid;
    }

    internal override string DescribeShape() => $"radius {_radius}, height {_height}, direction {_direction}";
}
