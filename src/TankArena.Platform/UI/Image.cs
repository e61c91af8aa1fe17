using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (a sprite with a border keeps its corners, as when sliced).</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only part of the sprite is drawn, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A pie that sweeps round the centre.</summary>
    Radial360,
}

/// <summary>Where a fill starts: horizontal fills from the left or right, vertical from the bottom or top, radial at a side's middle.</summary>
public enum FillOrigin
{
    /// <summary>Left for horizontal, bottom for vertical, top for radial.</summary>
    Default,
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>
/// A picture widget: a sprite (or a plain block of <see cref="Graphic.Color"/> without one) tinted by its colour.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Share drawn by a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Default;

    /// <summary>Radial fills sweep clockwise (as seen on screen) unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sprite pixels per canvas unit for sliced borders: 2 draws the corners at half size.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => _pixelsPerUnitMultiplier = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Sliced images draw their middle unless this is false (a frame only).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>
    /// Whether the sprite is drawn as nine slices: a sprite with a border is, unless it fills radially
    /// (a linear fill of a sliced sprite cuts the sliced picture, so a rounded bar stays rounded).
    /// </summary>
    public bool IsSliced => Sprite is { Border.IsZero: false } && !(Type == ImageType.Filled && FillMethod == FillMethod.Radial360);

    /// <summary>The rectangle the picture covers inside <paramref name="rect"/> (smaller only with <see cref="PreserveAspect"/>).</summary>
    public Rect DrawRect(Rect rect) => PreserveAspect && Sprite is not null ? ImageGeometry.FitAspect(rect, Sprite.Aspect) : rect;
}

/// <summary>The shapes of filled images, in normalised coordinates of the image: (0,0) top-left, (1,1) bottom-right.</summary>
public static class ImageGeometry
{
    /// <summary>Points a radial fill polygon can have: the centre, the start, five corners and the end.</summary>
    public const int MaxRadialPoints = 8;

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="rect"/>.</summary>
    public static Rect FitAspect(Rect rect, float aspect)
    {
        if (!(aspect > 0f) || rect.IsEmpty) return rect;
        float width = rect.Width, height = rect.Height;
        if (width / height > aspect) width = height * aspect;
        else height = width / aspect;
        return new Rect(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - height) * 0.5f, width, height);
    }

    /// <summary>The visible part of a horizontal or vertical fill; empty at amount 0.</summary>
    public static Rect LinearFill(FillMethod method, FillOrigin origin, float amount)
    {
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Vertical)
            return origin == FillOrigin.Top ? new Rect(0f, 0f, 1f, amount) : new Rect(0f, 1f - amount, 1f, amount);
        return origin == FillOrigin.Right ? new Rect(1f - amount, 0f, amount, 1f) : new Rect(0f, 0f, amount, 1f);
    }

    /// <summary>
    /// The polygon of a radial fill as a fan around the centre (the first point): from the start edge's middle,
    /// round the square's corners, to where the sweep ends. Returns how many points were written (0 when empty).
    /// </summary>
    public static int RadialFill(float amount, FillOrigin origin, bool clockwise, Span<Vec2> points)
    {
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"Radial fills need room for {MaxRadialPoints} points.", nameof(points));
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;

        // Angles in degrees measured clockwise on screen from straight up.
        float start = origin switch
        {
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            FillOrigin.Left => 270f,
            _ => 0f,
        };
        float sweep = 360f * amount;
        float direction = clockwise ? 1f : -1f;
        int n = 0;
        points[n++] = new Vec2(0.5f, 0.5f);
        points[n++] = EdgePoint(start);
        // Corners sit at 45°, 135°, 225° and 315°; add the ones the sweep passes.
        float firstCorner = PositiveModulo(clockwise ? 45f - start : start - 45f, 90f);
        for (float offset = firstCorner; offset < sweep && n < MaxRadialPoints - 1; offset += 90f)
            if (offset > 0f) points[n++] = EdgePoint(start + direction * offset);
        points[n++] = EdgePoint(start + direction * sweep);
        return n;
    }

    private static float PositiveModulo(float value, float by) => ((value % by) + by) % by;

    private static Vec2 EdgePoint(float degrees)
    {
        float radians = degrees * MathX.Deg2Rad;
        float dx = MathF.Sin(radians);
        float dy = -MathF.Cos(radians);
        float scale = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vec2(0.5f + dx * scale, 0.5f + dy * scale);
    }
}
