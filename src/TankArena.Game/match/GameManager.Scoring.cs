/*
 * Decides by chained random draws whether a death leaves a pickup, then creates it together with
 * the airbox that refers to it as its content.
 */
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Match;

public sealed partial class GameManager
{
    /// <summary>What a death drops.</summary>
    public enum DropKind { None, PowerUp, Ability }

    /// <summary>The drop roll of one death (the kind of pickup is drawn afterwards, only when something drops).</summary>
    public static DropKind RollDrop(RandomSource random, float powerUpChance, float abilityChance)
    {
        // With both chances at 5, a power-up comes about 20% of the time, an ability 16% (a fifth
        // of the remaining 80%) and nothing 64%; a larger value means rarer drops.
        if (random.Range(0f, powerUpChance) <= 1f) return DropKind.PowerUp;
        if (random.Range(0f, abilityChance) <= 1f) return DropKind.Ability;
        return DropKind.None;
    }

    private void DropPickups(Vec3 position)
    {
        var random = World.Random;
        var drop = RollDrop(random, m_PowerUpChance, m_AbilityChance);
        SceneObject? pickup = null;
        if (drop == DropKind.PowerUp)
        {
            pickup = World.Instantiate(m_PowerUpTemplate, position, Quat.Identity);
            // Drawn before the component is looked up, so a template without one uses up the same
            // number of draws.
            int kind = random.Range(0, PowerUpKinds.Count);
            var power = pickup.GetComponent<PowerUpPickup>();
            if (power is not null) power.m_Power = kind;
        }
        else if (drop == DropKind.Ability)
        {
            pickup = World.Instantiate(m_BulletAbilityTemplate, position, Quat.Identity);
            int kind = random.Range(0, 2);
            var ability = pickup.GetComponent<AbilityPickup>();
            if (ability is not null) ability.m_Ability = kind;
        }
        // No pickup means no airbox either.
        if (pickup is null) return;
        var crate = World.Instantiate(m_AirboxTemplate, position, Quat.Identity);
        var airbox = crate.GetComponent<Airbox>();
        if (airbox is not null) airbox.m_Content = pickup;
    }
}
