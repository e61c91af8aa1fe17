using System.Globalization;
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Replay;
using TankArena.Platform.Storage;

namespace TankArena.Hosting;

/// <summary>
/// The window's kept replays: the menu lists them and picks one; the pick ends the player's world (as
/// quitting would, so the profile is saved) and the window host then plays the replay in its own world.
/// The list waits for a replay the world's recorder is still writing, so the match just played is on it.
/// </summary>
public sealed class ReplayShelf : IReplayShelf
{
    private readonly World _world;
    private readonly ReplayStore _store;
    private readonly MatchRecorder? _recorder;

    public ReplayShelf(World world, ReplayStore store, MatchRecorder? recorder = null)
    {
        _world = world;
        _store = store;
        _recorder = recorder;
    }

    /// <summary>The replay the player asked to watch; the host takes it once the world has ended.</summary>
    public MatchReplay? Requested { get; set; }

    /// <summary>Where the last replay was picked on this world's menu.</summary>
    public ReplayPick? LastPick { get; private set; }

    /// <summary>Set on the shelf of the menu shown after a replay: where that replay was picked.</summary>
    public ReplayPick? ComingBackFrom { get; set; }

    public void Picked(ReplayPick pick) => LastPick = pick;

    public IReadOnlyList<ReplayEntry> Kept()
    {
        _recorder?.WaitForSaves();
        return _store.List().Select(p => new ReplayEntry(p, RowOf(p))).ToList();
    }

    public bool Watch(string path, out string error)
    {
        if (!ReplayHost.TryLoad(path, out var replay, out error))
        {
            _world.Log.Warning(error);
            return false;
        }
        Requested = replay;
        _world.Quit();
        return true;
    }

    /// <summary>The list's line for the replay at <paramref name="path"/>: <see cref="RowText"/> from its header, or <see cref="TitleOf"/> when it does not read.</summary>
    public static string RowOf(string path)
    {
        if (!ReplayStore.TryLoad(path, MatchCheck.SimulationVersion, out var replay, out _)
            || !ReplayHeading.TryRead(replay!, out var heading, out _)) return TitleOf(path);
        double seconds = replay!.Durations.Sum(run => (double)run.Seconds * run.Count);
        return RowText(replay.RecordedAtUtc.ToLocalTime(), seconds, heading!);
    }

    /// <summary>"25 Dec 02:21:13 · 2:04 · won by Lucas · you 3rd, 35": when, how long, who won, the player's place and score.</summary>
    public static string RowText(DateTime when, double seconds, ReplayHeading heading)
    {
        var inv = CultureInfo.InvariantCulture;
        long whole = (long)Math.Max(0d, seconds);
        string length = string.Format(inv, "{0}:{1:00}", whole / 60, whole % 60);
        string place = heading.PlayerRank > 0 ? Ordinal(heading.PlayerRank) + ", " : "";
        string score = ((int)Math.Clamp(heading.PlayerScore, 0f, 999f)).ToString(inv);
        return $"{when.ToString("d MMM HH:mm:ss", inv)} · {length} · won by {heading.WinnerName} · you {place}{score}";
    }

    /// <summary>"1st", "2nd", "3rd", "4th", "11th", "22nd".</summary>
    public static string Ordinal(int n)
    {
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>"25 Dec 02:21:13 · seed 9" from the file's name; the name itself when it is not one of ours.</summary>
    public static string TitleOf(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        int seedAt = name.IndexOf("-seed", StringComparison.Ordinal);
        if (seedAt == 19 && DateTime.TryParseExact(name[..seedAt], "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
            return when.ToLocalTime().ToString("d MMM HH:mm:ss", CultureInfo.InvariantCulture) + " · seed " + name[(seedAt + 5)..];
        return name;
    }
}
