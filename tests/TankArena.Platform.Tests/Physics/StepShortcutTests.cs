/*
 * Compares the physics step's shortcuts with slower answers worked out in full. Two seeded
 * theories churn random scenes from Make and check gathers, kept shapes and the grid's occupied
 * range; two scripted scenes follow trigger pairs through a Recorder's log, and a last theory
 * checks WorldShape.IsFinite. Shapes move in two ways: Churn writes transforms and properties,
 * which a step or sync then takes up, while Displace pushes bodies through the registry directly.
 * SolverTakes and SameBits set the standard: the same colliders in the same order, and the same
 * float bits.
 */
using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

/// <summary>
/// The physics step skips work whose answer it already knows: a gather around a collider reuses the cells the
/// collider knows it covers and drops the pairs the solver would pass over, a refresh keeps a shape whose
/// placement was not written, and trigger detection rests while nothing is a trigger. Each must give exactly
/// what the full work gives, bit for bit, while the scene churns.
/// </summary>
public class StepShortcutTests
{
    private const int TankLayer = 8, WallLayer = 9, GhostLayer = 10;

    /// <summary>
    /// Each placed collider is gathered around twice. With AnyCandidate the result must equal the
    /// plain box gather over the shape's bounds, order included; with SolidPairs it must equal that
    /// box gather after SolverTakes has filtered it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_gather_around_a_collider_lists_what_a_box_gather_lists_less_what_the_solver_passes_over(int seed)
    {
        var random = new Random(seed);
        var world = new World();
        // Gives the layer rule something to drop: tanks and ghosts are both common in the scene,
        // and their pairs must vanish from the filtered gather.
        world.Physics.IgnoreLayerCollision(TankLayer, GhostLayer);
        var colliders = new List<Collider>();
        for (int i = 0; i < 90; i++) colliders.Add(Make(world, random, i));
        // A floor too big for cells: every gather meets it on the oversized list.
        colliders.Add(Box(world, "floor", new Vec3(0f, -1f, 0f), new Vec3(600f, 1f, 600f), WallLayer));
        var registry = world.Physics.Registry;
        // Both buffers serve every gather, so the comparisons count on each gather replacing what
        // the buffer held before.
        var around = new ColliderBuffer();
        var boxed = new ColliderBuffer();
        for (int frame = 0; frame < 30; frame++)
        {
            Churn(world, random, colliders);
            world.Step(StepSeconds);
            // The second round gathers after the pushes at the end of the first, with no step
            // between, so cells remembered from before a push would show up as a wrong list.
            for (int round = 0; round < 2; round++)
            {
                foreach (var c in registry.Colliders.ToList())
                {
                    // A collider without a place in the grid has no covered cells to gather from.
                    if (c.Placement == GridPlacement.None) continue;
                    var any = new AnyCandidate();
                    registry.GatherCandidates(c, ref any, around);
                    registry.GatherCandidates(c.Shape.Min, c.Shape.Max, boxed);
                    Assert.Equal(Names(boxed), Names(around));

                    if (c.Body is not { } body) continue;
                    // Waking and resting bodies at random makes the rule on lower ids apply to
                    // some pairs and not to others. Other bodies keep the state they were last
                    // given, so both cases turn up among the candidates.
                    body.Awake = random.Next(2) == 0;
                    var pairs = new SolidPairs(body, LayersOf(world), c.CachedLayer);
                    registry.GatherCandidates(c, ref pairs, around);
                    registry.GatherCandidates(c.Shape.Min, c.Shape.Max, boxed);
                    // This query is lazy and reads the boxed buffer only inside the assert below,
                    // so nothing may refill that buffer in between.
                    var kept = Enumerable.Range(0, boxed.Count).Select(j => boxed[j]).Where(o => SolverTakes(world, c, body, o)).Select(o => o.Owner.Name);
                    Assert.Equal(kept, Names(around));
                }
                // The solver's pushes move shapes and cells between gathers without a refresh.
                foreach (var body in registry.Bodies.ToList())
                    if (random.Next(3) == 0) registry.Displace(body, new Vector3(Next(random, -5f, 5f), 0f, Next(random, -5f, 5f)));
            }
        }
    }

