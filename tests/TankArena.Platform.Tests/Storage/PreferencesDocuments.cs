using System.Globalization;
using System.Text.Json;

namespace TankArena.Platform.Tests.Storage;

/// <summary>Preferences files written by hand, entry by entry, so a test can put any text in any entry.</summary>
internal static class PreferencesDocuments
{
    public static string Document(params (string Key, string Body)[] entries) =>
        "{\"version\":1,\"entries\":{"
        + string.Join(",", entries.Select(e => JsonSerializer.Serialize(e.Key) + ":" + e.Body))
        + "}}";

    public static string Int(int value) =>
        "{\"type\":\"int\",\"value\":" + value.ToString(CultureInfo.InvariantCulture) + "}";

    public static string Float(float value) =>
        "{\"type\":\"float\",\"value\":" + FloatText(value) + "}";

    public static string Text(string value) =>
        "{\"type\":\"string\",\"value\":" + JsonSerializer.Serialize(value) + "}";

    private static string FloatText(float value) =>
        float.IsNaN(value) ? "\"NaN\""
        : float.IsPositiveInfinity(value) ? "\"Infinity\""
        : float.IsNegativeInfinity(value) ? "\"-Infinity\""
        : value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// Entries the reader must refuse, each the kind of thing a hand edit or a half-written value leaves
/// behind. The values are odd on purpose ("many", "lots") so a test can check the log never shows them.
/// </summary>
internal static class BadEntries
{
    public static readonly IReadOnlyDictionary<string, string> Bodies = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["int given as text"] = "{\"type\":\"int\",\"value\":\"many\"}",
        ["int of 1e40"] = "{\"type\":\"int\",\"value\":1e40}",
        ["int just past the int range"] = "{\"type\":\"int\",\"value\":2147483648}",
        ["int with a fraction"] = "{\"type\":\"int\",\"value\":1.5}",
        ["int as null"] = "{\"type\":\"int\",\"value\":null}",
        ["int as true"] = "{\"type\":\"int\",\"value\":true}",
        ["float of 1e40"] = "{\"type\":\"float\",\"value\":1e40}",
        ["float given as other text"] = "{\"type\":\"float\",\"value\":\"lots\"}",
        ["float as an object"] = "{\"type\":\"float\",\"value\":{\"many\":1}}",
        ["string given a number"] = "{\"type\":\"string\",\"value\":4141}",
        ["string with a lone surrogate"] = "{\"type\":\"string\",\"value\":\"many\\uD800\"}",
        ["unknown type"] = "{\"type\":\"bool\",\"value\":true}",
        ["type that is not text"] = "{\"type\":1,\"value\":4141}",
        ["no type"] = "{\"value\":4141}",
        ["no value"] = "{\"type\":\"int\"}",
        ["bare number"] = "4141",
        ["bare text"] = "\"many\"",
        ["array"] = "[4141]",
        ["null"] = "null",
    };

    public static TheoryData<string> Kinds => new(Bodies.Keys);
}
