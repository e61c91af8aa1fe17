using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// Keeps the crown model above its wearer's turret however big the tank has grown (the marker itself floats
/// at a fixed height over the tank's base) and lets it bob a little, so it reads from the camera's height.
/// Sits on the crown's visible child; only looks change.
/// </summary>
public sealed class CrownStyle : Component
{
    public CrownController m_Crown = null!;

    /// <summary>Height of the model over the marker for a tank of scale 1, and how much more per unit of growth.</summary>
    public float m_BaseLift = 0.6f;
    public float m_LiftPerScale = 1.5f;
    public float m_BobHeight = 0.15f;

    private float _phase;

    protected override void OnLateUpdate()
    {
        var target = m_Crown?.m_Transform;
        if (target is null) return;
        float scale = MathF.Max(1f, target.LocalScale.Y);
        _phase += Time.DeltaTime * MathF.Tau * 0.6f;
        Transform.LocalPosition = new Vec3(0f, m_BaseLift + m_LiftPerScale * (scale - 1f) + m_BobHeight * MathF.Sin(_phase), 0f);
    }
}
