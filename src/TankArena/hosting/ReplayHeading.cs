using System.Text;
using TankArena.Ai;
using TankArena.Frontend;
using TankArena.Net;
using TankArena.Platform.Replay;

namespace TankArena.Hosting;

/// <summary>
/// What the game writes at the head of a replay besides what the engine needs to play it: the match's number
/// within its run (the second match of --matches 2 is 2), the round length it was played with (null for the
/// scene's own), who won and the player's score. The engine carries the bytes (<see cref="MatchReplay.Heading"/>)
/// without reading them. Reading holds each value to what the game records: a match number from 1, a round the
/// options allow, a winner's name of at most <see cref="MaxNameLength"/> characters (a longer one is written cut to
/// that, as nothing plays from it), a finite score. Newer headings go on with the bots' level (which the match plays
/// with, so the replay sets it again) and the player's rank (0 when unknown); a heading that ends after the score was
/// written before the level could be chosen, so its match played at <see cref="BotDifficulty.Auto"/>.
/// A network match's heading goes on with its seats (each human's name, flag and tank, this peer's slot, the score
/// its bots were rolled from) and whether the match broke off before its end (it went out of step); a solo
/// match's stops after the rank, as it did before network play, so its file reads the same everywhere.
/// The score and rank are those of this peer's own player.
/// </summary>
public sealed record ReplayHeading(int MatchNumber, float? RoundSeconds, string WinnerName, float PlayerScore,
    BotDifficulty Difficulty = BotDifficulty.Auto, int PlayerRank = 0, MatchSeats? Seats = null, bool BrokenOff = false)
{
    /// <summary>More tanks than any arena holds; a rank above it is a damaged value.</summary>
    public const int MaxRank = 64;

    public const int MaxNameLength = 256;

    public byte[] Encode()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(MatchNumber);
            w.Write(RoundSeconds.HasValue);
            w.Write(RoundSeconds ?? 0f);
            w.Write(Shortened(WinnerName));
            w.Write(PlayerScore);
            w.Write((byte)Difficulty);
            w.Write(PlayerRank);
            if (Seats is { } seats)
            {
                w.Write((byte)seats.Humans.Count);
                foreach (var seat in seats.Humans)
                {
                    w.Write(seat.Name);
                    w.Write((byte)seat.FlagIndex);
                    w.Write((byte)seat.TankId);
                }
                w.Write((byte)seats.LocalSlot);
                w.Write(seats.DifficultyScore);
                w.Write(BrokenOff);
            }
        }
        return stream.ToArray();
    }

    /// <summary>The heading of <paramref name="replay"/>; false with what is wrong when it is not one this game wrote.</summary>
    public static bool TryRead(MatchReplay replay, out ReplayHeading? heading, out string error)
    {
        ArgumentNullException.ThrowIfNull(replay);
        heading = null;
        error = "";
        try
        {
            using var r = new BinaryReader(new MemoryStream(replay.Heading, writable: false), Encoding.UTF8);
            int match = r.ReadInt32();
            bool hasRound = r.ReadBoolean();
            float round = r.ReadSingle();
            string winner = r.ReadString();
            float score = r.ReadSingle();
            var difficulty = BotDifficulty.Auto;
            int rank = 0;
            bool older = r.BaseStream.Position == replay.Heading.Length;
            int level = older ? 0 : r.ReadByte();
            if (!older) rank = r.ReadInt32();
            MatchSeats? seats = null;
            bool brokenOff = false;
            string? seatProblem = null;
            if (r.BaseStream.Position < replay.Heading.Length) (seats, brokenOff, seatProblem) = ReadSeats(r);
            if (seatProblem is not null) error = seatProblem;
            else if (r.BaseStream.Position != replay.Heading.Length) error = "its game heading has bytes left over";
            else if (!Enum.IsDefined((BotDifficulty)level)) error = $"its bot difficulty {level} is not one the game has";
            else if (rank is < 0 or > MaxRank) error = $"its player's rank {rank} is not one";
            else if (match < 1) error = $"its match number {match} is not one";
            else if (hasRound && (!(round > 0f) || round > LaunchOptions.MaxRoundSeconds)) error = $"its round length {round} is not one the game plays";
            else if (winner.Length > MaxNameLength) error = "its winner's name is longer than any name";
            else if (!float.IsFinite(score)) error = "its player's score is not a number";
            else
            {
                difficulty = (BotDifficulty)level;
                heading = new ReplayHeading(match, hasRound ? round : null, winner, score, difficulty, rank, seats, brokenOff);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            error = "its game heading is cut short or garbled";
        }
        return heading is not null;
    }

    // Held to what a network match seats: its names already cleaned as every name from a peer is.
    private static (MatchSeats?, bool, string?) ReadSeats(BinaryReader r)
    {
        int count = r.ReadByte();
        if (count is < 1 or > NetMessages.MaxSeats) return (null, false, $"its network match seats {count} players, not 1 to {NetMessages.MaxSeats}");
        var humans = new List<HumanSeat>(count);
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString();
            if (name != PlayerNames.Clean(name)) return (null, false, $"its player {i + 1}'s name is not one the game gives");
            humans.Add(new HumanSeat(name, r.ReadByte(), r.ReadByte()));
        }
        int local = r.ReadByte();
        float score = r.ReadSingle();
        bool brokenOff = r.ReadBoolean();
        if (local >= count) return (null, false, $"its own player's seat {local} is not one of its {count}");
        if (!float.IsFinite(score)) return (null, false, "its bots' score is not a number");
        return (new MatchSeats(humans, local, score), brokenOff, null);
    }

    // A hand-edited profile can hold a name of any length; the heading keeps its start, whole characters only.
    private static string Shortened(string name)
    {
        if (name.Length <= MaxNameLength) return name;
        int length = char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return name[..length];
    }

    /// <summary>The heading of a replay that <see cref="TryRead"/> accepted.</summary>
    public static ReplayHeading Of(MatchReplay replay) =>
        TryRead(replay, out var heading, out string error) ? heading! : throw new InvalidDataException($"The replay {error}.");
}
