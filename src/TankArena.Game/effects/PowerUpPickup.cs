using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Effects;

/// <summary>
/// A pickup that grants a timed effect; its label shows the kind in capitals, model and label in the kind's
/// colour. What a kind is (label, effect, duration) comes from its row in <see cref="PowerUpKinds"/>.
/// </summary>
public sealed class PowerUpPickup : Pickup
{
    /// <summary>The kinds' labels, indexed by <see cref="PowerUpType"/>: a copy of the table's, equal to the granted effects' names.</summary>
    public static readonly string[] m_Names = PowerUpKinds.Labels();

    public WorldText? m_NameText;

    /// <summary>One colour per kind, indexed by <see cref="PowerUpType"/> (the template gives the table's).</summary>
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

    /// <summary>The kind's row; none for a number outside the table.</summary>
    public PowerUpKind? Kind => PowerUpKinds.Of(_power);

    /// <summary>The effect this pickup grants <paramref name="t"/>; none for a number outside the kinds.</summary>
    public ITankEffect? GetEffect(TankManager t) => Kind?.Grant(t);

    protected override void ShowKind()
    {
        if (m_NameText is null) return;
        if (Kind is not { } kind)
        {
            World.Log.Warning($"{this}: power-up kind {_power} is not one of the {PowerUpKinds.Count} kinds; it grants nothing.");
            m_NameText.Text = "";
            return;
        }
        m_NameText.Text = kind.Label.ToUpperInvariant();
        if (HasColor(_power)) m_NameText.Color = m_PowerColors[_power];
        else World.Log.Warning($"{this}: no colour is given for the power-up kind '{kind.Label}'; its label and model keep the template's.");
    }

    protected override void Collect(TankManager tank) => tank.AddEffect(GetEffect(tank));

    private bool HasColor(int kind) => kind >= 0 && kind < m_PowerColors.Length;
}
