using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>
/// The ring on the ground under the player's tank, in the player's colour, so the player finds their own
/// tank at a glance among bots of similar colours. It follows the tank, grows with it, breathes slowly,
/// and hides while the tank is dead.
/// </summary>
public sealed class PlayerMarker : Component
{
    public GameManager m_Game = null!;
    public MeshRenderer[] m_Pieces = Array.Empty<MeshRenderer>();
    public float m_PulseSpeed = 1.2f;

    private float _phase;
    private bool _painted;

    protected override void OnLateUpdate()
    {
        if (m_Game?.m_Tanks is not { Length: > 0 } tanks) return;
        var player = tanks[0];
        bool show = !player.m_IsDead && player.m_Instance is { ActiveInHierarchy: true } && m_Game.Phase != RoundPhase.Ended;
        var model = Transform.ChildCount > 0 ? Transform.GetChild(0).Owner : null;
        if (model is null) return;
        if (model.ActiveSelf != show) model.SetActive(show);
        if (!show) return;
        if (!_painted)
        {
            foreach (var piece in m_Pieces) piece.Material.Color = player.m_PlayerColor.WithAlpha(piece.Material.Color.A);
            _painted = true;
        }
        var tank = player.m_Instance.Transform;
        float scale = MathF.Max(1f, tank.LocalScale.X);
        _phase += Time.DeltaTime * MathF.Tau * m_PulseSpeed;
        float breathe = 1f + 0.05f * MathF.Sin(_phase);
        Transform.Position = new Vec3(tank.Position.X, 0.04f, tank.Position.Z);
        Transform.LocalScale = new Vec3(scale * breathe, 1f, scale * breathe);
    }
}
