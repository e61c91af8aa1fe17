namespace TankArena.Net;

/// <summary>
/// Where the lobby leaves a session whose match has started, for the program to play it in a world of its own
/// (the match's seed and seats); registered by a program that can do that. The lobby then quits its world.
/// </summary>
public sealed class PendingNetMatch
{
    public NetSession? Session { get; set; }
}
