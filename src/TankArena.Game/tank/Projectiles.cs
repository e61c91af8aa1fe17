using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Presentation;

namespace TankArena.Tank;

/// <summary>
/// What both projectiles share: straight flight at constant speed, a lifetime and a trail coloured by the
/// shot's strength. Projectiles come from pooled templates: what one flight changes is set anew in OnEnabled,
/// and a spent projectile goes back with <see cref="World.Despawn"/>.
/// </summary>
public abstract class ProjectileController : Component
{
    public TankManager? m_Source;
    public LayerMask m_HitMask;
    public LayerMask m_IgnoreMask;
    public TrailRenderer? m_Trail;
    public ColorGradient? m_HighDamage;
    public ColorGradient? m_NormalDamage;
    public ColorGradient? m_LowDamage;
    public float m_MaxDamage;
    public float m_MaxLifeTime = 1.2f;
    public float m_TrackingRadius = 50f;
    public float m_TrackingDelay = 0.2f;
    public float m_TrackingPower = 0.66f;
    public float m_Speed;
    public int m_TrackingLevel;
    public float m_DamageModifier;
    public TankManager? m_Target;

    protected float m_ElpasedLifeTime;

    protected override void OnEnabled() => m_ElpasedLifeTime = 0f;

    protected override void OnStart()
    {
        if (m_Trail is null) return;
        var gradient = m_DamageModifier > 1f ? m_HighDamage : m_DamageModifier == 1f ? m_NormalDamage : m_LowDamage;
        if (gradient is not null) m_Trail.Gradient = gradient;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        m_ElpasedLifeTime += dt;
        if (m_ElpasedLifeTime > m_MaxLifeTime) OnLifeTimeOver();
        Transform.Position += Transform.Forward * (m_Speed * dt);
    }

    protected abstract void OnLifeTimeOver();

    /// <summary>A shot of the same shooter, bullet or shell: a tank's own projectiles fly through each other.</summary>
    protected bool IsFellowShot(Collider other) => other.GetComponent<ProjectileController>() is { } shot && shot.m_Source == m_Source;

    protected void NotifyHit(TankManager victim) => m_Source?.m_Effect?.OnTargetHit(victim);
}

/// <summary>A fast bullet: damages the one tank it touches and fizzles.</summary>
public sealed class BulletController : ProjectileController
{
    public AudioSource? m_BulletFizzleAudio;

    /// <summary>The short-lived sound object played where the bullet fizzles (pooled).</summary>
    public Template? m_FizzleTemplate;

    public BulletController()
    {
        m_MaxDamage = 10f;
        m_Speed = 40f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Owner.IsBeingDestroyed || m_IgnoreMask.Contains(other.Owner.Layer)) return;
        if (IsFellowShot(other)) return;
        if (!m_HitMask.Contains(other.Owner.Layer)) return;
        var health = other.GetComponent<TankHealth>();
        if (health is not null)
        {
            if (health.m_Tank == m_Source) return;
            health.TakeDamage(m_Source, m_MaxDamage * m_DamageModifier);
            NotifyHit(health.m_Tank);
        }
        BattleEffects.Of(World)?.BulletHit(Transform.Position, Transform.Forward, onTank: health is not null, Transform.LossyScale.X);
        Fizzle();
    }

    protected override void OnLifeTimeOver() => Fizzle();

    private void Fizzle()
    {
        if (Owner.IsBeingDestroyed) return;
        PlayFizzle();
        World.Despawn(Owner);
    }

    // The bullet goes at the end of this frame, and its sound with it; the fizzle plays from a short-lived object instead.
    private void PlayFizzle()
    {
        var clip = m_BulletFizzleAudio?.Clip;
        if (clip is null || m_FizzleTemplate is null) return;
        var sound = World.Instantiate(m_FizzleTemplate, Transform.Position, Quat.Identity);
        // Played here rather than on awake, so the player's own fizzle starts forward of the rest.
        if (sound.GetComponent<AudioSource>() is { } source)
        {
            source.Foreground = m_Source?.IsPlayer == true;
            source.Play();
        }
        World.Despawn(sound, clip.LengthSeconds + 0.1f);
    }
}

/// <summary>A missile: explodes on contact or at the end of its life, hurting every tank in its blast with a quadratic falloff.</summary>
public sealed class ShellController : ProjectileController
{
    public LayerMask m_TankMask;

    /// <summary>The blast's particles and sound, made where the shell explodes (pooled).</summary>
    public Template? m_ExplosionTemplate;
    public float m_ExplosionForce = 1000f;
    public float m_ExplosionFizzleForce = 500f;
    public float m_ExplosionRadius = 5f;

    private bool m_DoneDamage;
    private readonly Collider[] _found = new Collider[32];

    public ShellController()
    {
        m_MaxDamage = 50f;
        m_Speed = 30f;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_DoneDamage = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_DoneDamage || m_IgnoreMask.Contains(other.Owner.Layer)) return;
        if (IsFellowShot(other)) return;
        var health = other.GetComponent<TankHealth>();
        if (health is not null && health.m_Tank == m_Source) return;
        if (!m_HitMask.Contains(other.Owner.Layer)) return;
        Blast(Transform.Position, m_ExplosionRadius, m_ExplosionFizzleForce);
        Explode();
    }

    protected override void OnLifeTimeOver()
    {
        if (m_DoneDamage) return;
        Blast(Transform.Position, m_ExplosionRadius, m_ExplosionForce);
        Explode();
    }

    private void Blast(Vec3 p, float r, float force)
    {
        int count = World.Physics.OverlapSphere(p, r, m_TankMask, _found);
        float strength = m_DamageModifier < 1f ? force * m_DamageModifier : force;
        for (int i = 0; i < count; i++)
        {
            // Only a body on the collider's own object counts: a collider on a child part has none and is
            // skipped, so the part does not hurt and push its tank a second time.
            var body = _found[i].GetComponent<Rigidbody>();
            if (body is null) continue;
            body.AddExplosionForce(strength, p, r, 0f);
            var health = body.GetComponent<TankHealth>();
            if (health is null || health.m_Tank == m_Source) continue;
            float d = Vec3.Distance(p, body.Transform.Position);
            float damage = Math.Max(0f, m_MaxDamage * (r * r - d * d) / (r * r));
            health.TakeDamage(m_Source, damage * m_DamageModifier);
            NotifyHit(health.m_Tank);
        }
        Array.Clear(_found, 0, count);
    }

    private void Explode()
    {
        m_DoneDamage = true;
        BattleEffects.Of(World)?.Blast(Transform.Position, 1f);
        if (m_ExplosionTemplate is not null)
        {
            var effect = World.Instantiate(m_ExplosionTemplate, Transform.Position, Transform.Rotation);
            var particles = effect.GetComponent<ParticleSystem>();
            particles?.Play();
            if (effect.GetComponent<AudioSource>() is { } sound)
            {
                sound.Foreground = m_Source?.IsPlayer == true;
                sound.Play();
            }
            World.Despawn(effect, particles?.Duration ?? 0f);
        }
        World.Despawn(Owner);
    }
}
