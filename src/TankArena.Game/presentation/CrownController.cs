using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// The crown that floats and spins 1.5 units above the leader's base, lifted with the tank's scale. Its
/// first child is the visible crown, hidden while there is no leader or the leader is dead.
/// </summary>
public sealed class CrownController : Component
{
    public const float Height = 1.5f;

    /// <summary>The tank that wears the crown; the scoring moves it to each new leader.</summary>
    public TankManager? m_Target;

    /// <summary>Spin in degrees per second.</summary>
    public float m_Rotation = 90f;

    /// <summary>The transform of the target's movement component, or none.</summary>
    public Transform? m_Transform => m_Target?.m_Movement is { } movement ? movement.Transform : null;

    // The crown only shows who leads (the standings decide it): a run nobody watches leaves it hidden.
    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (Transform.ChildCount == 0) return;
        var crown = Transform.GetChild(0).Owner;
        var target = m_Transform;
        if (target is null || m_Target!.m_IsDead)
        {
            if (crown.ActiveSelf) crown.SetActive(false);
            return;
        }

        if (!crown.ActiveSelf) crown.SetActive(true);
        var p = target.Position;
        Transform.Position = new Vec3(p.X, p.Y * target.LocalScale.Y + Height, p.Z);
        Transform.Rotate(new Vec3(0f, m_Rotation * Time.DeltaTime, 0f));
    }
}
