using TankArena.Platform.Net;

namespace TankArena.Net;

/// <summary>
/// How the lobby reaches the network: where its search for matches goes (null: it does not search), the port it
/// hosts on unless the player changes it, and this peer's simulated network faults. Without it in a world's
/// services the lobby sends nothing at all.
/// </summary>
public sealed record LobbySettings(string? DiscoveryAddress, int Port, NetConditions Conditions);
