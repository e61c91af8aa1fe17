using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldItalic,
}

/// <summary>
/// A stretch of text with one style. <see cref="Color"/> and <see cref="Size"/> are null where the widget's
/// own colour and size apply; a size is either absolute (canvas units) or, when <see cref="SizeIsRelative"/>,
/// a factor of the widget's size.
/// </summary>
public readonly record struct RichSpan(int Start, int Length, Color? Color, float? Size, bool SizeIsRelative, bool Bold, bool Italic)
{
    public float ResolveSize(float baseSize) => Size is not float s ? baseSize : SizeIsRelative ? baseSize * s : s;

    public FontStyle Style => Bold ? (Italic ? FontStyle.BoldItalic : FontStyle.Bold) : (Italic ? FontStyle.Italic : FontStyle.Normal);
}

/// <summary>
/// A parsed rich text: the characters to draw (tags removed) and the styled spans that cover them in order.
/// Reused by its owner: parsing into it again allocates nothing once its buffers are large enough.
/// </summary>
public sealed class RichTextDocument
{
    internal char[] Buffer = new char[32];
    internal readonly List<RichSpan> SpanList = new();

    /// <summary>The text as it is drawn.</summary>
    public ReadOnlySpan<char> Characters => Buffer.AsSpan(0, Length);

    public int Length { get; internal set; }

    public IReadOnlyList<RichSpan> Spans => SpanList;

    /// <summary>The drawn characters as a string (allocates; for tests and tools).</summary>
    public string PlainText => new(Characters);

    internal void Clear()
    {
        Length = 0;
        SpanList.Clear();
    }

    internal void Append(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        if (Length + text.Length > Buffer.Length)
            Array.Resize(ref Buffer, Math.Max(Buffer.Length * 2, Length + text.Length));
        text.CopyTo(Buffer.AsSpan(Length));
        Length += text.Length;
    }
}

/// <summary>
/// The rich-text tags labels understand:
/// <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;color=red&gt;</c> (named colours, quotes allowed),
/// <c>&lt;size=N&gt;</c> (canvas units) or <c>&lt;size=N%&gt;</c>, <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c>, each closed by its
/// <c>&lt;/name&gt;</c>, nested properly. Anything else is kept as literal text: unknown tags, bad values,
/// a closing tag that does not close the innermost open tag, and tags never closed. Parsing never throws.
/// </summary>
public static class RichText
{
    private const int MaxTagLength = 64;
    private const int MaxDepth = 32;

    private enum TagKind { Color, Size, Bold, Italic }

    private readonly record struct Tag(int Start, int End, TagKind Kind, bool Closing, Color Color, float Size, bool Relative);

    /// <summary>Parses <paramref name="text"/> into <paramref name="into"/>; with <paramref name="richText"/> false every character is literal.</summary>
    public static void Parse(string? text, RichTextDocument into, bool richText = true) => Parse(text.AsSpan(), into, richText);

    /// <summary>Parses characters that need not be a string (a reused builder's chunk, say) into <paramref name="into"/>.</summary>
    public static void Parse(ReadOnlySpan<char> text, RichTextDocument into, bool richText = true)
    {
        into.Clear();
        if (text.IsEmpty) return;
        if (!richText || text.IndexOf('<') < 0)
        {
            into.Append(text);
            into.SpanList.Add(new RichSpan(0, text.Length, null, null, false, false, false));
            return;
        }

        // Pass 1: find well-formed tags and pair them with a stack; unpaired ones stay literal.
        Span<int> stack = stackalloc int[MaxDepth];
        int depth = 0;
        var tags = TagScratch;
        tags.Clear();
        var paired = PairScratch;
        paired.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            if (!TryReadTag(text, i, out var tag)) continue;
            int index = tags.Count;
            tags.Add(tag);
            paired.Add(false);
            if (!tag.Closing)
            {
                if (depth < MaxDepth) stack[depth++] = index;
            }
            else if (depth > 0 && tags[stack[depth - 1]].Kind == tag.Kind)
            {
                paired[stack[depth - 1]] = true;
                paired[index] = true;
                depth--;
            }
            i = tag.End - 1;
        }

