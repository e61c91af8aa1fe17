/*
 * Configures particle systems for the game's effects: each public method overwrites properties of
 * the system it is given and returns that same instance, and nothing is emitted here. Explosion,
 * Smoke and Sparkle set up systems that start by themselves when enabled, fed by their burst and
 * rate. The others call Shared first, which switches self-emission off, then lay their look on
 * top, so particles appear only when a caller emits them. Fade and Swell build the colour curves
 * for those, with key times as fractions of a particle's life. Properties a preset does not assign
 * keep the system's current values, so presets expect a fresh system.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>Ready-made looks for the game's effects; each sets up a system and returns it.</summary>
public static class ParticlePresets
{
    /// <summary>One hot fireball that burns out in under a second; plays once. Its smoke is <see cref="LingeringSmoke"/>'s.</summary>
    public static ParticleSystem Explosion(ParticleSystem system, float scale = 1f)
    {
        // The cycle outlasts the longest lifetime of 0.8 seconds, so IsPlaying stays true until
        // the last particle has gone, and calling Play again before then does nothing.
        system.Duration = 1.5f;
        system.Loop = false;
        // OnEnabled reads this, so the preset must be applied before the system is enabled;
        // otherwise the first burst uses whatever settings were there before.
        system.PlayOnAwake = true;
        // The burst has to fit MaxParticles, here 24 of 32, because a full pool cuts a burst short
        // unless ReplaceOldest is on.
        system.BurstCount = 24;
        system.RateOverTime = 0f;
        system.MaxParticles = 32;
        system.StartLifetime = new ParticleRange(0.35f, 0.8f);
        // Scale multiplies speed, size and radius but not lifetime, drag or gravity, so a larger
        // fireball burns out in the same time as a small one.
        system.StartSpeed = new ParticleRange(2.5f * scale, 9f * scale);
        system.StartSize = new ParticleRange(1.1f * scale, 2.2f * scale);
        system.SizeOverLifetime = 1.6f;
        system.Drag = 4f;
        system.Gravity = -2.5f;
        system.Shape = ParticleShape.Hemisphere;
        system.ShapeRadius = 0.6f * scale;
        system.StartColor = Color.White;
        system.Blend = ParticleBlend.Additive;
        system.Sprite = ParticleSprite.SoftDot;
        // Simulate multiplies these keys by StartColor, so white leaves them unchanged. Alpha
        // reaches 0 exactly at the end of life, so a particle is already invisible when it is
        // removed.
        system.ColorOverLifetime = new ColorGradient(
            new[]
            {
                new GradientColorKey(new Color(1f, 0.96f, 0.8f), 0f),
                new GradientColorKey(new Color(1f, 0.66f, 0.2f), 0.25f),
                new GradientColorKey(new Color(0.75f, 0.22f, 0.05f), 0.6f),
                new GradientColorKey(new Color(0.2f, 0.05f, 0.02f), 1f),
            },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.85f, 0.45f), new GradientAlphaKey(0f, 1f) });
        return system;
    }

    /// <summary>A thin column of grey smoke rising for as long as it plays.</summary>
    public static ParticleSystem Smoke(ParticleSystem system, float scale = 1f)
    {
        system.Duration = 2f;
        // Looping also needs a Duration above zero, or Simulate stops the system after its first
        // step. With no burst, the wrap from one cycle to the next cannot be seen.
        system.Loop = true;
        system.PlayOnAwake = true;
        system.BurstCount = 0;
        system.RateOverTime = 14f;
        // At 14 particles a second living at most 2.2 seconds, about 31 are in flight at once,
        // well inside the pool. A higher rate or longer life needs this checked again.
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
        // Alpha starts at 0 so that new puffs fade in at the source instead of popping into view.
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
        system.BurstCount = 12;
        system.RateOverTime = 20f;
        // The burst repeats every one-second cycle. With lifetimes up to 1.2 seconds two bursts
        // can overlap, giving 2 x 12 plus 20 x 1.2, about 48 particles, which the pool holds.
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
        // The colour keys stay white because the tint is already in StartColor and the two are
        // multiplied; this gradient only shapes the alpha.
        system.ColorOverLifetime = new ColorGradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.15f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        return system;
    }

    // The shared systems below serve every place their effect happens (see ParticleSystem.EmitAt): they never
    // play by themselves, and a busy moment replaces the oldest particle rather than skipping the new one.
    private static ParticleSystem Shared(ParticleSystem system, int maxParticles)
    {
        system.Loop = false;
        system.PlayOnAwake = false;
        system.BurstCount = 0;
        system.RateOverTime = 0f;
        // Setting this allocates nothing yet: the pool is resized to it on the next Play or
        // EmitAt, and never below one particle.
        system.MaxParticles = maxParticles;
        system.ReplaceOldest = true;
        system.StartColor = Color.White;
        return system;
    }

    /// <summary>
    /// Full strength from birth, for flashes and solid flecks: alpha stays at peakAlpha until
    /// holdUntil, then falls to 0 at the end of life. For a particle living 10 seconds, a holdUntil
    /// of 0.55 holds it for 5.5 seconds. Keep holdUntil between 0 and 1 so the keys stay in order.
    /// </summary>
    private static ColorGradient Fade(Color from, Color to, float peakAlpha, float holdUntil) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(peakAlpha, 0f), new GradientAlphaKey(peakAlpha, holdUntil), new GradientAlphaKey(0f, 1f) });

    /// <summary>
    /// Fades in as well as out, for smoke and dust: alpha climbs from 0 to its peak at 12% of life,
    /// drops to 70% of that by halfway and ends at 0. A peakAlpha of 0.5 gives 0.35 at half life.
    /// </summary>
    private static ColorGradient Swell(Color from, Color to, float peakAlpha) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(peakAlpha, 0.12f), new GradientAlphaKey(peakAlpha * 0.7f, 0.5f), new GradientAlphaKey(0f, 1f) });

    /// <summary>A bright soft glow that swells a little and dies in a tenth of a second (a blast's or a muzzle's light, a tracer's head).</summary>
    public static ParticleSystem Glow(ParticleSystem system, int maxParticles = 160)
    {
        Shared(system, maxParticles);
        system.StartLifetime = new ParticleRange(0.1f, 0.14f);
        system.StartSpeed = 0f;
        // A fixed size of 1 makes the scale passed to EmitAt the glow's starting diameter in world
        // units.
        system.StartSize = 1f;
        system.SizeOverLifetime = 1.4f;
        system.Shape = ParticleShape.Sphere;
        system.ShapeRadius = 0f;
        system.Blend = ParticleBlend.Additive;
        system.Sprite = ParticleSprite.SoftDot;
        system.ColorOverLifetime = Fade(new Color(1f, 0.95f, 0.8f), new Color(1f, 0.6f, 0.25f), 1f, 0.2f);
        return system;
    }

    /// <summary>A four-point star held for a few frames at a gun's muzzle.</summary>
    public static ParticleSystem MuzzleStar(ParticleSystem system, int maxParticles = 32)
    {
        Shared(system, maxParticles);
        // At 60 frames a second this is about four or five frames.
        system.StartLifetime = new ParticleRange(0.06f, 0.08f);
        system.StartSpeed = 0f;
        system.StartSize = new ParticleRange(1.2f, 1.6f);
        system.SizeOverLifetime = 0.6f;
        // With no radius and no speed the star stays exactly at the emission point, so the shape,
        // which is not set here, has no effect.
        system.ShapeRadius = 0f;
        system.Blend = ParticleBlend.Additive;
        system.Sprite = ParticleSprite.Star;
        system.ColorOverLifetime = Fade(new Color(1f, 0.97f, 0.85f), new Color(1f, 0.7f, 0.3f), 1f, 0.5f);
        return system;
    }

    /// <summary>Hot streaks thrown out fast, falling and cooling from white-yellow to orange.</summary>
    public static ParticleSystem Sparks(ParticleSystem system, int maxParticles = 220)
    {
        Shared(system, maxParticles);
        system.StartLifetime = new ParticleRange(0.2f, 0.5f);
        system.StartSpeed = new ParticleRange(7f, 16f);
        system.StartSize = new ParticleRange(0.1f, 0.2f);
        system.SizeOverLifetime = 0.5f;
        system.Drag = 2f;
        system.Gravity = 22f;
        system.Shape = ParticleShape.Cone;
        system.ConeAngle = 70f;
        system.ShapeRadius = 0.1f;
        system.Blend = ParticleBlend.Additive;
        system.Sprite = ParticleSprite.SoftDot;
        system.Alignment = ParticleAlignment.Velocity;
        // Adds 0.035 seconds of flight to the streak's length: about 0.56 units at the top speed
        // of 16, shrinking as drag slows the spark.
        system.Stretch = 0.035f;
        system.ColorOverLifetime = Fade(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.4f, 0.08f), 1f, 0.4f);
        return system;
    }

    /// <summary>Dark flecks of wreck and ground flung up and falling back.</summary>
    public static ParticleSystem Debris(ParticleSystem system, int maxParticles = 120)
    {
        Shared(system, maxParticles);
        system.StartLifetime = new ParticleRange(0.6f, 1f);
        system.StartSpeed = new ParticleRange(5f, 10f);
        system.StartSize = new ParticleRange(0.2f, 0.42f);
        system.SizeOverLifetime = 0.8f;
        system.Drag = 0.6f;
        // Strong enough to turn the flecks within their lives: one thrown straight up at 10 units
        // a second stops rising after at most 0.36 seconds, and the shortest life is 0.6.
        system.Gravity = 28f;
        system.Shape = ParticleShape.Hemisphere;
        system.ShapeRadius = 0.5f;
        // Additive blending would make these dark colours almost invisible, since it can only add
        // light.
        system.Blend = ParticleBlend.Alpha;
        system.Sprite = ParticleSprite.Chunk;
        system.Alignment = ParticleAlignment.Velocity;
        system.Stretch = 0.012f;
        system.ColorOverLifetime = Fade(new Color(0.2f, 0.18f, 0.16f), new Color(0.12f, 0.11f, 0.1f), 1f, 0.8f);
        return system;
    }

    /// <summary>Heavy grey smoke that rolls out of a blast and hangs for a few seconds as it climbs and spreads.</summary>
    public static ParticleSystem LingeringSmoke(ParticleSystem system, int maxParticles = 100)
    {
        Shared(system, maxParticles);
        system.StartLifetime = new ParticleRange(2f, 3.2f);
        system.StartSpeed = new ParticleRange(0.8f, 2.6f);
        system.StartSize = new ParticleRange(1.5f, 2.4f);
        system.SizeOverLifetime = 2.6f;
        system.Drag = 1.4f;
        // Lift and drag balance at about 0.45 / 1.4, or 0.32 units a second, so the smoke settles
        // into a slow climb once its launch speed is spent.
        system.Gravity = -0.45f;
        system.Shape = ParticleShape.Hemisphere;
        system.ShapeRadius = 1f;
        system.Blend = ParticleBlend.Alpha;
        system.Sprite = ParticleSprite.SoftDot;
        system.ColorOverLifetime = Swell(new Color(0.2f, 0.2f, 0.21f), new Color(0.5f, 0.5f, 0.5f), 0.68f);
        return system;
    }

    /// <summary>Light puffs left along a missile's path, spreading and thinning out within a second or so.</summary>
    public static ParticleSystem TrailSmoke(ParticleSystem system, int maxParticles = 120)
    {
        Shared(system, maxParticles);
        system.StartLifetime = new ParticleRange(0.5f, 0.85f);
        system.StartSpeed = new ParticleRange(0.1f, 0.5f);
        system.StartSize = new ParticleRange(0.8f, 1f);
        // Puffs barely move from where they are emitted, so the trail widens through growth: a
        // puff of 0.8 ends 2.72 across.
        system.SizeOverLifetime = 3.4f;
        system.Drag = 1.5f;
        system.Gravity = -0.5f;
        system.Shape = ParticleShape.Sphere;
        system.ShapeRadius = 0.08f;
        system.Blend = ParticleBlend.Alpha;
        system.Sprite = ParticleSprite.SoftDot;
        system.ColorOverLifetime = Swell(new Color(0.92f, 0.92f, 0.9f), new Color(0.7f, 0.7f, 0.7f), 0.5f);
        return system;
    }

    /// <summary>Pale dust kicked up by tracks and stray shots, hanging low and fading within a second.</summary>
    public static ParticleSystem Dust(ParticleSystem system, int maxParticles = 200)
    {
        Shared(system, maxParticles);
        system.StartLifetime = new ParticleRange(0.7f, 1.2f);
        system.StartSpeed = new ParticleRange(0.3f, 1.1f);
        system.StartSize = new ParticleRange(0.9f, 1.3f);
        system.SizeOverLifetime = 2.6f;
        system.Drag = 1.8f;
        system.Gravity = -0.3f;
        // Hemisphere flips downward offsets and directions up, so an upright emission on the
        // ground puts no dust beneath it.
        system.Shape = ParticleShape.Hemisphere;
        system.ShapeRadius = 0.45f;
        system.Blend = ParticleBlend.Alpha;
        system.Sprite = ParticleSprite.SoftDot;
        system.ColorOverLifetime = Swell(new Color(0.7f, 0.63f, 0.48f), new Color(0.72f, 0.67f, 0.56f), 0.34f);
        return system;
    }

    /// <summary>A ring racing out along the ground from a blast and fading as it goes.</summary>
    public static ParticleSystem ShockRing(ParticleSystem system, int maxParticles = 16)
    {
        Shared(system, maxParticles);
        system.StartLifetime = 0.42f;
        system.StartSpeed = 0f;
        system.StartSize = 1.2f;
        // The particle stands still and growth alone makes the ring race outwards: from 1.2 to 9.6
        // units across in 0.42 seconds.
        system.SizeOverLifetime = 8f;
        system.ShapeRadius = 0f;
        system.Blend = ParticleBlend.Additive;
        system.Sprite = ParticleSprite.Ring;
        system.Alignment = ParticleAlignment.Floor;
        system.ColorOverLifetime = Fade(new Color(1f, 0.92f, 0.75f), new Color(1f, 0.6f, 0.3f), 0.9f, 0.1f);
        return system;
    }

    /// <summary>Burnt marks on the floor, held for a while and then fading out.</summary>
    public static ParticleSystem Scorch(ParticleSystem system, int maxParticles = 16)
    {
        Shared(system, maxParticles);
        // Marks keep their pool slots this long, so with the default of 16, one more mark while
        // all are still live replaces the one nearest its end.
        system.StartLifetime = new ParticleRange(10f, 12f);
        system.StartSpeed = 0f;
        system.StartSize = new ParticleRange(3.2f, 4.2f);
        system.SizeOverLifetime = 1.05f;
        system.ShapeRadius = 0f;
        system.Blend = ParticleBlend.Alpha;
        system.Sprite = ParticleSprite.Scorch;
        system.Alignment = ParticleAlignment.Floor;
        system.ColorOverLifetime = Fade(new Color(0.09f, 0.08f, 0.07f), new Color(0.12f, 0.11f, 0.1f), 0.72f, 0.55f);
        return system;
    }
}
