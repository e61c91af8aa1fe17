/*
 * Checks the timed power-up effects a tank can hold. A tank has one slot, m_Effect; a grant fills
 * it, refreshes it when the kind is the same, or ends the old kind first, and the effect writes
 * its level into the tank's weapon, movement or health. The tests open the battle with frozen bots
 * through EffectsBattle, grant effects as a pickup would, let time pass and then compare slot,
 * level field, power bar, aura and events. Full durations are 10 s for protection and 25 s for the
 * other kinds.
 */
using TankArena.Effects;
using TankArena.Game.Tests.Match;

namespace TankArena.Game.Tests.Effects;

public class EffectTests
{
    /// <summary>
    /// Expiry checks wait two frames longer than the duration, so that rounding in the countdown
    /// cannot leave the effect a moment short of its end.
    /// </summary>
    private const float Frame = BattleFixture.Frame;

    [Theory]
    [InlineData(PowerUpType.MULTISHOT, new[] { 1, 2, 2 }, 25f)]
    [InlineData(PowerUpType.DAMAGE_BOOST, new[] { 1, 1 }, 25f)]
    [InlineData(PowerUpType.SPEED_BOOST, new[] { 1, 1 }, 25f)]
    [InlineData(PowerUpType.PROTECTION, new[] { 1, 1 }, 10f)]
    public void The_same_kind_again_refreshes_the_held_effect_to_its_full_time_and_stacks_up_to_the_cap(PowerUpType kind, int[] levels, float duration)
    {
        // The levels array holds the expected level after each grant. Multishot goes 1, 2, 2
        // because its cap is 2; the other kinds stay at 1, so their second grant only renews the
        // time.
        using var battle = EffectsBattle.Open();
        var tank = battle.Bot(3);
        var added = new List<string>();
        tank.OnEffectAdded += added.Add;

        var held = battle.Grant(tank, kind);
        for (int i = 0; i < levels.Length; i++)
        {
            if (i > 0)
            {
                battle.Host.StepSeconds(3f);
                // After 3 s the limit is 2.9 below the full time, which leaves room for frame
                // rounding and still proves that the clock ran before the refresh.
                Assert.True(held.Time < duration - 2.9f, $"counted down to {held.Time}");
                battle.Grant(tank, kind);
            }
            // Each grant creates a new effect object, but for the same kind the tank keeps the one
            // it holds and updates that, so a reference to it stays valid.
            Assert.Same(held, tank.m_Effect);
            Assert.Equal(levels[i], held.Level);
            Assert.Equal(levels[i], EffectsBattle.LevelField(tank, kind));
            Assert.Equal(duration, held.Time);
            Assert.Equal(duration, held.FixedTime);
        }
        // The added event fires on a refresh too: three Multishot grants report the name three
        // times.
        Assert.Equal(Enumerable.Repeat(PowerUpPickup.m_Names[(int)kind], levels.Length), added);
    }

    [Theory]
    [InlineData(PowerUpType.MULTISHOT, PowerUpType.SPEED_BOOST)]
    [InlineData(PowerUpType.MULTISHOT, PowerUpType.PROTECTION)]
    [InlineData(PowerUpType.PROTECTION, PowerUpType.DAMAGE_BOOST)]
    public void Another_kind_ends_the_held_one_and_starts_itself(PowerUpType first, PowerUpType second)
    {
        using var battle = EffectsBattle.Open();
        var tank = battle.Bot(2);
        battle.Grant(tank, first);
        battle.Grant(tank, first); // a stacked first kind must still drop to 0
        battle.Host.StepSeconds(1f);

        // Returning the new effect lets the test tell a real replacement from an old effect that
        // was merely renewed.
        var next = battle.Grant(tank, second);

        Assert.Same(next, tank.m_Effect);
        Assert.Equal(0, EffectsBattle.LevelField(tank, first));
        Assert.Equal(1, EffectsBattle.LevelField(tank, second));
        Assert.Equal(second == PowerUpType.PROTECTION ? 10f : 25f, next.Time);
        // Only protection has the aura, so it must appear when protection comes second and be gone
        // when another kind has replaced it.
        Assert.Equal(second == PowerUpType.PROTECTION, EffectsBattle.AuraShown(tank));
    }

    [Fact]
    public void The_power_bar_shows_the_kind_and_the_remaining_share_and_expiry_hides_it_without_a_removal_event()
    {
        using var battle = EffectsBattle.Open();
        var game = battle.Game;
        var player = battle.Player;
        int removed = 0;
        player.OnEffectRemoved += _ => removed++;

        var effect = battle.Grant(player, PowerUpType.SPEED_BOOST);
        Assert.True(game.m_PowerSlider.Owner.ActiveSelf);
        Assert.Same(game.m_PowerSprites[2], game.m_PowerFG.Sprite);
        Assert.Same(game.m_PowerSprites[2], game.m_PowerBG.Sprite);
        Assert.Equal(1f, game.m_PowerSlider.Value);

        battle.Host.StepSeconds(10f);
        // The bar shows remaining time over full time: after 10 of 25 s that is 0.6, compared to
        // two decimals because whole frames do not add up to exactly 10 s.
        Assert.Equal(15f / 25f, game.m_PowerSlider.Value, 2);
        Assert.Equal(1.5f, player.m_Movement.m_SpeedBoost);

        battle.Host.StepSeconds(15f + 2 * Frame);
        Assert.Null(player.m_Effect);
        Assert.Equal(0, player.m_Movement.m_SpeedBoostLevel);
        Assert.False(game.m_PowerSlider.Owner.ActiveSelf);
        // Running out clears the slot silently. Code that listens to OnEffectRemoved hears of a
        // death but not of an expiry.
        Assert.Equal(0, removed);
        Assert.True(effect.Time < 0f);
    }

