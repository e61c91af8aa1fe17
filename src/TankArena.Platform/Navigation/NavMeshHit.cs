using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// The answer of a mesh query. For sampling, <see cref="Hit"/> means a point was found and
/// <see cref="Position"/> is that point. For a ray cast, <see cref="Hit"/> means the way is blocked and
/// <see cref="Position"/> is the last walkable point before the blockage (the end point when it is clear).
/// </summary>
public readonly struct NavMeshHit
{
    public Vec3 Position { get; init; }

    /// <summary>Sampling: 3D distance from the query point. Ray cast: distance travelled along the floor.</summary>
    public float Distance { get; init; }

    public bool Hit { get; init; }

    public override string ToString() => Hit ? $"hit {Position} at {Distance:0.###}" : "no hit";
}
