namespace TankArena.Platform.Storage;

/// <summary>
/// JSON (and UTF-8 on disk) cannot carry a lone UTF-16 surrogate, which appears when a string is cut
/// in the middle of an emoji. Such text is repaired up front so what the game reads now is what it
/// reads after a restart.
/// </summary>
internal static class Utf16Repair
{
    public const char Replacement = '\uFFFD';

    /// <summary>The text with every unpaired surrogate replaced by U+FFFD; the same instance when there is none.</summary>
    public static string ReplaceLoneSurrogates(string text)
    {
        int first = FirstLoneSurrogate(text);
        if (first < 0) return text;

        char[] chars = text.ToCharArray();
        for (int i = first; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = Replacement;
        }
        return new string(chars);
    }

    private static int FirstLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return i;
        }
        return -1;
    }
}
