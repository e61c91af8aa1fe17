using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Tank;

/// <summary>
/// Every tank's gunner: scans for the nearest living, unprotected, non-invincible enemy in range,
/// turns the turret base towards it, and fires while ordered (the player's held fire control or a
/// bot's shooting routine). It makes no line-of-sight test of its own.
/// </summary>
public sealed class TankShooting : Component
{
    public static readonly string ProtectionEffectName = Effects.PowerUpKinds.Protection.Label;

    // The turret model faces along its local +X, so aim rotations get a quarter turn on the right.
    private static readonly Quat TurretOffset = Quat.Euler(0f, 90f, 0f);

    public int m_PlayerNumber = 1;
    public Rigidbody? m_Shell;
    public Transform?[] m_FireTransforms = new Transform?[5];
    public float m_TargetingDelay = 0.2f;
    public float m_RotatingTurretDelay = 5f;
    public TankManager m_Tank = null!;
    public Transform? m_TurretBase;
    public LayerMask m_ObstaclesLayer;
    public bool m_IsShooting;
    public int m_InaccuracyLevel;
    public float m_InaccuracyPerLevel = 10f;
    public TankManager? m_Target;

    private bool m_Fired;
    private float m_CooldownTimer;
    private float m_TargetingTimer;

    public TankWeapon m_Weapon => m_Tank.m_Weapon;
    public GameManager m_Game => m_Tank.m_Game;

    protected override void OnCreated() => m_Target = null;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (m_Fired)
        {
            m_CooldownTimer += dt;
            if (m_CooldownTimer > m_Weapon.m_Cooldown)
            {
                m_CooldownTimer = 0f;
                m_Fired = false;
            }
        }

        m_TargetingTimer += dt;
        if (m_TargetingTimer > m_TargetingDelay)
        {
            m_TargetingTimer = 0f;
            ScanForTarget();
        }

        AimTurret(dt);

        if (m_IsShooting && !m_Fired) Fire();
    }

    private void ScanForTarget()
    {
        float best = float.MaxValue;
        float range = m_Weapon.m_Range;
        var own = Transform.Position;
        foreach (var other in m_Game.m_Tanks)
        {
            if (other == m_Tank || other.m_IsDead) continue;
            if (other.m_Effect is not null && other.m_Effect.Name == ProtectionEffectName) continue;
            if (other.m_InvincibilityTime > 0f) continue;
            float d = Vec3.Distance(own, other.m_Movement.Transform.Position);
            if (d < best && d <= range)
            {
                m_Target = other;
                best = d;
            }
        }
    }

    // The upkeep runs whatever the model has; only the turning needs a turret base.
    private void AimTurret(float dt)
    {
        float factor = dt * m_RotatingTurretDelay;
        if (m_Target is null)
        {
            if (m_TurretBase is not null)
                m_TurretBase.Rotation = Quat.Lerp(m_TurretBase.Rotation, Transform.Rotation * TurretOffset, factor);
            return;
        }
        if (m_Target.m_IsDead)
        {
            m_Target = null;
            return;
        }
        var targetPosition = m_Target.m_Movement.Transform.Position;
        if (Vec3.Distance(targetPosition, Transform.Position) > m_Weapon.m_Range)
        {
            m_Target = null;
            return;
        }
        if (m_TurretBase is null) return;
        var direction = (targetPosition - m_TurretBase.Position).Normalized;
        m_TurretBase.Rotation = Quat.Lerp(m_TurretBase.Rotation, Quat.LookRotation(direction, Vec3.Up) * TurretOffset, factor);
    }

    /// <summary>Fires once unless cooling down or invincible; the yaw spread favours the ends of its range.</summary>
    public void Fire()
    {
        if (m_Fired || m_Tank.m_InvincibilityTime > 0f) return;
        m_Fired = true;
        float a = m_InaccuracyPerLevel * m_InaccuracyLevel;
        float r = World.Random.Range(-a, a);
        float inaccuracy = Math.Min(a, Math.Max(-a, 2.8f * r));
        m_Weapon.Fire(inaccuracy);
    }
}
