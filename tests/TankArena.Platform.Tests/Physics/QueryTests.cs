/*
 * Checks overlap and ray queries against a physics world: masks, triggers, distances, normals, bad
 * input and how queries keep up with changes in the scene. Small hand-made scenes give results
 * that can be worked out on paper, and a randomised test compares the world's answers with a plain
 * loop over every collider. Tests that move or relabel an object step the world before asking
 * again, whereas a changed radius or a deactivated object is expected to show without a step. Each
 * test builds its own World, so nothing carries over between them.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// These are layer numbers, not masks. A query needs 1 &lt;&lt; number or LayerMask.Of(number).
    /// </summary>
    private const int TankLayer = 8, WallLayer = 9, PickupLayer = 10;

    /// <summary>Two tanks, a wall and a pickup trigger around the origin, each on its own layer.</summary>
    private static World Arena()
    {
        // The origin lies inside none of the shapes, so queries from there start in open space. No
        // object has a rigid body, so the scene stays as placed.
        var world = new World();
        Sphere(world, "tankA", new Vec3(3f, 0f, 0f), 0.5f, TankLayer);
        Sphere(world, "tankB", new Vec3(0f, 0f, 9f), 0.5f, TankLayer);
        Box(world, "wall", new Vec3(-4f, 0f, 0f), new Vec3(1f, 2f, 6f), WallLayer);
        Sphere(world, "pickup", new Vec3(0f, 0f, -4.8f), 1f, PickupLayer, trigger: true);
        return world;
    }

    /// <summary>
    /// Sorts the names, so the order in which a query reports its finds does not matter. Duplicates
    /// are kept, so a collider reported twice makes the comparison fail, and no finds give an empty
    /// string.
    /// </summary>
    private static string Names(IEnumerable<Collider> found) => string.Join(",", found.Select(c => c.Owner.Name).OrderBy(n => n));

    /// <summary>
    /// A mask of -1 has every bit set and 0 has none. The pickup row without triggers shows that a
    /// matching layer does not bring a trigger in by itself.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "pickup,tankA,wall")]
    [InlineData(-1, false, "tankA,wall")]
    [InlineData(1 << TankLayer, true, "tankA")]
    [InlineData((1 << TankLayer) | (1 << PickupLayer), true, "pickup,tankA")]
    [InlineData(1 << PickupLayer, false, "")]
    [InlineData(0, true, "")]
    public void Sphere_overlap_keeps_to_the_mask_and_counts_triggers_when_asked(int mask, bool triggers, string expected)
    {
        var world = Arena();
        // Radius 4 around the origin: tankA (3 away), the wall's face (3.5 away) and the pickup's edge (3.8 away); tankB is 8.5 away.
        var buffer = new Collider[8];
        // The buffer form and the array form must agree. Only the first count slots are read,
        // because the slots after them are still null.
        int count = world.Physics.OverlapSphere(Vec3.Zero, 4f, mask, buffer, triggers);
        Assert.Equal(expected, Names(buffer.Take(count)));
        Assert.Equal(expected, Names(world.Physics.OverlapSphere(Vec3.Zero, 4f, mask, triggers)));
    }

    [Fact]
    public void A_full_buffer_takes_what_fits_and_touching_counts_as_overlap()
    {
        var world = Arena();
        var buffer = new Collider[2];
        // At least the two tanks and the wall are in reach, more than the buffer holds. The count
        // stops at the buffer's length, and which two are kept is left open.
        Assert.Equal(2, world.Physics.OverlapSphere(Vec3.Zero, 20f, LayerMask.Everything, buffer));
        // tankA's surface is exactly 2.5 from the origin.
        Assert.Single(world.Physics.OverlapSphere(Vec3.Zero, 2.5f, LayerMask.Of(TankLayer)));
        // The sphere now ends 0.01 short of tankA's surface, so the match at 2.5 came from
        // touching alone.
        Assert.Empty(world.Physics.OverlapSphere(Vec3.Zero, 2.49f, LayerMask.Of(TankLayer)));
    }

    [Fact]
    public void A_collider_under_a_parent_follows_every_change_up_its_chain()
    {
        // Walls sit under the arena's root: their shapes are kept while nothing up the chain changes, so
        // each kind of change to any level must still move them.
        var world = new World();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root.Transform);
        var wall = Box(world, "wall", new Vec3(10f, 0f, 0f), new Vec3(1f, 1f, 1f));
        // Both parents are still at the origin, unturned and unscaled, so the wall's local
        // position is (10, 0, 0) as well. The later positions all follow from that offset.
        wall.Transform.SetParent(mid.Transform, keepWorldPlacement: true);
        // Demands exactly one collider near the point, so a wall missing from its new place or a
        // second entry for it would fail.
        bool At(Vec3 p) => world.Physics.OverlapSphere(p, 0.1f, LayerMask.Everything).Length == 1;

        world.Step(StepSeconds);
        Assert.True(At(new Vec3(10f, 0f, 0f)));

        root.Transform.Position = new Vec3(0f, 0f, 5f);
        world.Step(StepSeconds);
        Assert.True(At(new Vec3(10f, 0f, 5f)), "the root moved");

        // A yaw of 90 degrees turns local +X to -Z, so the offset of 10 becomes (0, 0, -10). With
        // the root at Z 5 the wall lands at -5.
        mid.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        world.Step(StepSeconds);
        Assert.True(At(new Vec3(0f, 0f, -5f)), "the middle turned");

        // The scale doubles the offset but not the root's own position: 5 + 2 × -10 is -15.
        root.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        world.Step(StepSeconds);
        Assert.True(At(new Vec3(0f, 0f, -15f)), "the root grew");

        var other = world.CreateObject("other");
        other.Transform.Position = new Vec3(-30f, 0f, 0f);
        // The wall keeps its local values here instead of its place in the world, so setting the
        // local position to zero puts it right on the new parent.
        wall.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        wall.Transform.LocalPosition = Vec3.Zero;
        world.Step(StepSeconds);
        Assert.True(At(new Vec3(-30f, 0f, 0f)), "the wall changed parent");
        Assert.False(At(new Vec3(0f, 0f, -15f)));

        // Many steps with nothing changing keep it where it is.
        for (int i = 0; i < 5; i++) world.Step(StepSeconds);
        Assert.True(At(new Vec3(-30f, 0f, 0f)));
    }

    [Fact]
    public void Queries_follow_objects_that_appear_move_and_vanish()
    {
        var world = new World();
        var ball = Sphere(world, "ball", new Vec3(50f, 0f, 50f), 1f);
        // No step has run yet, so a freshly spawned collider must already be found.
        Assert.Single(world.Physics.OverlapSphere(new Vec3(50f, 0f, 50f), 0.1f, LayerMask.Everything));

        world.Step(StepSeconds);
        ball.Transform.Position = Vec3.Zero;
        world.Step(StepSeconds);
        // The old place is checked as well as the new one, since an entry left behind there would
        // still answer queries.
        Assert.Empty(world.Physics.OverlapSphere(new Vec3(50f, 0f, 50f), 0.1f, LayerMask.Everything));
        Assert.Single(world.Physics.OverlapSphere(Vec3.Zero, 0.1f, LayerMask.Everything));

        ball.Radius = 3f; // a changed setting counts at once
        // The probe reaches in to 2.4 from the centre, which the old radius of 1 could not touch.
        // No step comes between the change and the query.
        Assert.Single(world.Physics.OverlapSphere(new Vec3(2.5f, 0f, 0f), 0.1f, LayerMask.Everything));

        ball.Owner.SetActive(false);
        Assert.Empty(world.Physics.OverlapSphere(Vec3.Zero, 0.1f, LayerMask.Everything));
        // This ray passes through the centre of the ball and would hit it at X -3 if it were still
        // active.
        Assert.False(world.Physics.Raycast(new Vec3(-5f, 0f, 0f), Vec3.Right, 10f, LayerMask.Everything));
    }

    [Theory]
    [InlineData(-1, 100f, "wall", 3.5f)]        // first thing along -X from the origin side
    [InlineData(1 << TankLayer, 100f, "", 0f)]  // nothing on the tank layer that way
    [InlineData(-1, 3.4f, "", 0f)]              // the wall's face is 3.5 away
    [InlineData(-1, 3.5f, "wall", 3.5f)]        // a hit exactly at the limit counts
    public void Ray_cast_finds_the_nearest_hit_within_its_length(int mask, float length, string expected, float distance)
    {
        var world = Arena();
        // The direction has length 2 on purpose. The distance must still come back as 3.5 in world
        // units and the limit must not be stretched, so the ray has to work with a unit direction.
        bool hit = world.Physics.Raycast(Vec3.Zero, new Vec3(-2f, 0f, 0f), out var info, length, mask);
        Assert.Equal(expected, hit ? info.Collider!.Owner.Name : "");
        if (!hit) return;
        Near(distance, info.Distance);
        Near(new Vec3(-distance, 0f, 0f), info.Point);
        // The normal points back towards the ray, so a ray along -X meets a face whose normal is
        // +X.
        Near(Vec3.Right, info.Normal);
    }

    [Fact]
    public void Ray_cast_takes_the_nearest_of_several_and_sees_past_the_collider_it_starts_in()
    {
        var world = new World();
        var own = Sphere(world, "own hull", Vec3.Zero, 1f, TankLayer);
        // The walls are added farthest first, so returning the first one stored would give the
        // wrong answer. The nearest has its centre at X 7 and its face at 6.5.
        for (int i = 6; i >= 1; i--) Box(world, "wall" + i, new Vec3(i * 7f, 0f, 0.3f * i), new Vec3(1f, 3f, 3f), WallLayer);

        // The mask includes the hull's layer, so the hull is passed over because the ray starts
        // inside it and not because it was filtered out.
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Right, out var hit, float.PositiveInfinity, LayerMask.Everything));
        Assert.Equal("wall1", hit.Collider!.Owner.Name);
        Near(6.5f, hit.Distance);
        Assert.NotSame(own, hit.Collider);
        // Triggers only when asked.
        Sphere(world, "zone", new Vec3(3f, 0f, 0f), 1f, trigger: true);
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Right, out hit, 100f, LayerMask.Everything));
        Assert.Equal("wall1", hit.Collider!.Owner.Name);
        // The zone's surface is at X 2, well before the wall at 6.5. The same ray without the flag
        // went through it.
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Right, out hit, 100f, LayerMask.Everything, includeTriggers: true));
        Assert.Equal("zone", hit.Collider!.Owner.Name);
    }

    [Fact]
    public void An_unlimited_ray_reaches_far_away_colliders()
    {
        var world = new World();
        Box(world, "far wall", new Vec3(0f, 0f, 900f), new Vec3(10f, 10f, 1f));
        // The top of the floor is at Y 0 and the camera ray runs level at Y 1, so the floor is
        // never hit by that ray although it lies below its whole path.
        Box(world, "floor", new Vec3(0f, -0.5f, 0f), new Vec3(2000f, 1f, 2000f)); // too big for cells
        var camera = new Ray(new Vec3(0f, 1f, 0f), new Vec3(0f, 0f, 1f));
        Assert.True(world.Physics.Raycast(camera, out var hit));
        Assert.Equal("far wall", hit.Collider!.Owner.Name);
        // The near face is at 900 - 0.5. The tolerance is wider here because float precision drops
        // at such distances.
        Near(899.5f, hit.Distance, 1e-2f);

        // The ray falls 40 units while moving 8 along X and 4 along Z, so it meets the floor near
        // (38, 0, -26), far from any edge.
        var down = new Ray(new Vec3(30f, 40f, -30f), new Vec3(0.2f, -1f, 0.1f));
        Assert.True(world.Physics.Raycast(down, out hit));
        Assert.Equal("floor", hit.Collider!.Owner.Name);
        Near(0f, hit.Point.Y);
        Near(Vec3.Up, hit.Normal);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box turned 45 degrees")]
    [InlineData("lying capsule")]
    public void Ray_hits_report_the_surface_point_and_normal(string shape)
    {
        var world = new World();
        // Each shape's surface facing -X is at x = 4 on the ray's line.
        switch (shape)
        {
            case "sphere": Sphere(world, "s", new Vec3(5f, 0f, 0f), 1f); break;
            // Half the diagonal of a 2 × 2 square is √2, so the corner edge points at the ray and
            // sits at X 4.
            case "box turned 45 degrees": Box(world, "s", new Vec3(4f + MathF.Sqrt(2f), 0f, 0f), new Vec3(2f, 2f, 2f), yaw: 45f); break;
            default: Capsule(world, "s", new Vec3(5f, 0f, 0f), 1f, 6f, direction: 2); break;
        }
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Right, out var hit, 10f, LayerMask.Everything));
        Near(4f, hit.Distance);
        Near(new Vec3(4f, 0f, 0f), hit.Point);
        // The ray meets an edge shared by two faces and either normal is acceptable. Both have an
        // X of about -0.707, so the test asks for less than -0.7 and unit length instead of one
        // exact vector.
        if (shape == "box turned 45 degrees")
            Assert.True(hit.Normal.X < -0.7f && MathF.Abs(hit.Normal.Length - 1f) < 1e-4f, $"normal {hit.Normal}");
        else
            Near(Vec3.Left, hit.Normal);
    }

    /// <summary>
    /// Each row pairs a name for the failure message with a query that returns true if it found
    /// anything.
    /// </summary>
    public static IEnumerable<object[]> BadQueries() => new[]
    {
        new object[] { "overlap NaN centre", new Func<PhysicsWorld, bool>(p => p.OverlapSphere(new Vec3(float.NaN, 0f, 0f), 1f, LayerMask.Everything, new Collider[4]) > 0) },
        new object[] { "overlap infinite radius", new Func<PhysicsWorld, bool>(p => p.OverlapSphere(Vec3.Zero, float.PositiveInfinity, LayerMask.Everything).Length > 0) },
        new object[] { "overlap negative radius", new Func<PhysicsWorld, bool>(p => p.OverlapSphere(Vec3.Zero, -1f, LayerMask.Everything).Length > 0) },
        new object[] { "ray NaN direction", new Func<PhysicsWorld, bool>(p => p.Raycast(new Vec3(-5f, 0f, 0f), new Vec3(float.NaN, 0f, 0f), 10f, LayerMask.Everything)) },
        new object[] { "ray infinite origin", new Func<PhysicsWorld, bool>(p => p.Raycast(new Vec3(float.NegativeInfinity, 0f, 0f), Vec3.Right, 10f, LayerMask.Everything)) },
        new object[] { "ray NaN length", new Func<PhysicsWorld, bool>(p => p.Raycast(new Vec3(-5f, 0f, 0f), Vec3.Right, float.NaN, LayerMask.Everything)) },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void A_query_with_bad_numbers_finds_nothing_and_warns_once(string name, Func<PhysicsWorld, bool> query)
    {
        var world = new World();
        Sphere(world, "ball", Vec3.Zero, 1f);
        // The ball at the origin gives a wrongly accepted query something to hit. Asking 50 times
        // shows that repeats do not add warnings; the world is new for each row, so its count
        // starts at zero.
        for (int i = 0; i < 50; i++) Assert.False(query(world.Physics), name);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning);
        // Good queries still work afterwards.
        Assert.True(world.Physics.Raycast(new Vec3(-5f, 0f, 0f), Vec3.Right, 10f, LayerMask.Everything));
    }

    /// <summary>
    /// Unlike NaN or infinite input, these values are finite and merely describe an empty ray, so
    /// the log must stay completely empty. Both ways of passing a ray are tried with a zero
    /// direction.
    /// </summary>
    [Fact]
    public void A_zero_direction_or_negative_length_hits_nothing_quietly()
    {
        var world = new World();
        Sphere(world, "ball", Vec3.Zero, 1f);
        Assert.False(world.Physics.Raycast(new Vec3(-5f, 0f, 0f), Vec3.Zero, 10f, LayerMask.Everything));
        Assert.False(world.Physics.Raycast(new Ray(new Vec3(-5f, 0f, 0f), Vec3.Zero), out _));
        Assert.False(world.Physics.Raycast(new Vec3(-5f, 0f, 0f), Vec3.Right, -1f, LayerMask.Everything));
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// Small, medium and large cells change how many cells a collider covers, but must not change
    /// any answer. The seed fixes the sequence of draws, so adding or reordering a call to R
    /// changes every scene after it.
    /// </summary>
    [Theory]
    [InlineData(8f, 1)]
    [InlineData(2f, 2)]
    [InlineData(50f, 3)]
    public void The_broad_phase_agrees_with_testing_every_collider(float cellSize, int seed)
    {
        var world = new World();
        world.Physics.CellSize = cellSize;
        var random = new Random(seed);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var all = new List<Collider>();
        for (int i = 0; i < 150; i++)
        {
            var position = new Vec3(R(-60f, 60f), R(-2f, 2f), R(-60f, 60f));
            // Shape and layer use the same remainder, so layer 0 holds the spheres, 1 the boxes
            // and 2 the capsules. The triggers are spheres whose index divides by 21.
            int layer = i % 3;
            switch (i % 3)
            {
                case 0: all.Add(Sphere(world, "s" + i, position, R(0.2f, 3f), layer, trigger: i % 7 == 0)); break;
                case 1: all.Add(Box(world, "b" + i, position, new Vec3(R(0.2f, 12f), R(0.5f, 3f), R(0.2f, 4f)), layer, yaw: R(0f, 360f))); break;
                default: all.Add(Capsule(world, "c" + i, position, R(0.2f, 1.5f), R(0.5f, 8f), i % 5 == 0 ? 0 : 2, layer)); break;
            }
        }
        world.Step(StepSeconds);
        // There are 150 colliders, so 200 slots can never fill up and cut a result short.
        var buffer = new Collider[200];
        for (int q = 0; q < 200; q++)
        {
            var centre = new Vec3(R(-70f, 70f), R(-3f, 3f), R(-70f, 70f));
            float radius = R(0f, 25f);
            LayerMask mask = q % 4 == 0 ? LayerMask.Everything : LayerMask.Of(q % 3);
            int count = world.Physics.OverlapSphere(centre, radius, mask, buffer);
            // The expected set is made by testing every shape without the grid. Triggers are not
            // filtered out here, which matches an overlap query that leaves its trigger argument
            // at the default.
            var expected = all.Where(c => mask.Contains(c.Layer) && ShapeMath.SphereOverlaps(c.Shape, centre.ToNumerics(), radius));
            Assert.Equal(Names(expected), Names(buffer.Take(count)));

            var direction = new Vec3(R(-1f, 1f), R(-0.1f, 0.1f), R(-1f, 1f));
            float length = q % 5 == 0 ? float.PositiveInfinity : R(1f, 150f);
            // Ray casts leave triggers out unless told otherwise, so they are asked for here to
            // match the loop below.
            bool hit = world.Physics.Raycast(centre, direction, out var info, length, mask, includeTriggers: true);
            Collider? nearest = null;
            float best = float.PositiveInfinity;
            foreach (var c in all)
                if (mask.Contains(c.Layer) && ShapeMath.Raycast(c.Shape, centre.ToNumerics(), direction.Normalized.ToNumerics(), length, out float t, out _) && t < best)
                { best = t; nearest = c; }
            // Compares whether something was hit, and then the distance, but not which collider it
            // was, so two at practically the same distance cannot fail the test.
            Assert.True((nearest is not null) == hit, $"ray from {centre} along {direction} up to {length}: testing all finds {nearest?.Owner.Name ?? "nothing"}, the grid {(hit ? info.Collider!.Owner.Name : "nothing")}");
            if (hit) Near(best, info.Distance, 1e-3f);
        }
    }

    [Fact]
    public void A_ray_for_walls_finds_the_wall_behind_a_crowd_and_a_collider_that_changed_layer_is_found_on_its_new_one()
    {
        var world = new World();
        // The crowd spans X 2 to 48.8, and the tanks with a Z offset of 0 or 0.3 stand in the
        // ray's way. They must be skipped by layer for the wall at 59.5 to be found.
        for (int i = 0; i < 40; i++) Sphere(world, "tank" + i, new Vec3(2f + i * 1.2f, 0f, 0.3f * (i % 3)), 0.5f, TankLayer);
        Box(world, "wall", new Vec3(60f, 0f, 0f), new Vec3(1f, 2f, 6f), WallLayer);
        var walls = LayerMask.Of(WallLayer);
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Right, out var hit, 100f, walls));
        Assert.Equal("wall", hit.Collider!.Owner.Name);

        // A tank turned into a wall where it stands (same cells): a query for walls must see it now.
        var turned = world.Find("tank3")!;
        // The tank stands at X 5.6 with no Z offset, so once it counts as a wall the ray meets it
        // long before the real one.
        turned.Layer = WallLayer;
        world.Step(0.02f);
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Right, out hit, 100f, walls));
        Assert.Equal("tank3", hit.Collider!.Owner.Name);
        // The probe is small enough to miss the neighbours, whose surfaces are about 0.7 away, so
        // the result speaks for this tank alone.
        Assert.Contains("tank3", Names(world.Physics.OverlapSphere(turned.Transform.Position, 0.1f, walls)));
        // And no longer as a tank.
        Assert.DoesNotContain("tank3", Names(world.Physics.OverlapSphere(turned.Transform.Position, 0.1f, LayerMask.Of(TankLayer))).Split(','));
    }
}