    /// <summary>
    /// The first sync or step takes up the churn, the pushes then move some bodies again, and the
    /// second sync is the refresh whose result is checked. Every registered collider is compared
    /// with a shape built on the spot, whether or not it was touched.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void After_a_refresh_every_shape_is_the_one_a_fresh_build_gives_and_the_occupied_range_covers_exactly_the_cells(int seed)
    {
        var random = new Random(seed);
        var world = new World();
        var colliders = new List<Collider>();
        for (int i = 0; i < 80; i++) colliders.Add(Make(world, random, i));
        var registry = world.Physics.Registry;
        for (int frame = 0; frame < 40; frame++)
        {
            Churn(world, random, colliders);
            if (random.Next(2) == 0) world.Step(StepSeconds);
            else world.Physics.SyncTransforms();
            foreach (var body in registry.Bodies.ToList())
                if (random.Next(4) == 0) registry.Displace(body, new Vector3(Next(random, -2f, 2f), 0f, Next(random, -2f, 2f)));
            world.Physics.SyncTransforms();

            foreach (var c in registry.Colliders)
            {
                // A shape that cannot be built or is not finite must be marked invalid; its
                // contents are then left uncompared.
                bool valid = c.TryBuildShape(out var fresh) && fresh.IsFinite;
                Assert.Equal(valid, c.ShapeValid);
                if (valid) Assert.True(SameBits(fresh, c.Shape), $"{c.Owner.Name} keeps a shape a fresh build does not give");
            }
            var grid = registry.Grid;
            // The range is copied before RecomputeOccupied, which writes the same fields from
            // scratch. Read afterwards, it would only be compared with itself.
            var kept = (grid.HasCells, grid.MinX, grid.MaxX, grid.MinZ, grid.MaxZ);
            grid.RecomputeOccupied(registry.Colliders);
            Assert.Equal((grid.HasCells, grid.MinX, grid.MaxX, grid.MinZ, grid.MaxZ), kept);
        }
    }

    /// <summary>
    /// The zone reaches 1 from the origin and the ball, of radius 0.5, sits at 0.5, so they overlap
    /// throughout and only the trigger flag can begin or end the pair.
    /// </summary>
    [Fact]
    public void The_only_trigger_turned_solid_ends_its_pair_at_the_next_step_and_turned_back_enters_afresh()
    {
        var world = new World();
        var log = new List<string>();
        var zone = Box(world, "zone", Vec3.Zero, new Vec3(2f, 2f, 2f), trigger: true);
        zone.Owner.AddComponent(new Recorder { Log = log });
        Ball(world, "tank", new Vec3(0.5f, 0f, 0f), 0.5f);
        world.Step(StepSeconds);
        Assert.Equal(new[] { "Enter:tank" }, log);

        log.Clear();
        zone.IsTrigger = false;
        world.Step(StepSeconds);
        Assert.Equal(new[] { "Exit:tank" }, log);
        Assert.Equal(0, world.Physics.TriggerPairCount);

        log.Clear();
        // A step while nothing is a trigger. Its log is not checked alone, but any report from it
        // would stand as an extra entry in the final comparison.
        world.Step(StepSeconds);
        zone.IsTrigger = true;
        world.Step(StepSeconds);
        Assert.Equal(new[] { "Enter:tank" }, log);
    }

    /// <summary>
    /// The wall spans 4.9 to 5.1 in x and the ball has radius 0.3, so it touches the wall neither
    /// at 0 nor at 10. Only a sweep between the two places can report a meeting.
    /// </summary>
    [Fact]
    public void A_continuous_ball_switched_solid_and_moved_past_a_wall_does_not_sweep_through_it_when_it_is_a_trigger_again()
    {
        var world = new World();
        var log = new List<string>();
        Box(world, "wall", new Vec3(5f, 0f, 0f), new Vec3(0.2f, 4f, 4f));
        var ball = Sphere(world, "shell", Vec3.Zero, 0.3f, trigger: true);
        ball.Continuous = true;
        ball.Owner.AddComponent(new Recorder { Log = log });
        world.Step(StepSeconds);

        // While it is solid there is no trigger at all; its path must still start again where it turns back.
        ball.IsTrigger = false;
        world.Step(StepSeconds);
        ball.Transform.Position = new Vec3(10f, 0f, 0f);
        world.Step(StepSeconds);
        ball.IsTrigger = true;
        // The path has to begin at 10 here. A start still remembered from the first step, at 0,
        // would sweep through the wall and log an Enter.
        world.Step(StepSeconds);
        Assert.Empty(log);

        // The same flight as a trigger all along is swept.
        ball.Transform.Position = Vec3.Zero;
        // This step already sweeps from 10 back to 0 across the wall. The next sweeps out across
        // it again, so the pair lasts through both and the log holds one Enter and no Exit.
        world.Step(StepSeconds);
        ball.Transform.Position = new Vec3(10f, 0f, 0f);
        world.Step(StepSeconds);
        Assert.Equal(new[] { "Enter:wall" }, log);
    }

