using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Presentation;
using TankArena.Tank;

namespace TankArena.Scenes;

/// <summary>
/// The bullet and missile templates: a trigger collider, tested along its path between physics steps so a
/// shot cannot fly through another or through a thin obstacle unseen, a trail with three strength gradients, and
/// the controller; in a watched world, a bullet's tracer glow and a missile's exhaust glow and smoke trail. Shots are made and dropped all the time, so the templates are pooled (as are the fizzle sound
/// and the missile's explosion) and the gradients are made once per template and shared by its instances.
/// A world's battles share one set (<see cref="Shared"/>), whose idle shots outlive the scene, so a match reuses
/// the last one's shots instead of building its own.
/// </summary>
public static class ProjectileTemplates
{
    /// <summary>The world's projectile set, made at its first battle and kept for the next.</summary>
    public static ProjectileSet Shared(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<ProjectileSet>() is { } kept) return kept;
        var set = new ProjectileSet(Bullet(keptAcrossScenes: true), Shell(keptAcrossScenes: true));
        world.Services.Set(set);
        return set;
    }

    /// <summary>
    /// The tail colour has zero opacity, so the trail fades out as well as changing colour.
    /// </summary>
    public static ColorGradient Gradient(uint head, uint tail) => ColorGradient.TwoColors(Shapes.Hex(head), Shapes.Hex(tail, 0f));

    public static Template Bullet(bool keptAcrossScenes = false)
    {
        var high = Gradient(0xFF4040, 0xFF9A3C);
        var normal = Gradient(0xFFF2B0, 0xFFC45C);
        var low = Gradient(0x9FD8FF, 0x4E7CFF);
        var fizzle = new Template("BulletFizzle", world =>
        {
            var sound = world.CreateDetached("BulletFizzle");
            sound.AddComponent(ArenaSound.Placed(new AudioSource { Clip = world.Audio.Clip("BulletFizzle"), Volume = 0.35f, PlayOnAwake = false }));
            return sound;
        }, pooled: true)
        { KeptAcrossScenes = keptAcrossScenes };
        return new Template("Bullet", world =>
        {
            var root = world.CreateDetached("Bullet");
            root.Layer = Layers.Projectiles;
            root.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
            // A slim glowing slug lying along the flight.
            var slug = Shapes.Piece(world, "Body", root.Transform, PrimitiveMesh.Capsule, Vec3.Zero, new Vec3(0.34f, 0.5f, 0.34f), Shapes.Hex(0xFFF6D0));
            slug.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
            slug.Material.Emission = 1f;
            root.AddComponent(new SphereCollider { Radius = 0.35f, IsTrigger = true, Continuous = true });
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var trail = root.AddComponent(new TrailRenderer { Time = 0.16f, StartWidth = 0.3f, EndWidth = 0f });
            if (!world.SkipsCosmetics) root.AddComponent(new TracerGlow { m_Trail = trail });
            var sound = root.AddComponent(ArenaSound.Placed(new AudioSource { Clip = world.Audio.Clip("BulletFizzle"), Volume = 0.35f, PlayOnAwake = false }));
            root.AddComponent(new BulletController
            {
                m_HitMask = Layers.ProjectileHitMask,
                m_IgnoreMask = Layers.ProjectileIgnoreMask,
                m_Trail = trail,
                m_BulletFizzleAudio = sound,
                m_FizzleTemplate = fizzle,
                m_HighDamage = high,
                m_NormalDamage = normal,
                m_LowDamage = low,
            });
            return root;
        }, pooled: true)
        { KeptAcrossScenes = keptAcrossScenes };
    }

    public static Template Shell(bool keptAcrossScenes = false)
    {
        var high = Gradient(0xFF3B30, 0xFFB03A);
        var normal = Gradient(0xFFFFFF, 0xB8C4D0);
        var low = Gradient(0x8FB3FF, 0x5A6A8A);
        var explosion = new Template("ShellExplosion", world =>
        {
            var blast = world.CreateDetached("Explosion");
            var particles = blast.AddComponent<ParticleSystem>();
            ParticlePresets.Explosion(particles);
            particles.PlayOnAwake = false;
            blast.AddComponent(ArenaSound.Placed(new AudioSource { Clip = world.Audio.Clip("Explosion"), Volume = 0.6f, PlayOnAwake = false }));
            return blast;
        }, pooled: true)
        { KeptAcrossScenes = keptAcrossScenes };
        return new Template("Shell", world =>
        {
            var root = world.CreateDetached("Shell");
            root.Layer = Layers.Projectiles;
            root.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
            var body = Shapes.Piece(world, "Body", root.Transform, PrimitiveMesh.Capsule, Vec3.Zero, new Vec3(0.45f, 0.5f, 0.45f), Color.White);
            body.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
            root.AddComponent(new SphereCollider { Radius = 0.45f, IsTrigger = true, Continuous = true });
            var rigidbody = root.AddComponent<Rigidbody>();
            rigidbody.IsKinematic = true;
            var trail = root.AddComponent(new TrailRenderer { Time = 0.3f, StartWidth = 0.4f, EndWidth = 0f });
            if (!world.SkipsCosmetics)
            {
                // The exhaust's glow at the tail and the smoke it leaves behind.
                root.AddComponent(new TracerGlow { m_Trail = trail, m_Size = 0.9f });
                root.AddComponent<SmokeTrail>();
            }
            root.AddComponent(new ShellController
            {
                m_TankMask = Layers.TankMask,
                m_HitMask = Layers.ProjectileHitMask,
                m_IgnoreMask = Layers.ProjectileIgnoreMask,
                m_ExplosionTemplate = explosion,
                m_Trail = trail,
                m_HighDamage = high,
                m_NormalDamage = normal,
                m_LowDamage = low,
            });
            return root;
        }, pooled: true)
        { KeptAcrossScenes = keptAcrossScenes };
    }
}
