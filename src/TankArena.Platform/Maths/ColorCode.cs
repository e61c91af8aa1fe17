namespace TankArena.Platform.Maths;

/// <summary>
/// Hex colour codes as used in rich-text tags (<c>&lt;color=#FF8000&gt;</c>) and config files.
/// One shared rounding rule (see <see cref="Color.ToBytes"/>) so a colour always maps to the same code.
/// </summary>
public static class ColorCode
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>Six upper-case hex digits RRGGBB; alpha is ignored.</summary>
    public static string ToHex(Color color)
    {
        byte r = Color.ToByte(color.R), g = Color.ToByte(color.G), b = Color.ToByte(color.B);
        return string.Create(6, (r, g, b), static (span, c) =>
        {
            span[0] = HexDigits[c.r >> 4];
            span[1] = HexDigits[c.r & 0xF];
            span[2] = HexDigits[c.g >> 4];
            span[3] = HexDigits[c.g & 0xF];
            span[4] = HexDigits[c.b >> 4];
            span[5] = HexDigits[c.b & 0xF];
        });
    }

    /// <summary>The same six digits as <see cref="ToHex"/>, written into <paramref name="text"/> without a string of their own.</summary>
    public static System.Text.StringBuilder AppendHex(System.Text.StringBuilder text, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte r = Color.ToByte(color.R), g = Color.ToByte(color.G), b = Color.ToByte(color.B);
        return text.Append(HexDigits[r >> 4]).Append(HexDigits[r & 0xF])
            .Append(HexDigits[g >> 4]).Append(HexDigits[g & 0xF])
            .Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
    }

    /// <summary>
    /// Parses "RRGGBB" or "RRGGBBAA", each with an optional leading '#', hex digits in either case.
    /// Anything else (null, whitespace, wrong length, stray characters) returns false with
    /// <paramref name="color"/> = <c>default</c>; it never throws.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color) => TryParseHex(text.AsSpan(), out color);

    /// <summary>Span overload so the rich-text parser can read a tag value without cutting a substring.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;

        if (!TryReadByte(text, 0, out byte r) || !TryReadByte(text, 2, out byte g) || !TryReadByte(text, 4, out byte b))
            return false;
        byte a = 255;
        if (text.Length == 8 && !TryReadByte(text, 6, out a)) return false;

        color = Color.FromBytes(r, g, b, a);
        return true;
    }

    private static bool TryReadByte(ReadOnlySpan<char> text, int index, out byte value)
    {
        int high = HexValue(text[index]), low = HexValue(text[index + 1]);
        value = (byte)((high << 4) | low);
        return high >= 0 && low >= 0;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
