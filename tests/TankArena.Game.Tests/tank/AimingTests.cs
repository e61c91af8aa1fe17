/*
 * Checks which target a tank's gun picks, when it lets go of it and when it may not fire, by
 * placing tanks in a BattleFixture and stepping the match. Arena parks the tanks and switches off
 * what would move them, and each test then places the ones it needs. The gun reacts only while the
 * battle steps, so every placement needs a Step before the assertion.
 */
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Platform.Maths;

namespace TankArena.Game.Tests.Tank;

public class AimingTests
{
    private static void Place(TankManager tank, float x, float z) =>
        tank.m_Instance.Transform.Position = new Vec3(x, 0f, z);

    private static BattleFixture Arena()
    {
        var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        // Park every bot far away so each test places only the tanks it talks about.
        for (int i = 1; i < battle.Game.m_Tanks.Length; i++) Place(battle.Bot(i), 30f, -30f + i);
        // The AI and its agent are both stopped, since either could move a tank off its spot, and
        // these tests depend on differences of half a unit.
        foreach (var t in battle.Game.m_Tanks) { t.m_AI.Enabled = false; t.m_AI.m_NavAgent.Enabled = false; }
        Place(battle.Player, -30f, -30f);
        return battle;
    }

    [Fact]
    public void The_scan_takes_the_nearest_valid_enemy_and_the_earlier_slot_on_a_tie()
    {
        using var battle = Arena();
        Place(battle.Player, 0f, -20f);
        // Placed before bot 2 at the same 10 units, so the slot and not the order of placing must
        // settle the tie.
        Place(battle.Bot(3), 10f, -20f);
        Place(battle.Bot(2), -10f, -20f); // same distance, earlier slot
        Place(battle.Bot(4), 5f, -20f);
        battle.Bot(4).m_InvincibilityTime = 5f; // nearest but invincible
        battle.Step(20);
        Assert.Same(battle.Bot(2), battle.Player.m_Shooting.m_Target);
    }

    [Fact]
    public void A_target_exactly_at_range_is_kept_and_one_beyond_is_dropped()
    {
        using var battle = Arena();
        Place(battle.Player, -20f, 0f);
        // From -20 to 10 is exactly 30, so the limit itself counts as in range; 10.5 makes it
        // 30.5.
        Place(battle.Bot(1), 10f, 0f); // missiles reach 30
        battle.Step(20);
        Assert.Same(battle.Bot(1), battle.Player.m_Shooting.m_Target);
        Place(battle.Bot(1), 10.5f, 0f);
        battle.Step(2);
        Assert.Null(battle.Player.m_Shooting.m_Target);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_target_that_dies_or_leaves_range_is_dropped_with_or_without_a_turret_base(bool turretBase, bool dies)
    {
        using var battle = Arena();
        var gunner = battle.Player.m_Shooting;
        // With no base to turn, the check that drops a target must still run.
        if (!turretBase) gunner.m_TurretBase = null;
        Place(battle.Player, -20f, 0f);
        Place(battle.Bot(1), 0f, 0f);
        battle.Step(20);
        Assert.Same(battle.Bot(1), gunner.m_Target);

        if (dies) battle.Kill(battle.Bot(1), null);
        else Place(battle.Bot(1), 15f, 0f); // 35 away, missiles reach 30
        battle.Step(2);

        Assert.Null(gunner.m_Target);
    }

    [Fact]
    public void An_invincible_tank_does_not_fire()
    {
        using var battle = Arena();
        battle.Player.m_InvincibilityTime = 2f;
        battle.Player.m_Shooting.m_IsShooting = true;
        // Filtered by source, so a bot's shell cannot pass for the player's.
        bool PlayerShellsFlying() => battle.Host.World.FindAll<TankArena.Tank.ShellController>().Any(s => s.m_Source == battle.Player);
        battle.Step(10);
        Assert.False(PlayerShellsFlying());
        battle.Player.m_InvincibilityTime = 0f;
        battle.Step(1);
        Assert.True(PlayerShellsFlying());
    }
}
