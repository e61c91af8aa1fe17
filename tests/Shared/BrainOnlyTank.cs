using TankArena.Ai;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Scenes;
using TankArena.Tank;

namespace TankArena.Testing;

/// <summary>
/// A tank made of just what the bot brain reads, as in the battle's chassis: record, health, brain,
/// movement, a gunner (disabled) with one fire point, a weapon, an agent and a collider on the tank
/// layer. Shared by the brain tests and benchmarks; left detached for the caller to finish and spawn.
/// </summary>
internal static class BrainOnlyTank
{
    public static TankManager Build(World world, string name, int number, Vec3 position, bool isAI, IWeaponType weapon)
    {
        var obj = world.CreateDetached(name);
        obj.Layer = Layers.Tanks;
        obj.Transform.Position = position;
        obj.AddComponent(new SphereCollider { Center = new Vec3(0f, 0.8f, 0f), Radius = 1.3f });
        var agent = obj.AddComponent(new NavMeshAgent { Speed = 12f, Acceleration = 40f, AngularSpeed = 360f, Radius = 1f, StoppingDistance = 0.5f });
        var record = new TankManager { m_Instance = obj, m_PlayerNumber = number, myindex = number - 1 };
        // Health first, so a brain waking up with its tank reads the health already restored.
        var health = obj.AddComponent(new TankHealth { m_Tank = record });
        var ai = obj.AddComponent(new TankAI
        {
            m_IsAI = isAI,
            m_Tank = record,
            m_NavAgent = agent,
            m_TankMask = Layers.TankMask,
            m_ObstaclesMask = Layers.ObstacleMask,
            m_CollectMask = Layers.CollectMask,
            m_HitMask = Layers.HitMask,
        });
        var firePoint = world.CreateDetached("FirePoint");
        firePoint.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        firePoint.Transform.LocalPosition = new Vec3(0f, 1f, 1.5f);
        var shooting = obj.AddComponent(new TankShooting { m_Tank = record, Enabled = false });
        shooting.m_FireTransforms[0] = firePoint.Transform;
        var tankWeapon = obj.AddComponent(new TankWeapon { m_Tank = record, m_WeaponType = weapon });
        var movement = obj.AddComponent(new TankMovement { m_AI = ai });
        record.m_AI = ai;
        record.m_Health = health;
        record.m_Movement = movement;
        record.m_Shooting = shooting;
        record.m_Weapon = tankWeapon;
        return record;
    }
}
