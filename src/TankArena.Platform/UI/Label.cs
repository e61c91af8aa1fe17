using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// A text widget: draws <see cref="Text"/> in its rectangle, with rich-text tags (see <see cref="RichText"/>)
/// unless <see cref="RichText"/> is off. Sizes are canvas units. The parse and the layout are kept and only
/// redone when the text, the settings or the rectangle's size change.
/// (Called Label rather than Text because its string property is called Text.)
/// </summary>
public sealed class Label : Graphic
{
    private readonly ParsedText _content = new();
    private readonly TextLayout _layout = new();
    private LayoutKey _layoutKey;
    private bool _laidOut;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _content.Text;
        set => _content.Text = value;
    }

    /// <summary>Shows the builder's characters without making a string of them (<see cref="Text"/> makes one when read).</summary>
    public void SetText(System.Text.StringBuilder text) => _content.Set(text);

    public bool RichText
    {
        get => _content.Rich;
        set => _content.Rich = value;
    }

    public float FontSize { get; set; } = 24f;
    public FontStyle FontStyle { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    /// <summary>Break lines that are wider than the rectangle (between words where possible).</summary>
    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>
    /// Without <see cref="Wrap"/>: a line wider than the rectangle is cut and ends in an ellipsis, so a column of
    /// rows stays one row per line (with <see cref="AutoShrink"/>, only once the text is as small as it may get).
    /// </summary>
    public bool Ellipsis { get; set; }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits its rectangle.</summary>
    public bool AutoShrink { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>A drop shadow behind the text (transparent for none); the offset is canvas units, y up.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public Vec2 ShadowOffset { get; set; } = new(1.5f, -1.5f);

    /// <summary>The text as parsed for drawing (tags resolved, malformed tags kept as characters).</summary>
    public RichTextDocument Parsed
    {
        get
        {
            if (_content.Refresh()) _laidOut = false;
            return _content.Document;
        }
    }

    /// <summary>The glyphs placed in a box of <paramref name="boxSize"/> canvas units (kept until something changes).</summary>
    public TextLayout GetLayout(Vec2 boxSize, IFontMetrics metrics)
    {
        var doc = Parsed;
        var key = new LayoutKey(boxSize, FontSize, FontStyle, Alignment, Wrap, Ellipsis, Overflow, LineSpacing, AutoShrink, MinFontSize, metrics);
        if (_laidOut && key == _layoutKey) return _layout;
        var settings = new TextSettings(FontSize, FontStyle, Alignment, Wrap, Overflow, LineSpacing, Ellipsis);
        _layout.Build(doc, settings, boxSize, metrics);
        if (AutoShrink && _layout.Overflowed && FontSize > MinFontSize)
        {
            // Halve the gap between sizes known to fit and not to fit; a few rounds land within a unit.
            float lo = MathF.Max(1f, MinFontSize) / FontSize, hi = 1f;
            for (int i = 0; i < 8 && hi - lo > 0.5f / FontSize; i++)
            {
                float mid = (lo + hi) * 0.5f;
                _layout.Build(doc, settings, boxSize, metrics, mid);
                if (_layout.Overflowed) hi = mid;
                else lo = mid;
            }
            _layout.Build(doc, settings, boxSize, metrics, lo);
        }
        _layoutKey = key;
        _laidOut = true;
        return _layout;
    }

    /// <summary>The size the text needs on one line per '\n', in canvas units.</summary>
    public Vec2 PreferredSize(IFontMetrics metrics)
    {
        var measure = new TextLayout();
        return measure.Measure(Parsed, new TextSettings(FontSize, FontStyle, Alignment, false, TextOverflow.Overflow, LineSpacing), metrics);
    }

    private readonly record struct LayoutKey(Vec2 Box, float Size, FontStyle Style, TextAlign Align, bool Wrap, bool Ellipsis,
        TextOverflow Overflow, float Spacing, bool Shrink, float MinSize, IFontMetrics Metrics);
}
