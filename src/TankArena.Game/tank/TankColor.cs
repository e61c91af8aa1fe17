using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Tank;

/// <summary>Paints the model's coloured pieces in the tank's player colour each time the model wakes.</summary>
public sealed class TankColor : Component
{
    public MeshRenderer[] m_Pieces = Array.Empty<MeshRenderer>();
    public Color m_Color = Color.White;

    protected override void OnEnabled()
    {
        foreach (var piece in m_Pieces) piece.Material.Color = m_Color;
    }
}
