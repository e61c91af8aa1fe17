using System.Globalization;
using System.Security;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Services;

/// <summary>
/// Settings of this machine's install, apart from the player's profile: a JSON object of single values in
/// "settings.json" in the per-user config folder, each overridable by an environment variable named
/// TANKARENA_ and the key in upper case (TANKARENA_SOME_KEY for "some_key"). The store knows no key of its
/// own: the game names its keys and reads them through it. Keys ignore case; blank values count as absent.
/// Values never reach the log: some may be secrets, and logs travel in bug reports.
///
/// The game writes its own settings here too (<see cref="Set(string, string)"/>, <see cref="Remove"/>,
/// <see cref="Save"/>). Every key the file holds is written back as it was, whether this build knows it or
/// not. A save goes through "settings.json.tmp", flushed to the disk, which then takes the main file's place
/// while the old main file becomes "settings.json.bak", so at every instant one of them is a complete good
/// copy; a damaged main file falls back to the backup on load and is kept aside, never deleted, on the next
/// save. A main file that reads but has entries whose text is not readable (bytes that are not UTF-8, an escaped
/// lone surrogate) leaves those entries out, takes each from the backup where it holds the key, and is kept aside
/// on the next save too. Only a regular file of at most 64 KB is read (<see cref="RegularFile"/>); a byte order
/// mark is skipped. Comments in a hand-edited file do not survive a save.
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";
    public const string BackupFileName = FileName + ".bak";
    public const string TempFileName = FileName + ".tmp";
    public const string EnvironmentPrefix = "TANKARENA_";

    // Far above any real settings file; a bigger one is a mistake, not settings.
    private static readonly FileLimit Limit = new(64 * 1024, "a settings file");

    // Damaged entries are named one per line up to this many; a file damaged wholesale gets a count for the rest.
    private const int MostKeysNamed = 10;

    /// <summary>The file's entries in their order, by key ignoring case; each keeps the spelling it was written with.</summary>
    private OrderedDictionary<string, SettingEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Func<string, string?> _environment;
    private readonly string? _path;
    private readonly EngineLog? _log;
    private readonly IFileOps _files;
    private readonly TimeProvider _clock;

    private UserSettings(Func<string, string?> environment, string? path, EngineLog? log, IFileOps files, TimeProvider clock)
    {
        _environment = environment;
        _path = path is null ? null : Path.GetFullPath(path);
        _log = log;
        _files = files;
        _clock = clock;
    }

    /// <summary>No file values and no environment: every setting at its default. Changes stay in memory.</summary>
    public static UserSettings Empty => new(_ => null, null, null, new SystemFileOps(), TimeProvider.System);

    /// <summary>Where the settings file lives for this user (~/.config/TankArena on Linux, %APPDATA%\TankArena on Windows).</summary>
    public static string DefaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "TankArena", FileName);

    /// <summary>The number of single values the file gave (the environment is read on demand).</summary>
    public int FileValueCount => _entries.Values.Count(e => e.Text is not null);

    /// <summary>The file this store reads and saves; null for one that lives in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>Something changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    public static string EnvironmentVariable(string key) => EnvironmentPrefix + key.ToUpperInvariant();

    /// <summary>Settings from given values (tests, tools), kept in memory; <paramref name="environment"/> defaults to none.</summary>
    public static UserSettings FromValues(IEnumerable<KeyValuePair<string, string>> values, Func<string, string?>? environment = null)
    {
        var settings = new UserSettings(environment ?? (_ => null), null, null, new SystemFileOps(), TimeProvider.System);
        foreach (var (key, value) in values) settings._entries[key] = SettingEntry.OfString(key, Utf16Repair.ReplaceLoneSurrogates(value));
        return settings;
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/>, or its backup when the file is damaged; a missing, unreadable
    /// or malformed file gives defaults with a log line that names the problem but never a value.
    /// <paramref name="environment"/> defaults to the process's.
    /// </summary>
    public static UserSettings Load(string path, EngineLog log, Func<string, string?>? environment = null) =>
        Load(path, log, environment, new SystemFileOps(), TimeProvider.System);

    internal static UserSettings Load(string path, EngineLog log, Func<string, string?>? environment, IFileOps files, TimeProvider clock)
    {
        var settings = new UserSettings(environment ?? Environment.GetEnvironmentVariable, path, log, files, clock);
        settings.LoadFromDisk();
        return settings;
    }

    /// <summary>The value of <paramref name="key"/>, trimmed: the environment's if set, else the file's, else null.</summary>
    public string? Get(string key)
    {
        string? fromEnvironment = _environment(EnvironmentVariable(key));
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        return _entries.TryGetValue(key, out var entry) && !string.IsNullOrWhiteSpace(entry.Text) ? entry.Text.Trim() : null;
    }

    public bool Has(string key) => Get(key) is not null;

    /// <summary>Sets a text value (in memory until <see cref="Save"/>).</summary>
    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // The file cannot carry a lone surrogate; repaired now, the value read back is the one read after a restart.
        Put(key, SettingEntry.OfString(key, Utf16Repair.ReplaceLoneSurrogates(value)));
    }

    /// <summary>Sets a number, written as a JSON number in its shortest exact form.</summary>
    public void Set(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A setting must be a finite number.");
        Put(key, SettingEntry.OfJson(key, value.ToString("R", CultureInfo.InvariantCulture)));
    }

    public void Set(string key, int value) => Put(key, SettingEntry.OfJson(key, value.ToString(CultureInfo.InvariantCulture)));

    public void Set(string key, bool value) => Put(key, SettingEntry.OfJson(key, value ? "true" : "false"));

    /// <summary>Takes the key out of the file (its default applies again).</summary>
    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key)) IsDirty = true;
    }

    /// <summary>
    /// Writes the values to the file if anything changed: temporary file, flush, replace keeping the backup.
    /// A failure (a read-only folder, a full disk) is logged and leaves the values in memory and the file as
    /// it was, so a later save can retry; it never throws. Returns whether the file now holds the values.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty || _path is null) return true;
        string folder = Path.GetDirectoryName(_path)!;
        string temp = Path.Combine(folder, TempFileName);
        byte[] bytes = SettingsJson.Write(_entries.Values);
        string step = $"writing {TempFileName}";
        try
        {
            _files.CreateDirectory(folder);
            _files.WriteDurably(temp, bytes);
            step = $"putting {TempFileName} in place of {FileName}";
            if (!_files.Exists(_path))
            {
                _files.Move(temp, _path);
            }
            else if (DamageOnDisk(_path) is { } problem)
            {
                // A damaged main file must never push the good backup out; it is kept aside for whoever wants it.
                step = $"moving the damaged {FileName} aside";
                string aside = UniqueAsideName(folder);
                _files.Move(_path, Path.Combine(folder, aside));
                _log?.Warning($"Settings: {FileName} on disk {problem}; moved it aside as {aside} before saving.");
                step = $"putting {TempFileName} in place of {FileName}";
                _files.Move(temp, _path);
            }
            else
            {
                _files.Replace(temp, _path, Path.Combine(folder, BackupFileName));
            }
            IsDirty = false;
            _log?.Info($"Saved {_entries.Count} setting(s) to {_path}.");
            return true;
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            _log?.Error($"Settings: could not save {_path}; failed while {step} ({Describe(e)}). The changes apply for this session and the file on disk is untouched.");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Lists the keys the file set, never their values.</summary>
    public override string ToString() => $"UserSettings ({string.Join(", ", _entries.Values.Select(e => e.Name).Order(StringComparer.Ordinal))})";

    private void Put(string key, SettingEntry entry)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        if (_entries.TryGetValue(key, out var old) && old.Json == entry.Json) return;
        // An existing key keeps its place in the file.
        _entries[key] = entry;
        IsDirty = true;
    }

    private void LoadFromDisk()
    {
        var log = _log!;
        string path = _path!;
        string backupPath = Path.Combine(Path.GetDirectoryName(path)!, BackupFileName);
        string? mainProblem = ReadFile(path, out var main);
        if (mainProblem is null)
        {
            var restored = main!.BadKeys.Count > 0 && ReadFile(backupPath, out var backup) is null
                ? BackupMerge.Fill(main.Entries, main.BadKeys, backup!.Entries)
                : [];
            Accept(main, path, restored);
            // Rewritten at the next save, the damaged file set aside, so the next start does not meet the same entries.
            if (main.HasDamage) IsDirty = true;
            return;
        }
        bool mainMissing = mainProblem == Missing;

        string? backupProblem = ReadFile(backupPath, out var fallback);
        if (backupProblem is null)
        {
            log.Warning(mainMissing
                ? $"The settings file {path} is missing but its backup is there; reading {BackupFileName}."
                : $"The settings file {path} {mainProblem}; reading its backup {BackupFileName} instead.");
            Accept(fallback!, backupPath, []);
            return;
        }

        if (mainMissing)
            log.Info($"No settings file at {path}; settings come from the environment or their defaults.");
        else
            log.Warning($"The settings file {path} {mainProblem}; it is ignored.");
    }

    private void Accept(ParsedSettings file, string path, IReadOnlyList<string> restored)
    {
        foreach (var entry in file.Entries.Values)
        {
            if (entry.Text is null && entry.Json != "null")
                _log!.Warning($"Setting '{entry.Name}' in {path} is not a single value; it is ignored (and kept in the file).");
        }
        _entries = file.Entries;
        ReportDamage(file, Path.GetFileName(path), restored);
        _log!.Info($"Read {FileValueCount} setting(s) from {path}.");
    }

    /// <summary>One line per damaged entry (by key, never value), up to <see cref="MostKeysNamed"/>, and a count for the rest.</summary>
    private void ReportDamage(ParsedSettings file, string name, IReadOnlyList<string> restored)
    {
        var log = _log!;
        var keys = file.BadKeys.Order(StringComparer.Ordinal).ToList();
        foreach (string key in keys.Take(MostKeysNamed))
        {
            log.Warning(restored.Contains(key, StringComparer.OrdinalIgnoreCase)
                ? $"Settings: the entry {LogText.Key(key)} in {name} is not readable text; took it from {BackupFileName}."
                : $"Settings: the entry {LogText.Key(key)} in {name} is not readable text; it is left out.");
        }
        if (keys.Count > MostKeysNamed)
        {
            int more = keys.Skip(MostKeysNamed).Count(k => restored.Contains(k, StringComparer.OrdinalIgnoreCase));
            log.Warning($"Settings: {Entries(keys.Count - MostKeysNamed)} more of {name} are not readable text; {more} of them were taken from {BackupFileName}, the rest left out.");
        }
        if (file.UnnamedBadEntries > 0)
            log.Warning($"Settings: left out {Entries(file.UnnamedBadEntries)} of {name} whose name is not readable text.");
    }

    private static string Entries(int count) => count == 1 ? "1 entry" : $"{count} entries";

    private const string Missing = "is missing";

    /// <summary>Why the file on disk must not become the backup: unusable, or holding entries that were left out; null when it is good.</summary>
    private string? DamageOnDisk(string path)
    {
        if (ReadFile(path, out var file) is { } problem) return problem;
        int damaged = file!.BadKeys.Count + file.UnnamedBadEntries;
        return damaged > 0 ? $"has {Entries(damaged)} that {(damaged == 1 ? "is" : "are")} not readable text" : null;
    }

    /// <summary>Reads and parses a settings file; returns null and its entries when it is usable, else what is wrong with it.</summary>
    private string? ReadFile(string path, out ParsedSettings? file)
    {
        file = null;
        byte[] bytes;
        try
        {
            // Opened, then asked what it is and how large, so a device, a pipe or a huge file is never read.
            bytes = _files.ReadAllBytes(path, Limit);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Missing;
        }
        catch (FileRefusedException e)
        {
            return e.Message;
        }
        catch (Exception e) when (IsFileSystemFailure(e) || e is ArgumentException)
        {
            return $"cannot be read ({e.GetType().Name})";
        }
        return SettingsJson.TryParse(bytes, out file, out string? problem) ? null : problem;
    }

    /// <summary>"settings.json.corrupt-20261222T101500Z", with "-2", "-3", ... when that name is taken.</summary>
    private string UniqueAsideName(string folder)
    {
        string stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{FileName}.corrupt-{stamp}";
        string name = baseName;
        for (int n = 2; _files.Exists(Path.Combine(folder, name)); n++)
            name = $"{baseName}-{n}";
        return name;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files.Exists(path)) _files.Delete(path);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // A stale temporary file is harmless: the next save truncates it.
        }
    }

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;

    // Exception messages carry full paths and sometimes contents; the type and code are enough.
    private static string Describe(Exception e) =>
        $"{e.GetType().Name} 0x{e.HResult.ToString("X8", CultureInfo.InvariantCulture)}";
}