    [Fact]
    public void Death_ends_the_effect_and_reports_it_once_but_the_slot_empties_only_when_its_time_runs_out()
    {
        using var battle = EffectsBattle.Open();
        var game = battle.Game;
        var player = battle.Player;
        var removed = new List<string>();
        player.OnEffectRemoved += removed.Add;
        var effect = battle.Grant(player, PowerUpType.MULTISHOT);
        battle.Host.StepSeconds(2f);

        battle.Kill(player, battle.Bot(1));

        Assert.Equal(new[] { "Multishot" }, removed);
        Assert.Equal(0, player.m_Weapon.m_MultishotLevel);
        // Death resets the level and hides the bar but leaves the effect in the slot, where it
        // goes on counting down without any power.
        Assert.Same(effect, player.m_Effect);
        Assert.False(game.m_PowerSlider.Owner.ActiveSelf);

        battle.Host.StepSeconds(game.m_RespawnTime + 1f);
        Assert.False(player.m_IsDead);
        Assert.Same(effect, player.m_Effect); // still counting down after the respawn

        // Taking off the 2 s before the death and the respawn time plus 1 s after it brings the
        // total since the grant to 25 s and two frames.
        battle.Host.StepSeconds(25f - 2f - game.m_RespawnTime - 1f + 2 * Frame);
        Assert.Null(player.m_Effect);
        Assert.Equal(0, player.m_Weapon.m_MultishotLevel);
        // The expiry after the death must not report the removal a second time.
        Assert.Single(removed);
    }

    [Theory]
    [InlineData(PowerUpType.MULTISHOT)]
    [InlineData(PowerUpType.DAMAGE_BOOST)]
    [InlineData(PowerUpType.SPEED_BOOST)]
    [InlineData(PowerUpType.PROTECTION)]
    public void OnEnd_can_run_twice_and_leaves_the_level_at_zero_and_the_aura_hidden(PowerUpType kind)
    {
        using var battle = EffectsBattle.Open();
        var tank = battle.Bot(4);
        var effect = battle.Grant(tank, kind);
        Assert.Equal(1, EffectsBattle.LevelField(tank, kind));

        // The second pass shows that OnEnd sets the level to 0 and does not subtract from it,
        // which would give -1.
        for (int i = 0; i < 2; i++)
        {
            effect.OnEnd();
            Assert.Equal(0, EffectsBattle.LevelField(tank, kind));
            Assert.False(EffectsBattle.AuraShown(tank));
        }
    }

    [Fact]
    public void Construction_touches_nothing_and_keeps_a_level_over_the_cap_until_a_reapplication()
    {
        using var battle = EffectsBattle.Open();
        var tank = battle.Bot(1);

        // The constructor takes level 7 as given and writes nothing to the tank, so the weapon
        // still reads 0.
        var effect = new MultishotEffect(tank, 25f, 7) { Time = 3f };

        Assert.Equal(7, effect.Level);
        Assert.Equal(0, tank.m_Weapon.m_MultishotLevel);
        Assert.False(effect.Debuff);
        // Reapplying adds 1 and then applies the cap of 2, so 7 becomes 2 and not 8; the time goes
        // from 3 s back to the full 25 s.
        effect.Reapply(1);
        Assert.Equal(2, effect.Level);
        Assert.Equal(25f, effect.Time);
    }

    [Fact]
    public void Protection_shows_the_aura_blocks_damage_and_keeps_the_tank_out_of_aim()
    {
        using var battle = EffectsBattle.Open();
        var tank = battle.Bot(1);
        // From 8 units away the protected tank is the nearest enemy. The row has gaps of 6, so its
        // neighbour is 10 away and is a candidate for the next choice.
        battle.Player.m_Instance.Transform.Position = tank.m_Instance.Transform.Position + new TankArena.Platform.Maths.Vec3(0f, 0f, -8f);
        battle.Grant(tank, PowerUpType.PROTECTION);

        tank.m_Health.TakeDamage(battle.Player, 60f);
        // Half a second of play gives the player's target scan time to run before the target is
        // read.
        battle.Host.StepSeconds(0.5f);

        Assert.True(EffectsBattle.AuraShown(tank));
        Assert.Equal(100f, tank.m_Health.m_CurrentHealth);
        // The nearest enemy, but protected: the scan takes the next one.
        Assert.NotNull(battle.Player.m_Shooting.m_Target);
        Assert.NotSame(tank, battle.Player.m_Shooting.m_Target);
    }
}
