using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Scenes;

namespace TankArena.Game.Tests.Ai;

/// <summary>Targeting, shooting and collecting beside the state chain.</summary>
public class ActionRoutineTests
{
    [Fact]
    public void Following_takes_the_targeting_choice_made_in_its_first_step()
    {
        var arena = new BotArena();
        var near = arena.Tank(new Vec3(16f, 0f, 0f));
        var weak = arena.Tank(new Vec3(0f, 0f, 28f), health: 70f);
        // Idle: near 0.5 + 0.267 = 0.767, weak 0.35 + 0.467 = 0.817, so it follows the near one;
        // targeting: near 0.9 + 0.053 = 0.953, weak 0.63 + 0.093 = 0.723, so it switches at once.
        var bot = arena.StillBot(Vec3.Zero);
        Assert.Equal("StateFollowing", BotArena.StateOf(bot.m_AI));
        Assert.Same(weak, bot.m_AI.m_Target);
        Assert.Equal(near.m_Movement.Transform.Position, bot.m_AI.m_NavAgent.Destination); // set before the restart
        arena.StepSeconds(0.25f);
        Assert.Equal(weak.m_Movement.Transform.Position, bot.m_AI.m_NavAgent.Destination);
    }

    [Fact]
    public void A_targeting_pass_switches_only_to_an_eligible_better_tank_and_never_clears_the_target()
    {
        var arena = new BotArena();
        var current = arena.Tank(new Vec3(20f, 0f, 0f));
        var dead = arena.Tank(new Vec3(5f, 0f, 0f), health: 1f);
        dead.m_IsDead = true;
        var brain = arena.Tank(Vec3.Zero).m_AI; // switched off, so only the routine started here runs
        brain.m_Target = current;
        brain.StartRoutine(brain.StateTargeting());
        Assert.Same(current, brain.m_Target); // the best eligible tank is the current one

        current.m_IsDead = true; // now nobody is eligible
        arena.StepSeconds(0.35f);
        Assert.Same(current, brain.m_Target);

        var better = arena.Tank(new Vec3(0f, 0f, 25f), health: 50f);
        arena.StepSeconds(0.35f);
        Assert.Same(better, brain.m_Target);
    }

    /// <summary>How a following bot's chase ends decides whether targeting runs on.</summary>
    [Theory]
    [InlineData("target dies", true)]
    [InlineData("target leaves vision", false)]
    public void Following_that_ends_because_its_target_died_leaves_targeting_running(string ending, bool targetingRuns)
    {
        var arena = new BotArena();
        var other = arena.Tank(new Vec3(20f, 0f, 0f));
        var bot = arena.StillBot(Vec3.Zero);
        var following = bot.m_AI.StateRoutine!;
        arena.Step(3);
        if (ending == "target dies") BotArena.Kill(other);
        else other.m_Instance.Transform.Position = new Vec3(60f, 0f, 0f);
        arena.StepSeconds(0.25f);
        Assert.True(following.IsFinished, ending);
        Assert.Equal(targetingRuns, bot.m_AI.TargetingRoutine is { IsOver: false });
    }

    [Fact]
    public void Turning_weak_while_following_stops_targeting_and_keeps_the_target()
    {
        var arena = new BotArena();
        var first = arena.Tank(new Vec3(20f, 0f, 0f));
        var bot = arena.StillBot(Vec3.Zero);
        arena.Step(3);
        bot.m_Health.m_CurrentHealth = 20f;
        arena.StepSeconds(0.3f);
        Assert.Equal("StateRunning", BotArena.StateOf(bot.m_AI));
        Assert.True(bot.m_AI.TargetingRoutine!.IsStopped);
        var weaker = arena.Tank(new Vec3(0f, 0f, 12f), health: 5f); // would win any targeting pass
        arena.StepSeconds(1f);
        Assert.Same(first, bot.m_AI.m_Target);
        Assert.NotSame(weaker, bot.m_AI.m_Target);
    }

