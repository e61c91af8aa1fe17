using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>
/// Scales a panel down, evenly, when its parent has less room than the panel's own size (a small window or a large
/// interface scale), so it stays whole on the screen with a margin round it; it is never scaled up. It follows the
/// room every frame while the panel shows, so a resized window or a changed scale is met at once; a hidden panel
/// (a closed dialog) is not followed, and whatever shows it calls <see cref="Fit"/> as it does.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public RectTransform m_Panel = null!;

    /// <summary>Canvas units kept clear on each side.</summary>
    public float m_Margin = 16f;

    /// <summary>The scale last set (1 while the panel fits as it is).</summary>
    public float Scale { get; private set; } = 1f;

    protected override void OnStart() => Fit();

    protected override void OnLateUpdate()
    {
        if (m_Panel.Owner.ActiveInHierarchy) Fit();
    }

    /// <summary>Sets the panel's scale for the room its parent has now.</summary>
    public void Fit()
    {
        if (m_Panel.Transform.Parent?.Owner.GetComponent<RectTransform>() is not { } parent) return;
        Scale = ScaleFor(m_Panel.Size, parent.Size, m_Margin);
        var wanted = new Vec3(Scale, Scale, 1f);
        if (m_Panel.Transform.LocalScale != wanted) m_Panel.Transform.LocalScale = wanted;
    }

    /// <summary>The largest scale up to 1 at which <paramref name="panel"/> fits in <paramref name="room"/> less the margins.</summary>
    public static float ScaleFor(Vec2 panel, Vec2 room, float margin)
    {
        if (panel.X <= 0f || panel.Y <= 0f) return 1f;
        float across = (room.X - 2f * margin) / panel.X;
        float down = (room.Y - 2f * margin) / panel.Y;
        return Math.Clamp(MathF.Min(across, down), 0.05f, 1f);
    }
}
