using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TankArena.Platform.Storage;

/// <summary>
/// What a preferences file held: its entries, how many entries had to be dropped, and the keys that
/// were present but had no usable value (a key whose entry was merely repeated is not among them).
/// </summary>
internal sealed record ParsedPreferences(
    IReadOnlyDictionary<string, PreferenceValue> Entries,
    int SkippedEntries,
    IReadOnlySet<string> BadKeys);

/// <summary>
/// The on-disk format, version 1:
/// <code>{"version":1,"entries":{"player_name":{"type":"string","value":"Ann"},"gScore":{"type":"float","value":12.5}}}</code>
/// Floats are written with round-trip precision; NaN and the infinities, which JSON numbers cannot
/// express, are written as the strings "NaN", "Infinity" and "-Infinity".
/// A file whose shape or version is wrong is rejected as a whole; a single entry that makes no sense
/// (unknown type, value of the wrong kind, int out of range, ...) is skipped and counted, so one bad
/// line in a hand-edited file does not cost the player the rest of the profile.
/// Unknown properties are ignored, comments and trailing commas are tolerated.
/// </summary>
internal static class PreferencesJson
{
    public const int CurrentVersion = 1;

    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep names readable for someone inspecting it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", CurrentVersion);
            writer.WriteStartObject("entries");
            // Sorted so that a save of the same values gives the same bytes.
            foreach (string key in entries.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                WriteValue(writer, entries[key]);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a whole file. On failure <paramref name="problem"/> says what is wrong in words safe
    /// for the log: it never quotes the file's content.
    /// </summary>
    public static bool TryParse(
        byte[] bytes,
        [NotNullWhen(true)] out ParsedPreferences? parsed,
        [NotNullWhen(false)] out string? problem)
    {
        parsed = null;
        ReadOnlyMemory<byte> json = JsonText.WithoutByteOrderMark(bytes);

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReaderOptions);
        }
        catch (JsonException ex)
        {
            problem = $"not valid JSON near line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}";
            return false;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not a JSON object";
                return false;
            }
            if (!root.TryGetProperty("version", out JsonElement version))
            {
                problem = "it has no version";
                return false;
            }
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int versionNumber))
            {
                problem = "its version is not a whole number";
                return false;
            }
            if (versionNumber != CurrentVersion)
            {
                problem = $"it has version {versionNumber}, this build reads version {CurrentVersion}";
                return false;
            }
            if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
            {
                problem = "it has no entries object";
                return false;
            }

            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            var badKeys = new HashSet<string>(StringComparer.Ordinal);
            int skipped = 0;
            foreach (JsonProperty entry in entries.EnumerateObject())
            {
                // Null for a name with an escaped lone surrogate, which our writer never produces and no store can hold.
                string? key = JsonText.NameOf(entry);
                if (key is null || !TryReadValue(entry.Value, out PreferenceValue value))
                {
                    skipped++;
                    if (key is not null) badKeys.Add(key);
                    continue;
                }
                // A repeated key: the last one wins, as in most JSON readers, and the earlier one counts as dropped.
                if (!values.TryAdd(key, value))
                {
                    values[key] = value;
                    skipped++;
                }
            }
            // A key with a good entry somewhere in the file is not bad, whichever copy came last.
            badKeys.ExceptWith(values.Keys);

            parsed = new ParsedPreferences(values, skipped, badKeys);
            problem = null;
            return true;
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, PreferenceValue value)
    {
        switch (value.Type)
        {
            case PreferenceType.Int:
                writer.WriteString("type", "int");
                writer.WriteNumber("value", value.IntValue);
                break;
            case PreferenceType.Float:
                writer.WriteString("type", "float");
                writer.WritePropertyName("value");
                WriteFloat(writer, value.FloatValue);
                break;
            case PreferenceType.String:
                writer.WriteString("type", "string");
                writer.WriteString("value", value.StringValue);
                break;
            default:
                throw new InvalidOperationException($"Unknown preference type {value.Type}.");
        }
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsNaN(value)) writer.WriteStringValue(NaNText);
        else if (float.IsPositiveInfinity(value)) writer.WriteStringValue(PositiveInfinityText);
        else if (float.IsNegativeInfinity(value)) writer.WriteStringValue(NegativeInfinityText);
        // "R" gives the shortest text that parses back to the same bits, "-0" included.
        else writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
    }

    private static bool TryReadValue(JsonElement body, out PreferenceValue value)
    {
        value = default;
        try
        {
            if (body.ValueKind != JsonValueKind.Object
                || !body.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
                || !body.TryGetProperty("value", out JsonElement raw))
            {
                return false;
            }

            switch (type.GetString())
            {
                case "int":
                    if (raw.ValueKind != JsonValueKind.Number || !raw.TryGetInt32(out int i)) return false;
                    value = PreferenceValue.Of(i);
                    return true;
                case "float":
                    if (!TryReadFloat(raw, out float f)) return false;
                    value = PreferenceValue.Of(f);
                    return true;
                case "string":
                    if (raw.ValueKind != JsonValueKind.String) return false;
                    value = PreferenceValue.Of(raw.GetString() ?? "");
                    return true;
                default:
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            // A string value or type with an escaped lone surrogate.
            return false;
        }
    }

    private static bool TryReadFloat(JsonElement raw, out float value)
    {
        value = 0f;
        if (raw.ValueKind == JsonValueKind.String)
        {
            switch (raw.GetString())
            {
                case NaNText: value = float.NaN; return true;
                case PositiveInfinityText: value = float.PositiveInfinity; return true;
                case NegativeInfinityText: value = float.NegativeInfinity; return true;
                default: return false;
            }
        }
        // Parsed from the text itself rather than through double, which could round twice.
        return raw.ValueKind == JsonValueKind.Number
            && float.TryParse(raw.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            // A number too large for a float would come back as infinity: not something we wrote.
            && float.IsFinite(value);
    }
}
