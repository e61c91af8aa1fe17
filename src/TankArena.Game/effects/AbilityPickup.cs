using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Tank;

namespace TankArena.Effects;

/// <summary>The weapon kinds an ability pickup switches to.</summary>
public enum AbilityType
{
    BULLETS = 0,
    MISSILES = 1,
}

/// <summary>
/// A pickup that switches the tank's weapon kind. Its first child is a holder for the model of the kind;
/// the label takes the model's colour.
/// </summary>
public sealed class AbilityPickup : Pickup
{
    /// <summary>The kinds' names, indexed by <see cref="AbilityType"/>.</summary>
    public static readonly string[] m_Names = { "Bullets", "Missiles" };

    public WorldText? m_NameText;

    /// <summary>The model of each kind, indexed by <see cref="AbilityType"/>.</summary>
    public Template[] m_Templates = Array.Empty<Template>();

    private int _ability;

    public AbilityPickup() : base(despawnTime: 10f) { }

    /// <summary>The kind, as an <see cref="AbilityType"/> number; setting it swaps the model under the holder.</summary>
    public int m_Ability
    {
        get => _ability;
        set
        {
            _ability = value;
            SwapModel(value);
        }
    }

    public AbilityType Ability => (AbilityType)_ability;

    private Transform? Holder => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    private void SwapModel(int kind)
    {
        var holder = Holder;
        if (holder is null)
        {
            World.Log.Warning($"{this}: no model holder (first child); the pickup shows no model.");
            return;
        }
        if (holder.ChildCount > 0)
        {
            // Out from under the holder at once: the removal only happens at the end of the frame, and
            // until then the old model must neither be found for the label's colour nor be taken for the current one.
            var previous = holder.GetChild(0).Owner;
            previous.SetActive(false);
            previous.Transform.SetParent(null);
            World.Destroy(previous);
        }
        if (kind < 0 || kind >= m_Templates.Length)
        {
            World.Log.Warning($"{this}: ability kind {kind} has no model among {m_Templates.Length}.");
            return;
        }
        World.Instantiate(m_Templates[kind], holder);
    }

    protected override void ShowKind()
    {
        // A pickup whose kind was never set still shows the model of its kind (bullets).
        if (Holder is { ChildCount: 0 }) SwapModel(_ability);
        if (m_NameText is null) return;
        m_NameText.Text = _ability >= 0 && _ability < m_Names.Length ? m_Names[_ability].ToUpperInvariant() : "";
        var model = Holder?.Owner.GetComponentInChildren<MeshRenderer>();
        m_NameText.Color = model?.Material.Color ?? Color.White;
    }

    protected override void Collect(TankManager tank)
    {
        IWeaponType? kind = Ability switch
        {
            AbilityType.BULLETS => new BulletWeapon { m_Shooting = tank.m_Shooting, m_Weapon = tank.m_Weapon },
            AbilityType.MISSILES => new MissileWeapon { m_Shooting = tank.m_Shooting, m_Weapon = tank.m_Weapon },
            _ => null,
        };
        if (kind is not null) tank.m_Weapon.m_WeaponType = kind;
    }
}
