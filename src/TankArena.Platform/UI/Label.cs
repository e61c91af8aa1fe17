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
    private string _text = string.Empty;
    private bool _richText = true;
    private bool _parsed;
    private readonly RichTextDocument _doc = new();
    private readonly TextLayout _layout = new();
    private LayoutKey _layoutKey;
    private bool _laidOut;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _parsed = false;
        }
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _parsed = false;
        }
    }

    public float FontSize { get; set; } = 24f;
    public FontStyle FontStyle { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    /// <summary>Break lines that are wider than the rectangle (between words where possible).</summary>
    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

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
            if (!_parsed)
            {
                UI.RichText.Parse(_text, _doc, _richText);
                _parsed = true;
                _laidOut = false;
            }
            return _doc;
        }
    }

    /// <summary>The glyphs placed in a box of <paramref name="boxSize"/> canvas units (kept until something changes).</summary>
    public TextLayout GetLayout(Vec2 boxSize, IFontMetrics metrics)
    {
        var doc = Parsed;
        var key = new LayoutKey(boxSize, FontSize, FontStyle, Alignment, Wrap, Overflow, LineSpacing, AutoShrink, MinFontSize, metrics);
        if (_laidOut && key == _layoutKey) return _layout;
        var settings = new TextSettings(FontSize, FontStyle, Alignment, Wrap, Overflow, LineSpacing);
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

    private readonly record struct LayoutKey(Vec2 Box, float Size, FontStyle Style, TextAlign Align, bool Wrap,
        TextOverflow Overflow, float Spacing, bool Shrink, float MinSize, IFontMetrics Metrics);
}
