/*
 * Checks the zone that hurts the tanks inside it: trigger contacts fill and empty its InZone list,
 * and on a tick each list entry loses 1 health. Timing, list and invincibility rules run in
 * ZoneWorld, a bare world with just a trigger and health components. Deaths run in the real
 * battle, because crediting, scores, the feed and respawning need the game around them. A tick
 * comes once more than 0.5 s have passed, which sets the step counts throughout.
 */
using TankArena.Effects;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Scenes;
using TankArena.Tank;

namespace TankArena.Game.Tests.Effects;

public class DeathZoneTests
{
    // A bare world: a 4 × 4 zone at the origin and bodiless "tanks" that only have health.
    private sealed class ZoneWorld
    {
        public readonly World World = new();
        public readonly DeathZone Zone;

        public ZoneWorld()
        {
            var zone = World.CreateObject("Zone");
            // The box spans -2 to 2 in X and Z and 0 to 2 in Y. A test tank's sphere reaches from
            // 0.3 to 1.3 in height, so a tank placed at the origin is wholly inside.
            zone.AddComponent(new BoxCollider { Center = new Vec3(0f, 1f, 0f), Size = new Vec3(4f, 2f, 4f), IsTrigger = true });
            Zone = zone.AddComponent<DeathZone>();
        }

        public TankHealth Tank(Vec3 at)
        {
            var obj = World.CreateObject("Tank");
            obj.Transform.Position = at;
            obj.AddComponent(new SphereCollider { Center = new Vec3(0f, 0.8f, 0f), Radius = 0.5f });
            // With no game to supply one, the health component gets a TankManager of its own,
            // which also carries the invincibility time used below.
            return obj.AddComponent(new TankHealth { m_Tank = new TankManager { m_PlayerNumber = 2 } });
        }
    }

    [Theory]
    [InlineData(0.125f, 5)] // 0.5 s exactly is not yet a tick
    [InlineData(0.25f, 3)]
    [InlineData(0.3f, 2)]
    [InlineData(0.6f, 1)]
    public void Ticks_fall_on_the_first_frame_past_the_delay_and_drop_the_excess(float frame, int framesPerTick)
    {
        // Frames of 0.25 s reach exactly 0.5 s on the second frame and tick on the third, at 0.75
        // s. The clock then starts from zero, giving frames 3, 6 and 9; carrying the extra 0.25 s
        // over would bring the second tick forward to frame 5. The lengths 0.125 and 0.25 are
        // exact in binary, so the case of exactly 0.5 s is free of rounding.
        var zone = new ZoneWorld();
        var tank = zone.Tank(Vec3.Zero);
        var tickFrames = new List<int>();

        // The loop covers just three ticks' worth of frames, and recording the frame numbers
        // catches extra ticks as well as late ones.
        for (int i = 1; i <= 3 * framesPerTick; i++)
        {
            float before = tank.m_CurrentHealth;
            zone.World.Step(frame);
            if (tank.m_CurrentHealth < before)
            {
                Assert.Equal(before - 1f, tank.m_CurrentHealth);
                tickFrames.Add(i);
            }
        }

        Assert.Equal(new[] { framesPerTick, 2 * framesPerTick, 3 * framesPerTick }, tickFrames);
    }

    [Fact]
    public void A_tank_that_leaves_and_comes_back_between_ticks_is_listed_and_hurt_once()
    {
        var zone = new ZoneWorld();
        var tank = zone.Tank(Vec3.Zero);
        zone.World.Step(0.1f);
        tank.Transform.Position = new Vec3(10f, 0f, 0f);
        zone.World.Step(0.1f);
        // Moving out must take the entry off the list; otherwise coming back would add a second
        // one and double the damage.
        Assert.Empty(zone.Zone.InZone);
        tank.Transform.Position = Vec3.Zero;
        zone.World.Step(0.1f);

        for (int i = 0; i < 3; i++) zone.World.Step(0.1f); // 0.6 s in all: one tick

        Assert.Equal(new[] { tank }, zone.Zone.InZone);
        // The tank has been back for only about 0.4 s, less than the delay, and is still hurt:
        // coming back does not restart the clock.
        Assert.Equal(99f, tank.m_CurrentHealth);
    }

    [Fact]
    public void A_tank_inside_with_two_colliders_is_listed_twice_and_hurt_twice_per_tick()
    {
        var zone = new ZoneWorld();
        var tank = zone.Tank(Vec3.Zero);
        // The list holds one entry per collider that entered, not per tank, so this second
        // collider adds a second entry for the same health component.
        tank.Owner.AddComponent(new BoxCollider { Center = new Vec3(0f, 0.5f, 0f), Size = Vec3.One });

        for (int i = 0; i < 6; i++) zone.World.Step(0.1f);

        Assert.Equal(2, zone.Zone.InZone.Count);
        // One tick has passed in 0.6 s, and the two entries cost 1 health each: 100 - 2 = 98.
        Assert.Equal(98f, tank.m_CurrentHealth);
    }

