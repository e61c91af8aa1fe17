/*
 * Checks the single-point and straight-line queries of a baked mesh: SamplePosition, IsOnMesh,
 * Raycast and MoveAlongSurface. Most tests share one static mesh with a box blocked out to 1.5
 * from the origin, and only the diagonal test bakes its own. Raycast returns true when the way is
 * blocked, so a clear line is asserted with False. AssertSegmentsClear builds on that rule and
 * also serves the path tests.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using static TankArena.Platform.Tests.Navigation.NavFixtures;

namespace TankArena.Platform.Tests.Navigation;

public class GridNavMeshQueryTests
{
    // A 2 × 2 box at the origin, widened by 0.5: blocked out to 1.5 from its centre.
    private static readonly GridNavMesh BoxMesh = Mesh(Box(0f, 0f, 1f, 1f));

    /// <summary>
    /// Columns are the reason, the point, the search distance, whether a hit is expected and how
    /// far away. The distance is not looked at when no hit is expected. For the "up and out" row, 1
    /// out and 1 up make about 1.41, beyond the 1.2 allowed.
    /// </summary>
    public static TheoryData<string, Vec3, float, bool, float> Samples => new()
    {
        { "on open floor finds itself", new Vec3(5f, 0f, 5f), 1f, true, 0f },
        { "above the floor within reach", new Vec3(5f, 1.5f, 5f), 2f, true, 1.5f },
        { "below the floor within reach", new Vec3(5f, -1f, 5f), 2f, true, 1f },
        { "above the floor out of reach", new Vec3(5f, 3f, 5f), 2f, false, 0f },
        { "beside the floor edge", new Vec3(11f, 0f, 0f), 2f, true, 1f },
        { "up and out: 3D distance counts", new Vec3(11f, 1f, 0f), 1.2f, false, 0f },
        { "far from the mesh", new Vec3(100f, 0f, 100f), 30f, false, 0f },
        { "inside an obstacle: nearest edge of the widened print", new Vec3(0f, 0f, 0.5f), 3f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_finds_the_nearest_walkable_point_within_a_3D_distance(string because, Vec3 point, float maxDistance, bool found, float distance)
    {
        bool hit = BoxMesh.SamplePosition(point, maxDistance, out var result);

        Assert.True(found == hit, because);
        Assert.Equal(found, result.Hit);
        if (!found) return;
        Assert.Equal(distance, result.Distance, 0.02f);
        // The result lies on the floor, whatever the height of the point asked about.
        Assert.Equal(0f, result.Position.Y);
        Assert.True(BoxMesh.IsOnMesh(result.Position), because);
        // Measures the gap again in 3D, so the reported Distance can't be a flat one.
        Assert.Equal(distance, Vec3.Distance(point, result.Position), 0.02f);
    }

    public static TheoryData<Vec3, float> BadSamples => new()
    {
        { new Vec3(float.NaN, 0f, 0f), 1f },
        { new Vec3(0f, float.PositiveInfinity, 0f), 1f },
        { new Vec3(5f, 0f, 5f), float.NaN },
        { new Vec3(5f, 0f, 5f), float.PositiveInfinity },
        { new Vec3(5f, 0f, 5f), -1f },
    };

    [Theory]
    [MemberData(nameof(BadSamples))]
    public void Bad_input_finds_nothing_and_never_throws(Vec3 point, float maxDistance)
    {
        Assert.False(BoxMesh.SamplePosition(point, maxDistance, out var hit));
        Assert.False(hit.Hit);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.NegativeInfinity)]
    public void Bad_points_give_no_path_and_no_ray_cast_through(float x, float z)
    {
        // Adding NaN or an infinity to 5 spoils one coordinate and leaves the other at 5.
        var bad = new Vec3(5f + x, 0f, 5f + z);
        var good = new Vec3(5f, 0f, 5f);
        var path = new NavPath();

        Assert.False(BoxMesh.CalculatePath(bad, good, path));
        Assert.Equal((NavPathStatus.Invalid, 0), (path.Status, path.CornerCount));
        // A goal that isn't finite is refused outright, unlike a finite goal out of reach, which
        // yields a partial path.
        Assert.False(BoxMesh.CalculatePath(good, bad, path));
        // True means blocked, so a line to a bad point never counts as clear.
        Assert.True(BoxMesh.Raycast(good, bad, out _));
        Assert.False(BoxMesh.IsOnMesh(bad));
        Assert.Equal(good, BoxMesh.MoveAlongSurface(good, bad));
    }

    [Fact]
    public void Raycast_stops_at_the_widened_obstacle_and_passes_beside_it()
    {
        Assert.True(BoxMesh.Raycast(new Vec3(-5f, 0f, 0f), new Vec3(5f, 0f, 0f), out var blocked));
        Assert.True(blocked.Hit);
        Assert.InRange(blocked.Position.X, -1.55f, -1.45f);
        // The ray starts at x = -5 and runs along X, so its length is the X reached plus 5, about
        // 3.5 here.
        Assert.Equal(blocked.Position.X + 5f, blocked.Distance, 0.01f);
        Assert.True(BoxMesh.IsOnMesh(blocked.Position));

        Assert.False(BoxMesh.Raycast(new Vec3(-5f, 0f, 2f), new Vec3(5f, 0f, 2f), out var clear));
        Assert.False(clear.Hit);
        // With nothing in the way, Position is the end of the ray.
        Assert.Equal(new Vec3(5f, 0f, 2f), clear.Position);
    }

    [Fact]
    public void Raycast_does_not_slip_diagonally_between_two_blocked_cells_touching_at_a_corner()
    {
        // Two small posts meeting corner to corner at (0, 0); each blocks exactly one cell.
        var mesh = NavMeshBaker.Bake(Settings(radius: 0f),
            [NavObstacle.Box(new Vec3(-0.25f, 0f, 0.25f), 0.2f, 0.2f, 0f, 0f, 2f), NavObstacle.Box(new Vec3(0.25f, 0f, -0.25f), 0.2f, 0.2f, 0f, 0f, 2f)]);
        // Makes sure both posts really block their cells, as otherwise the ray test below would
        // prove nothing.
        Assert.False(mesh.IsOnMesh(new Vec3(-0.25f, 0f, 0.25f)));
        Assert.False(mesh.IsOnMesh(new Vec3(0.25f, 0f, -0.25f)));

        // The line x = z runs from free cell to free cell exactly through the point where the two
        // blocked ones touch.
        Assert.True(mesh.Raycast(new Vec3(-1.25f, 0f, -1.25f), new Vec3(1.25f, 0f, 1.25f), out _));
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vec3(-1.25f, 0f, -1.25f), new Vec3(1.25f, 0f, 1.25f), path));
        Assert.True(path.CornerCount >= 3, "the path has to step round the touching corners");
        AssertSegmentsClear(mesh, path);
    }

    [Fact]
    public void Moving_along_the_surface_slides_along_an_obstacle_instead_of_entering_it()
    {
        var from = new Vec3(-2f, 0f, 0.5f);
        // Heads 1 unit towards the box and 0.5 sideways. The widened edge at -1.5 cuts the first
        // part short.
        var got = BoxMesh.MoveAlongSurface(from, new Vec3(-1f, 0f, 1.0f));

        Assert.True(BoxMesh.IsOnMesh(got));
        Assert.InRange(got.X, -1.6f, -1.5f);       // stopped at the widened edge
        Assert.Equal(1.0f, got.Z, 0.01f);          // but kept the sideways part of the move

        // A start off the mesh is handed back unchanged, even though the target here is free
        // ground.
        var outside = new Vec3(0f, 0f, 0f);
        Assert.Equal(outside, BoxMesh.MoveAlongSurface(outside, new Vec3(3f, 0f, 3f)));
    }

    /// <summary>
    /// Tests the first corner of each leg for being on the mesh and then the leg itself. The last
    /// corner is only the end of a ray, so callers assert IsOnMesh on it themselves, and a path
    /// with fewer than two corners passes unchecked.
    /// </summary>
    internal static void AssertSegmentsClear(INavMesh mesh, NavPath path)
    {
        for (int i = 0; i + 1 < path.CornerCount; i++)
        {
            var a = path.GetCorner(i);
            var b = path.GetCorner(i + 1);
            Assert.True(mesh.IsOnMesh(a), $"corner {i} {a} is off the mesh");
            Assert.False(mesh.Raycast(a, b, out var hit), $"segment {i} {a} -> {b} is blocked at {hit.Position}");
        }
    }
}