    [Theory]
    [InlineData("min", float.NaN)]
    [InlineData("min", float.NegativeInfinity)]
    [InlineData("max", float.PositiveInfinity)]
    [InlineData("half extents", float.NaN)]
    [InlineData("radius", float.PositiveInfinity)]
    [InlineData("radius", float.NaN)]
    [InlineData("none", 0f)]
    public void A_shape_is_finite_only_when_its_box_extents_and_radius_all_are(string part, float bad)
    {
        // Puts the bad value on each axis in turn, so a check that skips a component fails. The
        // radius has no axis, and that case simply runs three times.
        foreach (int axis in new[] { 0, 1, 2 })
        {
            // Finite but awkward numbers: 3e38 is close to the largest float, so a check that
            // added or multiplied components could overflow and reject this shape in the "none"
            // case.
            var shape = WorldShape.Box(new Vector3(1e30f, -2f, 3f), Quat.Identity, new Vector3(1f, -0f, 3e38f));
            var with = new Vector3(axis == 0 ? bad : 1f, axis == 1 ? bad : -0f, axis == 2 ? bad : 2f);
            switch (part)
            {
                case "min": shape.Min = with; break;
                case "max": shape.Max = with; break;
                case "half extents": shape.HalfExtents = with; break;
                case "radius": shape.Radius = bad; break;
            }
            Assert.Equal(part == "none", shape.IsFinite);
        }
    }

    /// <summary>Writes "Kind:other" for every trigger report its object receives.</summary>
    private sealed class Recorder : Component
    {
        public required List<string> Log { get; init; }
        protected internal override void OnTriggerEnter(Collider other) => Log.Add($"Enter:{other.Owner.Name}");
        protected internal override void OnTriggerExit(Collider other) => Log.Add($"Exit:{other.Owner.Name}");
    }

    /// <summary>The pair tests the solver made on each gathered collider before it kept one.</summary>
    private static bool SolverTakes(World world, Collider c, Rigidbody body, Collider o)
    {
        // Leaving out the body's own colliders also drops the collider being gathered around, and
        // a turret's collider tied to the same body.
        if (o.IsTrigger || o.Body == body) return false;
        var other = o.Body;
        bool otherDynamic = other is not null && other.IsDynamic;
        // Two awake dynamic bodies would otherwise meet twice. With ids 3 and 7, the gather for 7
        // drops 3 and the gather for 3 keeps 7; if 3 is asleep, 7 keeps it.
        if (otherDynamic && other!.Awake && other.Id < body.Id) return false;
        return !world.Physics.GetIgnoreLayerCollision(c.CachedLayer, o.CachedLayer);
    }

    /// <summary>
    /// SolidPairs takes a CollisionLayers, so the world's settings are copied into one by asking
    /// about each pair of the 32 layers.
    /// </summary>
    private static CollisionLayers LayersOf(World world)
    {
        var layers = new CollisionLayers();
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (world.Physics.GetIgnoreLayerCollision(a, b)) layers.SetIgnored(a, b, true);
        return layers;
    }

    /// <summary>
    /// Lazy: the names are read from the buffer when the sequence is enumerated, not when this is
    /// called.
    /// </summary>
    private static IEnumerable<string> Names(ColliderBuffer buffer) => Enumerable.Range(0, buffer.Count).Select(i => buffer[i].Owner.Name);

