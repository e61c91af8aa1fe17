using System.Globalization;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>Where a text sits in its box: vertical position first, then horizontal.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>What happens to lines that do not fit the box's height.</summary>
public enum TextOverflow
{
    /// <summary>They are drawn anyway, outside the box.</summary>
    Overflow,
    /// <summary>They are left out (the first line is always kept).</summary>
    Truncate,
}

/// <summary>
/// One glyph placed by <see cref="TextLayout"/>: its box's top-left corner relative to the text box's top-left
/// (y down), its size and style, and the colour of its colour tag (null where the widget's colour applies).
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, FontStyle Style, Color? TagColor)
{
    /// <summary>
    /// The colour to draw with: the tag's colour, or the widget's; the widget's alpha fades tagged text too,
    /// and the cross-fade tint multiplies everything.
    /// </summary>
    public Color Resolve(Color widgetColor, Color tint)
    {
        var c = TagColor is Color tag ? tag.WithAlpha(tag.A * widgetColor.A) : widgetColor;
        return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
    }
}

/// <summary>
/// Everything that shapes a layout except the text itself. With <see cref="Ellipsis"/> and no
/// <see cref="Wrap"/>, a line wider than the box is cut and ends in an ellipsis, so every '\n' line stays one line.
/// </summary>
public readonly record struct TextSettings(
    float FontSize,
    FontStyle Style,
    TextAlign Alignment,
    bool Wrap,
    TextOverflow Overflow,
    float LineSpacing,
    bool Ellipsis = false);

/// <summary>
/// Lays a parsed rich text out in a box: breaks lines at '\n' and, when wrapping, between words (or inside a
/// word too long for a line), or else cuts lines too wide for the box with an ellipsis when asked to; lines up
/// baselines of different sizes, and aligns lines and the block.
/// Reusable: building again allocates nothing once the buffers are large enough.
/// </summary>
public sealed class TextLayout
{
    private const int TabSpaces = 4;
    private const int MissingGlyph = 0x25A1; // white square
    private const int EllipsisGlyph = 0x2026;

    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<Line> _lines = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line and height of all lines kept.</summary>
    public Vec2 ContentSize { get; private set; }

    /// <summary>True when some lines did not fit the height, a word did not fit the width, or a line was cut with an ellipsis.</summary>
    public bool Overflowed { get; private set; }

