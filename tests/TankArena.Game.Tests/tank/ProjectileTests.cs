/*
 * Fires shells and bullets in a real battle and checks blast damage and push, hits between
 * projectiles, hits on walls and tanks, and trail length. Open clears the field, Shell and Launch
 * spawn a projectile and set its shooter, and the tests then step the simulation and read health,
 * positions and Owner.IsLive, which turns false once a projectile is spent. Fields set after
 * spawning take effect because no step has run yet. The trail test instead leaves the battle to
 * its bots and measures through a render system.
 */
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Scenes;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class ProjectileTests
{
    // An open patch of floor, clear of obstacles.
    private static readonly Vec3 Open0 = new(22f, 0f, -28f);

    /// <summary>
    /// A shell's source and modifier must be set before the next step, since both shape the blast.
    /// Tests that want a blast at a known place also set its speed to 0, so that it goes off where
    /// it was spawned.
    /// </summary>
    private static ShellController Shell(BattleFixture battle, TankManager source, Vec3 at, float modifier = 1f)
    {
        var shell = battle.Host.World.Instantiate(battle.Game.m_Shell!, at, Quat.Identity).GetComponent<ShellController>()!;
        shell.m_Source = source;
        shell.m_DamageModifier = modifier;
        return shell;
    }

    /// <summary>
    /// Spawns a shell or a bullet facing the heading, through the ProjectileController type common
    /// to both. Callers wanting another speed overwrite m_Speed before stepping.
    /// </summary>
    private static ProjectileController Launch(BattleFixture battle, bool shell, TankManager source, Vec3 at, Vec3 heading)
    {
        var template = shell ? battle.Game.m_Shell! : battle.Game.m_Bullet!;
        var projectile = battle.Host.World.Instantiate(template, at, Quat.LookRotation(heading, Vec3.Up)).GetComponent<ProjectileController>()!;
        projectile.m_Source = source;
        projectile.m_DamageModifier = 1f;
        projectile.m_Speed = 5f; // slow enough that every physics step sees them overlap as they cross
        return projectile;
    }

    /// <summary>
    /// Starts play with tanks that can be hurt, then switches off their AI and navigation so
    /// nothing moves or shoots by itself. The tanks are parked in a row at Z 30, six units apart
    /// from X -30, far from the test patch at Z -28. Tests then move in just the tanks they need.
    /// </summary>
    private static BattleFixture Open()
    {
        var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        foreach (var t in battle.Game.m_Tanks) { t.m_AI.Enabled = false; t.m_AI.m_NavAgent.Enabled = false; }
        for (int i = 0; i < battle.Game.m_Tanks.Length; i++) battle.Game.m_Tanks[i].m_Instance.Transform.Position = new Vec3(-30f + i * 6f, 0f, 30f);
        return battle;
    }

    /// <summary>
    /// The rows fit 50 * (1 - (distance / 5)^2) * modifier. At 2.5 units that is 50 * 0.75 = 37.5,
    /// which a modifier of 2 raises to 75 and one of 0.5 lowers to 18.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 50f)]
    [InlineData(2.5f, 1f, 37.5f)]
    [InlineData(2.5f, 2f, 75f)]
    [InlineData(2.5f, 0.5f, 18.75f)]
    public void A_shell_that_runs_out_of_life_blasts_with_quadratic_falloff(float distance, float modifier, float damage)
    {
        using var battle = Open();
        var victim = battle.Bot(5);
        victim.m_Instance.Transform.Position = Open0;
        var shell = Shell(battle, battle.Player, Open0 + new Vec3(distance, 0f, 0f), modifier);
        shell.m_Speed = 0f;
        // The shell stands still and hits nothing, so only the end of its life can set it off; 1.3
        // s is long enough for that.
        battle.Host.StepSeconds(1.3f);
        Assert.Equal(100f - damage, victim.m_Health.m_CurrentHealth, 2);
        Assert.False(shell.Owner.IsLive); // spent: back in its pool, out of the world
    }

    /// <summary>
    /// A collider on a child object leaves the tank at one hit, 100 - 37.5 = 62.5 health. A second
    /// collider on the tank object itself makes the blast count it twice, leaving 25.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_second_tank_collider_adds_a_blast_hit_only_on_the_tank_object_itself(bool onChildObject, int hits)
    {
        using var battle = Open();
        var plain = battle.Bot(4);
        var doubled = battle.Bot(5);
        plain.m_Instance.Transform.Position = Open0 - new Vec3(2.5f, 0f, 0f);
        doubled.m_Instance.Transform.Position = Open0 + new Vec3(2.5f, 0f, 0f);
        // A solid collider on the tank layer, tucked inside the hull sphere so that it does not change
        // where the push lands. On a child part it moves with the tank's body but has none of its own.
        var holder = doubled.m_Instance;
        if (onChildObject)
        {
            holder = battle.Host.World.CreateObject("TurretCollider", doubled.m_Instance.Transform);
            holder.Layer = Layers.Tanks;
            holder.Transform.LocalPosition = Vec3.Zero;
        }
        holder.AddComponent(new SphereCollider { Center = new Vec3(0f, 0.8f, 0f), Radius = 0.8f });
        // The shooter is a third tank, because a shooter takes no damage from its own blast. The
        // shell lies midway, 2.5 units from both targets, so any difference between them comes
        // from the added collider.
        var shell = Shell(battle, battle.Bot(1), Open0);
        shell.m_Speed = 0f;

        battle.Host.StepSeconds(1.5f);

        Assert.Equal(100f - 37.5f, plain.m_Health.m_CurrentHealth, 2);
        Assert.Equal(100f - 37.5f * hits, doubled.m_Health.m_CurrentHealth, 2);
        // The plain tank is pushed towards smaller X and the doubled one towards larger X, so the
        // subtractions are turned round to make both pushes positive.
        float plainPush = Open0.X - 2.5f - plain.m_Instance.Transform.Position.X;
        float doubledPush = doubled.m_Instance.Transform.Position.X - (Open0.X + 2.5f);
        Assert.True(plainPush > 0.05f, $"the plain tank is pushed away, by {plainPush}");
        // The push is applied once per hit just as the damage is, so two hits move the tank twice
        // as far.
        Assert.Equal(plainPush * hits, doubledPush, 3);
    }

    /// <summary>
    /// The eight rows cover all pairings of shell and bullet, with one shooter and with two. Only
    /// the shooter matters: meet is the opposite of sameShooter in each row.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    public void Projectiles_of_different_shooters_stop_each_other_and_those_of_one_shooter_cross(bool firstIsShell, bool secondIsShell, bool sameShooter, bool meet)
    {
        using var battle = Open();
        var first = Launch(battle, firstIsShell, battle.Bot(1), Open0 + new Vec3(-1.5f, 0.8f, 0f), Vec3.Right);
        var second = Launch(battle, secondIsShell, sameShooter ? battle.Bot(1) : battle.Bot(2), Open0 + new Vec3(1.5f, 0.8f, 0f), Vec3.Left);

        battle.Host.StepSeconds(0.6f); // closing at 10 units a second: level at 0.3 s, well past each other by 0.6 s

        Assert.Equal(meet, !first.Owner.IsLive);
        Assert.Equal(meet, !second.Owner.IsLive);
        // Being live is not enough, as two projectiles that blocked each other would be live too.
        // Having swapped sides, from 1.5 units either side of the middle, proves they passed.
        if (!meet) Assert.True(first.Transform.Position.X > second.Transform.Position.X, "they flew through each other");
    }

    /// <summary>Start points a tenth of a unit apart, so the physics steps fall at every phase of a meeting.</summary>
    private static readonly float[] Phases = Enumerable.Range(0, 12).Select(i => i * 0.1f).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_speed_projectiles_of_two_shooters_coming_head_on_stop_each_other_at_every_phase(bool shells)
    {
        using var battle = Open();
        foreach (float phase in Phases)
        {
            var first = Launch(battle, shells, battle.Bot(1), Open0 + new Vec3(-8f - phase, 0.8f, 0f), Vec3.Right);
            var second = Launch(battle, shells, battle.Bot(2), Open0 + new Vec3(8f, 0.8f, 0f), Vec3.Left);
            // The gap grows from 16 to 17.1 units over the phases. Shells close at 60 units a
            // second and would be level after 0.285 s at the latest, bullets at 80 after about
            // 0.21 s, so the step below covers both.
            first.m_Speed = second.m_Speed = shells ? 30f : 40f;

            battle.Host.StepSeconds(0.5f); // level after a quarter of a second at most

            Assert.False(first.Owner.IsLive, $"flew through the other at phase {phase}");
            Assert.False(second.Owner.IsLive, $"flew through the other at phase {phase}");
        }
    }

    [Fact]
    public void A_full_speed_bullet_stops_at_a_thin_obstacle_at_every_phase()
    {
        using var battle = Open();
        var world = battle.Host.World;
        var wall = world.CreateObject("ThinWall");
        wall.Layer = Layers.Obstacles;
        wall.Transform.Position = Open0 + new Vec3(0f, 1f, 0f);
        // The wall is 0.1 thick, while a bullet at 40 units a second covers about 0.67 in a
        // sixtieth of a second. Checking for overlap only at the bullet's successive positions
        // could therefore miss it.
        wall.AddComponent(new BoxCollider { Size = new Vec3(0.1f, 2f, 4f) });
        foreach (float phase in Phases)
        {
            var bullet = Launch(battle, shell: false, battle.Bot(1), Open0 + new Vec3(-6f - phase, 0.8f, 0f), Vec3.Right);
            bullet.m_Speed = 40f;

            // The farthest start is 7.1 units away, about 0.18 s of flight, so the bullet has had
            // time to reach the wall.
            battle.Host.StepSeconds(0.4f);

            Assert.False(bullet.Owner.IsLive, $"flew through the wall at phase {phase}");
        }
    }

    [Fact]
    public void The_shooter_inside_its_own_blast_is_pushed_but_not_hurt()
    {
        using var battle = Open();
        var shooter = battle.Player;
        shooter.m_Instance.Transform.Position = Open0;
        // The shell lies one unit to the tank's +X side, so the push must take the tank towards
        // smaller X.
        var shell = Shell(battle, shooter, Open0 + new Vec3(1f, 0f, 0f));
        shell.m_Speed = 0f;
        battle.Host.StepSeconds(1.3f);
        Assert.Equal(100f, shooter.m_Health.m_CurrentHealth);
        Assert.True(shooter.m_Instance.Transform.Position.X < Open0.X - 0.05f, $"pushed away, at {shooter.m_Instance.Transform.Position}");
    }

    [Fact]
    public void A_bullet_flies_through_its_own_tank_and_hurts_the_next_one()
    {
        using var battle = Open();
        var shooter = battle.Player;
        var victim = battle.Bot(1);
        shooter.m_Instance.Transform.Position = Open0 + new Vec3(0f, 0f, -4f);
        victim.m_Instance.Transform.Position = Open0 + new Vec3(0f, 0f, 4f);
        // The bullet starts one unit behind its shooter and heads for +Z, so it has to cross the
        // shooter's hull before reaching the victim. Its speed stays as the template sets it.
        var bullet = battle.Host.World.Instantiate(battle.Game.m_Bullet!, Open0 + new Vec3(0f, 0.8f, -5f), Quat.Identity).GetComponent<BulletController>()!;
        bullet.m_Source = shooter;
        bullet.m_DamageModifier = 1f;
        battle.Host.StepSeconds(0.5f);
        Assert.Equal(100f, shooter.m_Health.m_CurrentHealth);
        // One bullet at modifier 1 takes 10 health.
        Assert.Equal(90f, victim.m_Health.m_CurrentHealth, 3);
        Assert.False(bullet.Owner.IsLive); // spent: back in its pool, out of the world
    }

    /// <summary>Reads each projectile trail as the scene renderer would draw it, frame by frame.</summary>
    private sealed class TrailReach : IRenderSystem
    {
        /// <summary>
        /// Counts trails that had points to measure, one per trail and frame, so the test can tell
        /// a good result from an empty one.
        /// </summary>
        public int Draws;
        public float Longest;

        public void Draw(World world)
        {
            foreach (var trail in RenderScene.For(world).Trails.Items)
            {
                // Trails on objects without a projectile are skipped, as are those with no points
                // yet.
                if (trail.GetComponent<ProjectileController>() is null || trail.PointCount == 0) continue;
                Draws++;
                var head = trail.Transform.Position;
                // The distance is taken from the projectile's present position, so a point left
                // over from a pooled object's earlier flight would show up as a very long reach.
                for (int i = 0; i < trail.PointCount; i++) Longest = MathF.Max(Longest, Vec3.Distance(trail.GetPoint(i), head));
            }
        }
    }

    [Fact]
    public void No_projectile_trail_reaches_back_past_its_own_flight_in_bot_play()
    {
        using var battle = new BattleFixture(seed: 2);
        var reach = new TrailReach();
        battle.Host.World.AddSystem(reach);

        battle.Host.StepSeconds(30f); // pooled shots are reused several times a second

        // With no trails drawn, Longest would stay 0 and pass the limit below. That limit is 30 *
        // 0.35 = 10.5 units plus 0.1 of slack.
        Assert.True(reach.Draws > 1000, $"only {reach.Draws} trails drawn");
        // The longest honest trail is a shell's: 30 units a second for 0.35 s.
        Assert.True(reach.Longest <= 10.6f, $"a trail point {reach.Longest} units behind its projectile");
    }
}
