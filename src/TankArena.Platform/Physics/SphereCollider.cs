using System.Numerics;

namespace TankArena.Platform.Physics;

/// <summary>A ball. The radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override bool TryBuildShape(out WorldShape shape)
    {
        WorldPlacement(out Vector3 center, out _, out Vector3 scale);
        float radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        shape = WorldShape.Sphere(center, radius);
        return _radius >= 0f && float.IsFinite(_radius);
    }

    internal override string DescribeShape() => $"radius {_radius}";
}
