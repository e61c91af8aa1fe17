/*
 * Checks who can collect a pickup, what each kind gives, how it looks on the ground and when it
 * disappears by itself. Collection tests open an EffectsBattle, place a pickup on a tank and let
 * the physics run, since contact is what triggers it. Tests of lifetime and appearance need no
 * tank and use a bare World. Pickups are configured through m_Power or m_Ability right after being
 * dropped, before the next step.
 */
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Tank;

namespace TankArena.Game.Tests.Effects;

/// <summary>
/// A pickup that may return to a pool is checked with IsLive, which is false for both pooled and
/// destroyed objects.
/// </summary>
public class PickupTests
{
    [Fact]
    public void A_tank_still_invincible_from_its_respawn_does_not_collect_but_does_once_that_runs_out_while_inside()
    {
        // Started without the vulnerable option, so the tanks keep their starting invincibility.
        using var battle = EffectsBattle.Open(vulnerable: false);
        var player = battle.Player;
        // Precondition for the one-second wait below: with less time left, the player could become
        // vulnerable during it and collect too early.
        Assert.True(player.m_InvincibilityTime > 2f);
        var pickup = battle.Drop(battle.Game.m_PowerUpTemplate, player.m_Instance.Transform.Position);
        pickup.GetComponent<PowerUpPickup>()!.m_Power = (int)PowerUpType.SPEED_BOOST;

        battle.Host.StepSeconds(1f);
        Assert.Null(player.m_Effect);
        Assert.False(pickup.IsBeingDestroyed);

        // The tank has not moved, so there is no new entry into the trigger. Collection has to
        // come from the contact that already exists.
        battle.Host.StepSeconds(player.m_InvincibilityTime + 0.1f);
        Assert.Equal("+Speed", player.m_Effect?.Name);
        Assert.False(pickup.IsLive); // gone: back in its pool (or destroyed, if not pooled)
    }

    /// <summary>
    /// Both rows drop the same template and set the kind on it. The missile row matters most: the
    /// tank already has missiles, so only NotSame shows that a new weapon was installed.
    /// </summary>
    [Theory]
    [InlineData(AbilityType.MISSILES, typeof(MissileWeapon))]
    [InlineData(AbilityType.BULLETS, typeof(BulletWeapon))]
    public void An_ability_pickup_replaces_the_weapon_kind_even_with_the_same_kind(AbilityType kind, Type expected)
    {
        using var battle = EffectsBattle.Open();
        var tank = battle.Bot(2);
        var before = tank.m_Weapon.m_WeaponType;
        Assert.IsType<MissileWeapon>(before); // every tank starts with missiles
        var pickup = battle.Drop(battle.Game.m_BulletAbilityTemplate, tank.m_Instance.Transform.Position);
        pickup.GetComponent<AbilityPickup>()!.m_Ability = (int)kind;

        battle.Host.StepSeconds(0.2f);

        var after = Assert.IsAssignableFrom<WeaponKind>(tank.m_Weapon.m_WeaponType);
        Assert.IsType(expected, after);
        Assert.NotSame(before, after);
        // The new weapon kind has to be wired to this tank's own shooting and weapon parts, just
        // as the old one was.
        Assert.Same(tank.m_Shooting, after.m_Shooting);
        Assert.Same(tank.m_Weapon, after.m_Weapon);
        Assert.True(pickup.IsDestroyed);
    }

    [Fact]
    public void A_score_pickup_adds_exactly_one_flat_point_once_and_redraws_the_scoreboard()
    {
        using var battle = EffectsBattle.Open();
        var game = battle.Game;
        var player = battle.Player;
        // If the modifier were applied, the score would rise by 4 instead of 1.
        game.m_GlobalModifier = 4f; // a point is a point, whatever the bonus
        float before = player.m_Score;
        // A marker that a redraw overwrites; the player's new score can only appear in the text if
        // the scoreboard was written again.
        game.m_ScoreboardScoresText.Text = "stale";
        var pickup = battle.Drop(game.m_ScorePickupTemplate, player.m_Instance.Transform.Position);

        battle.Host.StepSeconds(0.5f); // the tank stays inside for many physics steps

        Assert.Equal(before + 1f, player.m_Score);
        Assert.False(pickup.IsLive); // gone: back in its pool (or destroyed, if not pooled)
        Assert.Contains($">{(int)player.m_Score}</color>", game.m_ScoreboardScoresText.Text);
    }