    [Fact]
    public void An_invincible_tank_inside_takes_no_zone_damage_until_its_invincibility_runs_out()
    {
        var zone = new ZoneWorld();
        var tank = zone.Tank(Vec3.Zero);
        // One second of invincibility covers the first tick and ends before the second.
        tank.m_Tank.m_InvincibilityTime = 1f;

        for (int i = 0; i < 5; i++) zone.World.Step(0.125f); // tick at 0.625 s
        Assert.Equal(100f, tank.m_CurrentHealth);
        for (int i = 0; i < 5; i++) zone.World.Step(0.125f); // tick at 1.25 s
        // The blocked tick is lost, not saved up: the next one comes a full delay later and takes
        // 1, not 2.
        Assert.Equal(99f, tank.m_CurrentHealth);
    }

    // In the battle: deaths in the zone go through the real record, scoring and respawn.
    private static (Match.BattleFixture battle, DeathZone zone) Battle()
    {
        var battle = EffectsBattle.Open();
        var zone = battle.World().FindFirst<DeathZone>()!;
        return (battle, zone);
    }

    /// <summary>
    /// Moves the tank by setting its position and steps until the trigger has noticed it. Calling
    /// this for one tank after another also fixes their order in InZone.
    /// </summary>
    private static void Enter(Match.BattleFixture battle, TankManager tank, Vec3 offset)
    {
        tank.m_Instance.Transform.Position = BattleScene.DeathZonePosition + offset;
        battle.Step(2); // a 1/60 s frame does not always hold a physics step
    }

    [Fact]
    public void A_tank_killed_by_the_zone_credits_nobody_and_leaves_the_list_after_the_pass_that_still_hurts_the_rest()
    {
        var (battle, zone) = Battle();
        // Battle returns the fixture inside a tuple, so it is bound a second time here to have it
        // disposed when the test ends.
        using var _ = battle;
        var dying = battle.Bot(1);
        var other = battle.Bot(2);
        // The dying tank enters first and so stands ahead of the other in the list. Its removal
        // during the pass would shift the other forward, and a plain loop would then skip it.
        Enter(battle, dying, new Vec3(-2f, 0f, 0f));
        Enter(battle, other, new Vec3(2f, 0f, 1f));
        Assert.Equal(new[] { dying.m_Health, other.m_Health }, zone.InZone);
        var scores = battle.Game.m_Tanks.Select(t => t.m_Score).ToArray();
        dying.m_Health.m_CurrentHealth = 1f;

        float otherBefore = other.m_Health.m_CurrentHealth;
        // Forty frames of 1/60 s make 0.67 s, enough for one tick. The other tank's health is read
        // again before each step, so after the loop it holds the value from just before the fatal
        // one.
        for (int i = 0; i < 40 && !dying.m_IsDead; i++)
        {
            otherBefore = other.m_Health.m_CurrentHealth;
            battle.Step();
        }

        Assert.True(dying.m_IsDead);
        Assert.Equal(otherBefore - 1f, other.m_Health.m_CurrentHealth); // listed after the dying tank, still hurt in that pass
        Assert.Equal(new[] { other.m_Health }, zone.InZone);
        Assert.Equal(1, dying.Deaths);
        Assert.All(battle.Game.m_Tanks, t => Assert.Equal(0, t.Kills));
        // A zone death must leave all scores as they were, the victim's included, and the feed
        // must not report a kill.
        Assert.Equal(scores, battle.Game.m_Tanks.Select(t => t.m_Score).ToArray());
        Assert.DoesNotContain(" killed ", battle.Game.m_FeedText.Text);
    }

    [Fact]
    public void A_listed_tank_killed_by_a_shot_is_dropped_at_the_next_tick_without_dying_again()
    {
        var (battle, zone) = Battle();
        using var _ = battle;
        var victim = battle.Bot(3);
        Enter(battle, victim, Vec3.Zero);
        Assert.Contains(victim.m_Health, zone.InZone);

        battle.Kill(victim, battle.Player);
        // More than one delay has passed, so a tick has met the dead tank in the list. It must
        // only drop it: a second death would raise the count to 2.
        battle.Host.StepSeconds(0.6f);

        Assert.DoesNotContain(victim.m_Health, zone.InZone);
        Assert.Equal(1, victim.Deaths);
        Assert.Equal(1, battle.Player.Kills);
    }

    [Fact]
    public void The_battle_zone_reads_as_a_hazard_and_stays_clear_of_the_spawn_points()
    {
        using var battle = new Match.BattleFixture();
        var zone = battle.Host.World.FindFirst<DeathZone>()!;
        var trigger = zone.GetComponent<BoxCollider>()!;
        var bounds = trigger.Bounds;

        Assert.True(trigger.IsTrigger);
        Assert.Equal(Layers.Zones, zone.Owner.Layer);
        Assert.All(battle.Game.m_SpawnPoints, p =>
        {
            var q = p.Transform.Position;
            // The gap to the box along one axis, or 0 within its span. For a span of -2 to 2, a
            // point at 6 gives the larger of -8 and 4, so 4; a point at 1 gives -1, which is
            // raised to 0. Height is ignored.
            float dx = Math.Max(0f, Math.Max(bounds.Min.X - q.X, q.X - bounds.Max.X));
            float dz = Math.Max(0f, Math.Max(bounds.Min.Z - q.Z, q.Z - bounds.Max.Z));
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 3f, $"spawn point {p.Name} at {q} is next to the zone");
        });
        Assert.NotNull(zone.Owner.FindChild("Pad"));
    }
}
