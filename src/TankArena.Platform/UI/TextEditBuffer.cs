using System.Globalization;
using System.Text;

namespace TankArena.Platform.UI;

/// <summary>
/// The editing rules of a single-line text field: a caret that moves by whole characters as the reader
/// sees them (an emoji made of several code units, a letter with an accent, count as one), a limit in those
/// characters, and clean-up of what comes in: control characters are dropped (a pasted line break or tab
/// becomes a space), broken surrogate halves are dropped. Right-to-left letters are kept as typed.
/// </summary>
public sealed class TextEditBuffer
{
    private string _text = string.Empty;
    private int _caret;
    private int _limit;

    public string Text => _text;

    /// <summary>Caret position as an index into <see cref="Text"/>, always between whole characters.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = SnapToBoundary(_text, Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && CountCharacters(_text) > _limit)
            {
                _text = Truncate(_text, _limit);
                _caret = Math.Min(_caret, _text.Length);
            }
        }
    }

    /// <summary>Replaces the text (cleaned and cut to the limit) and puts the caret at its end; true if it changed.</summary>
    public bool SetText(string? text)
    {
        var clean = Sanitize(text, pasted: true);
        if (_limit > 0) clean = Truncate(clean, _limit);
        bool changed = clean != _text;
        _text = clean;
        _caret = _text.Length;
        return changed;
    }

    /// <summary>Inserts at the caret as much as the limit allows; true if the text changed.</summary>
    public bool Insert(string? input, bool pasted = false)
    {
        var clean = Sanitize(input, pasted);
        if (clean.Length == 0) return false;
        if (_limit > 0)
        {
            int room = _limit - CountCharacters(_text);
            if (room <= 0) return false;
            clean = Truncate(clean, room);
            // A combining mark may merge with the character before it; re-check the joined text.
            while (clean.Length > 0 && CountCharacters(string.Concat(_text.AsSpan(0, _caret), clean, _text.AsSpan(_caret))) > _limit)
                clean = clean[..PreviousBoundary(clean, clean.Length)];
            if (clean.Length == 0) return false;
        }
        _text = string.Concat(_text.AsSpan(0, _caret), clean, _text.AsSpan(_caret));
        _caret = SnapToBoundary(_text, _caret + clean.Length);
        return true;
    }

    public bool Backspace()
    {
        if (_caret == 0) return false;
        int from = PreviousBoundary(_text, _caret);
        _text = _text.Remove(from, _caret - from);
        _caret = from;
        return true;
    }

    public bool Delete()
    {
        if (_caret >= _text.Length) return false;
        int to = NextBoundary(_text, _caret);
        _text = _text.Remove(_caret, to - _caret);
        return true;
    }

    public void MoveLeft() => _caret = PreviousBoundary(_text, _caret);
    public void MoveRight() => _caret = NextBoundary(_text, _caret);
    public void MoveHome() => _caret = 0;
    public void MoveEnd() => _caret = _text.Length;

    /// <summary>Characters as the reader counts them (grapheme clusters).</summary>
    public static int CountCharacters(string text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i))) count++;
        return count;
    }

    /// <summary>
    /// Drops control characters and broken surrogates; with <paramref name="pasted"/>, line breaks and tabs
    /// become single spaces instead of vanishing, so pasted words stay apart.
    /// </summary>
    public static string Sanitize(string? input, bool pasted)
    {
        if (string.IsNullOrEmpty(input)) return string.Empty;
        if (IsClean(input)) return input;
        var sb = new StringBuilder(input.Length);
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
                {
                    sb.Append(c).Append(input[++i]);
                }
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            if (c is '\r' or '\n' or '\t')
            {
                if (pasted && sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                if (c == '\r' && i + 1 < input.Length && input[i + 1] == '\n') i++;
                continue;
            }
            if (char.IsControl(c) || c is '\uFEFF' or '\uFFFE' or '\uFFFF') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsClean(string input)
    {
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (char.IsControl(c) || c is '\uFEFF' or '\uFFFE' or '\uFFFF') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= input.Length || !char.IsLowSurrogate(input[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    private static string Truncate(string text, int characters)
    {
        int i = 0;
        for (int n = 0; n < characters && i < text.Length; n++)
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
        return i >= text.Length ? text : text[..i];
    }

    internal static int NextBoundary(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        return Math.Min(text.Length, index + Math.Max(1, StringInfo.GetNextTextElementLength(text, index)));
    }

    internal static int PreviousBoundary(string text, int index)
    {
        int previous = 0;
        for (int i = 0; i < index && i < text.Length;)
        {
            previous = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
        }
        return index <= 0 ? 0 : previous;
    }

    private static int SnapToBoundary(string text, int index)
    {
        int i = 0;
        while (i < text.Length)
        {
            int next = i + Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            if (next > index) return index - i < next - index ? i : next;
            i = next;
        }
        return text.Length;
    }
}
