using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Effects;

/// <summary>The four power-up kinds, in the order of the names, colours and power-bar sprites.</summary>
public enum PowerUpType
{
    MULTISHOT = 0,
    DAMAGE_BOOST = 1,
    SPEED_BOOST = 2,
    PROTECTION = 3,
}

/// <summary>A pickup that grants a timed effect; its label shows the kind in capitals, model and label in the kind's colour.</summary>
public sealed class PowerUpPickup : Pickup
{
    public const float BoostDuration = 25f;
    public const float ProtectionDuration = 10f;

    /// <summary>The kinds' names, indexed by <see cref="PowerUpType"/>; equal to the granted effects' names.</summary>
    public static readonly string[] m_Names =
    {
        MultishotEffect.EffectName, DamageBoostEffect.EffectName, SpeedBoostEffect.EffectName, DamageProtectionEffect.EffectName,
    };

    public WorldText? m_NameText;

    /// <summary>One colour per kind, indexed by <see cref="PowerUpType"/>.</summary>
    public Color[] m_PowerColors = Array.Empty<Color>();

    private int _power;

    public PowerUpPickup() : base(despawnTime: 10f) { }

    /// <summary>
    /// The kind, as a <see cref="PowerUpType"/> number: the match sets it straight from its random draw.
    /// Setting it recolours the model (the first mesh renderer at or below the pickup).
    /// </summary>
    public int m_Power
    {
        get => _power;
        set
        {
            _power = value;
            if (!HasColor(value)) return;
            var model = Owner.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (model is not null) model.Material.Color = m_PowerColors[value];
        }
    }

    public PowerUpType Power => (PowerUpType)_power;

    /// <summary>The effect this pickup grants <paramref name="t"/>; none for a number outside the kinds.</summary>
    public ITankEffect? GetEffect(TankManager t) => Power switch
    {
        PowerUpType.MULTISHOT => new MultishotEffect(t, BoostDuration, 1),
        PowerUpType.DAMAGE_BOOST => new DamageBoostEffect(t, BoostDuration, 1),
        PowerUpType.SPEED_BOOST => new SpeedBoostEffect(t, BoostDuration, 1),
        PowerUpType.PROTECTION => new DamageProtectionEffect(t, ProtectionDuration, 1),
        _ => null,
    };

    protected override void ShowKind()
    {
        if (m_NameText is null) return;
        if (_power < 0 || _power >= m_Names.Length)
        {
            World.Log.Warning($"{this}: power-up kind {_power} is not one of the {m_Names.Length} kinds; it grants nothing.");
            m_NameText.Text = "";
            return;
        }
        m_NameText.Text = m_Names[_power].ToUpperInvariant();
        if (HasColor(_power)) m_NameText.Color = m_PowerColors[_power];
    }

    protected override void Collect(TankManager tank) => tank.AddEffect(GetEffect(tank));

    private bool HasColor(int kind) => kind >= 0 && kind < m_PowerColors.Length;
}
