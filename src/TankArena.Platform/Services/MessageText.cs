using System.Globalization;
using System.Text;

namespace TankArena.Platform.Services;

/// <summary>
/// Text from elsewhere put into the game's own messages. <see cref="Echo"/> is for what a user or a file gave
/// (a scene name, a script's word, an option's value): it is shown as it was, but a control character cannot
/// reach the terminal (an escape sequence would restyle or rewrite it) and a megabyte of it is not printed
/// whole. <see cref="Clause"/> is for a library's message inside a sentence of ours, which adds its own stop.
/// </summary>
public static class MessageText
{
    /// <summary>The most characters an echo takes, the "…" of a cut one included.</summary>
    public const int MaxEcho = 60;

    /// <summary>The most characters a library's message takes as a <see cref="Clause"/>: whole, unless it quotes a flood.</summary>
    public const int MaxClause = 500;

    private const char Ellipsis = '…';

    /// <summary>
    /// <paramref name="text"/> as a message may show it: control, format (direction and zero-width) and line
    /// separator characters and broken surrogate halves written as escapes (<c>\n</c>, <c>\t</c>, <c>\u001B</c>),
    /// and cut with "…" to at most <paramref name="maxLength"/> characters. Reads no more of the text than it shows.
    /// </summary>
    public static string Echo(string? text, int maxLength = MaxEcho) => Echo(text.AsSpan(), maxLength);

    /// <inheritdoc cref="Echo(string?, int)"/>
    public static string Echo(ReadOnlySpan<char> text, int maxLength = MaxEcho)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 2);
        if (text.IsEmpty) return "";
        var shown = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        // Where the last whole piece ended that still leaves room for the ellipsis, should the text not fit.
        int cut = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (shown.Length < maxLength) cut = shown.Length;
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                int codepoint = char.ConvertToUtf32(c, text[++i]);
                if (IsHidden(codepoint)) shown.Append(CultureInfo.InvariantCulture, $"\\U{codepoint:X8}");
                else shown.Append(c).Append(text[i]);
            }
            else if (c == '\n') shown.Append("\\n");
            else if (c == '\r') shown.Append("\\r");
            else if (c == '\t') shown.Append("\\t");
            else if (char.IsSurrogate(c) || IsHidden(c)) shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else shown.Append(c);
            if (shown.Length > maxLength)
            {
                shown.Length = cut;
                return shown.Append(Ellipsis).ToString();
            }
        }
        return shown.ToString();
    }

    /// <summary>
    /// A library's message (an exception's, say) made a clause of one of ours: trailing stops and blanks go, so
    /// "it is damaged: {clause}." ends in one stop; it is made safe to print as an <see cref="Echo"/> is.
    /// </summary>
    public static string Clause(string? message) => Echo(message?.TrimEnd().TrimEnd('.').TrimEnd(), MaxClause);

    private static bool IsHidden(int codepoint) => CharUnicodeInfo.GetUnicodeCategory(codepoint)
        is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
