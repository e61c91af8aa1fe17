using TankArena.Platform.Physics;

namespace TankArena.Scenes;

/// <summary>The collision layers of the game's scenes.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Floor = 6;
    public const int Tanks = 8;
    public const int Obstacles = 9;
    public const int Collectables = 10;
    public const int Projectiles = 11;
    public const int Zones = 12;

    public static LayerMask TankMask => LayerMask.Of(Tanks);
    public static LayerMask ObstacleMask => LayerMask.Of(Obstacles);
    public static LayerMask CollectMask => LayerMask.Of(Collectables);

    /// <summary>What the legacy brain's aiming ray can meet: tanks and obstacles.</summary>
    public static LayerMask HitMask => LayerMask.Of(Tanks, Obstacles);

    /// <summary>What stops a projectile: tanks, obstacles and the projectiles of other shooters.</summary>
    public static LayerMask ProjectileHitMask => LayerMask.Of(Tanks, Obstacles, Projectiles);

    /// <summary>What a projectile passes through without a test.</summary>
    public static LayerMask ProjectileIgnoreMask => LayerMask.Of(Collectables, Zones);
}
