using TankArena.Platform.Net;

namespace TankArena.Net;

/// <summary>
/// How the lobby reaches the network: where its search for matches goes (null: it does not search), the port it
/// hosts on unless the player changes it, this peer's simulated network faults, and whether it hosts as soon as it
/// opens (the game was started with --host). Without it in a world's services the lobby sends nothing at all.
/// </summary>
public sealed record LobbySettings(string? DiscoveryAddress, int Port, NetConditions Conditions, bool HostAtOnce = false);
