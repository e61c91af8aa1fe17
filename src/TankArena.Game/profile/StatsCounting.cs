namespace TankArena.Profile;

/// <summary>
/// Registered in a world whose finished matches count in the player's statistics: the player's own window, and a
/// headless run only when asked. A replay's world never has it, and a left match never finishes.
/// </summary>
public sealed class StatsCounting
{
}
