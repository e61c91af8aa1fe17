using System.Globalization;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;

namespace TankArena.Platform.Storage;

/// <summary>
/// The replays folder of a profile: each finished match as one file named for when it ended and its seed,
/// the newest <see cref="Kept"/> kept. A file is written beside its place and renamed into it, so a crash leaves
/// either the whole replay or none; a full disk or a folder that cannot be written costs that replay and a
/// warning, nothing else.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const int Kept = 20;
    private const string TempSuffix = ".tmp";

    private readonly EngineLog _log;
    private readonly IFileOps _files;

    public ReplayStore(string profileFolder, EngineLog log) : this(profileFolder, log, new SystemFileOps()) { }

    /// <summary>A store on the given file operations (a test's slow or failing disk).</summary>
    public ReplayStore(string profileFolder, EngineLog log, IFileOps files)
    {
        ArgumentNullException.ThrowIfNull(profileFolder);
        Folder = Path.Combine(profileFolder, FolderName);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _files = files ?? throw new ArgumentNullException(nameof(files));
    }

    public string Folder { get; }

    /// <summary>"20261225-021503-120-seed9.tankreplay": names sort by time, oldest first.</summary>
    public static string FileNameFor(DateTime utc, int seed) =>
        utc.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-seed" + seed.ToString(CultureInfo.InvariantCulture) + ReplayFormat.Extension;

    /// <summary>The kept replays, newest first; none when the folder is missing or cannot be read.</summary>
    public IReadOnlyList<string> List()
    {
        try
        {
            if (!Directory.Exists(Folder)) return [];
            return Directory.GetFiles(Folder, "*" + ReplayFormat.Extension)
                .Where(p => p.EndsWith(ReplayFormat.Extension, StringComparison.Ordinal))
                .OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot list the replays in {Folder}: {e.Message}");
            return [];
        }
    }

    /// <summary>Writes the replay and drops the oldest beyond <see cref="Kept"/>; the path written, or null (with a warning) when it could not be.</summary>
    public string? Save(MatchReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        byte[] bytes = ReplayFormat.Write(replay);
        string path = FreePath(replay);
        string temp = path + TempSuffix;
        try
        {
            _files.CreateDirectory(Folder);
            _files.WriteDurably(temp, bytes);
            _files.MoveOver(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Warning($"The match was not recorded: cannot write {path}: {e.Message}");
            TryDelete(temp);
            return null;
        }
        Prune();
        return path;
    }

    /// <summary>
    /// Reads a replay file, refusing a missing one, one that is not a regular file (a device, a pipe) and an
    /// oversized one before reading it; false with one sentence saying what is wrong ("Cannot play the replay X:
    /// it is cut short ...").
    /// </summary>
    public static bool TryLoad(string path, int simulationVersion, out MatchReplay? replay, out string error)
    {
        replay = null;
        string why;
        try
        {
            byte[] bytes = RegularFile.ReadAll(path, new FileLimit(ReplayFormat.MaxFileBytes, "a replay"));
            why = ReplayFormat.TryRead(bytes, simulationVersion, out replay, out string problem) ? "" : problem;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            why = "does not exist";
        }
        catch (FileRefusedException e)
        {
            // A folder is named as such: "not a file" alone would send the player looking for the wrong fault.
            why = Directory.Exists(path) ? "is a folder, not a replay file" : e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = $"cannot be read ({MessageText.Clause(e.Message)})";
        }
        error = why.Length == 0 ? "" : $"Cannot play the replay {path}: it {why}.";
        return why.Length == 0;
    }

    private string FreePath(MatchReplay replay)
    {
        string name = FileNameFor(replay.RecordedAtUtc, replay.Seed);
        string path = Path.Combine(Folder, name);
        for (int n = 2; _files.Exists(path); n++)
            path = Path.Combine(Folder, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFormat.Extension);
        return path;
    }

    private void Prune()
    {
        foreach (string old in List().Skip(Kept))
        {
            try
            {
                _files.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Cannot remove the old replay {old}: {e.Message}");
            }
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files.Exists(path)) _files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Debug($"Cannot remove {path}: {e.Message}");
        }
    }
}
