using TankArena.Platform.Net;

namespace TankArena.Net;

/// <summary>A hosted match a search found: where to join it and what its host said of it.</summary>
public sealed record FoundMatch(NetAddress Address, SearchReplyMessage Match);

/// <summary>One human at a network match: the name, flag and tank type from their own profile, as they sent them.</summary>
public sealed record HumanSeat(string Name, int FlagIndex, int TankId);

/// <summary>
/// Who sits where in a network match, the same on every peer: humans take the first slots in the host's order,
/// bots fill the rest. <see cref="LocalSlot"/> is this peer's own tank; <see cref="DifficultyScore"/> is the
/// accumulated score the bots' difficulty is rolled from (the host's, so every peer rolls the same bots).
/// Registered in a world's services for a network match; a solo match has none.
/// </summary>
public sealed record MatchSeats(IReadOnlyList<HumanSeat> Humans, int LocalSlot, float DifficultyScore)
{
    public bool IsHuman(int slot) => slot >= 0 && slot < Humans.Count;
}
