using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// Text floating in the world at its object's position, always facing the camera (floating score numbers,
/// name plates, pickup labels). <see cref="FontSize"/> is in world units, so the text shrinks with distance and
/// zoom like the objects around it; the transform's scale multiplies it. Rich-text tags work as in
/// <see cref="Label"/>, and lowering <see cref="Color"/>'s alpha fades tagged text as well.
/// The <see cref="Alignment"/> says both how lines line up and which point of the text block sits on the position.
/// </summary>
public sealed class WorldText : Core.Component
{
    private readonly ParsedText _content = new();
    private readonly TextLayout _layout = new();
    private (float Size, FontStyle Style, TextAlign Align, float MaxWidth, float Spacing, IFontMetrics? Metrics) _layoutKey;
    private bool _laidOut;

    public string Text
    {
        get => _content.Text;
        set => _content.Text = value;
    }

    public bool RichText
    {
        get => _content.Rich;
        set => _content.Rich = value;
    }

    /// <summary>Height of a line's letters in world units.</summary>
    public float FontSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
    public FontStyle FontStyle { get; set; } = FontStyle.Bold;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Lines longer than this many world units wrap; 0 never wraps.</summary>
    public float MaxWidth { get; set; }

    /// <summary>A soft shadow that keeps the text readable over bright ground; its alpha follows the text's.</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.55f);

    /// <summary>The glyphs in world units, relative to the text block's top-left corner (y down).</summary>
    public TextLayout GetLayout(IFontMetrics metrics)
    {
        if (_content.Refresh()) _laidOut = false;
        var key = (FontSize, FontStyle, Alignment, MaxWidth, LineSpacing, (IFontMetrics?)metrics);
        if (_laidOut && key == _layoutKey) return _layout;
        float size = FontSize > 0f && float.IsFinite(FontSize) ? FontSize : 1f;
        bool wrap = MaxWidth > 0f;
        var settings = new TextSettings(size, FontStyle, Alignment, wrap, TextOverflow.Overflow, LineSpacing);
        // Lay out in a zero-height box of the wrap width: alignment then places lines around the anchor point.
        _layout.Build(_content.Document, settings, new Vec2(wrap ? MaxWidth : 0f, 0f), metrics);
        _layoutKey = key;
        _laidOut = true;
        return _layout;
    }

    /// <summary>The world position the text is anchored at.</summary>
    public Vec3 Anchor => Transform.Position;

    /// <summary>The world size scale from the transform (its largest axis).</summary>
    public float ScaleFromTransform
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    protected internal override void OnEnabled() => World.UI.RegisterWorldText(this);

    protected internal override void OnDisabled() => World.UI.UnregisterWorldText(this);
}
