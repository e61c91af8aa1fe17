using System.Numerics;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>A box turned with the object; its size is scaled by the object's world scale along its own axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vec3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override bool TryBuildShape(out WorldShape shape)
    {
        WorldPlacement(out Vector3 center, out Quat rotation, out Vector3 scale);
        shape = WorldShape.Box(center, rotation, _size.ToNumerics() * scale * 0.5f);
        return _size.X >= 0f && _size.Y >= 0f && _size.Z >= 0f;
    }

    internal override string DescribeShape() => $"size {_size}";
}
