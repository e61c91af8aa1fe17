using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>A bullet's glowing head: each frame a short-lived glow where it is, in its trail's colour, so the shot reads as a tracer.</summary>
public sealed class TracerGlow : Component
{
    public TrailRenderer? m_Trail;

    /// <summary>The glow's diameter at the shot's own scale.</summary>
    public float m_Size = 1.1f;

    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        if (BattleEffects.Of(World) is not { } effects) return;
        var color = m_Trail?.Gradient.Evaluate(0f) ?? Color.White;
        effects.TracerHead(Transform.Position, m_Size * Transform.LossyScale.X, color with { A = 0.85f });
    }
}

/// <summary>A missile's smoke: puffs left every <see cref="m_Spacing"/> units along its path, which linger after it has gone.</summary>
public sealed class SmokeTrail : Component
{
    public float m_Spacing = 0.65f;

    private Vec3 _last;
    private bool _placed;
    private float _carried;

    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    // A pooled missile starts each flight afresh, from wherever it was fired.
    protected override void OnEnabled() => _placed = false;

    protected override void OnLateUpdate()
    {
        var position = Transform.Position;
        if (!_placed)
        {
            _last = position;
            _placed = true;
            _carried = 0f;
            return;
        }
        if (BattleEffects.Of(World) is not { } effects)
        {
            _last = position;
            return;
        }
        var path = position - _last;
        float length = path.Length;
        float scale = Transform.LossyScale.X;
        float at = m_Spacing - _carried;
        while (at <= length)
        {
            effects.TrailPuff(_last + path * (at / length), scale);
            at += m_Spacing;
        }
        _carried = length - (at - m_Spacing);
        _last = position;
    }
}
