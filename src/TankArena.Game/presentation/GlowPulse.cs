using TankArena.Platform.Core;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>Breathes a renderer's alpha and glow between two levels, so a hazard on the floor catches the eye.</summary>
public sealed class GlowPulse : Component
{
    public MeshRenderer? m_Renderer;
    public float m_MinAlpha = 0.35f;
    public float m_MaxAlpha = 0.7f;

    /// <summary>Pulses per second.</summary>
    public float m_Speed = 0.8f;

    private float _phase;

    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (m_Renderer is null) return;
        _phase += Time.DeltaTime * 2f * MathF.PI * m_Speed;
        float t = 0.5f + 0.5f * MathF.Sin(_phase);
        var material = m_Renderer.Material;
        material.Color = material.Color.WithAlpha(m_MinAlpha + (m_MaxAlpha - m_MinAlpha) * t);
        material.Emission = 0.3f + 0.5f * t;
    }
}
