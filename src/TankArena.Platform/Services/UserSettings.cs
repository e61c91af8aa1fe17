using System.Text.Json;

namespace TankArena.Platform.Services;

/// <summary>
/// Settings of this machine's install, apart from the player's profile: a JSON object of single values in
/// "settings.json" in the per-user config folder, each overridable by an environment variable named
/// TANKARENA_ and the key in upper case (TANKARENA_LATITUDE for "latitude"). Keys ignore case; blank values
/// count as absent. Values never reach the log: some are access keys, and logs travel in bug reports.
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "TANKARENA_";

    // Far above any real settings file; a bigger one is a mistake, not settings.
    private const long MaxFileBytes = 64 * 1024;

    private readonly Dictionary<string, string> _values;
    private readonly Func<string, string?> _environment;

    private UserSettings(Dictionary<string, string> values, Func<string, string?> environment)
    {
        _values = values;
        _environment = environment;
    }

    /// <summary>No file values and no environment: every setting at its default.</summary>
    public static UserSettings Empty { get; } = new(new Dictionary<string, string>(), _ => null);

    /// <summary>Where the settings file lives for this user (~/.config/TankArena on Linux, %APPDATA%\TankArena on Windows).</summary>
    public static string DefaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "TankArena", FileName);

    /// <summary>The number of values the file gave (the environment is read on demand).</summary>
    public int FileValueCount => _values.Count;

    public static string EnvironmentVariable(string key) => EnvironmentPrefix + key.ToUpperInvariant();

    /// <summary>Settings from given values (tests, tools); <paramref name="environment"/> defaults to none.</summary>
    public static UserSettings FromValues(IEnumerable<KeyValuePair<string, string>> values, Func<string, string?>? environment = null)
    {
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in values) copy[key] = value;
        return new UserSettings(copy, environment ?? (_ => null));
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/>; a missing, unreadable or malformed file gives defaults with a
    /// log line that names the problem but never a value. <paramref name="environment"/> defaults to the process's.
    /// </summary>
    public static UserSettings Load(string path, EngineLog log, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var settings = new UserSettings(values, environment);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                log.Info($"No settings file at {path}; settings come from the environment or their defaults.");
                return settings;
            }
            if (info.Length > MaxFileBytes)
            {
                log.Warning($"The settings file {path} is {info.Length} bytes, more than a settings file can be; it is ignored.");
                return settings;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"The settings file {path} cannot be read ({e.GetType().Name}); it is ignored.");
            return settings;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"The settings file {path} does not hold a JSON object; it is ignored.");
                return settings;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                string? text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null)
                {
                    if (property.Value.ValueKind != JsonValueKind.Null)
                        log.Warning($"Setting '{property.Name}' in {path} is not a single value; it is ignored.");
                    continue;
                }
                values[property.Name] = text;
            }
        }
        catch (JsonException e)
        {
            // The position only: the parser's message can quote the text, and the text may hold a key.
            log.Warning($"The settings file {path} is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}); it is ignored.");
            values.Clear();
            return settings;
        }
        log.Info($"Read {values.Count} setting(s) from {path}.");
        return settings;
    }

    /// <summary>The value of <paramref name="key"/>, trimmed: the environment's if set, else the file's, else null.</summary>
    public string? Get(string key)
    {
        string? fromEnvironment = _environment(EnvironmentVariable(key));
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        return _values.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;
    }

    public bool Has(string key) => Get(key) is not null;

    /// <summary>Lists the keys the file set, never their values.</summary>
    public override string ToString() => $"UserSettings ({string.Join(", ", _values.Keys.Order(StringComparer.Ordinal))})";
}
