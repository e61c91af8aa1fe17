/*
 * Captures a finished match as an immutable record and turns it into JSON text. Of reads the live
 * tanks, the world's seed and the stored preferences at the moment it is called; MatchReporter
 * calls it from the match's finish event. ToJson then works from the copied values alone, so it
 * can run after the world has moved on.
 */
using System.Text;
using System.Text.Json;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Profile;

namespace TankArena.Hosting;

/// <summary>One finished match, as a headless run reports it.</summary>
public sealed record MatchSummary(int Seed, int Match, long Frames, int WinnerSlot, string WinnerName,
    IReadOnlyList<MatchSummary.TankLine> Tanks, int Crowns, float AccumulatedScore)
{
    public sealed record TankLine(int Slot, string Name, float Score, int Kills, int Deaths, int Level, double Distance);

    public static MatchSummary Of(World world, GameManager game, TankManager winner, int match, long frames)
    {
        // ToList copies the values now, in m_Tanks order rather than by score. Levels are shifted
        // by one, so a player_level of 0 is reported as 1, and a tank without an odometer gets
        // distance 0.
        var tanks = game.m_Tanks.Select(t => new TankLine(
            t.myindex, t.m_PlayerName, t.m_Score, t.Kills, t.Deaths, (int)t.player_level + 1,
            t.m_Instance.GetComponent<TankOdometer>()?.Distance ?? 0)).ToList();
        return new MatchSummary(world.Random.Seed, match, frames, winner.myindex, winner.m_PlayerName, tanks,
            world.Preferences.GetInt(ProfileKeys.AllCrowns), world.Preferences.GetFloat(ProfileKeys.AccumulatedScore));
    }

    /// <summary>One line of JSON; numbers are written the same way on every machine.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output; disposing it at the end of this block flushes it, so the
        // stream must be read only afterwards.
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
                // Widening a float exposes its binary error: 0.1f becomes 0.10000000149, which
                // rounds back to 0.1.
                json.WriteNumber("score", Math.Round(t.Score, 3));
                json.WriteNumber("kills", t.Kills);
                json.WriteNumber("deaths", t.Deaths);
                json.WriteNumber("level", t.Level);
                json.WriteNumber("distance", Math.Round(t.Distance, 2));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("crowns", Crowns);
            json.WriteNumber("gScore", Math.Round(AccumulatedScore, 3));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
