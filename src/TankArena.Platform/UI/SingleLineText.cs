using System.Globalization;
using System.Text;

namespace TankArena.Platform.UI;

/// <summary>
/// Text from outside the game (typed, downloaded, read from a file) made fit for a one-line label:
/// control characters, bidirectional controls, broken surrogate halves and byte-order marks are dropped
/// (a right-to-left override would flip everything drawn after it; a line break would split the label);
/// runs of blanks become one space and the ends are trimmed; a character keeps at most
/// <see cref="MaxMarksPerCharacter"/> combining marks (thousands of accents stacked on one letter still
/// count as one character); and the text is cut between whole characters as the reader counts them.
/// Cleaning a cleaned text changes nothing.
/// </summary>
public static class SingleLineText
{
    public const int MaxMarksPerCharacter = 2;

    /// <summary>
    /// Code units a character may take on average before the cut: emoji joined by zero-width joiners read as
    /// one character however many are chained, so the length in code units is bounded too.
    /// </summary>
    public const int MaxUnitsPerCharacter = 8;

    /// <summary>
    /// The cleaned text, at most <paramref name="maxCharacters"/> characters (0 for no cut). With
    /// <paramref name="dropTagBrackets"/> the brackets &lt; &gt; go too, for text that is put inside rich-text lines.
    /// </summary>
    public static string Clean(string? text, int maxCharacters = 0, bool dropTagBrackets = false)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var kept = new StringBuilder(Math.Min(text.Length, 256));
        bool pendingSpace = false;
        int marks = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int units = 1;
            int codepoint = c;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) continue;
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                units = 2;
            }
            else if (char.IsLowSurrogate(c)) continue;

            if (IsDropped(codepoint) || (dropTagBrackets && c is '<' or '>'))
            {
                i += units - 1;
                continue;
            }
            if (units == 1 && char.IsWhiteSpace(c))
            {
                // Leading blanks are never kept and trailing ones are never written.
                pendingSpace = kept.Length > 0;
                continue;
            }

            var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
            bool mark = IsCombiningMark(category);
            if (mark && !pendingSpace && marks >= MaxMarksPerCharacter)
            {
                i += units - 1;
                continue;
            }
            if (pendingSpace)
            {
                kept.Append(' ');
                pendingSpace = false;
                marks = 0;
            }
            kept.Append(text, i, units);
            i += units - 1;
            if (mark) marks++;
            else if (!IsJoiner(codepoint)) marks = 0;
        }
        string clean = kept.ToString();
        return maxCharacters > 0 ? Cut(clean, maxCharacters) : clean;
    }

    /// <summary>The characters that steer the direction of the text around them (the Unicode Bidi_Control set).</summary>
    public static bool IsBidiControl(int codepoint) =>
        codepoint is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>Combining marks: accents and the like, drawn on the character before them.</summary>
    public static bool IsCombiningMark(UnicodeCategory category) =>
        category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>Zero-width (non-)joiners: they sit between the parts of one character and start no character of their own.</summary>
    public static bool IsJoiner(int codepoint) => codepoint is 0x200C or 0x200D;

    private static bool IsDropped(int codepoint) =>
        codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0) || IsBidiControl(codepoint) || codepoint is 0xFEFF or 0xFFFE or 0xFFFF;

    // Cuts between whole characters, so a surrogate pair or a letter and its accents stay together.
    private static string Cut(string text, int maxCharacters)
    {
        long maxUnits = (long)maxCharacters * MaxUnitsPerCharacter;
        int end = 0;
        for (int count = 0; end < text.Length; count++)
        {
            int next = end + Math.Max(1, StringInfo.GetNextTextElementLength(text, end));
            if (count >= maxCharacters || next > maxUnits) return text[..end].TrimEnd(' ');
            end = next;
        }
        return text;
    }
}
