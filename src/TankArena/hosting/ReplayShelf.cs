using System.Globalization;
using TankArena.Frontend;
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

    public IReadOnlyList<ReplayEntry> Kept()
    {
        _recorder?.WaitForSaves();
        return _store.List().Select(p => new ReplayEntry(p, TitleOf(p))).ToList();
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
