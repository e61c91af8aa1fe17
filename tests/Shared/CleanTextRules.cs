using System.Globalization;
using System.Text;
using CsCheck;

namespace TankArena.Tests.Support;

/// <summary>
/// What a text cleaned for a one-line label must be, checked here on its own terms rather than with the
/// cleaner's code, and hostile texts to clean: control and direction characters, broken surrogates,
/// stacked accents, emoji chains, odd blanks and tag brackets mixed into ordinary words.
/// </summary>
internal static class CleanTextRules
{
    public const int MarksPerCharacter = 2;

    private static readonly string[] Hostile =
    {
        "\0", "\u001B", "\r", "\n", "\r\n", "\t", "\u007F", "\u0085", "\u009B",
        "\u202A", "\u202B", "\u202C", "\u202D", "\u202E", "\u2066", "\u2067", "\u2068", "\u2069", "\u200E", "\u200F", "\u061C",
        "\uD800", "\uDBFF", "\uDC00", "\uDFFF", "😀", "🇨🇦", "👨‍👩‍👧", "❤️", "1️⃣",
        "\u0301", "\u0308", "\u20DD", "\u0903", "\uFE0F", "\u200D", "\u200C",
        " ", "  ", "\u00A0", "\u2028", "\u3000", "\u2003",
        "<", ">", "<b>", "</color>", "\uFEFF", "\uFFFE", "\uFFFF", "é", "ß", "ع", "中",
    };

    private static readonly Gen<string> Word =
        Gen.Char["abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-."].Array[1, 8].Select(a => new string(a));

    private static readonly Gen<string> Piece = Gen.Frequency(
        (6, Word),
        (6, Gen.Int[0, Hostile.Length - 1].Select(i => Hostile[i])),
        (1, Gen.Int[3, 40].Select(n => "e" + new string('\u0301', n))),
        (1, Gen.Int[2, 30].Select(n => string.Join("\u200D", Enumerable.Repeat("👩", n)))),
        (1, Gen.Char.Select(c => c.ToString())));

    /// <summary>Texts of up to <paramref name="maxPieces"/> words and hostile pieces.</summary>
    public static Gen<string> Texts(int maxPieces = 40) => Piece.Array[0, maxPieces].Select(p => string.Concat(p));

    /// <summary>Fails with a description of the first rule <paramref name="text"/> breaks.</summary>
    public static void AssertClean(string text, int maxCharacters, bool noTagBrackets)
    {
        int marks = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) Fail("lone high surrogate", i, text);
                marks = 0;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) Fail("lone low surrogate", i, text);
            if (char.IsControl(c)) Fail("control character", i, text);
            if (c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')) Fail("direction control", i, text);
            if (c is '\uFEFF' or '\uFFFE' or '\uFFFF') Fail("byte-order mark or non-character", i, text);
            if (noTagBrackets && c is '<' or '>') Fail("tag bracket", i, text);
            if (char.IsWhiteSpace(c))
            {
                if (c != ' ') Fail("a blank other than a space", i, text);
                if (i == 0 || i == text.Length - 1 || text[i + 1] == ' ') Fail("a blank at an end or doubled", i, text);
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (++marks > MarksPerCharacter) Fail($"more than {MarksPerCharacter} marks on one character", i, text);
            }
            else if (c is not ('\u200C' or '\u200D')) marks = 0;
        }
        if (maxCharacters > 0)
        {
            if (new StringInfo(text).LengthInTextElements > maxCharacters) Fail($"more than {maxCharacters} characters", 0, text);
            if (text.Length > maxCharacters * 8) Fail($"more than {maxCharacters * 8} code units", 0, text);
        }
    }

    private static void Fail(string rule, int index, string text) => Assert.Fail($"{rule} at {index} in {Show(text)}");

    /// <summary>
    /// True when every character of <paramref name="output"/> comes from <paramref name="input"/>, in order
    /// (a blank may stand for any blank): cleaning drops and cuts, it never invents.
    /// </summary>
    public static bool IsDrawnFrom(string output, string input)
    {
        int j = 0;
        foreach (char c in output)
        {
            while (j < input.Length && !(input[j] == c || (c == ' ' && char.IsWhiteSpace(input[j])))) j++;
            if (j == input.Length) return false;
            j++;
        }
        return true;
    }

    public static string Show(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in text.Length > 200 ? text[..200] : text)
        {
            if (c is >= ' ' and < '\u007F') sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.Append(text.Length > 200 ? "…\" (" + text.Length + " units)" : "\"").ToString();
    }
}
