using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Services;

/// <summary>One key of the settings file: its spelling, its JSON text as written, and its single value as text (null for objects and lists).</summary>
internal readonly record struct SettingEntry(string Name, string Json, string? Text)
{
    /// <summary>The entry as the file holds it, or null when its text cannot be read (invalid UTF-8, an escaped lone surrogate).</summary>
    public static SettingEntry? TryOf(string name, JsonElement value)
    {
        try
        {
            return new SettingEntry(name, value.GetRawText(), value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            });
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static SettingEntry OfString(string name, string value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, SettingsJson.WriterOptions)) writer.WriteStringValue(value);
        return new SettingEntry(name, System.Text.Encoding.UTF8.GetString(buffer.ToArray()), value);
    }

    public static SettingEntry OfJson(string name, string json) => new(name, json, json);
}

/// <summary>
/// What a settings file held: its readable entries in file order (by key ignoring case; of a repeated key the
/// last), the keys whose entries could not be read, and how many entries could not even be named.
/// </summary>
internal sealed record ParsedSettings(OrderedDictionary<string, SettingEntry> Entries, IReadOnlySet<string> BadKeys, int UnnamedBadEntries)
{
    public bool HasDamage => BadKeys.Count > 0 || UnnamedBadEntries > 0;
}

/// <summary>
/// The settings file's format: one JSON object of single values (and whatever else a newer build or a person put
/// there, kept as written). Comments and trailing commas are tolerated and a byte order mark is skipped. An entry
/// whose name or text is not readable is left out and counted, so one bad byte does not cost the rest of the file.
/// </summary>
internal static class SettingsJson
{
    private static readonly JsonDocumentOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep names readable for someone editing it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a whole file; on failure <paramref name="problem"/> says what is wrong (after the file's name) without quoting it.</summary>
    public static bool TryParse(byte[] bytes, [NotNullWhen(true)] out ParsedSettings? parsed, [NotNullWhen(false)] out string? problem)
    {
        parsed = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(JsonText.WithoutByteOrderMark(bytes), ReaderOptions);
        }
        catch (JsonException e)
        {
            // The position only: the parser's message can quote the text, and the text may hold a key.
            problem = $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return false;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "does not hold a JSON object";
                return false;
            }
            var entries = new OrderedDictionary<string, SettingEntry>(StringComparer.OrdinalIgnoreCase);
            var badKeys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            int unnamed = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (JsonText.NameOf(property) is not string name) unnamed++;
                else if (SettingEntry.TryOf(name, property.Value) is { } entry) entries[name] = entry;
                else badKeys.Add(name);
            }
            // A key with a readable entry somewhere in the file is not bad, whichever copy came last.
            badKeys.ExceptWith(entries.Keys);
            parsed = new ParsedSettings(entries, badKeys, unnamed);
            problem = null;
            return true;
        }
    }

    public static byte[] Write(IEnumerable<SettingEntry> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var entry in entries)
            {
                writer.WritePropertyName(entry.Name);
                writer.WriteRawValue(entry.Json, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
