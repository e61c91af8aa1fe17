/*
 * Launches the projectiles of a tank's bullet and missile weapons, after TankWeapon has tilted the
 * fire points and worked out the levels. The base Fire spawns and scales each projectile, runs the
 * subclass hooks Prepare and Fill on it, then reports the launch through TankWeapon.OnLaunched.
 * Cooldown and range are only declared here; TankShooting does the waiting and the range test.
 * Both m_Shooting and m_Weapon must be assigned before the first shot, because the template, fire
 * points and target are read through them.
 */
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Tank;

/// <summary>
/// What the bullet and missile kinds share: one projectile per fire point up to the shot count,
/// all turned by the same yaw error, scaled with the shooter and filled with the shot's values.
/// </summary>
public abstract class WeaponKind : IWeaponType
{
    private static readonly Vec3 Half = new(0.5f, 0.5f, 0.5f);

    public TankShooting m_Shooting = null!;
    public TankWeapon m_Weapon = null!;

    public TankManager m_Tank => m_Weapon.m_Tank;
    public Transform?[] m_FireTransforms => m_Weapon.m_FireTransforms;

    protected abstract float Cooldown { get; }
    protected abstract float Range { get; }

    // The cooldown and range are constants of the kind; writes are ignored on purpose.
    public float m_Cooldown { get => Cooldown; set { } }
    public float m_Range { get => Range; set { } }

    protected abstract Template? ProjectileTemplate { get; }

    public void Fire(int tracking, int number, float dmgMod, float inaccuracy)
    {
        var template = ProjectileTemplate;
        // TankShooting starts its cooldown before this call, so a shot without a template still
        // costs the wait.
        if (template is null) return;
        var points = m_FireTransforms;
        int count = 0;
        foreach (var p in points) if (p is not null) count++;
        // Multishot level 1 asks for 2 * 1 + 1 = 3 shots, but a tank with two fire points set
        // launches 2.
        int n = Math.Min(number, count);
        var tank = m_Tank;
        var world = m_Weapon.World;
        // Empty slots use up no shot: with slots A, null, B and n = 2, both A and B launch.
        for (int i = 0, launched = 0; i < points.Length && launched < n; i++)
        {
            var point = points[i];
            if (point is null) continue;
            launched++;
            var rotation = point.Rotation;
            if (inaccuracy != 0f) rotation *= Quat.AngleAxis(inaccuracy, Vec3.Up);
            var projectile = world.Instantiate(template, point.Position, rotation);
            // The size difference is added, not multiplied: a tank at scale 0.5 leaves the
            // template's scale alone, one at 0.8 adds 0.3 per axis.
            projectile.Transform.LocalScale = projectile.Transform.LocalScale + (tank.m_Instance.Transform.LocalScale - Half);
            Prepare(projectile, tank);
            // Seven negative damage levels give a factor of 1 - 0.15 * 7 = -0.05; the projectile
            // then carries 0.
            Fill(projectile, tank, tracking, Math.Max(0f, dmgMod));
            m_Weapon.OnLaunched(point);
        }
    }

    /// <summary>
    /// Runs before Fill; bullets don't override it and keep their template's look.
    /// </summary>
    protected virtual void Prepare(SceneObject projectile, TankManager tank) { }

    protected abstract void Fill(SceneObject projectile, TankManager tank, int tracking, float damageModifier);
}

/// <summary>Fast, short-range bullets.</summary>
public sealed class BulletWeapon : WeaponKind
{
    protected override float Cooldown => 0.2f;
    protected override float Range => 25f;
    protected override Template? ProjectileTemplate => m_Weapon.Projectiles.Bullet;

    protected override void Fill(SceneObject projectile, TankManager tank, int tracking, float damageModifier)
    {
        var bullet = projectile.GetComponent<BulletController>();
        if (bullet is null) return;
        bullet.m_Source = tank;
        // Copied at launch, and null when the turret has no target; later retargeting leaves this
        // field as it is.
        bullet.m_Target = m_Shooting.m_Target;
        bullet.m_TrackingLevel = tracking;
        bullet.m_DamageModifier = damageModifier;
    }
}

/// <summary>Slower missiles that explode, painted in the shooter's colour.</summary>
public sealed class MissileWeapon : WeaponKind
{
    protected override float Cooldown => 1f;
    protected override float Range => 30f;
    protected override Template? ProjectileTemplate => m_Weapon.Projectiles.Shell;

    protected override void Prepare(SceneObject projectile, TankManager tank)
    {
        var renderer = projectile.GetComponentInChildren<MeshRenderer>();
        if (renderer is not null) renderer.Material.Color = tank.m_PlayerColor;
    }

    protected override void Fill(SceneObject projectile, TankManager tank, int tracking, float damageModifier)
    {
        var shell = projectile.GetComponent<ShellController>();
        if (shell is null) return;
        shell.m_Source = tank;
        shell.m_Target = m_Shooting.m_Target;
        shell.m_TrackingLevel = tracking;
        shell.m_DamageModifier = damageModifier;
    }
}
