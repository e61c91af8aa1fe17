using TankArena.Platform.Services;

namespace TankArena.Platform.Storage;

/// <summary>
/// Preferences kept in "prefs.json" inside a folder (created if absent), loaded in the constructor.
/// Reads and writes work on memory; <see cref="Save"/> writes to disk only when something changed.
/// A damaged file falls back to "prefs.json.bak", then to defaults, and is kept aside, never deleted;
/// single bad entries in a file that otherwise reads are taken from the backup where it holds them.
/// A failed save (a folder where the file belongs, a full disk) logs an error and keeps the values in
/// memory, so a later save can retry.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly PreferencesFile _file;
    private readonly MemoryPreferences _values;

    public FilePreferences(string folder, EngineLog log)
        : this(folder, log, new SystemFileOps(), TimeProvider.System) { }

    internal FilePreferences(string folder, EngineLog log, IFileOps files, TimeProvider clock)
    {
        _file = new PreferencesFile(folder, files, log, clock);
        _values = new MemoryPreferences(log);
        LoadedPreferences loaded = _file.Load();
        _values.ReplaceAll(loaded.Entries);
        if (loaded.NeedsRewrite) _values.MarkDirty();
    }

    /// <summary>Full path of the main file.</summary>
    public string FilePath => _file.MainPath;

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _values.SetInt(key, value);
    public void SetFloat(string key, float value) => _values.SetFloat(key, value);
    public void SetString(string key, string? value) => _values.SetString(key, value);
    public bool HasKey(string key) => _values.HasKey(key);
    public void DeleteKey(string key) => _values.DeleteKey(key);
    public void DeleteAll() => _values.DeleteAll();

    public void Save()
    {
        if (!_values.IsDirty) return;
        if (_file.Save(_values.Entries)) _values.MarkClean();
    }
}