    /// <summary>
    /// The shooting routine casts along the first fire point's forward, as far as the firing target is
    /// from the tank, against the obstacle layer. The bot stands at the origin facing +z; the firing
    /// target sits at (0, 0, 20); <paramref name="yaw"/> turns the fire point.
    /// </summary>
    [Theory]
    [InlineData("clear barrel towards the target", 0f, null, true)]
    [InlineData("obstacle ahead of the barrel within the target's distance", 0f, new[] { 0f, 10f }, false)]
    [InlineData("obstacle ahead of the barrel beyond the target's distance", 0f, new[] { 0f, 26f }, true)]
    [InlineData("barrel turned towards an obstacle beside a clear line to the target", 90f, new[] { 10f, 1.5f }, false)]
    [InlineData("barrel turned into open floor while the line to the target is blocked", 90f, new[] { 0f, 10f }, true)]
    public void The_line_of_fire_follows_the_barrel(string scenario, float yaw, float[]? obstacle, bool fires)
    {
        var blocks = obstacle is null ? Array.Empty<(Vec3, Vec3)>() : new[] { (new Vec3(obstacle[0], 1f, obstacle[1]), new Vec3(3f, 2f, 1f)) };
        var arena = new BotArena(1, 50f, 50f, blocks);
        var target = arena.Tank(new Vec3(0f, 0f, 20f));
        var bot = arena.StillBot(Vec3.Zero, before: t => t.m_Shooting.m_FireTransforms[0]!.LocalRotation = Quat.Euler(0f, yaw, 0f));
        bot.m_Shooting.m_Target = target; // the gunner clears its target when it is created
        arena.StepSeconds(0.3f);
        Assert.True(fires == (Shots(bot) > 0), scenario);
    }

    [Fact]
    public void The_gunners_firing_target_is_fired_at_even_when_the_brain_chases_another_or_none()
    {
        var arena = new BotArena();
        var gunnersPick = arena.Tank(new Vec3(0f, 0f, 25f));
        var bot = arena.StillBot(new Vec3(0f, 0f, -20f));
        bot.m_Shooting.m_Target = gunnersPick;
        arena.StepSeconds(0.3f);
        Assert.Null(bot.m_AI.m_Target); // out of vision: the brain wanders
        Assert.Equal(1, Shots(bot));
    }

    [Fact]
    public void Without_a_firing_target_nothing_is_fired_and_the_check_waits_a_tick_and_a_frame()
    {
        var arena = new BotArena(1, 50f, 50f, (new Vec3(0f, 1f, 10f), new Vec3(3f, 2f, 1f)));
        var target = arena.Tank(new Vec3(0f, 0f, 20f));
        var bot = arena.StillBot(Vec3.Zero);
        arena.Step(10);
        Assert.Equal(0, Shots(bot));
        bot.m_Shooting.m_Target = target;
        arena.Step(10);
        Assert.Equal(0, Shots(bot)); // blocked ahead of the barrel
        foreach (var block in arena.World.FindAll<TankArena.Platform.Physics.BoxCollider>()) block.Owner.SetActive(false);
        arena.StepSeconds(0.13f); // a blocked check is repeated after one short tick and one frame
        Assert.Equal(1, Shots(bot));
    }

    [Fact]
    public void Collection_heads_for_the_first_listed_pickup_and_puts_the_state_back_when_it_is_gone()
    {
        var arena = new BotArena();
        var bot = arena.StillBot(Vec3.Zero);
        arena.StepSeconds(0.5f);
        var wandering = bot.m_AI.StateRoutine;
        Assert.Equal("StateWandering", BotArena.RoutineName(wandering));

        // Of two pickups in range, the one the overlap lists first, whether or not it is the nearer.
        var near = arena.Pickup(new Vec3(4f, 0f, 3f));
        var far = arena.Pickup(new Vec3(-15f, 0f, -5f));
        var first = arena.World.Physics.OverlapSphere(Vec3.Zero, 20f, bot.m_AI.m_CollectMask)[0].Owner;
        Assert.Same(far, first); // the arrangement this test relies on: the farther one is listed first
        arena.StepSeconds(0.7f);
        Assert.Equal("StateCollecting", BotArena.StateOf(bot.m_AI));
        Assert.Equal(first.Transform.Position, bot.m_AI.m_NavAgent.Destination);

        first.SetActive(false); // collected by someone else
        arena.StepSeconds(0.15f);
        Assert.Same(wandering, bot.m_AI.StateRoutine);
        arena.StepSeconds(0.4f);
        var other = first == far ? near : far;
        Assert.Equal(other.Transform.Position, bot.m_AI.m_NavAgent.Destination);
    }

