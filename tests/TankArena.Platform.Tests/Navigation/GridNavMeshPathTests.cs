/*
 * Plans paths with CalculatePath on small baked arenas and checks the status, corners and length
 * left in a NavPath that the test owns. The return value and the status say different things: a
 * path to a goal that can't be reached still returns true with status Partial, while false goes
 * with an Invalid, empty path. AssertSegmentsClear then ray-casts every leg on the same mesh, so
 * planner and Raycast have to agree on what is walkable. Expected positions follow from the
 * fixtures: obstacles are widened by the agent radius of 0.5 on a floor reaching 10 units from the
 * origin.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using static TankArena.Platform.Tests.Navigation.GridNavMeshQueryTests;
using static TankArena.Platform.Tests.Navigation.NavFixtures;

namespace TankArena.Platform.Tests.Navigation;

public class GridNavMeshPathTests
{
    [Fact]
    public void Open_floor_gives_a_straight_path_of_two_corners()
    {
        var mesh = Mesh();
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vec3(-8f, 0f, -7f), new Vec3(7.3f, 0f, 6.1f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal([new Vec3(-8f, 0f, -7f), new Vec3(7.3f, 0f, 6.1f)], path.Corners);
    }

    [Fact]
    public void A_path_round_a_wall_is_complete_goes_through_the_gap_and_turns_only_at_corners()
    {
        var mesh = Mesh(WallWithGap);
        var path = new NavPath();
        var from = new Vec3(-6f, 0f, -5f);
        var to = new Vec3(-6f, 0f, 5f);

        Assert.True(mesh.CalculatePath(from, to, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(from, path.GetCorner(0));
        Assert.Equal(to, path.GetCorner(path.CornerCount - 1));
        // Start and goal plus one to three turns; a route that followed the cells one by one would
        // have far more.
        Assert.InRange(path.CornerCount, 3, 5);
        Assert.Contains(path.Corners, c => c.X > 6f); // round the end of the wall, not through it
        AssertSegmentsClear(mesh, path);
        // Hugging the wall end: not much longer than going via its two widened corners.
        float viaCorners = Vec3.Distance(from, new Vec3(6.5f, 0f, -1f)) + 2f + Vec3.Distance(new Vec3(6.5f, 0f, 1f), to);
        // Each slanted leg is about 13.1 long, so viaCorners is about 28.2 and the path must
        // measure between 27.7 and 29.2.
        Assert.InRange(path.Length, viaCorners - 0.5f, viaCorners + 1f);
    }

    [Fact]
    public void A_destination_in_a_closed_pen_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var mesh = Mesh(Pen);
        var path = new NavPath();
        // The pen's centre is itself free ground, as its inner faces at 3.5 and 6.5 widen to 4 and
        // 6. Only the missing connection makes the path partial.
        var inside = new Vec3(5f, 0f, 5f);

        Assert.True(mesh.CalculatePath(new Vec3(-8f, 0f, -8f), inside, path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.GetCorner(path.CornerCount - 1);
        // The pen's walls reach 2.5 from its centre; widened by 0.5 the nearest free point is about 3 away.
        Assert.InRange(Flat(end, inside), 2.9f, 3.6f);
        Assert.True(mesh.IsOnMesh(end));
        AssertSegmentsClear(mesh, path);
    }

    [Fact]
    public void A_destination_inside_an_obstacle_is_partial_and_ends_at_its_edge()
    {
        var mesh = Mesh(Box(0f, 0f, 1f, 1f));
        var path = new NavPath();

        // Nearer the box's left face than its top or bottom one.
        Assert.True(mesh.CalculatePath(new Vec3(-6f, 0f, 0.1f), new Vec3(-0.6f, 0f, 0.1f), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The face at -1 widens to -1.5, which is 0.9 from the goal, while the edge at z = 1.5 is
        // 1.4 away.
        Assert.InRange(path.GetCorner(path.CornerCount - 1).X, -1.55f, -1.45f);
    }

    [Fact]
    public void A_destination_high_above_the_floor_is_not_reached()
    {
        var mesh = Mesh();
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vec3(0f, 0f, 0f), new Vec3(3f, 10f, 0f), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The path ends straight below the goal on the floor. Height alone makes it Partial, even
        // though X and Z are matched exactly.
        Assert.Equal(new Vec3(3f, 0f, 0f), path.GetCorner(path.CornerCount - 1));
    }

    [Theory]
    [InlineData(40f, 0f, 0f)]   // far outside the floor
    [InlineData(0f, 8f, 0f)]    // high above it
    public void A_start_that_cannot_be_placed_gives_no_path(float x, float y, float z)
    {
        var mesh = Mesh();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vec3(1f, 0f, 1f), new Vec3(2f, 0f, 2f), path)); // leftovers to clear

        // Height counts differently at the two ends: a goal too high gives a partial path, but a
        // start too high gives none.
        Assert.False(mesh.CalculatePath(new Vec3(x, y, z), new Vec3(1f, 0f, 1f), path));

        Assert.Equal((NavPathStatus.Invalid, 0), (path.Status, path.CornerCount));
    }

    [Fact]
    public void A_start_just_off_the_mesh_is_placed_on_its_nearest_point()
    {
        var mesh = Mesh(Box(0f, 0f, 1f, 1f));
        var path = new NavPath();

        // 0.2 inside the widened print of the box.
        Assert.True(mesh.CalculatePath(new Vec3(-1.3f, 0f, 0f), new Vec3(-6f, 0f, 0f), path));

        // Complete speaks of the goal only; the first corner may differ from the start that was
        // asked for.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.GetCorner(0).X, -1.55f, -1.45f);
        Assert.True(mesh.IsOnMesh(path.GetCorner(0)));
    }

    [Fact]
    public void Many_paths_through_a_cluttered_arena_stay_walkable_and_match_reachability()
    {
        // A fixed seed repeats the same arena and the same point pairs, so a failure can be run
        // again.
        var random = new Random(7);
        var obstacles = new List<NavObstacle>();
        for (int i = 0; i < 14; i++)
            obstacles.Add(Box(random.Next(-8, 9), random.Next(-8, 9), 0.3f + (float)random.NextDouble() * 2f,
                0.3f + (float)random.NextDouble() * 2f, random.Next(0, 90)));
        // The pen adds a sealed pocket, so some goals can be walkable and still out of reach.
        obstacles.AddRange(Pen);
        var mesh = Mesh(obstacles.ToArray());
        var path = new NavPath();

        int checkedPaths = 0;
        for (int n = 0; n < 300; n++)
        {
            var from = new Vec3(random.Next(-95, 96) / 10f, 0f, random.Next(-95, 96) / 10f);
            var to = new Vec3(random.Next(-95, 96) / 10f, 0f, random.Next(-95, 96) / 10f);
            // Only the start is filtered, since one off the mesh could be moved or refused. Goals
            // inside obstacles stay in and must end as Partial.
            if (!mesh.IsOnMesh(from)) continue;
            Assert.True(mesh.CalculatePath(from, to, path));
            checkedPaths++;

            AssertSegmentsClear(mesh, path);
            var end = path.GetCorner(path.CornerCount - 1);
            Assert.True(mesh.IsOnMesh(end));
            // Complete promises the exact goal, not a point near it.
            if (path.Status == NavPathStatus.Complete) Assert.Equal(to, end);
            else Assert.True(Flat(end, to) > 0f);
            // No wasted corners: every inner corner is needed, its neighbours cannot see each other.
            for (int i = 1; i + 1 < path.CornerCount; i++)
                Assert.True(mesh.Raycast(path.GetCorner(i - 1), path.GetCorner(i + 1), out _), $"corner {i} of {path} is not needed");
        }
        // Keeps the test from passing on skipped starts alone: more than half of the 300 pairs
        // must really be planned.
        Assert.True(checkedPaths > 150);
    }

    [Fact]
    public void Refilling_a_path_replaces_its_corners()
    {
        var mesh = Mesh(WallWithGap);
        var path = new NavPath();
        // Taken before the first fill, to show that Corners is one live list which each later call
        // refills.
        var corners = path.Corners;

        mesh.CalculatePath(new Vec3(-6f, 0f, -5f), new Vec3(-6f, 0f, 5f), path);
        // Leaves more corners behind than the next path needs, so leftovers would show up in the
        // two-corner comparison.
        Assert.True(corners.Count > 2);
        mesh.CalculatePath(new Vec3(-6f, 0f, -5f), new Vec3(-2f, 0f, -5f), path);

        Assert.Same(corners, path.Corners);
        Assert.Equal([new Vec3(-6f, 0f, -5f), new Vec3(-2f, 0f, -5f)], corners);
        Assert.Equal(4f, path.Length, 1e-4f);

        path.Clear();
        Assert.Equal((NavPathStatus.Invalid, 0, 0f), (path.Status, path.CornerCount, path.Length));
    }
}
