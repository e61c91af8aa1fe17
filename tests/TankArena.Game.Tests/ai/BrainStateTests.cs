using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Game.Tests.Ai;

/// <summary>The state chain of the bot brain: which movement state a bot ends up in, and where the boundaries lie.</summary>
public class BrainStateTests
{
    private static readonly Vec3 Origin = Vec3.Zero;

    /// <summary>
    /// One still bot at the origin (default tuning: vision 30, juking 15, running below 0.4) and one other
    /// tank on the x axis; the state the bot's chain settles in after a second.
    /// </summary>
    [Theory]
    [InlineData("no tank within vision", 100f, 40f, 100f, false, "StateWandering")]
    [InlineData("target exactly at the juking distance is followed", 100f, 15f, 100f, false, "StateFollowing")]
    [InlineData("target just inside the juking distance is juked", 100f, 14.99f, 100f, false, "StateJuking")]
    [InlineData("target exactly at the edge of vision is followed", 100f, 30f, 100f, false, "StateFollowing")]
    [InlineData("health ratio exactly at the cautious ratio is not low", 40f, 20f, 100f, false, "StateFollowing")]
    [InlineData("health ratio below the cautious ratio runs", 39f, 10f, 100f, false, "StateRunning")]
    [InlineData("weak bot with nobody within half its vision approaches cautiously", 39f, 27f, 100f, false, "StateCautious")]
    [InlineData("only a dead tank in view: idle tries again", 100f, 10f, 100f, true, "StateIdle")]
    public void Where_the_chain_settles(string scenario, float ownHealth, float distance, float otherHealth, bool otherDead, string expected)
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(distance, 0f, 0f), health: otherHealth);
        other.m_IsDead = otherDead;
        var bot = arena.StillBot(Origin, ownHealth);
        arena.StepSeconds(1f);
        Assert.True(expected == BotArena.StateOf(bot.m_AI), $"{scenario}: {BotArena.StateOf(bot.m_AI)}");
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(30.5f, true)] // still found by the overlap (its collider reaches into vision), but too far to follow
    public void Following_ends_only_beyond_the_vision_radius(float distance, bool ends)
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(distance, 0f, 0f));
        var bot = arena.StillBot(Origin);
        var following = bot.m_AI.StateRoutine!;
        Assert.Equal("StateFollowing", BotArena.RoutineName(following));
        arena.StepSeconds(2f);
        Assert.Equal(ends, following.IsFinished);
        Assert.Same(other, bot.m_AI.m_Target);
        Assert.Equal(other.m_Movement.Transform.Position, bot.m_AI.m_NavAgent.Destination);
    }

    [Fact]
    public void Following_drives_to_the_target_and_a_weak_bot_creeps_back_from_afar()
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(20f, 0f, 0f));
        var bot = arena.StillBot(Origin);
        arena.StepSeconds(0.5f);
        Assert.Equal(new Vec3(20f, 0f, 0f), bot.m_AI.m_NavAgent.Destination);

        // Weak: running, and as nobody is within half the vision (15), the cautious approach at once.
        bot.m_Health.m_CurrentHealth = 10f;
        arena.StepSeconds(0.5f);
        Assert.Contains("StateRunning", BotArena.LiveRoutines(bot.m_AI));
        Assert.Equal("StateCautious", BotArena.StateOf(bot.m_AI));
        Assert.Equal(new Vec3(20f, 0f, 0f), bot.m_AI.m_NavAgent.Destination);
    }

    [Fact]
    public void A_running_bot_flees_the_agents_speed_away_from_the_box_centre()
    {
        var arena = new BotArena();
        arena.Tank(new Vec3(20f, 0f, 8f));
        var bot = arena.StillBot(new Vec3(10f, 0f, 0f), health: 10f);
        arena.Step(2);
        Assert.Equal("StateRunning", BotArena.StateOf(bot.m_AI));
        // Tanks within 15: the bot itself and the other (its distance is 12.8): the box spans the origin,
        // (10, 0, 0) and (20, 0, 8), its centre is (10, 0, 4); away from it is -z, 12 units (the agent's speed).
        var destination = bot.m_AI.m_NavAgent.Destination;
        Assert.Equal(10f, destination.X, 3);
        Assert.Equal(-12f, destination.Z, 3);
    }

    [Fact]
    public void Running_never_ends_even_when_the_health_recovers()
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(10f, 0f, 0f));
        var bot = arena.StillBot(Origin, health: 10f);
        arena.StepSeconds(0.5f);
        var running = bot.m_AI.StateRoutine!;
        Assert.Equal("StateRunning", BotArena.RoutineName(running));
        Assert.True(bot.m_AI.TargetingRoutine is null or { IsOver: true }); // targeting is stopped while running

        bot.m_Health.m_CurrentHealth = 100f;
        arena.StepSeconds(2f);
        other.m_Instance.Transform.Position = new Vec3(27f, 0f, 0f); // nobody near: the cautious approach
        arena.StepSeconds(2f);
        Assert.Equal("StateCautious", BotArena.StateOf(bot.m_AI));
        other.m_Instance.Transform.Position = new Vec3(10f, 0f, 0f); // within the cautious distance: back to running
        arena.StepSeconds(2f);

        Assert.False(running.IsOver);
        Assert.Equal("StateRunning", BotArena.StateOf(bot.m_AI));
        Assert.DoesNotContain("StateFollowing", BotArena.LiveRoutines(bot.m_AI).Skip(1).SkipWhile(n => n != "StateRunning"));
        Assert.Same(other, bot.m_AI.m_Target); // kept fixed while running
    }

    [Theory]
    [InlineData(25f, false)] // exactly at the cautious distance the approach goes on
    [InlineData(24.9f, true)]
    public void The_cautious_approach_ends_inside_the_cautious_distance(float distance, bool ends)
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(distance, 0f, 0f));
        var bot = arena.StillBot(Origin, health: 10f);
        arena.StepSeconds(0.35f); // idle, running's first long tick, then the cautious approach
        var cautious = bot.m_AI.StateRoutine!;
        Assert.Equal("StateCautious", BotArena.RoutineName(cautious));
        Assert.Equal(other.m_Movement.Transform.Position, bot.m_AI.m_NavAgent.Destination);
        arena.StepSeconds(0.2f);
        Assert.Equal(ends, cautious.IsFinished);
        if (ends) Assert.Equal(new Vec3(0f, 0f, 12f), bot.m_AI.m_NavAgent.Destination); // forward × speed
    }

    [Theory]
    [InlineData(30f, false, false)] // exactly at the edge of vision the juking goes on
    [InlineData(30.5f, false, true)]
    [InlineData(10f, true, true)]
    public void Juking_ends_when_the_target_dies_or_leaves_vision(float moveTo, bool dies, bool ends)
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(10f, 0f, 0f));
        var bot = arena.StillBot(Origin);
        arena.StepSeconds(0.3f);
        var juking = bot.m_AI.StateRoutine!;
        Assert.Equal("StateJuking", BotArena.RoutineName(juking));

        other.m_Instance.Transform.Position = new Vec3(moveTo, 0f, 0f);
        if (dies) other.m_IsDead = true; // still active, so no overlap change: only the record says dead
        arena.StepSeconds(0.5f);
        Assert.Equal(ends, juking.IsFinished);
    }

    [Fact]
    public void A_juke_point_lies_beside_the_target_or_the_bot_heads_for_the_target()
    {
        for (int seed = 1; seed <= 12; seed++)
        {
            var arena = new BotArena(seed);
            var other = arena.Tank(new Vec3(8f, 0f, 0f));
            var bot = arena.StillBot(Origin);
            arena.StepSeconds(0.3f);
            Assert.Equal("StateJuking", BotArena.StateOf(bot.m_AI));
            var target = other.m_Movement.Transform.Position;
            var point = bot.m_AI.m_NavAgent.Destination;
            if (point == target) continue; // the path to the juke point was 20 or longer
            var fromTarget = point - target;
            Assert.InRange(fromTarget.Length, 10f - 1e-3f, 20f + 1e-3f);
            Assert.InRange(Vec3.Angle(Origin - target, fromTarget), 30f - 0.01f, 90f + 0.01f);
            Assert.True(Vec3.Distance(Origin, point) < 20f);
        }
    }

    [Fact]
    public void A_juke_point_without_a_complete_path_leaves_the_forward_times_speed_point()
    {
        // A corridor 2 units wide: every juke point (10 to 20 from the target, 30° to 90° round) lies off the floor.
        var arena = new BotArena(halfX: 12f, halfZ: 3.3f);
        arena.Tank(new Vec3(4f, 0f, 0f));
        var bot = arena.StillBot(new Vec3(-4f, 0f, 0f));
        bot.m_AI.m_NavAgent.Speed = 3f; // forward × speed: (0, 0, 3), which the agent reads back as the nearest floor point
        bot.m_Movement.m_Speed = 3f;
        bot.m_Movement.Enabled = false;
        arena.StepSeconds(1f);
        Assert.Equal("StateJuking", BotArena.StateOf(bot.m_AI));
        var destination = bot.m_AI.m_NavAgent.Destination;
        Assert.Equal(0f, destination.X, 3);
        Assert.InRange(destination.Z, 0f, 3f);
    }

    [Theory]
    [InlineData(2f, false)]     // exactly 2 is not arrived: the destination stays
    [InlineData(1.99f, true)]
    public void Arrival_needs_a_distance_below_2(float offset, bool picksNewPoint)
    {
        var arena = new BotArena();
        var bot = arena.StillBot(Origin);
        arena.StepSeconds(0.5f);
        Assert.Equal("StateWandering", BotArena.StateOf(bot.m_AI));
        var set = new Vec3(offset, 0f, 0f);
        bot.m_AI.m_NavAgent.Destination = set;
        arena.StepSeconds(0.5f);
        Assert.Equal(picksNewPoint, bot.m_AI.m_NavAgent.Destination != set);
    }

    [Fact]
    public void A_lone_bot_wanders_to_reachable_points_within_vision_one_after_another()
    {
        var arena = new BotArena(seed: 4);
        var bot = arena.Tank(Origin, bot: true);
        var points = new List<Vec3>();
        var last = bot.m_AI.m_NavAgent.Destination;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            var before = bot.m_Instance.Transform.Position;
            arena.Step();
            var now = bot.m_AI.m_NavAgent.Destination;
            if (now == last) continue;
            last = now;
            points.Add(now);
            var flat = new Vec3(now.X - before.X, 0f, now.Z - before.Z);
            Assert.True(flat.Length <= 30f + 0.6f, $"{now} is {flat.Length} from {before}");
            Assert.True(arena.World.Navigation.Mesh!.IsOnMesh(now));
        }
        Assert.True(points.Count >= 3, $"only {points.Count} wander points in 20 s");
        Assert.Equal("StateWandering", BotArena.StateOf(bot.m_AI));
    }

    [Fact]
    public void A_weak_wandering_bot_first_follows_then_runs_a_tick_later()
    {
        var arena = new BotArena();
        var bot = arena.StillBot(Origin, health: 10f);
        arena.StepSeconds(0.5f);
        Assert.Equal("StateWandering", BotArena.StateOf(bot.m_AI));
        var other = arena.Tank(new Vec3(12f, 0f, 0f));
        string seen = " StateWandering";
        for (int i = 0; i < 30; i++)
        {
            arena.Step();
            string now = BotArena.StateOf(bot.m_AI);
            if (!seen.EndsWith(now)) seen += " " + now;
        }
        Assert.Equal(" StateWandering StateFollowing StateRunning", seen);
        Assert.Same(other, bot.m_AI.m_Target);
    }
}