    public void Build(RichTextDocument doc, in TextSettings settings, Vec2 boxSize, IFontMetrics metrics, float sizeScale = 1f)
    {
        _glyphs.Clear();
        _lines.Clear();
        Overflowed = false;
        float maxWidth = settings.Wrap && boxSize.X > 0f ? boxSize.X : float.PositiveInfinity;
        float cutWidth = !settings.Wrap && settings.Ellipsis && boxSize.X > 0f ? boxSize.X : float.PositiveInfinity;
        bool lineCut = false;
        var chars = doc.Characters;
        float baseSize = MathF.Max(0.01f, settings.FontSize * sizeScale);

        var line = new Line { FirstGlyph = 0 };
        float penX = 0f;
        int wordStart = -1; // first glyph after the last space of this line: where a wrap may move text down

        foreach (var span in doc.Spans)
        {
            float size = span.Size is null ? baseSize : MathF.Max(0.01f, span.ResolveSize(settings.FontSize) * sizeScale);
            var style = Combine(settings.Style, span.Style);
            var color = span.Color;
            int end = span.Start + span.Length;
            for (int i = span.Start; i < end; i++)
            {
                char ch = chars[i];
                int codepoint = ch;
                if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(chars[i + 1]))
                    codepoint = char.ConvertToUtf32(ch, chars[++i]);
                else if (char.IsSurrogate(ch))
                    codepoint = MissingGlyph;

                if (codepoint == '\n')
                {
                    line.Touch(size, metrics);
                    CloseLine(ref line);
                    line = new Line { FirstGlyph = _glyphs.Count };
                    penX = 0f;
                    wordStart = -1;
                    lineCut = false;
                    continue;
                }
                if (lineCut || (IsInvisible(codepoint) && codepoint != '\t')) continue;

                bool isSpace = codepoint is ' ' or '\t' or 0x3000 or 0xA0;
                int drawn = codepoint == '\t' ? ' ' : metrics.HasGlyph(codepoint, style) ? codepoint : MissingGlyph;
                float advance = metrics.Advance(drawn, size, style) * (codepoint == '\t' ? TabSpaces : 1);

                if (!isSpace && penX + advance > maxWidth && _glyphs.Count > line.FirstGlyph)
                {
                    // Wrap: the word being written moves down; a word longer than a line breaks where it is.
                    int moveFrom = wordStart > line.FirstGlyph ? wordStart : _glyphs.Count;
                    float shift = moveFrom < _glyphs.Count ? _glyphs[moveFrom].X : penX;
                    line.GlyphEnd = moveFrom;
                    RecomputeExtents(ref line, metrics);
                    _lines.Add(line);

                    var next = new Line { FirstGlyph = moveFrom };
                    for (int g = moveFrom; g < _glyphs.Count; g++)
                    {
                        var moved = _glyphs[g];
                        _glyphs[g] = moved with { X = moved.X - shift };
                        next.Touch(moved.Size, metrics);
                    }
                    penX -= shift;
                    next.InkEnd = penX;
                    line = next;
                    wordStart = -1;
                }

                if (!isSpace && penX + advance > cutWidth)
                {
                    penX = CutWithEllipsis(ref line, penX, cutWidth, size, style, color, metrics);
                    lineCut = true;
                    Overflowed = true;
                    continue;
                }

                line.Touch(size, metrics);
                _glyphs.Add(new PlacedGlyph(drawn, penX, 0f, size, style, color));
                penX += advance;
                if (isSpace) wordStart = _glyphs.Count;
                else line.InkEnd = penX;
            }
        }
        if (line.MaxSize <= 0f) line.Touch(baseSize, metrics);
        CloseLine(ref line);
        Arrange(settings, boxSize, metrics);
    }

    /// <summary>Lays the text out once, unbounded, and gives its size (for auto-sizing widgets).</summary>
    public Vec2 Measure(RichTextDocument doc, in TextSettings settings, IFontMetrics metrics)
    {
        Build(doc, settings with { Wrap = false, Overflow = TextOverflow.Overflow }, Vec2.Zero, metrics);
        return ContentSize;
    }

    /// <summary>
    /// Takes glyphs (and the blanks before them) off the end of the line until an ellipsis fits, then adds it in
    /// the style of the last glyph kept; returns where the pen ends. A box too narrow for even the ellipsis still gets it.
    /// </summary>
    private float CutWithEllipsis(ref Line line, float penX, float width, float size, FontStyle style, Color? color, IFontMetrics metrics)
    {
        if (_glyphs.Count > line.FirstGlyph)
        {
            var last = _glyphs[^1];
            (size, style, color) = (last.Size, last.Style, last.TagColor);
        }
        bool single = metrics.HasGlyph(EllipsisGlyph, style);
        int dot = single ? EllipsisGlyph : '.';
        float dotAdvance = metrics.Advance(dot, size, style);
        float ellipsis = single ? dotAdvance : dotAdvance * 3f;
        while (_glyphs.Count > line.FirstGlyph && (penX + ellipsis > width || _glyphs[^1].Codepoint == ' '))
        {
            penX = _glyphs[^1].X;
            _glyphs.RemoveAt(_glyphs.Count - 1);
        }
        line.Touch(size, metrics);
        for (int n = single ? 1 : 3; n > 0; n--)
        {
            _glyphs.Add(new PlacedGlyph(dot, penX, 0f, size, style, color));
            penX += dotAdvance;
        }
        line.InkEnd = penX;
        return penX;
    }

    private static bool IsInvisible(int codepoint)
    {
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0)) return true;
        if (codepoint > 0xFFFF) return false;
        var category = CharUnicodeInfo.GetUnicodeCategory((char)codepoint);
        // Joiners, direction marks and the like steer shaping; this layout does not shape, so they take no room.
        return category == UnicodeCategory.Format;
    }

    private static FontStyle Combine(FontStyle a, FontStyle b)
    {
        bool bold = a is FontStyle.Bold or FontStyle.BoldItalic || b is FontStyle.Bold or FontStyle.BoldItalic;
        bool italic = a is FontStyle.Italic or FontStyle.BoldItalic || b is FontStyle.Italic or FontStyle.BoldItalic;
        return bold ? (italic ? FontStyle.BoldItalic : FontStyle.Bold) : (italic ? FontStyle.Italic : FontStyle.Normal);
    }

    private void CloseLine(ref Line line)
    {
        line.GlyphEnd = _glyphs.Count;
        _lines.Add(line);
    }

    private void RecomputeExtents(ref Line line, IFontMetrics metrics)
    {
        float keepSize = line.MaxSize;
        line.MaxSize = 0f;
        line.MaxAscent = 0f;
        line.InkEnd = 0f;
        for (int g = line.FirstGlyph; g < line.GlyphEnd; g++)
        {
            var glyph = _glyphs[g];
            line.Touch(glyph.Size, metrics);
            if (glyph.Codepoint != ' ') line.InkEnd = glyph.X + metrics.Advance(glyph.Codepoint, glyph.Size, glyph.Style);
        }
        if (line.MaxSize <= 0f) line.Touch(keepSize, metrics);
    }

    private void Arrange(in TextSettings settings, Vec2 box, IFontMetrics metrics)
    {
        float spacing = settings.LineSpacing > 0f && float.IsFinite(settings.LineSpacing) ? settings.LineSpacing : 1f;
        float top = 0f, bottom = 0f, widest = 0f;
        int keep = _lines.Count;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float height = metrics.LineHeight(line.MaxSize);
            if (settings.Overflow == TextOverflow.Truncate && l > 0 && top + height > box.Y + 0.01f)
            {
                keep = l;
                Overflowed = true;
                break;
            }
            line.Top = top;
            _lines[l] = line;
            bottom = top + height;
            top += height * spacing;
            widest = MathF.Max(widest, line.InkEnd);
        }
        if (keep < _lines.Count)
        {
            _glyphs.RemoveRange(_lines[keep].FirstGlyph, _glyphs.Count - _lines[keep].FirstGlyph);
            _lines.RemoveRange(keep, _lines.Count - keep);
        }

        int column = (int)settings.Alignment % 3;
        int row = (int)settings.Alignment / 3;
        float blockY = row switch { 0 => 0f, 1 => (box.Y - bottom) * 0.5f, _ => box.Y - bottom };
        foreach (var line in _lines)
        {
            float offsetX = column switch { 0 => 0f, 1 => (box.X - line.InkEnd) * 0.5f, _ => box.X - line.InkEnd };
            float height = metrics.LineHeight(line.MaxSize);
            float baseline = blockY + line.Top + (height - line.MaxSize) * 0.5f + line.MaxAscent;
            for (int g = line.FirstGlyph; g < line.GlyphEnd; g++)
            {
                var glyph = _glyphs[g];
                _glyphs[g] = glyph with { X = glyph.X + offsetX, Y = baseline - metrics.Ascent(glyph.Size) };
            }
        }
        ContentSize = new Vec2(widest, bottom);
        if ((box.X > 0f && widest > box.X + 0.01f) || (box.Y > 0f && bottom > box.Y + 0.01f)) Overflowed = true;
    }

    private struct Line
    {
        public int FirstGlyph;
        public int GlyphEnd;
        public float MaxSize;
        public float MaxAscent;
        public float InkEnd;
        public float Top;

        public void Touch(float size, IFontMetrics metrics)
        {
            if (size > MaxSize) MaxSize = size;
            float ascent = metrics.Ascent(size);
            if (ascent > MaxAscent) MaxAscent = ascent;
        }
    }
}
