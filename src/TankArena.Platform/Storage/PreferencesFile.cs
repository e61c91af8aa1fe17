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
/// Log lines name files and counts only, never keys or values (a profile holds the player's name).
/// </summary>
internal sealed class PreferencesFile
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = FileName + ".bak";
    public const string TempFileName = FileName + ".tmp";

    private static readonly IReadOnlyDictionary<string, PreferenceValue> NoEntries =
        new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);

    private readonly string _folder;
    private readonly IFileOps _files;
    private readonly EngineLog _log;
    private readonly TimeProvider _clock;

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
    /// The main file if it is good, else the backup, else nothing. Damaged files are set aside with
    /// a warning; IO failures are logged. Never throws for file system trouble.
    /// </summary>
    public LoadedPreferences Load()
    {
        try
        {
            _files.CreateDirectory(_folder);
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            _log.Error($"Preferences: could not create the folder for {FileName} ({Describe(ex)}); starting with defaults.");
            return new LoadedPreferences(NoEntries, NeedsRewrite: false);
        }

        Candidate main = Read(MainPath, FileName);
        if (main.Parsed is { } good) return Accept(good, FileName, MainPath, fromBackup: false);
        if (main.Problem is { } problem) TrySetAsideOnLoad(MainPath, FileName, problem);

        Candidate backup = Read(BackupPath, BackupFileName);
        if (backup.Parsed is { } fallback)
        {
            _log.Warning($"Preferences: {FileName} was {main.Describe()}; loaded {fallback.Entries.Count} entries from {BackupFileName}.");
            // With no main file left, write one on the next save; an unreadable main is left alone until something changes.
            return Accept(fallback, BackupFileName, BackupPath, fromBackup: !main.Unreadable);
        }
        if (backup.Problem is { } backupProblem) TrySetAsideOnLoad(BackupPath, BackupFileName, backupProblem);

        if (main.Missing && backup.Missing)
            _log.Info($"Preferences: no {FileName} yet; starting with defaults.");
        else
            _log.Warning($"Preferences: neither {FileName} ({main.Describe()}) nor {BackupFileName} ({backup.Describe()}) could be used; starting with defaults.");
        return new LoadedPreferences(NoEntries, NeedsRewrite: false);
    }

    /// <summary>
    /// Writes the entries. On failure logs an error, leaves the previous main file as it was and
    /// returns false; never throws for file system trouble.
    /// </summary>
    public bool Save(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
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

            // The main file is checked before it becomes the backup: a damaged one must never push
            // the good backup out.
            Candidate current = Read(MainPath, FileName);
            if (current.Parsed is not null)
            {
                _files.Replace(TempPath, MainPath, BackupPath);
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
            _log.Error($"Preferences: could not save {entries.Count} entries; failed while {step} ({Describe(ex)}). The values stay in memory and the previous {FileName} is untouched.");
            TryDelete(TempPath);
            return false;
        }
    }

    private LoadedPreferences Accept(ParsedPreferences parsed, string name, string path, bool fromBackup)
    {
        if (parsed.SkippedEntries == 0) return new LoadedPreferences(parsed.Entries, fromBackup);

        // The skipped entries vanish from disk on the next save, so keep the file as it was for anyone who wants them back.
        string asideName = UniqueAsideName(path);
        try
        {
            _files.Copy(path, Path.Combine(_folder, asideName));
            _log.Warning($"Preferences: skipped {parsed.SkippedEntries} bad entries in {name} (kept {parsed.Entries.Count}); a copy of the file is kept as {asideName}.");
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            _log.Warning($"Preferences: skipped {parsed.SkippedEntries} bad entries in {name} (kept {parsed.Entries.Count}); could not keep a copy as {asideName} ({Describe(ex)}).");
        }
        // Rewrite so the next start does not find (and copy) the same bad entries again.
        return new LoadedPreferences(parsed.Entries, NeedsRewrite: true);
    }

    private Candidate Read(string path, string name)
    {
        byte[] bytes;
        try
        {
            if (!_files.Exists(path)) return Candidate.NotThere;
            bytes = _files.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Candidate.NotThere;
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            _log.Error($"Preferences: could not read {name} ({Describe(ex)}).");
            return Candidate.CouldNotRead;
        }

        return PreferencesJson.TryParse(bytes, out var parsed, out var problem)
            ? Candidate.Good(parsed)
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

    // Exception messages carry full paths, which may contain the user's name; the type and code are enough.
    private static string Describe(Exception ex) =>
        $"{ex.GetType().Name} 0x{ex.HResult.ToString("X8", CultureInfo.InvariantCulture)}";

    private readonly record struct Candidate(ParsedPreferences? Parsed, string? Problem, bool Missing, bool Unreadable)
    {
        public static Candidate NotThere => new(null, null, Missing: true, Unreadable: false);
        public static Candidate CouldNotRead => new(null, null, Missing: false, Unreadable: true);
        public static Candidate Good(ParsedPreferences parsed) => new(parsed, null, false, false);
        public static Candidate Damaged(string problem) => new(null, problem, false, false);

        public string Describe() =>
            Missing ? "missing" : Unreadable ? "unreadable" : Problem is not null ? $"corrupt: {Problem}" : "good";
    }
}