    /// <summary>
    /// Comparing bits is stricter than ==, as 0 and -0 count as different, and it lets a NaN match
    /// an identical NaN.
    /// </summary>
    private static bool SameBits(WorldShape a, WorldShape b) =>
        a.Kind == b.Kind && SameBits(a.Center, b.Center) && SameBits(a.AxisX, b.AxisX) && SameBits(a.AxisY, b.AxisY) &&
        SameBits(a.AxisZ, b.AxisZ) && SameBits(a.HalfExtents, b.HalfExtents) && BitConverter.SingleToInt32Bits(a.Radius) == BitConverter.SingleToInt32Bits(b.Radius) &&
        SameBits(a.P0, b.P0) && SameBits(a.P1, b.P1) && SameBits(a.Min, b.Min) && SameBits(a.Max, b.Max);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Walls, pickups and tanks; some tanks carry a turret child with a collider of its own, some a kinematic body.</summary>
    private static Collider Make(World world, Random random, int i)
    {
        var at = new Vec3(Next(random, -50f, 50f), 0f, Next(random, -50f, 50f));
        int layer = random.Next(4) switch { 0 => WallLayer, 1 => GhostLayer, _ => TankLayer };
        switch (random.Next(5))
        {
            case 0:
                return Box(world, "c" + i, at, new Vec3(Next(random, 0.5f, 20f), 2f, Next(random, 0.5f, 20f)), layer, yaw: Next(random, 0f, 90f));
            case 1:
                return Sphere(world, "c" + i, at, Next(random, 0.3f, 3f), layer, trigger: random.Next(3) == 0);
            default:
                var body = Ball(world, "c" + i, at, Next(random, 0.5f, 1.5f), mass: Next(random, 1f, 5f), layer: layer);
                body.IsKinematic = random.Next(4) == 0;
                body.FreezePositionY = random.Next(2) == 0;
                if (random.Next(2) == 0)
                {
                    // The turret gets a collider but no body of its own, so the tank's body
                    // carries two colliders and pairs within one body arise.
                    var turret = world.CreateObject("t" + i, body.Transform);
                    turret.Layer = layer;
                    turret.Transform.LocalPosition = new Vec3(0f, 0.8f, 0f);
                    turret.AddComponent(new BoxCollider { Size = new Vec3(0.6f, 0.4f, 1.4f), Center = new Vec3(0f, 0f, 0.4f) });
                }
                // Only the ball's collider is returned. Churn reaches the turret as a child of
                // this object, and the checks find its collider through the registry.
                return body.Owner.GetComponent<SphereCollider>()!;
        }
    }

    /// <summary>
    /// One roll of 24 for each collider: 0 to 7 nudge it, 8 to 18 each make one other change, and
    /// the rest leave it alone. A case whose guard fails, such as a turret change on a wall without
    /// children, also does nothing.
    /// </summary>
    private static void Churn(World world, Random random, List<Collider> colliders)
    {
        foreach (var c in colliders)
        {
            var t = c.Owner.Transform;
            switch (random.Next(24))
            {
                case < 8: t.Position += new Vec3(Next(random, -3f, 3f), 0f, Next(random, -3f, 3f)); break;
                case 8: t.Position = new Vec3(Next(random, -60f, 60f), t.Position.Y, Next(random, -60f, 60f)); break;
                case 9: t.LocalPosition = t.LocalPosition; break; // written, not changed
                case 10: t.Rotation = Quat.Euler(0f, Next(random, 0f, 360f), 0f); break;
                case 11: t.LocalScale = Vec3.One * Next(random, 0.5f, 2f); break;
                // Turns the child while the parent's own transform stays unwritten, so the two
                // colliders of one tank need different treatment at the next refresh.
                case 12 when t.ChildCount > 0: t.GetChild(0).LocalRotation = Quat.Euler(0f, Next(random, -90f, 90f), 0f); break;
                // Only turrets are moved, and only under objects from the list, which are never
                // turrets, so no cycle can form. The new parent may have no body, or may be the
                // present one.
                case 13 when t.ChildCount > 0: t.GetChild(0).SetParent(colliders[random.Next(colliders.Count)].Transform); break;
                case 14: c.Owner.SetActive(!c.Owner.ActiveSelf); break;
                case 15: c.Owner.Layer = random.Next(2) == 0 ? TankLayer : GhostLayer; break;
                case 16: c.IsTrigger = !c.IsTrigger; break;
                case 17 when c is SphereCollider s: s.Radius = Next(random, 0.3f, 4f); break;
                case 18 when c is BoxCollider b: b.Size = new Vec3(Next(random, 0.5f, 30f), 2f, Next(random, 0.5f, 30f)); break;
            }
        }
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
