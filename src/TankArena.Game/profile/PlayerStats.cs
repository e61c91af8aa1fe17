using System.Globalization;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Profile;

/// <summary>What one finished match adds to the player's statistics.</summary>
public readonly record struct MatchOutcome(bool Won, int Kills, int Deaths, float Score, int BestStreak, float Seconds, int TankId);

/// <summary>
/// The player's statistics over every finished match, kept in the profile (and so written crash-safely, with a
/// bad entry taken from the backup as every profile value is). A value that is present but does not read (another
/// type, negative, not a number) is shown as unknown and left exactly as it is when a match is added, so a damaged
/// entry never turns into a lower count; a repaired file or backup still has it.
/// </summary>
public sealed class PlayerStats
{
    public const string Matches = "stats_matches";
    public const string Wins = "stats_wins";
    public const string Kills = "stats_kills";
    public const string Deaths = "stats_deaths";
    public const string BestScore = "stats_best_score";
    public const string BestStreak = "stats_best_streak";
    public const string SecondsPlayed = "stats_seconds_played";

    /// <summary>"stats_tank_matches_3": the finished matches played with tank 3, from which the favourite is read.</summary>
    public static string TankMatches(int tankId) => "stats_tank_matches_" + tankId.ToString(CultureInfo.InvariantCulture);

    private readonly IPreferences _prefs;
    private readonly EngineLog _log;
    private readonly int _tanks;

    /// <param name="tanks">How many tank models there are (the favourite is one of them).</param>
    public PlayerStats(IPreferences prefs, EngineLog log, int tanks)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _tanks = tanks;
    }

    /// <summary>A count; null when its entry is damaged.</summary>
    public int? Count(string key)
    {
        if (!_prefs.HasKey(key)) return 0;
        int value = _prefs.GetInt(key, -1);
        return value >= 0 ? value : null;
    }

    /// <summary>A measure (a score, seconds); null when its entry is damaged.</summary>
    public float? Measure(string key)
    {
        if (!_prefs.HasKey(key)) return 0f;
        float value = _prefs.GetFloat(key, float.NaN);
        return float.IsFinite(value) && value >= 0f ? value : null;
    }

    /// <summary>Kills over deaths (the kills themselves with no death yet); null when either is unknown.</summary>
    public float? KillDeathRatio => Count(Kills) is int k && Count(Deaths) is int d ? (d == 0 ? k : (float)k / d) : null;

    /// <summary>The tank of the most finished matches (the lower number on a tie); null before any.</summary>
    public int? FavouriteTank
    {
        get
        {
            int? best = null;
            int most = 0;
            for (int id = 0; id < _tanks; id++)
            {
                if (Count(TankMatches(id)) is int n && n > most)
                {
                    most = n;
                    best = id;
                }
            }
            return best;
        }
    }

    /// <summary>Adds a finished match: counts grow, bests rise when beaten; a damaged entry is left as it is, with a warning.</summary>
    public void Add(MatchOutcome match)
    {
        Grow(Matches, 1);
        Grow(Wins, match.Won ? 1 : 0);
        Grow(Kills, Math.Max(0, match.Kills));
        Grow(Deaths, Math.Max(0, match.Deaths));
        Raise(BestStreak, Math.Max(0, match.BestStreak));
        RaiseMeasure(BestScore, match.Score, keepHigher: true);
        RaiseMeasure(SecondsPlayed, match.Seconds, keepHigher: false);
        if (match.TankId >= 0 && match.TankId < _tanks) Grow(TankMatches(match.TankId), 1);
    }

    private void Grow(string key, int by)
    {
        if (Count(key) is not int now) { Damaged(key); return; }
        long sum = (long)now + by;
        _prefs.SetInt(key, (int)Math.Min(int.MaxValue, sum));
    }

    private void Raise(string key, int to)
    {
        if (Count(key) is not int now) { Damaged(key); return; }
        if (to > now) _prefs.SetInt(key, to);
    }

    private void RaiseMeasure(string key, float value, bool keepHigher)
    {
        if (Measure(key) is not float now) { Damaged(key); return; }
        if (!float.IsFinite(value) || value < 0f) return;
        float next = keepHigher ? MathF.Max(now, value) : now + value;
        if (next != now || !_prefs.HasKey(key)) _prefs.SetFloat(key, next);
    }

    private void Damaged(string key) =>
        _log.Warning($"Profile value '{key}' does not read as a statistic; it is left as it is and this match is not added to it.");
}
