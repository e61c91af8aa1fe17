using System.Text.Encodings.Web;
using System.Text.Json;

namespace TankArena.Platform.Storage;

/// <summary>Text from a file, made safe to put in one log line.</summary>
internal static class LogText
{
    private const int LongestKey = 40;

    /// <summary>
    /// The key in double quotes, escaped as in JSON so a hand-edited key cannot break the line or fake
    /// another, and cut short with "…" past <see cref="LongestKey"/> characters.
    /// </summary>
    public static string Key(string key)
    {
        if (key.Length > LongestKey)
        {
            int cut = char.IsHighSurrogate(key[LongestKey - 1]) ? LongestKey - 1 : LongestKey;
            key = key[..cut] + "…";
        }
        return "\"" + JsonEncodedText.Encode(key, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";
    }
}
