using System.Globalization;
using System.Security;
using TankArena.Platform.Services;

namespace TankArena.Platform.Storage;

/// <summary>What loading found: the entries, and whether the main file should be written again soon.</summary>
internal sealed record LoadedPreferences(IReadOnlyDictionary<string, PreferenceValue> Entries, bool NeedsRewrite);

/// <summary>
/// The preferences file on disk, "prefs.json", with its backup "prefs.json.bak" and the temporary
/// "prefs.json.tmp" a save goes through. A save writes and flushes the temporary file, then swaps it
/// in while the old main file becomes the backup, so at every instant the main file or the backup is
/// a complete good copy. Damaged files are never deleted: they are renamed "*.corrupt-&lt;UTC time&gt;".
/// Log lines name files, counts and the keys restored from the backup, never values (a profile holds the
/// player's name); full paths appear only where the player must find something to move it.
/// </summary>
internal sealed class PreferencesFile
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = FileName + ".bak";
    public const string TempFileName = FileName + ".tmp";

    // Restored keys are named one per line up to this many; a file damaged wholesale gets a count for the rest.
    private const int MostKeysNamed = 10;

    // Far above any real profile (a few names and numbers); a bigger one is a mistake, not a profile.
    private static readonly FileLimit Limit = new(1024 * 1024, "a profile");

    private static readonly IReadOnlyDictionary<string, PreferenceValue> NoEntries =
        new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);

    private readonly string _folder;
    private readonly IFileOps _files;
    private readonly EngineLog _log;
    private readonly TimeProvider _clock;

    /// <summary>The main file as loaded, when it had bad entries and a copy of it was kept aside.</summary>
    private byte[]? _mainKeptAside;

    public PreferencesFile(string folder, IFileOps files, EngineLog log, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _folder = Path.GetFullPath(folder);
        _files = files ?? throw new ArgumentNullException(nameof(files));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public string MainPath => Path.Combine(_folder, FileName);
    public string BackupPath => Path.Combine(_folder, BackupFileName);
    public string TempPath => Path.Combine(_folder, TempFileName);

    /// <summary>
    /// The main file if it is good (its bad entries filled from the backup), else the backup, else
    /// nothing. Damaged files are set aside with a warning; IO failures are logged. Never throws for
    /// file system trouble.
    /// </summary>
    public LoadedPreferences Load()
    {
        try
        {
            if (_files.KindOf(_folder) == PathKind.File)
            {
                _log.Error($"Preferences: the profile folder {_folder} is a file, not a folder; starting with defaults; saves will fail until it is moved.");
                return new LoadedPreferences(NoEntries, NeedsRewrite: false);
            }
            _files.CreateDirectory(_folder);
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            _log.Error($"Preferences: could not create the folder for {FileName} ({Describe(ex)}); starting with defaults.");
            return new LoadedPreferences(NoEntries, NeedsRewrite: false);
        }

        Candidate main = Read(MainPath, FileName);
        if (main.Parsed is not null) return AcceptMain(main);
        if (main.Problem is { } problem) TrySetAsideOnLoad(MainPath, FileName, problem);

        Candidate backup = Read(BackupPath, BackupFileName);
        if (backup.Problem is { } backupProblem) TrySetAsideOnLoad(BackupPath, BackupFileName, backupProblem);
        ReportFallback(main, backup);
        if (backup.Parsed is not null)
        {
            // With no main file left, write one on the next save; an unreadable main, or a folder in its
            // place, is left alone until something changes.
            return Accept(backup, BackupFileName, BackupPath, fromBackup: main.State is FileState.Missing or FileState.Damaged);
        }
        return new LoadedPreferences(NoEntries, NeedsRewrite: false);
    }

    /// <summary>
    /// Writes the entries. On failure logs an error, leaves the previous main file as it was and
    /// returns false; never throws for file system trouble.
    /// </summary>
    public bool Save(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        if (FindObstacle() is { } obstacle)
        {
            _log.Error($"Preferences: could not save {entries.Count} entries: {obstacle}. The values stay in memory; the first save after it is moved writes them.");
            return false;
        }

        byte[] bytes = PreferencesJson.Write(entries);
        string step = $"writing {TempFileName}";
        try
        {
            _files.CreateDirectory(_folder);
            _files.WriteDurably(TempPath, bytes);

            step = $"putting {TempFileName} in place of {FileName}";
            if (!_files.Exists(MainPath))
            {
                _files.Move(TempPath, MainPath);
                return true;
            }

            // The main file is checked before it becomes the backup: a damaged one, or one with bad
            // entries, must never push the good backup out.
            Candidate current = Read(MainPath, FileName);
            if (current.Parsed is { SkippedEntries: 0 })
            {
                _files.Replace(TempPath, MainPath, BackupPath);
                return true;
            }
            if (current.Parsed is not null && _mainKeptAside is { } kept && kept.AsSpan().SequenceEqual(current.Bytes))
            {
                // The file with the bad entries was copied aside when it was loaded; the new one simply takes its place.
                _files.MoveOver(TempPath, MainPath);
                _mainKeptAside = null;
                return true;
            }

            step = $"moving the damaged {FileName} aside";
            string asideName = SetAside(MainPath);
            _log.Warning($"Preferences: {FileName} on disk was {current.Describe()}; moved it aside as {asideName} before saving.");
            step = $"putting {TempFileName} in place of {FileName}";
            _files.Move(TempPath, MainPath);
            return true;
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            string where = ex is UnauthorizedAccessException ? $" in {_folder}" : "";
            _log.Error($"Preferences: could not save {entries.Count} entries; failed while {step}{where} ({Describe(ex)}). The values stay in memory and the previous {FileName} is untouched.");
            TryDelete(TempPath);
            return false;
        }
    }

    /// <summary>A main file that reads: its bad entries, if any, are taken from the backup where it holds them.</summary>
    private LoadedPreferences AcceptMain(Candidate main)
    {
        if (main.Parsed!.BadKeys.Count == 0) return Accept(main, FileName, MainPath, fromBackup: false);

        Candidate backup = Read(BackupPath, BackupFileName);
        if (backup.Problem is { } problem) TrySetAsideOnLoad(BackupPath, BackupFileName, problem);
        if (backup.Parsed is not { } usable) return Accept(main, FileName, MainPath, fromBackup: false);

        var (merged, restored) = BackupMerge.Fill(main.Parsed, usable);
        // The key tells the player what came back; the value might be something they would rather not see in a log.
        foreach (string key in restored.Take(MostKeysNamed))
            _log.Warning($"Preferences: restored {LogText.Key(key)} from {BackupFileName}; its entry in {FileName} was bad.");
        if (restored.Count > MostKeysNamed)
            _log.Warning($"Preferences: restored {restored.Count - MostKeysNamed} more entries from {BackupFileName}.");
        return Accept(main with { Parsed = merged }, FileName, MainPath, fromBackup: false, restored.Count);
    }

    private LoadedPreferences Accept(Candidate file, string name, string path, bool fromBackup, int restored = 0)
    {
        ParsedPreferences parsed = file.Parsed!;
        if (parsed.SkippedEntries == 0) return new LoadedPreferences(parsed.Entries, fromBackup);

        // The skipped entries vanish from disk on the next save, so keep the file as it was for anyone who wants them back.
        string kept = restored == 0 ? $"kept {parsed.Entries.Count}" : $"kept {parsed.Entries.Count}, {restored} of them from {BackupFileName}";
        string asideName = UniqueAsideName(path);
        try
        {
            _files.Copy(path, Path.Combine(_folder, asideName));
            if (path == MainPath) _mainKeptAside = file.Bytes;
            _log.Warning($"Preferences: skipped {parsed.SkippedEntries} bad entries in {name} ({kept}); a copy of the file is kept as {asideName}.");
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            _log.Warning($"Preferences: skipped {parsed.SkippedEntries} bad entries in {name} ({kept}); could not keep a copy as {asideName} ({Describe(ex)}).");
        }
        // Rewrite so the next start does not find (and copy) the same bad entries again.
        return new LoadedPreferences(parsed.Entries, NeedsRewrite: true);
    }

    /// <summary>One line saying why the main file was not used and what was used instead.</summary>
    private void ReportFallback(Candidate main, Candidate backup)
    {
        if (main.State == FileState.Missing && backup.State == FileState.Missing)
        {
            _log.Info($"Preferences: no {FileName} yet; starting with defaults.");
            return;
        }

        string used = backup.Parsed is { } fallback ? $"loaded {fallback.Entries.Count} entries from {BackupFileName}" : "starting with defaults";
        // A folder where a file belongs blocks every save; say so now, with the path, rather than only when a save fails.
        if (main.State == FileState.Folder)
            _log.Error($"Preferences: {FileName} at {MainPath} is a folder, not a file; {used}; saves will fail until it is moved.");
        else if (backup.State == FileState.Folder)
            _log.Error($"Preferences: {FileName} was {main.Describe()} and {BackupFileName} at {BackupPath} is a folder, not a file; {used}; saves will fail until it is moved.");
        else if (backup.Parsed is not null)
            _log.Warning($"Preferences: {FileName} was {main.Describe()}; {used}.");
        else
            _log.Warning($"Preferences: neither {FileName} ({main.Describe()}) nor {BackupFileName} ({backup.Describe()}) could be used; {used}.");
    }

    /// <summary>Why no save can succeed as things stand, or null. Paths are named: the player has to find the thing to move it.</summary>
    private string? FindObstacle()
    {
        try
        {
            if (_files.KindOf(_folder) == PathKind.File) return $"the profile folder {_folder} is a file, not a folder";
            foreach (var (name, path) in new[] { (FileName, MainPath), (BackupFileName, BackupPath), (TempFileName, TempPath) })
            {
                if (_files.KindOf(path) == PathKind.Folder) return $"{name} at {path} is a folder, not a file";
            }
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            // Whatever stops the look also stops the save, which reports it.
        }
        return null;
    }

    private Candidate Read(string path, string name)
    {
        byte[] bytes;
        try
        {
            switch (_files.KindOf(path))
            {
                case PathKind.Missing: return Candidate.NotThere;
                case PathKind.Folder: return Candidate.AFolder;
            }
            bytes = _files.ReadAllBytes(path, Limit);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Candidate.NotThere;
        }
        catch (FileRefusedException ex)
        {
            // A device, a pipe or a huge file where the profile belongs: set aside like a damaged one, never read.
            return Candidate.Damaged("it " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            _log.Error($"Preferences: {name} at {path} cannot be read ({Describe(ex)}).");
            return Candidate.CouldNotRead;
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            _log.Error($"Preferences: could not read {name} ({Describe(ex)}).");
            return Candidate.CouldNotRead;
        }

        return PreferencesJson.TryParse(bytes, out var parsed, out var problem)
            ? Candidate.Good(parsed, bytes)
            : Candidate.Damaged(problem);
    }

    private void TrySetAsideOnLoad(string path, string name, string problem)
    {
        string asideName = UniqueAsideName(path);
        try
        {
            _files.Move(path, Path.Combine(_folder, asideName));
            _log.Warning($"Preferences: {name} is corrupt ({problem}); moved it aside as {asideName}.");
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            _log.Error($"Preferences: {name} is corrupt ({problem}) and could not be moved aside as {asideName} ({Describe(ex)}).");
        }
    }

    /// <summary>Renames a damaged file out of the way and returns its new name; throws if the rename fails.</summary>
    private string SetAside(string path)
    {
        string asideName = UniqueAsideName(path);
        _files.Move(path, Path.Combine(_folder, asideName));
        return asideName;
    }

    /// <summary>"prefs.json.corrupt-20261222T101500Z", with "-2", "-3", ... when that name is taken.</summary>
    private string UniqueAsideName(string path)
    {
        string stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{Path.GetFileName(path)}.corrupt-{stamp}";
        string name = baseName;
        for (int n = 2; _files.Exists(Path.Combine(_folder, name)); n++)
            name = $"{baseName}-{n}";
        return name;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files.Exists(path)) _files.Delete(path);
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            // A stale temporary file is harmless: the next save truncates it.
        }
    }

    private static bool IsFileSystemFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;

    // Exception messages carry full paths, which may contain the user's name; the type and code are enough,
    // with the cause in words where the player can do something about it.
    private static string Describe(Exception ex) =>
        (ex is UnauthorizedAccessException ? "permission denied: " : "")
        + $"{ex.GetType().Name} 0x{ex.HResult.ToString("X8", CultureInfo.InvariantCulture)}";

    private enum FileState { Missing, Folder, Unreadable, Damaged, Readable }

    /// <summary>One file as found on disk; <see cref="Parsed"/> and <see cref="Bytes"/> only when it reads.</summary>
    private readonly record struct Candidate(FileState State, ParsedPreferences? Parsed, byte[]? Bytes, string? Problem)
    {
        public static Candidate NotThere => new(FileState.Missing, null, null, null);
        public static Candidate AFolder => new(FileState.Folder, null, null, null);
        public static Candidate CouldNotRead => new(FileState.Unreadable, null, null, null);
        public static Candidate Good(ParsedPreferences parsed, byte[] bytes) => new(FileState.Readable, parsed, bytes, null);
        public static Candidate Damaged(string problem) => new(FileState.Damaged, null, null, problem);

        public string Describe() => State switch
        {
            FileState.Missing => "missing",
            FileState.Folder => "a folder, not a file",
            FileState.Unreadable => "unreadable",
            FileState.Damaged => $"corrupt: {Problem}",
            _ => Parsed is { SkippedEntries: > 0 } p ? $"holding {p.SkippedEntries} bad entries" : "good",
        };
    }
}
