/*
 * Checks when trigger colliders send Enter, Stay and Exit reports, who receives them and in what
 * order, and how a pair ends when one side is removed. Recorder components on both objects append
 * to one shared list, so a test can compare the whole sequence across objects. Most tests use
 * ZoneAndTank for the scene and StepAt to place the tank, run one step and collect what was heard.
 * The rest build their own scene to cover hooks that change the world while reports are being
 * delivered, and pairs that must not report.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

public class TriggerReportTests
{
    /// <summary>Writes "who:Kind:other" for every trigger report its object receives.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Recorders in one test share this list, which is what makes the order between two objects
        /// visible.
        /// </summary>
        public required List<string> Log { get; init; }
        /// <summary>
        /// Optional action run after the Enter line is written, so the report is on record even if
        /// the action deactivates or spawns objects.
        /// </summary>
        public Action<Collider>? OnEnter;
        protected internal override void OnTriggerEnter(Collider other) { Log.Add($"{Owner.Name}:Enter:{other.Owner.Name}"); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerStay(Collider other) => Log.Add($"{Owner.Name}:Stay:{other.Owner.Name}");
        protected internal override void OnTriggerExit(Collider other) => Log.Add($"{Owner.Name}:Exit:{other.Owner.Name}");
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    private sealed record Fixture(World World, List<string> Log, SceneObject Zone, SceneObject Tank);

    /// <summary>A static trigger box (x in [-1, 1]) and a tank with a sphere hull of radius 0.5 and a body, 10 units away.</summary>
    private static Fixture ZoneAndTank()
    {
        var world = new World();
        var log = new List<string>();
        var zone = Box(world, "zone", Vec3.Zero, new Vec3(2f, 2f, 2f), trigger: true).Owner;
        zone.AddComponent(new Recorder { Log = log });
        var tank = Ball(world, "tank", new Vec3(10f, 0f, 0f), 0.5f).Owner;
        tank.AddComponent(new Recorder { Log = log });
        return new Fixture(world, log, zone, tank);
    }

    /// <summary>
    /// Returns a copy, because the next call clears the shared log and would empty a result still
    /// in use.
    /// </summary>
    private static List<string> StepAt(Fixture f, float x)
    {
        f.Tank.Transform.Position = new Vec3(x, 0f, 0f);
        f.Log.Clear();
        f.World.Step(StepSeconds);
        return new List<string>(f.Log);
    }

    [Fact]
    public void Enter_comes_once_then_stay_every_step_then_exit_and_both_objects_hear_each()
    {
        // Contact starts where half the zone's width plus the tank's radius meet: 1 + 0.5 = 1.5.
        // Exact touching already counts as Enter, 1.6 is outside, and −1.4 is still inside on the
        // far side.
        var f = ZoneAndTank();
        // x of the tank per step, and what the zone hears (the tank hears the mirror image).
        (float x, string? kind)[] script =
        {
            (5f, null), (1.6f, null), (1.5f, "Enter"), (0.5f, "Stay"), (0f, "Stay"), (-1.4f, "Stay"), (-1.6f, "Exit"), (-5f, null), (0.9f, "Enter"),
        };
        foreach (var (x, kind) in script)
        {
            var heard = StepAt(f, x);
            if (kind is null) Assert.Empty(heard);
            else Assert.Equal(new[] { $"zone:{kind}:tank", $"tank:{kind}:zone" }, heard);
        }
    }

    [Fact]
    public void A_tank_deactivated_inside_leaves_without_exit_and_enters_afresh_when_active_again()
    {
        var f = ZoneAndTank();
        // Two lines, one for the zone and one for the tank.
        Assert.Equal(2, StepAt(f, 0f).Count); // enter

        f.Tank.SetActive(false);
        Assert.Empty(StepAt(f, 0f));
        Assert.Empty(StepAt(f, 5f)); // moved away while inactive: still nothing
        // The pair itself must be forgotten, not just muted, or waking up would continue with Stay
        // instead of a new Enter.
        Assert.Equal(0, f.World.Physics.TriggerPairCount);

        f.Tank.Transform.Position = Vec3.Zero;
        f.Tank.SetActive(true);
        Assert.Equal(new[] { "zone:Enter:tank", "tank:Enter:zone" }, StepAt(f, 0f));
        Assert.Equal(new[] { "zone:Stay:tank", "tank:Stay:zone" }, StepAt(f, 0f));
    }

    [Theory]
    [InlineData("destroy tank")]
    [InlineData("destroy zone")]
    [InlineData("disable tank collider")]
    [InlineData("deactivate zone")]
    public void Taking_either_side_out_ends_the_pair_silently(string how)
    {
        var f = ZoneAndTank();
        // Establishes the pair first, so there is something an Exit could be sent for.
        StepAt(f, 0f);
        switch (how)
        {
            case "destroy tank": f.World.Destroy(f.Tank); break;
            case "destroy zone": f.World.Destroy(f.Zone); break;
            case "disable tank collider": f.Tank.GetComponent<SphereCollider>()!.Enabled = false; break;
            default: f.Zone.SetActive(false); break;
        }
        f.Log.Clear();
        // A destroyed object still takes part in this step, so whatever it reports is cleared
        // below before the silent steps are checked.
        f.World.Step(StepSeconds); // the destroy takes effect at the end of this frame
        f.Log.Clear();
        for (int i = 0; i < 3; i++) f.World.Step(StepSeconds);
        Assert.Empty(f.Log); // in particular no Exit
    }

    [Fact]
    public void A_hook_that_deactivates_the_other_side_stops_its_reports_in_the_same_step()
    {
        var world = new World();
        var log = new List<string>();
        var tank = Ball(world, "tank", Vec3.Zero, 0.5f).Owner;
        tank.AddComponent(new Recorder { Log = log });
        // Two zones that both reach the tank but not each other; the first one "kills" the tank on entry.
        var first = Box(world, "first", new Vec3(-0.6f, 0f, 0f), Vec3.One, trigger: true).Owner;
        first.AddComponent(new Recorder { Log = log, OnEnter = other => other.Owner.SetActive(false) });
        var second = Box(world, "second", new Vec3(0.6f, 0f, 0f), Vec3.One, trigger: true).Owner;
        second.AddComponent(new Recorder { Log = log });

        world.Step(StepSeconds);
        // The zone hears before the tank, so deactivating the tank there cancels its own mirrored
        // Enter as well as both reports of the second pair.
        Assert.Equal(new[] { "first:Enter:tank" }, log);
        log.Clear();
        // The dropped pairs must not surface a step later as an Exit or a late Enter.
        world.Step(StepSeconds);
        Assert.Empty(log);
    }

    [Fact]
    public void Queries_and_new_colliders_inside_a_hook_are_safe()
    {
        var world = new World();
        var log = new List<string>();
        var tank = Ball(world, "tank", Vec3.Zero, 0.5f).Owner;
        // Starts at −1 so that a hook that never ran cannot pass for a query result.
        int found = -1;
        var zone = Box(world, "zone", Vec3.Zero, Vec3.One, trigger: true).Owner;
        zone.AddComponent(new Recorder
        {
            Log = log,
            OnEnter = _ =>
            {
                // The query runs before the spawn, so it counts the tank and the zone, triggers
                // included, and gives 2.
                found = world.Physics.OverlapSphere(Vec3.Zero, 2f, LayerMask.Everything).Length;
                // Adds a collider while reports are still being delivered, which must not disturb
                // the delivery under way.
                Sphere(world, "spawned", Vec3.Zero, 0.2f, trigger: true).Owner.AddComponent(new Recorder { Log = log });
            },
        });

        world.Step(StepSeconds);
        Assert.Equal(2, found);
        log.Clear();
        world.Step(StepSeconds);
        // The spawned trigger meets both the tank and the zone on the next step.
        Assert.Contains("spawned:Enter:tank", log);
        Assert.Contains("spawned:Enter:zone", log);
        Assert.Contains("zone:Stay:tank", log);
        // An exception in a hook ends up in the log instead of reaching the test, so a failure
        // inside the hook has to be looked for here.
        Assert.Equal(0, world.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_owner_and_the_other_components_still_hear()
    {
        var f = ZoneAndTank();
        f.Zone.AddComponent<Thrower>();
        // The zone now has a recorder added before the thrower and one added after it; two Enter
        // lines show that neither was cut off by the exception.
        f.Zone.AddComponent(new Recorder { Log = f.Log });
        var heard = StepAt(f, 0f);
        Assert.Equal(2, heard.Count(line => line == "zone:Enter:tank"));
        Assert.True(f.World.Log.Contains(LogLevel.Error, "OnTriggerEnter of zone (Thrower) threw InvalidOperationException"));
    }

    /// <summary>
    /// A reporting pair leaves two lines after one step, an Enter on each side; a pair that must
    /// stay quiet leaves none.
    /// </summary>
    [Theory]
    [InlineData("two triggers", true)]
    [InlineData("trigger and static wall", true)]
    [InlineData("trigger on the body's own object tree", false)]
    [InlineData("layers set to ignore each other", false)]
    [InlineData("two solid colliders", false)]
    public void Which_pairs_report(string pair, bool reports)
    {
        var world = new World();
        var log = new List<string>();
        SceneObject a, b;
        switch (pair)
        {
            case "two triggers":
                a = Sphere(world, "a", Vec3.Zero, 0.5f, trigger: true).Owner;
                b = Sphere(world, "b", new Vec3(0.5f, 0f, 0f), 0.5f, trigger: true).Owner;
                break;
            case "trigger and static wall":
                a = Sphere(world, "a", Vec3.Zero, 0.5f, trigger: true).Owner;
                b = Box(world, "b", new Vec3(0.5f, 0f, 0f), Vec3.One).Owner;
                break;
            // The child trigger of radius 1 fully encloses its parent's ball of 0.5, so the
            // silence comes from belonging to the same body and not from a lack of overlap.
            case "trigger on the body's own object tree":
                a = Ball(world, "a", Vec3.Zero, 0.5f).Owner;
                b = world.CreateObject("b", a.Transform);
                b.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
                break;
            case "layers set to ignore each other":
                a = Sphere(world, "a", Vec3.Zero, 0.5f, layer: 3, trigger: true).Owner;
                b = Sphere(world, "b", Vec3.Zero, 0.5f, layer: 4).Owner;
                // Set before the first step, so the pair never gets to report an Enter.
                world.Physics.IgnoreLayerCollision(3, 4);
                break;
            default:
                a = Sphere(world, "a", Vec3.Zero, 0.5f).Owner;
                b = Sphere(world, "b", new Vec3(0.5f, 0f, 0f), 0.5f).Owner;
                break;
        }
        a.AddComponent(new Recorder { Log = log });
        b.AddComponent(new Recorder { Log = log });
        world.Step(StepSeconds);
        Assert.Equal(reports ? 2 : 0, log.Count);
    }
}
