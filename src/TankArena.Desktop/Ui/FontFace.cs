using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TankArena.Desktop.Ui;

/// <summary>
/// One raylib font at one pixel size, with its glyphs indexed by codepoint (raylib's own lookup walks the
/// whole glyph list for every character).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int DirectRange = 0x250;
    private readonly Glyph[] _direct = new Glyph[DirectRange];
    private readonly Dictionary<int, Glyph> _others = new();
    private readonly bool _owned;

    public FontFace(Font font, int pixelSize, bool owned)
    {
        Font = font;
        PixelSize = pixelSize;
        _owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var glyph = new Glyph(true, rec, info.OffsetX, info.OffsetY, info.AdvanceX > 0 ? info.AdvanceX : rec.Width);
            if ((uint)info.Value < DirectRange) _direct[info.Value] = glyph;
            else _others[info.Value] = glyph;
        }
    }

    public Font Font { get; }

    /// <summary>The size the atlas was rasterised at (raylib's base size).</summary>
    public int PixelSize { get; }

    public int LastUsedFrame { get; set; }

    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if ((uint)codepoint < DirectRange)
        {
            glyph = _direct[codepoint];
            return glyph.Present;
        }
        return _others.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Draws a glyph with its box's top-left corner at <paramref name="position"/>, scaled to <paramref name="size"/> pixels.</summary>
    public void Draw(in Glyph glyph, Vector2 position, float size, RColor color)
    {
        if (glyph.Source.Width <= 0f || glyph.Source.Height <= 0f) return;
        float k = size / Font.BaseSize;
        float pad = Font.GlyphPadding;
        var source = new Rectangle(glyph.Source.X - pad, glyph.Source.Y - pad, glyph.Source.Width + 2f * pad, glyph.Source.Height + 2f * pad);
        var dest = new Rectangle(position.X + (glyph.OffsetX - pad) * k, position.Y + (glyph.OffsetY - pad) * k, source.Width * k, source.Height * k);
        Raylib.DrawTexturePro(Font.Texture, source, dest, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }

    internal readonly record struct Glyph(bool Present, Rectangle Source, int OffsetX, int OffsetY, float Advance);
}
