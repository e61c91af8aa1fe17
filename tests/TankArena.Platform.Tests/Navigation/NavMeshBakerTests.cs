/*
 * Checks how the baker turns obstacles and scene colliders into a grid of walkable cells. The
 * earlier tests hand it obstacle shapes directly, while the last two build a World of colliders
 * and let the baker derive the shapes. Most results are read by probing points a little inside and
 * a little outside an expected edge, which is the shape's own outline moved out by the agent
 * radius of 0.5. Each test makes its own mesh or world, so they share no state and can run in any
 * order.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using static TankArena.Platform.Tests.Navigation.NavFixtures;

namespace TankArena.Platform.Tests.Navigation;

public class NavMeshBakerTests
{
    /// <summary>
    /// Probes at height 0, the floor level of the fixtures, so the answer depends on X and Z alone.
    /// </summary>
    private static bool Walkable(INavMesh mesh, float x, float z) => mesh.IsOnMesh(new Vec3(x, 0f, z));

    /// <summary>
    /// The half extents are 4 and 0.5, so the blocked reach is 4.5 along the box and 1.0 across it.
    /// At 45 degrees both diagonal probes lie about 3.25 from the centre: (2.3, -2.3) falls along
    /// the long side and is blocked, (2.3, 2.3) falls across it and is free. A yaw of the wrong
    /// sign would swap those two results.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.2f, 0f, false)]    // 8 × 1 box: its long side runs along X
    [InlineData(0f, 0f, 3.2f, true)]
    [InlineData(90f, 0f, 3.2f, false)]   // a quarter turn: now along Z
    [InlineData(90f, 3.2f, 0f, true)]
    [InlineData(45f, 2.3f, -2.3f, false)] // positive yaw turns the long side from +X towards -Z
    [InlineData(45f, 2.3f, 2.3f, true)]
    [InlineData(0f, 0f, 0.9f, false)]    // within the baking radius of the long side
    [InlineData(0f, 0f, 1.1f, true)]
    public void A_box_blocks_its_turned_rectangle_widened_by_the_radius(float yaw, float x, float z, bool walkable)
    {
        var mesh = Mesh(Box(0f, 0f, 4f, 0.5f, yaw));

        // The centre is blocked at every yaw, which proves that the box was baked before a free
        // probe is believed.
        Assert.False(Walkable(mesh, 0f, 0f));
        Assert.Equal(walkable, Walkable(mesh, x, z));
    }

    /// <summary>
    /// The probes are offsets from the circle's centre, so 0.7 is inside the widened radius of 1.0
    /// and 1.3 is outside it. They keep 0.3 away from the edge because blocking is decided by cell
    /// centres, not by the exact point asked for.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false)] // cells whose centres lie within 0.5 + 0.5 of the centre are blocked
    [InlineData(-0.7f, false)]
    [InlineData(1.3f, true)]
    public void A_circle_is_widened_by_the_radius(float x, bool walkable)
    {
        var mesh = Mesh(NavObstacle.Circle(new Vec3(0.25f, 0f, 0.25f), 0.5f, 0f, 2f));
        Assert.Equal(walkable, Walkable(mesh, 0.25f + x, 0.25f));
    }

    /// <summary>
    /// The segment runs from X -4 to 4 and its radius of 0.5 grows to 1.0. The probes at 0.75 from
    /// the segment, beside it and past its end, are blocked; those at 1.25 are free.
    /// </summary>
    [Fact]
    public void A_lying_capsule_blocks_the_band_along_its_segment()
    {
        var mesh = Mesh(NavObstacle.Capsule(new Vec3(-4f, 0f, 0f), new Vec3(4f, 0f, 0f), 0.5f, 0f, 1f));

        Assert.False(Walkable(mesh, 0f, 0.75f));
        Assert.False(Walkable(mesh, 4.75f, 0f));
        Assert.True(Walkable(mesh, 0f, 1.25f));
        Assert.True(Walkable(mesh, 5.25f, 0f));
    }

    /// <summary>
    /// The footprint is the same in each row and the probe is its centre, so the height range alone
    /// decides. The last two rows place the top of the agent above 1.5 and no higher than 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, false)]      // standing on the floor: blocks
    [InlineData(-1f, 0f, true)]      // below the floor
    [InlineData(-1f, 0.05f, true)]   // no higher than a step
    [InlineData(2.5f, 5f, true)]     // overhead, above the agent
    [InlineData(1.5f, 5f, false)]    // starts below the agent's top: blocks
    public void Obstacles_out_of_the_agent_height_band_are_ignored(float minY, float maxY, bool walkable)
    {
        var mesh = Mesh(NavObstacle.Box(new Vec3(0f, 0f, 0f), 2f, 2f, 0f, minY, maxY));
        Assert.Equal(walkable, Walkable(mesh, 0f, 0f));
    }

    [Fact]
    public void Separate_areas_are_counted_and_cells_outside_the_floor_are_not_walkable()
    {
        // The box spans Z -0.5 to 5.5, more than the floor's depth of 0 to 5, so no gap is left at
        // either end and the floor falls into a left and a right area.
        var mesh = NavMeshBaker.Bake(new NavBakeSettings
        {
            FloorMin = new Vec3(0f, 0f, 0f),
            FloorMax = new Vec3(10.2f, 0f, 5f), // not a whole number of cells across
            CellSize = 0.5f,
            AgentRadius = 0.5f,
        }, [Box(5f, 2.5f, 0.25f, 3f)]);

        Assert.Equal(2, mesh.AreaCount);
        // 10.2 / 0.5 is 20.4, which rounds up to 21 columns. The last column exists in the grid,
        // but its centre lies off the floor; column 19 has its centre at 9.75 and stays walkable.
        Assert.Equal(21, mesh.CellCountX);
        Assert.False(mesh.IsWalkableCell(20, 0)); // centre at 10.25, beyond the floor
        Assert.True(mesh.IsWalkableCell(19, 0));
    }

    [Fact]
    public void Invalid_obstacles_are_skipped_with_a_warning_and_bad_settings_are_refused()
    {
        var log = new EngineLog();
        // The NaN circle comes first and a good box second, so the blocked point at (3, 3) shows
        // that one bad obstacle does not stop the rest from being baked.
        var mesh = NavMeshBaker.Bake(Settings(), [NavObstacle.Circle(new Vec3(float.NaN, 0f, 0f), 1f, 0f, 2f), Box(3f, 3f, 1f, 1f)], log);

        Assert.True(log.Contains(LogLevel.Warning, "invalid values"));
        Assert.False(Walkable(mesh, 3f, 3f));

        // Bad settings throw instead of being logged, unlike bad obstacles. The cell size of 0.001
        // is positive and still refused, so being above zero is not enough.
        Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(new NavBakeSettings { CellSize = 0f }, []));
        Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(new NavBakeSettings { FloorMax = new Vec3(-40f, 0f, 40f) }, []));
        Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(new NavBakeSettings { CellSize = 0.001f }, []));
    }

    /// <summary>
    /// The objects left out differ from the accepted ones in one respect each, and every one stands
    /// on its own spot, so a failing probe names the rule that broke. No step is run before the
    /// bake, so it must work from the transforms as they were just set.
    /// </summary>
    [Fact]
    public void Baking_from_colliders_takes_the_solid_static_ones_on_the_chosen_layers()
    {
        const int Walls = 8, Tanks = 9;
        var world = new World();
        SceneObject Put(string name, int layer, Vec3 at, float yaw = 0f)
        {
            var obj = world.CreateObject(name);
            obj.Layer = layer;
            obj.Transform.Position = at;
            obj.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            return obj;
        }

        // The floor box is 1 high and centred at -0.5, so its top is at 0. It is on the chosen
        // layer and gets left out by its height alone.
        var floor = Put("floor", Walls, new Vec3(0f, -0.5f, 0f)).AddComponent<BoxCollider>();
        floor.Size = new Vec3(20f, 1f, 20f);
        var wall = Put("wall", Walls, new Vec3(-5f, 1f, 0f), yaw: 90f).AddComponent<BoxCollider>();
        wall.Size = new Vec3(8f, 2f, 1f); // long along local X, turned to run along Z
        var scaled = Put("scaled", Walls, new Vec3(5f, 1f, 5f));
        scaled.Transform.LocalScale = new Vec3(2f, 1f, 2f);
        scaled.AddComponent<SphereCollider>().Radius = 0.5f; // radius 1 after scaling
        var pipe = Put("pipe", Walls, new Vec3(5f, 0.5f, -5f)).AddComponent<CapsuleCollider>();
        (pipe.Direction, pipe.Radius, pipe.Height) = (0, 0.5f, 4f);
        Put("tank", Tanks, new Vec3(0f, 0.5f, 5f)).AddComponent<BoxCollider>();
        var zone = Put("zone", Walls, new Vec3(0f, 0.5f, -5f)).AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        var crate = Put("crate", Walls, new Vec3(-5f, 0.5f, 7f));
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var gone = Put("gone", Walls, new Vec3(7f, 0.5f, 0f)).AddComponent<BoxCollider>();
        gone.Owner.SetActive(false);

        var mesh = NavMeshBaker.BakeFromColliders(world, LayerMask.Of(Walls), Settings());

        // Turned, the wall reaches Z 4.5 and X -4 with the radius added. Unturned it would cover X
        // -9 to -1 and block the probe at (-2.5, 0).
        Assert.False(Walkable(mesh, -5f, 3.5f));  // the turned wall
        Assert.True(Walkable(mesh, -2.5f, 0f));
        Assert.True(Walkable(mesh, -5f, 5f));
        // The blocked reach ends at Z 6.5. Without the scale it would end at 6.0 and this probe
        // would be free.
        Assert.False(Walkable(mesh, 5f, 6.3f));   // the scaled sphere: 1 + 0.5
        Assert.True(Walkable(mesh, 5f, 6.7f));
        // The height of 4 includes the round ends, so the pipe stops at X 7 and blocks up to 7.5.
        // Across its axis it blocks to 0.5 + 0.5, that is Z -6, which leaves -6.2 free.
        Assert.False(Walkable(mesh, 6.8f, -5f));  // the lying capsule's end: 2 + 0.5
        Assert.True(Walkable(mesh, 5f, -6.2f));
        Assert.True(Walkable(mesh, 0f, 5f));      // other layer
        Assert.True(Walkable(mesh, 0f, -5f));     // trigger
        Assert.True(Walkable(mesh, -5f, 7f));     // moved by a rigid body
        Assert.True(Walkable(mesh, 7f, 0f));      // inactive
        Assert.True(Walkable(mesh, 0f, 0f));      // the floor itself does not block
    }

    /// <summary>
    /// A box pitched about X has no exact turned rectangle on the floor, so the expected print is
    /// aligned to the axes and has yaw 0.
    /// </summary>
    [Fact]
    public void A_tilted_box_blocks_the_rectangle_round_its_bounds()
    {
        var world = new World();
        var obj = world.CreateObject("ramp");
        obj.Transform.Position = new Vec3(0f, 0.5f, 0f);
        obj.Transform.Rotation = Quat.Euler(30f, 0f, 0f);
        obj.AddComponent<BoxCollider>().Size = new Vec3(2f, 1f, 4f);

        var prints = NavMeshBaker.CollectObstacles(world, LayerMask.Everything);

        var print = Assert.Single(prints);
        Assert.Equal(NavObstacleShape.Box, print.Shape);
        Assert.Equal(0f, print.YawDegrees);
        Assert.Equal(1f, print.HalfExtentX, 1e-4f);
        // The half length 2 and half height 0.5 both add to the reach along Z: 2 × cos 30° + 0.5 ×
        // sin 30° is about 1.98. The agent radius is not part of it, since collecting comes before
        // widening.
        Assert.Equal(2f * MathF.Cos(MathF.PI / 6f) + 0.5f * MathF.Sin(MathF.PI / 6f), print.HalfExtentZ, 1e-4f);
    }
}
