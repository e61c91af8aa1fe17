using System.Globalization;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;

namespace TankArena.Platform.Storage;

/// <summary>
/// The replays folder of a profile: each finished match as one file named for when it ended and its seed, the
/// newest <see cref="Kept"/> by when they were written kept, and never the one just saved (a clock that once ran ahead
/// leaves names from the future, which must not push a new replay out). A file is written beside its place and
/// renamed into it, so a crash leaves either the whole replay or none, and the temporary files that earlier runs left
/// behind (written before this store was made) go at the next save. A replay that reading would refuse is not
/// written; it, a full disk or a folder that cannot be written costs that replay and a warning, nothing else.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The body buffer is a memory stream, which holds nothing to release.")]
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const int Kept = 20;
    public const string TempSuffix = ".tmp";

    /// <summary>How far ahead of the clock a temporary file may be dated and still be one being written now.</summary>
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    private readonly EngineLog _log;
    private readonly IFileOps _files;
    private readonly TimeProvider _clock;
    private readonly DateTime _openedUtc;
    // The compressed body of the replay being saved, kept for the next save; saves take turns on it.
    private readonly MemoryStream _body = new();

    public ReplayStore(string profileFolder, EngineLog log) : this(profileFolder, log, new SystemFileOps()) { }

    /// <summary>A store on the given file operations (a test's slow or failing disk) and clock.</summary>
    public ReplayStore(string profileFolder, EngineLog log, IFileOps files, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(profileFolder);
        Folder = Path.Combine(profileFolder, FolderName);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _files = files ?? throw new ArgumentNullException(nameof(files));
        _clock = clock ?? TimeProvider.System;
        _openedUtc = _clock.GetUtcNow().UtcDateTime;
    }

    public string Folder { get; }

    /// <summary>"20261225-021503-120-seed9.tankreplay": named for when the match ended (by the clock of that day) and its seed.</summary>
    public static string FileNameFor(DateTime utc, int seed) =>
        utc.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-seed" + seed.ToString(CultureInfo.InvariantCulture) + ReplayFormat.Extension;

    /// <summary>The kept replays, newest written first; none when the folder is missing or cannot be read.</summary>
    public IReadOnlyList<string> List() => Files("*" + ReplayFormat.Extension, ReplayFormat.Extension)
        .OrderByDescending(f => f.LastWriteTimeUtc)
        .ThenByDescending(f => f.Name, StringComparer.Ordinal)
        .Select(f => f.FullName)
        .ToList();

    /// <summary>Writes the replay and drops the oldest beyond <see cref="Kept"/>; the path written, or null (with a warning) when it could not be.</summary>
    public string? Save(MatchReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string path = FreePath(replay);
        byte[]? bytes;
        string refusal;
        bool written;
        lock (_body) written = ReplayFormat.TryWrite(replay, _body, out bytes, out refusal);
        if (!written)
        {
            _log.Warning($"The match was not recorded: its replay {refusal}.");
            return null;
        }
        string temp = path + TempSuffix;
        try
        {
            _files.CreateDirectory(Folder);
            _files.WriteDurably(temp, bytes!);
            // Room is made before the new file takes its name, so the folder never holds more than the cap, even killed here.
            Prune(path);
            _files.MoveOver(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Warning($"The match was not recorded: cannot write {path}: {e.Message}");
            TryDelete(temp);
            return null;
        }
        ClearLeftovers();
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

    /// <summary>Drops the replays written longest ago, leaving room for <paramref name="saved"/> among the <see cref="Kept"/> whatever its date.</summary>
    private void Prune(string saved)
    {
        foreach (string old in List().Where(p => !string.Equals(p, Path.GetFullPath(saved), StringComparison.Ordinal)).Skip(Kept - 1))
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

    /// <summary>
    /// Removes the temporary files of saves that never finished (the game was killed mid-write): those written before
    /// this store was made, or dated ahead of the clock. One written since may be another run's save under way.
    /// </summary>
    private void ClearLeftovers()
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        foreach (var file in Files("*" + ReplayFormat.Extension + TempSuffix, ReplayFormat.Extension + TempSuffix))
        {
            if (file.LastWriteTimeUtc >= _openedUtc && file.LastWriteTimeUtc <= now + ClockSkew) continue;
            try
            {
                _files.Delete(file.FullName);
                _log.Info($"Removed {file.FullName}, left by a replay save that never finished.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Cannot remove the unfinished replay {file.FullName}: {e.Message}");
            }
        }
    }

    /// <summary>The folder's files whose names end in <paramref name="suffix"/>; none (with a warning) when it cannot be read.</summary>
    private List<FileInfo> Files(string pattern, string suffix)
    {
        try
        {
            var folder = new DirectoryInfo(Folder);
            if (!folder.Exists) return [];
            return folder.GetFiles(pattern).Where(f => f.Name.EndsWith(suffix, StringComparison.Ordinal)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot list the replays in {Folder}: {e.Message}");
            return [];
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
