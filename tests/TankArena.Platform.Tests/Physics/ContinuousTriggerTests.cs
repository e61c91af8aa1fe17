using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

/// <summary>Fast trigger balls tested along their paths between physics steps, against thin shapes and each other.</summary>
public class ContinuousTriggerTests
{
    private const float Speed = 40f; // a bullet's: 0.8 units a step

    /// <summary>Flies straight in the frame's update, as the game's projectiles do, and writes what it hears.</summary>
    private sealed class Flight : Component
    {
        public Vec3 Velocity;
        public required List<string> Log { get; init; }
        protected internal override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
        protected internal override void OnTriggerEnter(Collider other) => Log.Add($"{Owner.Name}:Enter:{other.Owner.Name}");
        protected internal override void OnTriggerExit(Collider other) => Log.Add($"{Owner.Name}:Exit:{other.Owner.Name}");
    }

    private static SceneObject Shot(World world, List<string> log, string name, Vec3 at, Vec3 velocity, bool continuous, float radius = 0.2f)
    {
        var shot = world.CreateDetached(name);
        shot.Transform.Position = at;
        shot.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true, Continuous = continuous });
        shot.AddComponent(new Flight { Velocity = velocity, Log = log });
        world.Spawn(shot);
        return shot;
    }

    private static List<string> Fly(World world, List<string> log, int steps = 40)
    {
        for (int i = 0; i < steps; i++) world.Step(StepSeconds); // one physics step a frame
        return log;
    }

    /// <summary>Start points a tenth of a step apart, so the steps fall at every phase of the crossing.</summary>
    private static IEnumerable<float> Phases() => Enumerable.Range(0, 8).Select(i => -6f - i * 0.1f);

    [Theory]
    [InlineData("solid wall", false)]
    [InlineData("solid wall", true)]
    [InlineData("trigger zone", false)]
    [InlineData("trigger zone", true)]
    public void A_continuous_ball_meets_a_thin_shape_it_would_otherwise_fly_through(string shape, bool continuous)
    {
        int met = 0;
        foreach (float start in Phases())
        {
            var world = new World();
            var log = new List<string>();
            // Made first, so it has the lower id: the swept ball still keeps the pair.
            Box(world, "wall", Vec3.Zero, new Vec3(0.05f, 3f, 3f), trigger: shape == "trigger zone");
            Shot(world, log, "shot", new Vec3(start, 0f, 0f), new Vec3(Speed, 0f, 0f), continuous);
            Fly(world, log);
            if (log.Count == 0) continue;
            met++;
            Assert.Equal(new[] { "shot:Enter:wall", "shot:Exit:wall" }, log); // once, and gone on the next step
        }
        if (continuous) Assert.Equal(8, met);
        else Assert.True(met < 8, "a thin shape stops a fast ball at every phase even without a sweep");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Continuous_balls_coming_head_on_meet_at_every_phase(bool continuous)
    {
        int met = 0;
        foreach (float start in Phases())
        {
            var world = new World();
            var log = new List<string>();
            Shot(world, log, "left", new Vec3(start, 0f, 0f), new Vec3(Speed, 0f, 0f), continuous);
            Shot(world, log, "right", new Vec3(-start + 0.05f, 0f, 0f), new Vec3(-Speed, 0f, 0f), continuous);
            Fly(world, log);
            if (log.Count == 0) continue;
            met++;
            Assert.Equal(new[] { "left:Enter:right", "right:Enter:left", "left:Exit:right", "right:Exit:left" }, log);
        }
        if (continuous) Assert.Equal(8, met);
        else Assert.True(met < 8, "two fast balls meet at every phase even without a sweep");
    }

    [Fact]
    public void Paths_that_cross_at_different_moments_do_not_meet()
    {
        var world = new World();
        var log = new List<string>();
        // The first crosses the origin at 0.15 s; the second, at right angles, at 0.25 s: four units behind.
        Shot(world, log, "first", new Vec3(-6f, 0f, 0f), new Vec3(Speed, 0f, 0f), continuous: true);
        Shot(world, log, "second", new Vec3(0f, 0f, -10f), new Vec3(0f, 0f, Speed), continuous: true);
        Fly(world, log);
        Assert.Empty(log);
    }

    [Fact]
    public void A_path_starts_where_the_ball_joins_physics()
    {
        var world = new World();
        var log = new List<string>();
        Box(world, "wall", Vec3.Zero, new Vec3(0.05f, 3f, 3f));
        var shot = Shot(world, log, "shot", new Vec3(-2f, 0f, 0f), new Vec3(-Speed, 0f, 0f), continuous: true);
        Fly(world, log, steps: 3);

        // Taken out, moved across the wall and put back, as a pooled shot fired again is.
        shot.SetActive(false);
        shot.Transform.Position = new Vec3(2f, 0f, 0f);
        shot.GetComponent<Flight>()!.Velocity = new Vec3(Speed, 0f, 0f); // away from the wall again
        shot.SetActive(true);
        Fly(world, log);

        Assert.Empty(log);
    }
}
