namespace TankArena.Platform.Storage;

/// <summary>
/// A typed key-value store for settings and the player's profile. Each key holds one value of one
/// type (int, float or string). Writes are visible to reads at once; they reach disk on <see cref="Save"/>.
/// Not thread-safe: use it from the game thread.
/// </summary>
public interface IPreferences
{
    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key is absent or holds another type.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key is absent or holds another type.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key is absent or holds another type.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an int, replacing whatever value (of any type) the key held.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float, replacing whatever value (of any type) the key held. NaN and infinities are kept.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string, replacing whatever value (of any type) the key held. Null is stored as "".</summary>
    void SetString(string key, string? value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes everything to disk. Does nothing when nothing changed since the last save; never throws on IO failure.</summary>
    void Save();
}
