using TankArena.Platform.Services;

namespace TankArena.Platform.Storage;

/// <summary>
/// Preferences held in memory only: for tests and headless runs, and the in-memory half of
/// <see cref="FilePreferences"/>. Keys are compared ordinally.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;
    private bool _warnedAboutBrokenText;

    public MemoryPreferences() { }

    /// <summary>With a log, text that had to be repaired (see <see cref="SetString"/>) is reported.</summary>
    public MemoryPreferences(EngineLog log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    public int Count => _entries.Count;

    /// <summary>True when something changed since the last <see cref="Save"/> or <see cref="ReplaceAll"/>.</summary>
    internal bool IsDirty { get; private set; }

    internal IReadOnlyDictionary<string, PreferenceValue> Entries => _entries;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceType.Int, out var v) ? v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceType.Float, out var v) ? v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceType.String, out var v) ? v.StringValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    /// <summary>
    /// Null is stored as "". Unpaired UTF-16 surrogates (a string cut inside an emoji) cannot be
    /// written to disk, so they are replaced by U+FFFD right away, with one warning per store.
    /// </summary>
    public void SetString(string key, string? value) => Set(key, PreferenceValue.Of(RepairForWrite(value ?? "")));

    public bool HasKey(string key) => _entries.ContainsKey(ReadKey(key));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(ReadKey(key))) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    /// <summary>Nothing to write; only clears the changed flag.</summary>
    public void Save() => IsDirty = false;

    /// <summary>Swaps in entries read from disk; the store counts as unchanged afterwards.</summary>
    internal void ReplaceAll(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        _entries.Clear();
        foreach (var (key, value) in entries) _entries[key] = value;
        IsDirty = false;
    }

    internal void MarkDirty() => IsDirty = true;

    internal void MarkClean() => IsDirty = false;

    private bool TryGet(string key, PreferenceType type, out PreferenceValue value) =>
        _entries.TryGetValue(ReadKey(key), out value) && value.Type == type;

    private void Set(string key, PreferenceValue value)
    {
        key = RepairForWrite(key ?? throw new ArgumentNullException(nameof(key)));
        if (_entries.TryGetValue(key, out var old) && old.IsSameAs(value)) return;
        _entries[key] = value;
        IsDirty = true;
    }

    // Keys get the same repair on every access, so a key built from a broken string still finds its value.
    private static string ReadKey(string key) =>
        Utf16Repair.ReplaceLoneSurrogates(key ?? throw new ArgumentNullException(nameof(key)));

    private string RepairForWrite(string text)
    {
        string repaired = Utf16Repair.ReplaceLoneSurrogates(text);
        if (!ReferenceEquals(repaired, text) && !_warnedAboutBrokenText)
        {
            _warnedAboutBrokenText = true;
            _log?.Warning("Preferences: a key or string held an unpaired UTF-16 surrogate; it is stored with U+FFFD in its place (reported once).");
        }
        return repaired;
    }
}
