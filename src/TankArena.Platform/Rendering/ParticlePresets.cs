/*
 * Overwrites the emission, motion and colour settings of a caller's ParticleSystem and returns
 * that same instance. Nothing here emits: the system reads PlayOnAwake when it is enabled, so a
 * preset applied earlier starts by itself, while an idle system that is already enabled needs
 * Play. Each gradient runs over a particle's own life, not the cycle, and is multiplied by
 * StartColor. Where a scale is taken, it stretches speeds, sizes and the emitting shape but leaves
 * times, counts, drag and gravity alone.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>Ready-made looks for the game's effects; each sets up a system and returns it.</summary>
public static class ParticlePresets
{
    /// <summary>One fiery burst that darkens into smoke; plays once, about 1.5 s.</summary>
    public static ParticleSystem Explosion(ParticleSystem system, float scale = 1f)
    {
        // Outlasts the longest lifetime below (1.3 s), so the burst has faded before the cycle
        // ends and IsAlive turns false.
        system.Duration = 1.5f;
        system.Loop = false;
        system.PlayOnAwake = true;
        system.BurstCount = 60;
        system.RateOverTime = 0f;
        system.MaxParticles = 80;
        system.StartLifetime = new ParticleRange(0.5f, 1.3f);
        system.StartSpeed = new ParticleRange(2f * scale, 9f * scale);
        system.StartSize = new ParticleRange(0.7f * scale, 1.6f * scale);
        system.SizeOverLifetime = 1.8f;
        // Each step keeps 1 - 3.2 * dt of the velocity, about 95% at 60 steps a second, so the
        // blast shoots out and then hangs.
        system.Drag = 3.2f;
        // Negative gravity accelerates upwards, so the slowed smoke drifts up.
        system.Gravity = -1.5f;
        system.Shape = ParticleShape.Hemisphere;
        system.ShapeRadius = 0.5f * scale;
        // White leaves the gradient's colours unchanged when the two are multiplied.
        system.StartColor = Color.White;
        system.Blend = ParticleBlend.Alpha;
        system.Sprite = ParticleSprite.SoftDot;
        system.ColorOverLifetime = new ColorGradient(
            new[]
            {
                new GradientColorKey(new Color(1f, 0.97f, 0.75f), 0f),
                new GradientColorKey(new Color(1f, 0.62f, 0.15f), 0.18f),
                new GradientColorKey(new Color(0.85f, 0.25f, 0.08f), 0.4f),
                new GradientColorKey(new Color(0.25f, 0.23f, 0.22f), 0.7f),
                new GradientColorKey(new Color(0.15f, 0.15f, 0.16f), 1f),
            },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.5f), new GradientAlphaKey(0f, 1f) });
        return system;
    }

    /// <summary>A thin column of grey smoke rising for as long as it plays.</summary>
    public static ParticleSystem Smoke(ParticleSystem system, float scale = 1f)
    {
        system.Duration = 2f;
        system.Loop = true;
        system.PlayOnAwake = true;
        // With no burst the restart of a cycle emits nothing, so the loop has no visible seam.
        system.BurstCount = 0;
        system.RateOverTime = 14f;
        // At most about 14 * 2.2 = 31 particles live at once, so the pool does not cut emission
        // short.
        system.MaxParticles = 60;
        system.StartLifetime = new ParticleRange(1.2f, 2.2f);
        system.StartSpeed = new ParticleRange(0.8f * scale, 1.6f * scale);
        system.StartSize = new ParticleRange(0.35f * scale, 0.6f * scale);
        system.SizeOverLifetime = 3f;
        system.Drag = 0.6f;
        system.Gravity = -0.4f;
        system.Shape = ParticleShape.Cone;
        system.ConeAngle = 15f;
        system.ShapeRadius = 0.25f * scale;
        system.StartColor = Color.White;
        system.Blend = ParticleBlend.Alpha;
        system.Sprite = ParticleSprite.SoftDot;
        system.ColorOverLifetime = new ColorGradient(
            new[] { new GradientColorKey(new Color(0.45f, 0.45f, 0.47f), 0f), new GradientColorKey(new Color(0.7f, 0.7f, 0.72f), 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.55f, 0.15f), new GradientAlphaKey(0f, 1f) });
        return system;
    }

    /// <summary>Twinkling stars rising around the object, in <paramref name="color"/> (gold when omitted).</summary>
    public static ParticleSystem Sparkle(ParticleSystem system, Color? color = null)
    {
        var tint = color ?? new Color(1f, 0.85f, 0.3f);
        system.Duration = 1f;
        system.Loop = true;
        system.PlayOnAwake = true;
        // Comes again at each cycle's start, so the stars pulse once a second over the steady
        // rate.
        system.BurstCount = 12;
        system.RateOverTime = 20f;
        system.MaxParticles = 80;
        system.StartLifetime = new ParticleRange(0.6f, 1.2f);
        system.StartSpeed = new ParticleRange(1f, 2.5f);
        system.StartSize = new ParticleRange(0.45f, 0.85f);
        system.SizeOverLifetime = 0.3f;
        system.Drag = 1f;
        system.Gravity = -1f;
        system.Shape = ParticleShape.Cone;
        system.ConeAngle = 35f;
        system.ShapeRadius = 1.2f;
        system.StartColor = tint;
        system.Blend = ParticleBlend.Additive;
        system.Sprite = ParticleSprite.Star;
        // White keys keep the tint; only the opacity changes, rising from 0 over the first 15% of
        // life so stars do not pop in.
        system.ColorOverLifetime = new ColorGradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.15f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        return system;
    }
}
