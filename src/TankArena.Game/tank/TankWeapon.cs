using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Tank;

/// <summary>
/// Turns a fire order into projectiles: tilts the fire points towards the target, derives the
/// projectile count and damage modifier from the effect levels, and lets the weapon kind launch.
/// </summary>
public sealed class TankWeapon : Component
{
    public TankManager m_Tank = null!;
    public IWeaponType? m_WeaponType;
    public int m_TrackingLevel;
    public int m_TrackingMaxLevel = 3;
    public int m_ProjectileMaxCount = 5;
    public int m_MultishotLevel;
    public int m_MultishotMaxLevel = 2;
    public int m_PositiveDamageLevel;
    public int m_NegativeDamageLevel;
    public int m_DamageMaxLevel = 5;

    /// <summary>Raised for each projectile launched, with the fire point it left from (for the looks of a shot).</summary>
    public event Action<Transform>? Launched;

    /// <summary>What the weapon kinds launch; the match sets it when it spawns the tank.</summary>
    public ProjectileSet Projectiles { get; set; } = ProjectileSet.None;

    public Transform?[] m_FireTransforms => m_Tank.m_Shooting.m_FireTransforms;

    public float m_Range
    {
        get => m_WeaponType?.m_Range ?? 0f;
        set { if (m_WeaponType is not null) m_WeaponType.m_Range = value; }
    }

    public float m_Cooldown
    {
        get => m_WeaponType?.m_Cooldown ?? 0f;
        set { if (m_WeaponType is not null) m_WeaponType.m_Cooldown = value; }
    }

    public int ShotCount => Math.Min(m_ProjectileMaxCount, 2 * m_MultishotLevel + 1);
    public float DamageModifier => (m_PositiveDamageLevel + 1) * (1f - 0.15f * m_NegativeDamageLevel);

    public void Fire(float inaccuracy)
    {
        if (m_TrackingLevel > m_TrackingMaxLevel) m_TrackingLevel = m_TrackingMaxLevel;
        if (m_WeaponType is null) return;
        TiltFirePoints();
        m_WeaponType.Fire(m_TrackingLevel, ShotCount, DamageModifier, inaccuracy);
    }

    internal void OnLaunched(Transform firePoint) => Launched?.Invoke(firePoint);

    /// <summary>Only the elevation changes: each fire point keeps the turret's heading. Without a target they level out.</summary>
    private void TiltFirePoints()
    {
        var aim = m_Tank.m_Shooting.m_Target?.m_Movement?.Transform;
        foreach (var point in m_FireTransforms)
        {
            if (point is null) continue;
            var position = point.Position;
            var d = (aim?.Position ?? position) - position + (aim?.LocalScale ?? Vec3.Zero) / 2f;
            float pitch = 0f;
            if (d != Vec3.Zero) pitch = Quat.LookRotation(d, Vec3.Up).EulerAngles.X;
            var euler = point.EulerAngles;
            point.Rotation = Quat.Euler(pitch, euler.Y, euler.Z);
        }
    }
}
