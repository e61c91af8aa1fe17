using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>A half-line: an origin and a unit direction (a zero direction stays zero and hits nothing).</summary>
public readonly struct Ray
{
    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        Direction = direction.Normalized;
    }

    public Vec3 Origin { get; }
    public Vec3 Direction { get; }

    public Vec3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}

/// <summary>What a ray cast met first: the collider, the point on its surface, the distance from the origin and the surface normal there.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vec3 point, float distance, Vec3 normal)
    {
        Collider = collider;
        Point = point;
        Distance = distance;
        Normal = normal;
    }

    /// <summary>The collider hit; null only in a default value (no hit).</summary>
    public Collider? Collider { get; }
    public Vec3 Point { get; }
    public float Distance { get; }
    public Vec3 Normal { get; }

    /// <summary>The rigid body of the collider hit, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedBody;
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in mass × distance / s², applied over the next physics step.</summary>
    Force,

    /// <summary>An acceleration in distance / s², applied over the next physics step regardless of mass.</summary>
    Acceleration,

    /// <summary>A momentary kick in mass × distance / s: the velocity changes by impulse / mass at once.</summary>
    Impulse,

    /// <summary>A velocity change in distance / s, at once, regardless of mass.</summary>
    VelocityChange,
}
