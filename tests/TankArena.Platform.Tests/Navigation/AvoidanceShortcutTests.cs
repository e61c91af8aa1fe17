using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using static TankArena.Platform.Tests.Navigation.NavFixtures;

namespace TankArena.Platform.Tests.Navigation;

/// <summary>
/// The avoidance's shortcuts (dropping candidates that lose on straying alone, looking through a few agents
/// one by one instead of by bucket, contacts worked out four neighbours at a time) must choose exactly what
/// the full computation chooses. A crowd crossing a walled floor is driven twice, with and without them, and
/// every agent compared bit for bit each step.
/// </summary>
public class AvoidanceShortcutTests
{
    private const int Crowd = 24;
    private const int Standing = 3;

    [Theory]
    [InlineData(true, 32, true)]
    [InlineData(true, 0, true)]
    [InlineData(false, 32, false)]
    [InlineData(false, 0, true)]
    public void A_crowd_moves_bit_for_bit_as_without_the_shortcuts(bool dropsStrays, int fewAgents, bool wideImpacts)
    {
        var full = CrossingCrowd(dropsStrays: false, fewAgents: 0, wideImpacts: false);
        var quick = CrossingCrowd(dropsStrays, fewAgents, wideImpacts);
        int scoredSteps = 0;
        for (int step = 0; step < 500; step++)
        {
            full.World.Step(0.02f);
            quick.World.Step(0.02f);
            AssertSameMotion(full.Agents, quick.Agents, step, "the full computation");
            if (full.Agents.Any(a => a.HasPath && a.Velocity != Vec3.Zero)) scoredSteps++;
        }
        // The crowd must really have driven (and so dodged) for the comparison to mean anything.
        Assert.True(scoredSteps > 200, $"only {scoredSteps} steps with an agent driving");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(int.MaxValue, true)]
    public void A_crowd_spread_over_many_buckets_moves_as_when_looked_through_one_by_one(int fewAgents, bool wideImpacts)
    {
        // Wide enough that every gathering spans several rows and columns of buckets, edges included.
        var bucketed = WideCrowd(fewAgents, wideImpacts);
        var oneByOne = WideCrowd(fewAgents: int.MaxValue, wideImpacts: false);
        int driving = 0;
        for (int step = 0; step < 400; step++)
        {
            bucketed.World.Step(0.02f);
            oneByOne.World.Step(0.02f);
            AssertSameMotion(oneByOne.Agents, bucketed.Agents, step, "one by one");
            if (step == 100) driving = bucketed.Agents.Count(a => a.HasPath && a.Velocity != Vec3.Zero);
        }
        Assert.True(driving > 40, $"only {driving} agents driving");
    }

    private static (World World, NavMeshAgent[] Agents) WideCrowd(int fewAgents, bool wideImpacts)
    {
        var settings = Settings(half: 30f);
        var mesh = NavMeshBaker.Bake(settings, [Box(0f, 0f, 2f, 2f), Box(-15f, 10f, 4f, 1f), Box(12f, -14f, 1f, 5f)]);
        var world = WorldWith(mesh);
        world.Navigation.Avoidance.FewAgents = fewAgents;
        world.Navigation.Avoidance.WideImpacts = wideImpacts;
        var random = new Random(7);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 90; i++)
        {
            var at = new Vec3(random.NextSingle() * 56f - 28f, 0f, random.NextSingle() * 56f - 28f);
            var agent = Agent(world, at, "crowd" + i, a =>
            {
                a.Speed = 3f + (i % 4) * 1.5f;
                a.Acceleration = 5f + (i % 3) * 4f;
            });
            // Every third one stands, to be driven round; the rest cross to the far side.
            if (i % 3 != 0) agent.SetDestination(new Vec3(-at.X * 0.9f, 0f, -at.Z * 0.9f));
            agents.Add(agent);
        }
        return (world, agents.ToArray());
    }

    [Fact]
    public void A_kept_yaw_is_the_one_worked_out_afresh()
    {
        var yaw = new LevelYaw();
        Quat[] rotations =
        [
            Quat.AngleAxis(30f, Vec3.Up),
            Quat.AngleAxis(30f, Vec3.Up),
            new Quat(0f, -0f, 0f, 1f), // -0 and +0 give different arc tangents
            new Quat(0f, 0f, 0f, 1f),
            new Quat(0f, 0f, 0f, -1f),
            new Quat(0f, float.NaN, 0f, 1f),
            new Quat(0f, float.NaN, 0f, 1f),
            Quat.AngleAxis(-170f, Vec3.Up),
            Quat.AngleAxis(-170f, Vec3.Up),
            Quat.AngleAxis(30f, Vec3.Up),
        ];
        foreach (var q in rotations)
        {
            float fresh = 2f * PortableMath.Atan2(q.Y, q.W) * MathX.Rad2Deg;
            Assert.Equal(BitConverter.SingleToInt32Bits(fresh), BitConverter.SingleToInt32Bits(yaw.Of(q)));
        }
    }

    private static (World World, NavMeshAgent[] Agents) CrossingCrowd(bool dropsStrays, int fewAgents, bool wideImpacts)
    {
        var mesh = Mesh(Box(0f, 0f, 1f, 1f), Box(4f, -3f, 0.5f, 2f), Box(-4f, 3f, 2f, 0.5f));
        var world = WorldWith(mesh);
        world.Navigation.Avoidance.DropsStrays = dropsStrays;
        world.Navigation.Avoidance.FewAgents = fewAgents;
        world.Navigation.Avoidance.WideImpacts = wideImpacts;
        var agents = new List<NavMeshAgent>();
        // A ring of agents, each bound for the far side, so they all meet round the middle.
        for (int i = 0; i < Crowd; i++)
        {
            float angle = i * 2f * MathF.PI / Crowd;
            var at = new Vec3(8.5f * MathF.Cos(angle), 0f, 8.5f * MathF.Sin(angle));
            var agent = Agent(world, at, "crowd" + i, a =>
            {
                a.Speed = 3f + (i % 3) * 0.5f;
                a.Acceleration = 6f + (i % 2) * 4f;
            });
            agent.SetDestination(new Vec3(-at.X, 0f, -at.Z));
            agents.Add(agent);
        }
        // A few standing in the way, to be driven round outright.
        for (int i = 0; i < Standing; i++)
            agents.Add(Agent(world, new Vec3(-2.5f + 2.5f * i, 0f, 2.2f), "standing" + i));
        return (world, agents.ToArray());
    }

    // Every agent's position, velocity and rotation, bit for bit, against the reference run's.
    private static void AssertSameMotion(NavMeshAgent[] expected, NavMeshAgent[] actual, int step, string reference)
    {
        for (int i = 0; i < expected.Length; i++)
        {
            var a = expected[i];
            var b = actual[i];
            Assert.True(Bits(a.Transform.Position) == Bits(b.Transform.Position),
                $"step {step}, agent {i}: at {b.Transform.Position}, {reference} at {a.Transform.Position}");
            Assert.True(Bits(a.Velocity) == Bits(b.Velocity), $"step {step}, agent {i}: velocity {b.Velocity}, {reference} {a.Velocity}");
            Assert.True(Bits(a.Transform.Rotation) == Bits(b.Transform.Rotation), $"step {step}, agent {i}: rotation");
        }
    }

    private static (int, int, int) Bits(Vec3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quat q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
