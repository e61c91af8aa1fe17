namespace TankArena.Net;

/// <summary>
/// One player's connection as this peer sees it: the round trip to them (null for this peer's own player and for
/// players this peer has no connection to, as a joiner has to the other joiners), the frames this peer stalled
/// waiting on them, and the messages from them it dropped. This peer's own line counts its stalls and drops in all,
/// those no one player can be blamed for included.
/// </summary>
public sealed record PlayerConnection(string Name, bool IsLocal, bool Left, int? RoundTripMs, int Stalls, long Dropped);

/// <summary>The connections of a network match, for the F3 readout (world.Services; a solo match has none).</summary>
public interface IConnectionStatus
{
    /// <summary>Every human of the match in seat order; empty before it starts.</summary>
    IReadOnlyList<PlayerConnection> Connections { get; }
}
