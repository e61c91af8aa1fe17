using System.Text;
using System.Text.Json;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Profile;

namespace TankArena.Hosting;

/// <summary>
/// One finished match, as a headless run reports it. A network match's line is the same on every peer: it says
/// which tanks were humans' (and which of them a bot took over when their player left) and leaves out the crowns
/// and accumulated score, which are each player's own profile's.
/// </summary>
public sealed record MatchSummary(int Seed, int Match, long Frames, int WinnerSlot, string WinnerName,
    IReadOnlyList<MatchSummary.TankLine> Tanks, int Crowns, float AccumulatedScore, bool Network = false)
{
    /// <param name="Human">In a network match, whether a player sat in the slot; null in a solo match.</param>
    /// <param name="Left">In a network match, whether that player left and a bot drove on.</param>
    public sealed record TankLine(int Slot, string Name, float Score, int Kills, int Deaths, int Level, double Distance, bool? Human = null, bool Left = false);

    public static MatchSummary Of(World world, GameManager game, TankManager winner, int match, long frames)
    {
        var seats = game.Seats;
        var tanks = game.m_Tanks.Select(t => new TankLine(
            t.myindex, t.m_PlayerName, t.m_Score, t.Kills, t.Deaths, (int)t.player_level + 1,
            t.m_Instance.GetComponent<TankOdometer>()?.Distance ?? 0,
            seats is null ? null : seats.IsHuman(t.myindex),
            seats is not null && seats.IsHuman(t.myindex) && t.m_AI.m_IsAI)).ToList();
        return new MatchSummary(world.Random.Seed, match, frames, winner.myindex, winner.m_PlayerName, tanks,
            world.Preferences.GetInt(ProfileKeys.AllCrowns), world.Preferences.GetFloat(ProfileKeys.AccumulatedScore), seats is not null);
    }

    /// <summary>One line of JSON; numbers are written the same way on every machine.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", Seed);
            json.WriteNumber("match", Match);
            json.WriteNumber("frames", Frames);
            json.WriteStartObject("winner");
            json.WriteNumber("slot", WinnerSlot);
            json.WriteString("name", WinnerName);
            json.WriteEndObject();
            json.WriteStartArray("tanks");
            foreach (var t in Tanks)
            {
                json.WriteStartObject();
                json.WriteNumber("slot", t.Slot);
                json.WriteString("name", t.Name);
                json.WriteNumber("score", Math.Round(t.Score, 3));
                json.WriteNumber("kills", t.Kills);
                json.WriteNumber("deaths", t.Deaths);
                json.WriteNumber("level", t.Level);
                json.WriteNumber("distance", Math.Round(t.Distance, 2));
                if (t.Human is bool human) json.WriteBoolean("human", human);
                if (t.Left) json.WriteBoolean("left", true);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            if (Network)
            {
                json.WriteNumber("humans", Tanks.Count(t => t.Human == true));
                json.WriteNumber("bots", Tanks.Count(t => t.Human != true));
            }
            else
            {
                json.WriteNumber("crowns", Crowns);
                json.WriteNumber("gScore", Math.Round(AccumulatedScore, 3));
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
