using TankArena.Effects;
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Game.Tests.Effects;

/// <summary>
/// The battle with the bots frozen in a row along the north edge (6 apart, far from the death zone)
/// and no score pickups raining in, so nothing but the test touches effects, pickups and scores.
/// </summary>
public static class EffectsBattle
{
    public static BattleFixture Open(bool vulnerable = true, int seed = 1)
    {
        var battle = new BattleFixture(seed);
        if (vulnerable) battle.StartPlayVulnerable();
        else battle.StartPlay();
        battle.Game.m_ScorePickupChance = 1e9f;
        var tanks = battle.Game.m_Tanks;
        for (int i = 0; i < tanks.Length; i++)
        {
            if (i > 0)
            {
                tanks[i].DisableControl();
                tanks[i].m_AI.StopAllRoutines();
            }
            tanks[i].m_Instance.Transform.Position = RowPosition(i);
        }
        battle.Step();
        return battle;
    }

    public static Vec3 RowPosition(int slot) => new(-30f + slot * 6f, 0f, 30f);

    public static World World(this BattleFixture battle) => battle.Host.World;

    public static SceneObject Drop(this BattleFixture battle, Template template, Vec3 at) =>
        battle.World().Instantiate(template, at, Quat.Identity);

    /// <summary>Grants <paramref name="kind"/> the way a collected power-up does, with the pickup's own effect.</summary>
    public static ITankEffect Grant(this BattleFixture battle, TankManager tank, PowerUpType kind)
    {
        var pickup = battle.Drop(battle.Game.m_PowerUpTemplate, new Vec3(0f, -50f, 0f)).GetComponent<PowerUpPickup>()!;
        pickup.m_Power = (int)kind;
        var effect = pickup.GetEffect(tank)!;
        battle.World().Destroy(pickup.Owner);
        tank.AddEffect(effect);
        return effect;
    }

    /// <summary>The carrier's level field that <paramref name="kind"/> writes.</summary>
    public static int LevelField(TankManager tank, PowerUpType kind) => kind switch
    {
        PowerUpType.MULTISHOT => tank.m_Weapon.m_MultishotLevel,
        PowerUpType.DAMAGE_BOOST => tank.m_Weapon.m_PositiveDamageLevel,
        PowerUpType.SPEED_BOOST => tank.m_Movement.m_SpeedBoostLevel,
        _ => tank.m_Health.m_ProtectionLevel,
    };

    public static bool AuraShown(TankManager tank) =>
        tank.m_Instance.FindChild("Aura")!.GetComponent<TankArena.Platform.Rendering.MeshRenderer>()!.Enabled;
}
