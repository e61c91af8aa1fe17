/*
 * Checks how a tank's health reacts to TakeDamage: what blocks a hit, when a hit kills, when smoke
 * shows and what a respawn restores. Tests call TakeDamage directly on a tank in a loaded battle,
 * so no projectile or aiming is involved. Those that need hits to count begin with
 * StartPlayVulnerable, since plain StartPlay leaves the tanks invincible at first.
 */
using TankArena.Game.Tests.Match;
using TankArena.Match;

namespace TankArena.Game.Tests.Tank;

public class HealthTests
{
    [Fact]
    public void Damage_while_invincible_changes_nothing_not_even_the_bar()
    {
        using var battle = new BattleFixture();
        battle.StartPlay(); // everyone has 3 s of invincibility now
        var health = battle.Bot(1).m_Health;
        // A marker that does not match full health: had the blocked hit refreshed the bar, it
        // would no longer read 0.42.
        health.m_Slider!.Value = 0.42f;
        health.TakeDamage(battle.Player, 30f);
        Assert.Equal(100f, health.m_CurrentHealth);
        Assert.Equal(0.42f, health.m_Slider.Value);
    }

    [Fact]
    public void God_mode_spares_the_player_but_not_the_bots_and_protection_blocks_all_damage()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        battle.Game.m_GodMode = true;
        battle.Player.m_Health.TakeDamage(battle.Bot(1), 50f);
        Assert.Equal(100f, battle.Player.m_Health.m_CurrentHealth);
        battle.Bot(1).m_Health.TakeDamage(battle.Player, 50f);
        Assert.Equal(50f, battle.Bot(1).m_Health.m_CurrentHealth);

        // The player's hit on Bot(1) just went through, so only the protection level can explain
        // why this 80 leaves Bot(2) at 100.
        battle.Bot(2).m_Health.m_ProtectionLevel = 1;
        battle.Bot(2).m_Health.TakeDamage(battle.Player, 80f);
        Assert.Equal(100f, battle.Bot(2).m_Health.m_CurrentHealth);
    }

    [Fact]
    public void Exactly_zero_health_kills_and_two_lethal_hits_in_a_frame_make_one_death()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var victim = battle.Bot(3);
        int deathsBefore = victim.Deaths;
        victim.m_Health.TakeDamage(battle.Player, 100f);
        // No step lies between the hits, so both fall in one frame. The second finds the tank
        // already dead and must add neither a death nor a kill for Bot(4).
        victim.m_Health.TakeDamage(battle.Bot(4), 100f);
        Assert.True(victim.m_IsDead);
        Assert.Equal(deathsBefore + 1, victim.Deaths);
        Assert.Equal(1, battle.Player.Kills);
        Assert.Equal(0, battle.Bot(4).Kills);
        Assert.False(victim.m_Instance.ActiveSelf);
    }

    /// <summary>
    /// The limit is strict: 100 - 70 leaves exactly 30 and no smoke, while 100 - 70.1 leaves 29.9
    /// and shows it. The null source is damage with no shooter, and the step lets the effect update
    /// before it is read.
    /// </summary>
    [Theory]
    [InlineData(70f, false)]
    [InlineData(70.1f, true)]
    public void Smoke_shows_below_thirty_percent_health(float damage, bool smoke)
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var health = battle.Bot(1).m_Health;
        health.TakeDamage(null, damage);
        battle.Step();
        Assert.Equal(smoke, health.m_SmokeEffect!.ActiveSelf);
    }

    [Fact]
    public void A_respawned_tank_is_back_to_its_raised_full_health()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        var bot = battle.Bot(1);
        // Raised while the tank is alive at 100, so a respawn that used a fixed 100 or the old
        // health would fail. The extra 0.1 s below carries the clock past the respawn moment.
        bot.m_Health.m_StartingHealth = 140f;
        battle.Kill(bot, null);
        battle.Host.StepSeconds(battle.Game.m_RespawnTime + 0.1f);
        Assert.False(bot.m_IsDead);
        Assert.Equal(140f, bot.m_Health.m_CurrentHealth);
    }
}