    [Fact]
    public void Colliders_without_tank_health_are_ignored()
    {
        using var battle = EffectsBattle.Open();
        // Far from the row of tanks at z = 30, so no tank can collect the pickup and blur the
        // result.
        var at = new Vec3(-33f, 0f, 12f);
        var pickup = battle.Drop(battle.Game.m_ScorePickupTemplate, at);
        battle.Drop(battle.Game.m_PowerUpTemplate, at); // another pickup's trigger
        var wall = battle.World().CreateObject("Crate");
        wall.Transform.Position = at;
        wall.AddComponent(new TankArena.Platform.Physics.BoxCollider { Size = Vec3.One });

        battle.Host.StepSeconds(0.5f);

        Assert.False(pickup.IsBeingDestroyed);
    }

    // The lifetime needs nothing but the pickup, so these run in a bare world with long frames.
    [Theory]
    [InlineData("PowerUp", 10f)]
    [InlineData("Ability", 10f)]
    [InlineData("ScorePickup", 30f)]
    public void An_uncollected_pickup_removes_itself_after_its_despawn_time(string template, float seconds)
    {
        var world = new World();
        var templates = new[] { PickupTemplates.PowerUp(), PickupTemplates.Ability(), PickupTemplates.Score() };
        var pickup = world.Instantiate(templates.Single(t => t.Name == template), Vec3.Zero, Quat.Identity);

        // Stops 0.2 s short of the limit, and the next run ends 0.2 s past it. For the 10 s kinds
        // that means alive at 9.8 s and gone at 10.2 s.
        Run(world, seconds - 0.2f);
        Assert.True(pickup.IsLive);
        Run(world, 0.4f);
        Assert.False(pickup.IsLive); // gone: back in its pool (or destroyed, if not pooled)
    }

    [Theory]
    [InlineData(AbilityType.BULLETS, "BULLETS")]
    [InlineData(AbilityType.MISSILES, "MISSILES")]
    public void An_ability_pickup_shows_one_model_of_its_kind_and_a_label_in_the_models_colour(AbilityType kind, string text)
    {
        var world = new World();
        var obj = world.Instantiate(PickupTemplates.Ability(), Vec3.Zero, Quat.Identity);
        var pickup = obj.GetComponent<AbilityPickup>()!;
        pickup.m_Ability = (int)AbilityType.MISSILES; // set twice in one frame: only the last model stays
        pickup.m_Ability = (int)kind;
        world.Step(0.02f);

        var holder = obj.Transform.GetChild(0);
        // Counted after a step, so models replaced within the frame must have left the holder by
        // then.
        Assert.Equal(1, holder.ChildCount);
        var model = holder.GetChild(0).Owner.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(kind == AbilityType.BULLETS ? PickupTemplates.BulletsColor : PickupTemplates.MissilesColor, model.Material.Color);
        var label = obj.GetComponentInChildren<WorldText>()!;
        Assert.Equal(text, label.Text);
        Assert.Equal(model.Material.Color, label.Color);
    }

    [Fact]
    public void A_power_up_kind_outside_the_four_grants_nothing_and_says_so()
    {
        var world = new World();
        var obj = world.Instantiate(PickupTemplates.PowerUp(), Vec3.Zero, Quat.Identity);
        var pickup = obj.GetComponent<PowerUpPickup>()!;
        // The four kinds have the values 0 to 3, so 7 matches no row.
        pickup.m_Power = 7;
        world.Step(0.02f);

        // A bare TankManager is enough here, because an unknown kind must be turned down before
        // any effect is built for the tank.
        Assert.Null(pickup.GetEffect(new TankArena.Match.TankManager()));
        Assert.Equal("", obj.GetComponentInChildren<WorldText>()!.Text);
        Assert.True(world.Log.Contains(TankArena.Platform.Services.LogLevel.Warning, "kind 7"));
    }

    /// <summary>
    /// Steps in frames of 0.1 s, rounding up to whole frames: 0.4 s takes four, 0.25 s would take
    /// three. The small margin absorbs the error of adding 0.1 repeatedly, which could otherwise
    /// leave t just under the target and add a frame.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        const float frame = 0.1f;
        for (float t = 0f; t < seconds - 1e-4f; t += frame) world.Step(frame);
    }
}
