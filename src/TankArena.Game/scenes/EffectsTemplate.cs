using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>
/// The battle's shared effect systems, one object each under "Effects". See-through systems draw in the
/// order they are made, so the scorch marks on the floor come first and the smoke over them after; the
/// additive ones draw afterwards whatever their order. Neighbours on the same sprite share one draw call,
/// so the soft-dot systems of each kind are made side by side.
/// </summary>
public static class EffectsTemplate
{
    public static BattleEffects Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateDetached("Effects");
        var effects = new BattleEffects
        {
            m_Density = EffectDensity.For(world),
            m_Scorch = Add(world, root, "Scorch", s => ParticlePresets.Scorch(s)),
            m_Debris = Add(world, root, "Debris", s => ParticlePresets.Debris(s)),
            m_Dust = Add(world, root, "Dust", s => ParticlePresets.Dust(s)),
            m_TrailSmoke = Add(world, root, "TrailSmoke", s => ParticlePresets.TrailSmoke(s)),
            m_Smoke = Add(world, root, "Smoke", s => ParticlePresets.LingeringSmoke(s)),
            m_Ring = Add(world, root, "ShockRing", s => ParticlePresets.ShockRing(s)),
            m_Star = Add(world, root, "MuzzleStar", s => ParticlePresets.MuzzleStar(s)),
            m_Sparks = Add(world, root, "Sparks", s => ParticlePresets.Sparks(s)),
            m_Glow = Add(world, root, "Glow", s => ParticlePresets.Glow(s)),
            m_Tracer = Add(world, root, "Tracers", s =>
            {
                ParticlePresets.Glow(s, maxParticles: 240);
                // A short life: each frame's glow fades within a few frames, a streak behind the head.
                s.StartLifetime = new ParticleRange(0.045f, 0.06f);
                s.SizeOverLifetime = 0.6f;
                return s;
            }),
        };
        root.AddComponent(effects);
        world.Spawn(root);
        return effects;
    }

    private static ParticleSystem Add(World world, SceneObject root, string name, Func<ParticleSystem, ParticleSystem> preset)
    {
        var obj = world.CreateDetached(name);
        obj.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        return preset(obj.AddComponent<ParticleSystem>());
    }
}
