using System.Numerics;

namespace TankArena.Platform.Physics;

/// <summary>A ball. The radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private bool _continuous;

    /// <summary>
    /// For a fast trigger: each physics step tests the ball along the straight path its centre moved since the
    /// step before, not only where it stands, so it cannot pass through something thin, or another continuous
    /// ball coming the other way, between two steps. Two continuous balls are tested by their motion relative to
    /// each other, so paths that cross at different moments do not meet. The path starts at the first step after
    /// the collider joins physics: a jump to another place is swept too unless the collider leaves and joins again.
    /// </summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            HasPathStart = false;
        }
    }

    internal override bool SweepsPath => _continuous && IsTrigger;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override bool TryBuildShape(out WorldShape shape)
    {
        WorldPlacement(out Vector3 center, out Vector3 scale);
        float radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        shape = WorldShape.Sphere(center, radius);
        return _radius >= 0f && float.IsFinite(_radius);
    }

    internal override string DescribeShape() => $"radius {_radius}";
}
