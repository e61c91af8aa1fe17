using TankArena.Platform.Core;

namespace TankArena.Tank;

/// <summary>
/// The projectile templates a tank's weapon kinds fire: bullets for <see cref="BulletWeapon"/>, missile shells for
/// <see cref="MissileWeapon"/>. The match hands each tank's weapon the set when it spawns the tank; a weapon without
/// one fires nothing.
/// </summary>
public sealed record ProjectileSet(Template? Bullet, Template? Shell)
{
    public static ProjectileSet None { get; } = new(null, null);
}
