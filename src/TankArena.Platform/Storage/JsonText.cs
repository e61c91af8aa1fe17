using System.Text.Json;

namespace TankArena.Platform.Storage;

/// <summary>
/// Reading JSON files that people edit by hand: an editor may start them with a byte order mark, and a name or
/// string may hold bytes that are not UTF-8 or an escaped lone surrogate, which the parser accepts but no string
/// can carry.
/// </summary>
internal static class JsonText
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The file's bytes after the UTF-8 byte order mark, if it starts with one.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes.AsMemory(ByteOrderMark.Length) : bytes;

    /// <summary>The property's name, or null when it is not readable text.</summary>
    public static string? NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
