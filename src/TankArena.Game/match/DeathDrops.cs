using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Match;

/// <summary>What a death drops.</summary>
public enum DropKind { None, PowerUp, Ability }

/// <summary>
/// What a destroyed tank leaves behind: by chance a power-up or a weapon ability, inside a supply crate that
/// falls where it died. The random draws come in a fixed order (the roll, then the kind only when something
/// drops), which replays and summaries depend on.
/// </summary>
public static class DeathDrops
{
    /// <summary>The drop roll of one death.</summary>
    public static DropKind Roll(RandomSource random, float powerUpChance, float abilityChance)
    {
        if (random.Range(0f, powerUpChance) <= 1f) return DropKind.PowerUp;
        if (random.Range(0f, abilityChance) <= 1f) return DropKind.Ability;
        return DropKind.None;
    }

    public static void Drop(World world, MatchAssets assets, float powerUpChance, float abilityChance, Vec3 position)
    {
        var random = world.Random;
        var drop = Roll(random, powerUpChance, abilityChance);
        SceneObject? pickup = null;
        if (drop == DropKind.PowerUp)
        {
            pickup = world.Instantiate(assets.PowerUp, position, Quat.Identity);
            int kind = random.Range(0, PowerUpKinds.Count);
            var power = pickup.GetComponent<PowerUpPickup>();
            if (power is not null) power.m_Power = kind;
        }
        else if (drop == DropKind.Ability)
        {
            pickup = world.Instantiate(assets.BulletAbility, position, Quat.Identity);
            int kind = random.Range(0, 2);
            var ability = pickup.GetComponent<AbilityPickup>();
            if (ability is not null) ability.m_Ability = kind;
        }
        if (pickup is null) return;
        var crate = world.Instantiate(assets.Airbox, position, Quat.Identity);
        var airbox = crate.GetComponent<Airbox>();
        if (airbox is not null) airbox.m_Content = pickup;
    }
}
