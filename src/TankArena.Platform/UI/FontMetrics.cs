namespace TankArena.Platform.UI;

/// <summary>
/// Glyph measurements for laying out text, in the units of the size asked for. The desktop backend
/// measures the fonts it draws with; headless worlds use <see cref="ApproximateFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after drawing this codepoint.</summary>
    float Advance(int codepoint, float size, FontStyle style);

    /// <summary>Whether the font can draw the codepoint (missing ones are drawn as a box).</summary>
    bool HasGlyph(int codepoint, FontStyle style);

    /// <summary>Distance from the top of a glyph box to the baseline.</summary>
    float Ascent(float size);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float size);
}

/// <summary>Measurements shaped like a proportional sans-serif font; good enough for layout without a window.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float Advance(int codepoint, float size, FontStyle style)
    {
        if (codepoint >= 0x300 && codepoint < 0x370) return 0f; // combining accents sit on the letter before
        float em = codepoint switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.9f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.64f,
            _ => 0.58f,
        };
        if (style is FontStyle.Bold or FontStyle.BoldItalic) em *= 1.08f;
        return em * size;
    }

    public bool HasGlyph(int codepoint, FontStyle style) => codepoint < 0x2E80;

    public float Ascent(float size) => 0.8f * size;

    public float LineHeight(float size) => 1.17f * size;
}
