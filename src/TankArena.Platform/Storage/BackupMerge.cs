namespace TankArena.Platform.Storage;

/// <summary>
/// Fills the bad entries of a main file that otherwise reads well with the backup's values, so one
/// damaged line never costs a value the previous save still holds. Only keys the main file holds with
/// a bad value are filled: a key absent from the main file was deleted after the backup was written
/// and stays deleted, and a good value in the main file is newer than the backup's.
/// </summary>
internal static class BackupMerge
{
    /// <summary>The main file's entries with its bad ones taken from the backup, and the keys so restored in ordinal order.</summary>
    public static (ParsedPreferences Merged, IReadOnlyList<string> Restored) Fill(ParsedPreferences main, ParsedPreferences backup)
    {
        var entries = new Dictionary<string, PreferenceValue>(main.Entries, StringComparer.Ordinal);
        var restored = Fill(entries, main.BadKeys, backup.Entries);
        var stillBad = new HashSet<string>(main.BadKeys, StringComparer.Ordinal);
        stillBad.ExceptWith(restored);
        return (main with { Entries = entries, BadKeys = stillBad }, restored);
    }

    /// <summary>
    /// Puts the backup's value into <paramref name="entries"/> for each of <paramref name="badKeys"/> the backup
    /// holds (keys compare as the two dictionaries do); returns those keys in ordinal order.
    /// </summary>
    public static IReadOnlyList<string> Fill<TValue>(IDictionary<string, TValue> entries, IEnumerable<string> badKeys, IReadOnlyDictionary<string, TValue> backup)
    {
        var restored = new List<string>();
        foreach (string key in badKeys.Order(StringComparer.Ordinal))
        {
            if (!backup.TryGetValue(key, out TValue? value)) continue;
            entries[key] = value;
            restored.Add(key);
        }
        return restored;
    }
}