    [Fact]
    public void Collection_ends_when_its_pooled_pickup_leaves_play_even_if_the_pool_hands_it_out_again_at_once()
    {
        var arena = new BotArena();
        var template = new Template("Pickup", w =>
        {
            var obj = w.CreateDetached("Pickup");
            obj.Layer = Layers.Collectables;
            obj.AddComponent(new SphereCollider { Radius = 0.8f, IsTrigger = true });
            return obj;
        }, pooled: true);
        var bot = arena.StillBot(Vec3.Zero);
        arena.StepSeconds(0.5f);
        var wandering = bot.m_AI.StateRoutine;
        var pickup = arena.World.Instantiate(template, new Vec3(4f, 0f, 3f), Quat.Identity);
        arena.StepSeconds(0.7f);
        Assert.Equal("StateCollecting", BotArena.StateOf(bot.m_AI));
        // Nudge the pickup each frame until the routine heads for the new spot: it has just looked, and looks
        // again only a tick later, so the pickup can leave play and come back in between.
        for (int i = 0; i < 12; i++)
        {
            pickup.Transform.Position += new Vec3(0.01f, 0f, 0f);
            arena.Step(1);
            if (bot.m_AI.m_NavAgent.Destination == pickup.Transform.Position) break;
        }
        Assert.Equal(pickup.Transform.Position, bot.m_AI.m_NavAgent.Destination);

        arena.World.Despawn(pickup); // collected by someone else
        arena.Step(1);
        Assert.Same(pickup, arena.World.Instantiate(template, new Vec3(-15f, 0f, -5f), Quat.Identity)); // another drop
        arena.StepSeconds(0.15f);

        Assert.Same(wandering, bot.m_AI.StateRoutine);
    }

    [Fact]
    public void A_bot_killed_while_collecting_searches_afresh_after_its_respawn()
    {
        var arena = new BotArena();
        var bot = arena.StillBot(Vec3.Zero);
        var first = arena.Pickup(new Vec3(4f, 0f, 3f));
        arena.StepSeconds(0.7f);
        Assert.Equal("StateCollecting", BotArena.StateOf(bot.m_AI));

        BotArena.Kill(bot);
        arena.Step(1);
        first.SetActive(false);
        var second = arena.Pickup(new Vec3(-3f, 0f, 5f));
        bot.m_IsDead = false;
        bot.m_Instance.SetActive(true); // the search's first look is at once, as a new routine's would be

        Assert.Equal("StateCollecting", BotArena.StateOf(bot.m_AI));
        Assert.Equal(second.Transform.Position, bot.m_AI.m_NavAgent.Destination);
        Assert.Single(BotArena.LiveRoutines(bot.m_AI), name => name == "StateSearchingCollectables");
    }

    [Fact]
    public void A_cautious_bot_looks_for_pickups_only_within_its_cautious_range()
    {
        var arena = new BotArena();
        arena.Pickup(new Vec3(10f, 0f, 0f));
        var bot = arena.StillBot(Vec3.Zero, before: t => t.m_AI.m_IsCautious = true);
        arena.StepSeconds(1f);
        Assert.Equal(7f, bot.m_AI.m_CollectionRange);
        Assert.NotEqual("StateCollecting", BotArena.StateOf(bot.m_AI));
        bot.m_AI.m_IsCautious = false;
        arena.StepSeconds(0.4f);
        Assert.Equal("StateCollecting", BotArena.StateOf(bot.m_AI));
    }

    private static int Shots(TankManager tank) => ((ShotCounter)tank.m_Weapon.m_WeaponType!).Shots;
}