        // Pass 2: emit text, turning paired tags into style changes.
        Span<int> open = stackalloc int[MaxDepth];
        int openCount = 0;
        int cursor = 0;
        int spanStart = 0;
        for (int t = 0; t < tags.Count; t++)
        {
            if (!paired[t]) continue;
            var tag = tags[t];
            into.Append(text.Slice(cursor, tag.Start - cursor));
            cursor = tag.End;
            CloseSpan(into, ref spanStart, tags, open[..openCount]);
            if (!tag.Closing) open[openCount++] = t;
            else openCount--;
        }
        into.Append(text[cursor..]);
        CloseSpan(into, ref spanStart, tags, open[..openCount]);
    }

    /// <summary>Parses into a new document (allocates; for tests and one-off texts).</summary>
    public static RichTextDocument Parse(string? text, bool richText = true)
    {
        var doc = new RichTextDocument();
        Parse(text, doc, richText);
        return doc;
    }

    /// <summary>Named colours accepted by <c>&lt;color=name&gt;</c>, case-insensitive.</summary>
    public static bool TryGetNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        color = default;
        Span<char> lower = stackalloc char[16];
        if (name.Length == 0 || name.Length > lower.Length) return false;
        name.ToLowerInvariant(lower);
        switch (lower[..name.Length])
        {
            case "red": color = Color.FromBytes(255, 0, 0); return true;
            case "green": color = Color.FromBytes(0, 128, 0); return true;
            case "lime": color = Color.FromBytes(0, 255, 0); return true;
            case "blue": color = Color.FromBytes(0, 0, 255); return true;
            case "yellow": color = Color.FromBytes(255, 255, 0); return true;
            case "white": color = Color.FromBytes(255, 255, 255); return true;
            case "black": color = Color.FromBytes(0, 0, 0); return true;
            case "orange": color = Color.FromBytes(255, 165, 0); return true;
            case "cyan":
            case "aqua": color = Color.FromBytes(0, 255, 255); return true;
            case "magenta":
            case "fuchsia": color = Color.FromBytes(255, 0, 255); return true;
            case "grey":
            case "gray": color = Color.FromBytes(128, 128, 128); return true;
            case "silver": color = Color.FromBytes(192, 192, 192); return true;
            case "purple": color = Color.FromBytes(128, 0, 128); return true;
            case "brown": color = Color.FromBytes(165, 42, 42); return true;
            case "maroon": color = Color.FromBytes(128, 0, 0); return true;
            case "navy": color = Color.FromBytes(0, 0, 128); return true;
            case "olive": color = Color.FromBytes(128, 128, 0); return true;
            case "teal": color = Color.FromBytes(0, 128, 128); return true;
            case "pink": color = Color.FromBytes(255, 192, 203); return true;
            case "gold": color = Color.FromBytes(255, 215, 0); return true;
            case "darkblue": color = Color.FromBytes(0, 0, 160); return true;
            case "lightblue": color = Color.FromBytes(173, 216, 230); return true;
            default: return false;
        }
    }

    // One parse runs at a time per thread; the scratch lists keep parsing free of allocations.
    [ThreadStatic] private static List<Tag>? _tagScratch;
    [ThreadStatic] private static List<bool>? _pairScratch;
    private static List<Tag> TagScratch => _tagScratch ??= new List<Tag>();
    private static List<bool> PairScratch => _pairScratch ??= new List<bool>();

    private static void CloseSpan(RichTextDocument into, ref int spanStart, List<Tag> tags, ReadOnlySpan<int> open)
    {
        int end = into.Length;
        if (end <= spanStart) return;
        Color? color = null;
        float? absolute = null;
        float factor = 1f;
        bool bold = false, italic = false;
        foreach (int index in open)
        {
            var tag = tags[index];
            switch (tag.Kind)
            {
                case TagKind.Color: color = tag.Color; break;
                case TagKind.Size when tag.Relative: factor *= tag.Size; break;
                case TagKind.Size: absolute = tag.Size; factor = 1f; break;
                case TagKind.Bold: bold = true; break;
                case TagKind.Italic: italic = true; break;
            }
        }
        float? size = absolute is float a ? a * factor : factor != 1f ? factor : null;
        bool relative = absolute is null && factor != 1f;
        var spans = into.SpanList;
        if (spans.Count > 0)
        {
            var last = spans[^1];
            if (last.Start + last.Length == spanStart && last.Color == color && last.Size == size && last.SizeIsRelative == relative && last.Bold == bold && last.Italic == italic)
            {
                spans[^1] = last with { Length = last.Length + end - spanStart };
                spanStart = end;
                return;
            }
        }
        spans.Add(new RichSpan(spanStart, end - spanStart, color, size, relative, bold, italic));
        spanStart = end;
    }

    private static bool TryReadTag(ReadOnlySpan<char> text, int start, out Tag tag)
    {
        tag = default;
        int close = -1;
        int limit = Math.Min(text.Length, start + MaxTagLength);
        for (int i = start + 1; i < limit; i++)
        {
            if (text[i] == '>') { close = i; break; }
            if (text[i] == '<') return false;
        }
        if (close < 0) return false;

        var body = text.Slice(start + 1, close - start - 1).Trim();
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..].Trim();
        int equals = body.IndexOf('=');
        var name = (equals >= 0 ? body[..equals] : body).Trim();
        var value = equals >= 0 ? body[(equals + 1)..].Trim() : ReadOnlySpan<char>.Empty;
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1].Trim();

        TagKind kind;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else return false;

        if (closing)
        {
            if (equals >= 0) return false;
            tag = new Tag(start, close + 1, kind, true, default, 0f, false);
            return true;
        }

        Color color = default;
        float size = 0f;
        bool relative = false;
        switch (kind)
        {
            case TagKind.Color:
                if (value.IsEmpty) return false;
                if (value[0] == '#')
                {
                    if (!ColorCode.TryParseHex(value, out color)) return false;
                }
                else if (!TryGetNamedColor(value, out color)) return false;
                break;
            case TagKind.Size:
                if (value.IsEmpty) return false;
                if (value[^1] == '%') { relative = true; value = value[..^1]; }
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size)) return false;
                if (!(size > 0f) || !float.IsFinite(size) || size > 1000f) return false;
                if (relative) size /= 100f;
                break;
            default:
                if (equals >= 0) return false;
                break;
        }
        tag = new Tag(start, close + 1, kind, false, color, size, relative);
        return true;
    }
}
