using TankArena.Platform.Core;
using TankArena.Tank;

namespace TankArena.Match;

/// <summary>
/// Every template a match builds from, in one record: the tank chassis and its models, the floating kill
/// bonus, the pickups and the crate that carries them, and the projectiles the weapons fire. The battle scene
/// makes it once and hands it to the match controller whole.
/// </summary>
public sealed record MatchAssets
{
    public static MatchAssets None { get; } = new();

    /// <summary>The chassis that carries every tank component.</summary>
    public Template TankBase { get; init; } = null!;

    /// <summary>The tank models (looks, turret, fire points), indexed by tank id.</summary>
    public Template[] TankModels { get; init; } = Array.Empty<Template>();

    /// <summary>The number that floats up where the player made a kill.</summary>
    public Template KillBonusText { get; init; } = null!;

    public Template PowerUp { get; init; } = null!;
    public Template BulletAbility { get; init; } = null!;
    public Template ScorePickup { get; init; } = null!;

    /// <summary>The supply crate a drop falls in.</summary>
    public Template Airbox { get; init; } = null!;

    public ProjectileSet Projectiles { get; init; } = ProjectileSet.None;
}
