using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// The walkable surface agents move on. Kept as an interface so the grid can be swapped for a polygon mesh
/// without touching agents or game code. Queries never throw: bad input (NaN, infinity) simply answers
/// "nothing found"; the navigation world and agents are the ones that log it.
/// </summary>
public interface INavMesh
{
    /// <summary>Lower corner of the box that holds every walkable point.</summary>
    Vec3 BoundsMin { get; }

    /// <summary>Upper corner of the box that holds every walkable point.</summary>
    Vec3 BoundsMax { get; }

    /// <summary>
    /// Nearest walkable point within <paramref name="maxDistance"/> of <paramref name="point"/>, measured in 3D:
    /// a point above or below the floor is found when the floor point is close enough.
    /// </summary>
    bool SamplePosition(Vec3 point, float maxDistance, out NavMeshHit hit);

    /// <summary>
    /// Fills <paramref name="path"/> with the corners from <paramref name="from"/> towards <paramref name="to"/>.
    /// Returns false (status Invalid, no corners) when the start cannot be placed on the mesh.
    /// An unreachable end gives a Partial path to the reachable point nearest to it.
    /// </summary>
    bool CalculatePath(Vec3 from, Vec3 to, NavPath path);

    /// <summary>
    /// Walks the floor in a straight line; true when something blocks the way before <paramref name="to"/>
    /// (a start off the mesh counts as blocked at once).
    /// </summary>
    bool Raycast(Vec3 from, Vec3 to, out NavMeshHit hit);

    /// <summary>True when the point stands over walkable floor and close enough to it vertically.</summary>
    bool IsOnMesh(Vec3 point);

    /// <summary>
    /// Moves from a walkable point towards <paramref name="to"/>, stopping at the edge of the walkable area and
    /// sliding along it. The result is always walkable and at floor height; a start off the mesh is returned as is.
    /// </summary>
    Vec3 MoveAlongSurface(Vec3 from, Vec3 to);
}
