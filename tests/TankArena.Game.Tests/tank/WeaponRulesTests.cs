/*
 * Checks the rules that turn upgrade levels into weapon and movement figures. Most cases set
 * levels on a bare TankWeapon or TankMovement and read the derived value, with no world behind it.
 * The last case needs a running battle from BattleFixture, because it counts the shells that
 * appear in the world when the weapon fires.
 */
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class WeaponRulesTests
{
    [Theory]
    [InlineData(0, 0, 0, 1f)]
    [InlineData(1, 0, 0, 2f)]
    [InlineData(0, 0, 1, 0.85f)]
    [InlineData(1, 0, 5, 0.5f)]
    public void The_damage_modifier_follows_the_levels(int positive, int multishot, int negative, float expected)
    {
        var weapon = new TankWeapon { m_PositiveDamageLevel = positive, m_MultishotLevel = multishot, m_NegativeDamageLevel = negative };
        Assert.Equal(expected, weapon.DamageModifier, 4);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 5)]
    public void The_shot_count_grows_with_multishot_up_to_five(int level, int expected) =>
        Assert.Equal(expected, new TankWeapon { m_MultishotLevel = level }.ShotCount);

    /// <summary>
    /// Boost stops at 1.5 from level 1 on, while each reduction level takes 0.33 off with no such
    /// stop: 1 - 3 × 0.33 = 0.01.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(1, 0, 1.5f)]
    [InlineData(2, 0, 1.5f)]
    [InlineData(0, 1, 0.67f)]
    [InlineData(0, 3, 0.01f)]
    public void The_speed_rule_caps_boosts_but_not_reductions(int boost, int reduction, float expected) =>
        Assert.Equal(expected, new TankMovement { m_SpeedBoostLevel = boost, m_SpeedReductionLevel = reduction }.m_SpeedBoost, 3);

    [Fact]
    public void Weapon_kinds_keep_their_own_cooldown_and_range()
    {
        IWeaponType bullets = new BulletWeapon(), missiles = new MissileWeapon();
        // Writes through the interface must leave the figures as they were, so the reads below
        // still give 25 and 1.
        bullets.m_Range = 99f;
        missiles.m_Cooldown = 0f;
        Assert.Equal((0.2f, 25f), (bullets.m_Cooldown, bullets.m_Range));
        Assert.Equal((1f, 30f), (missiles.m_Cooldown, missiles.m_Range));
    }

    [Fact]
    public void A_shot_launches_one_missile_per_fire_point_up_to_the_shot_count_and_clamps_tracking()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var tank = battle.Player;
        int firePoints = tank.m_Shooting.m_FireTransforms.Count(f => f is not null);
        tank.m_Weapon.m_MultishotLevel = 2;
        tank.m_Weapon.m_TrackingLevel = 5;
        // Searches the world afresh on each call, so the difference between two calls is what Fire
        // added.
        List<ShellController> Own() => battle.Host.World.FindAll<ShellController>().Where(s => s.m_Source == tank).ToList();
        int before = Own().Count;
        tank.m_Weapon.Fire(0f);
        Assert.Equal(Math.Min(5, firePoints), Own().Count - before);
        Assert.Equal(3, tank.m_Weapon.m_TrackingLevel);
    }
}
