using System.Runtime.CompilerServices;

namespace TankArena.Scenes.Content;

/// <summary>
/// Turns a <see cref="FlagDesign"/> into RGBA pixels. Every pixel is sampled on a 4 × 4 grid and the
/// samples are averaged in linear light, so curved and slanted edges come out smooth without dark fringes.
/// </summary>
internal static class FlagRasterizer
{
    private const int Grid = 4;

    private static readonly float[] ToLinear = BuildLinearTable();

    public static byte[] Render(FlagDesign design, int width, int height) =>
        Render(design, width, height, cornersDecide: Math.Min(width, height) >= CornerSamplingMinSize);

    /// <param name="cornersDecide">
    /// In a large picture no part of a design is thinner than a pixel, so a pixel whose four corner
    /// samples agree is one colour; small pictures sample everything, since a star may fit between them.
    /// </param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static byte[] Render(FlagDesign design, int width, int height, bool cornersDecide)
    {
        ArgumentNullException.ThrowIfNull(design);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);

        var shape = new FlagShape(design, width, height);
        var pixels = new byte[checked(width * height * 4)];
        Span<uint> samples = stackalloc uint[Grid * Grid];

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                if (cornersDecide && SolidByCorners(shape, x, y, out uint solid))
                {
                    WriteColor(solid, pixels, o);
                    continue;
                }

                bool mixed = false;
                for (int sy = 0; sy < Grid; sy++)
                {
                    double py = y + (sy + 0.5) / Grid;
                    for (int sx = 0; sx < Grid; sx++)
                    {
                        uint c = shape.ColorAt(x + (sx + 0.5) / Grid, py);
                        samples[sy * Grid + sx] = c;
                        mixed |= c != samples[0];
                    }
                }

                if (mixed) WriteAverage(samples, pixels, o);
                else WriteColor(samples[0], pixels, o);
            }
        }

        return pixels;
    }

    internal const int CornerSamplingMinSize = 96;

    private static bool SolidByCorners(FlagShape shape, int x, int y, out uint color)
    {
        const double near = 0.5 / Grid, far = (Grid - 0.5) / Grid;
        color = shape.ColorAt(x + near, y + near);
        return shape.ColorAt(x + far, y + near) == color
            && shape.ColorAt(x + near, y + far) == color
            && shape.ColorAt(x + far, y + far) == color;
    }

    private static void WriteColor(uint rgb, byte[] pixels, int o)
    {
        pixels[o] = (byte)(rgb >> 16);
        pixels[o + 1] = (byte)(rgb >> 8);
        pixels[o + 2] = (byte)rgb;
        pixels[o + 3] = 255;
    }

    private static void WriteAverage(ReadOnlySpan<uint> samples, byte[] pixels, int o)
    {
        float r = 0f, g = 0f, b = 0f;
        foreach (uint c in samples)
        {
            r += ToLinear[(c >> 16) & 0xFF];
            g += ToLinear[(c >> 8) & 0xFF];
            b += ToLinear[c & 0xFF];
        }

        float n = samples.Length;
        pixels[o] = ToSrgbByte(r / n);
        pixels[o + 1] = ToSrgbByte(g / n);
        pixels[o + 2] = ToSrgbByte(b / n);
        pixels[o + 3] = 255;
    }

    private static float[] BuildLinearTable()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double s = i / 255.0;
            table[i] = (float)(s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4));
        }
        return table;
    }

    private static byte ToSrgbByte(float linear)
    {
        double l = Math.Clamp(linear, 0f, 1f);
        double s = l <= 0.0031308 ? l * 12.92 : 1.055 * Math.Pow(l, 1.0 / 2.4) - 0.055;
        return (byte)Math.Round(s * 255.0);
    }
}

/// <summary>The geometry of one design at one pixel size: which colour covers a point (in pixels, y down).</summary>
internal sealed class FlagShape
{
    // Stand-in for a design with no colours at all: visible, but not mistakable for a real flag colour.
    private const uint MissingColor = 0x808080;

    private const double NordicUprightFromHoist = 0.55; // in heights
    private const double DiagonalHalfBand = 0.12;        // in heights
    private const double DiagonalEdging = 0.05;          // in heights
    private const double StarInnerRatio = 0.381966;      // inner/outer radius of a regular five-pointed star
    private const double CrescentStarReach = 1.4;        // the group's half-width, in emblem sizes

    private readonly FlagDesign _design;
    private readonly uint[] _colors;
    private readonly double _w;
    private readonly double _h;
    private readonly int _firstStripe;
    private readonly double[] _stripeEnds;
    private readonly FlagEmblem[] _emblems;
    // For each pixel row, the emblems that reach into it, in drawing order: a flag with fifty stars
    // then tests a handful per sample instead of all of them.
    private readonly FlagEmblem[][] _emblemsByRow;

    public FlagShape(FlagDesign design, int width, int height)
    {
        _design = design;
        _colors = design.Colors ?? [];
        _w = width;
        _h = height;
        _firstStripe = design.Pattern is FlagPattern.CantonStripes or FlagPattern.HoistTriangle or FlagPattern.HoistBand ? 1 : 0;
        _stripeEnds = StripeEnds(Math.Max(1, _colors.Length - _firstStripe), design.Bands);
        _emblems = design.Emblems?.Where(e => e is not null).ToArray() ?? [];
        _emblemsByRow = new FlagEmblem[height][];
        for (int row = 0; row < height; row++)
            _emblemsByRow[row] = _emblems.Where(e => e.Y * _h + Reach(e) >= row && e.Y * _h - Reach(e) <= row + 1).ToArray();
    }

    private double Reach(FlagEmblem emblem) =>
        Math.Abs(emblem.Size * _h) * (emblem.Shape == EmblemShape.CrescentStar ? CrescentStarReach : 1.0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public uint ColorAt(double x, double y)
    {
        uint c = FieldAt(x, y);
        int row = (int)Math.Floor(y);
        var emblems = row >= 0 && row < _emblemsByRow.Length ? _emblemsByRow[row] : _emblems;
        foreach (var emblem in emblems)
        {
            if (Covers(emblem, x, y)) c = emblem.Color;
        }
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private uint FieldAt(double x, double y)
    {
        switch (_design.Pattern)
        {
            case FlagPattern.HorizontalStripes:
                return Stripe(y / _h);

            case FlagPattern.VerticalStripes:
                return Stripe(x / _w);

            case FlagPattern.NordicCross:
                {
                    bool inner = _colors.Length >= 3;
                    double ux = Math.Min(NordicUprightFromHoist * _h, 0.4 * _w);
                    double dx = Math.Abs(x - ux), dy = Math.Abs(y - _h / 2);
                    double outer = (inner ? _h / 4 : _h / 6) / 2;
                    if (inner && (dx < _h / 16 || dy < _h / 16)) return Color(2);
                    return dx < outer || dy < outer ? Color(1) : Color(0);
                }

            case FlagPattern.CentredDisc:
                return InCircle(x - _w / 2, y - _h / 2, 0.3 * Math.Min(_w, _h)) ? Color(1) : Color(0);

            case FlagPattern.HoistDisc:
                return InCircle(x - 0.45 * _w, y - _h / 2, Math.Min(_h / 3, 0.4 * _w)) ? Color(1) : Color(0);

            case FlagPattern.DiagonalBand:
                {
                    // Signed distance from the line joining the lower hoist corner to the upper fly corner.
                    double d = (x * _h + (y - _h) * _w) / Math.Sqrt(_w * _w + _h * _h);
                    double band = DiagonalHalfBand * _h;
                    if (Math.Abs(d) < band) return Color(2);
                    if (_colors.Length >= 4 && Math.Abs(d) < band + DiagonalEdging * _h) return Color(3);
                    return d < 0 ? Color(0) : Color(1);
                }

            case FlagPattern.CantonStripes:
                {
                    double cantonHeight = CantonBottom() * _h;
                    double cantonWidth = Math.Max(cantonHeight, 0.4 * _w);
                    return x < cantonWidth && y < cantonHeight ? Color(0) : Stripe(y / _h);
                }

            case FlagPattern.HoistTriangle:
                {
                    double half = _h / 2;
                    double apex = Math.Min(0.5 * _w, 0.866 * _h);
                    return x < apex * (1 - Math.Abs(y - half) / half) ? Color(0) : Stripe(y / _h);
                }

            case FlagPattern.HoistBand:
                return x < 0.25 * _w ? Color(0) : Stripe(y / _h);

            default:
                return Color(0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Covers(FlagEmblem emblem, double x, double y)
    {
        double dx = x - emblem.X * _w, dy = y - emblem.Y * _h;
        double size = emblem.Size * _h;
        // Most samples in an emblem's rows still miss it: a box test spares the shape maths.
        double reach = Reach(emblem);
        if (Math.Abs(dx) > reach || Math.Abs(dy) > reach) return false;
        switch (emblem.Shape)
        {
            case EmblemShape.Disc:
                return InCircle(dx, dy, size);

            case EmblemShape.Star:
                return InStar(dx, dy, size, 0, -1);

            case EmblemShape.CrescentStar:
                {
                    // The crescent and star together are about 2.7 radii wide; centre that group on the emblem point.
                    double cx = dx + 0.35 * size;
                    bool crescent = InCircle(cx, dy, size) && !InCircle(cx - 0.25 * size, dy, 0.8 * size);
                    return crescent || InStar(cx - 1.2 * size, dy, 0.5 * size, -1, 0);
                }

            default:
                return false;
        }
    }

    private static bool InCircle(double dx, double dy, double r) => dx * dx + dy * dy < r * r;

    /// <summary>Inside a five-pointed star of outer radius <paramref name="r"/> with one point along (ax, ay).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool InStar(double dx, double dy, double r, double ax, double ay)
    {
        double along = dx * ax + dy * ay;
        double across = dx * ay - dy * ax;
        double rho = Math.Sqrt(dx * dx + dy * dy);
        if (rho >= r) return false;
        if (rho < r * StarInnerRatio * 0.8) return true;

        // Fold the angle into the half-sector between a point and the next inner corner.
        const double sector = 2 * Math.PI / 5;
        double a = Math.Abs(Math.Atan2(across, along)) % sector;
        if (a > sector / 2) a = sector - a;
        double px = rho * Math.Sin(a), py = rho * Math.Cos(a);

        // Edge from the point (0, r) to the inner corner; the centre is on the inside.
        double ix = r * StarInnerRatio * Math.Sin(sector / 2), iy = r * StarInnerRatio * Math.Cos(sector / 2);
        double side = ix * (py - r) - (iy - r) * px;
        double centreSide = ix * (0 - r) - (iy - r) * 0;
        return side * centreSide >= 0;
    }

    private uint Color(int index)
    {
        if (_colors.Length == 0) return MissingColor;
        return _colors[Math.Min(index, _colors.Length - 1)];
    }

    private uint Stripe(double fraction)
    {
        int i = 0;
        while (i < _stripeEnds.Length - 1 && fraction >= _stripeEnds[i]) i++;
        return Color(_firstStripe + i);
    }

    /// <summary>The stripe edge nearest the middle of the flag; on a tie the lower one, so the canton is not too small.</summary>
    private double CantonBottom()
    {
        double best = 0.5, bestGap = double.MaxValue;
        for (int i = 0; i < _stripeEnds.Length - 1; i++)
        {
            double gap = Math.Abs(_stripeEnds[i] - 0.5);
            if (gap <= bestGap + 1e-9)
            {
                best = _stripeEnds[i];
                bestGap = Math.Min(gap, bestGap);
            }
        }
        return best;
    }

    /// <summary>Cumulative ends of the stripes as fractions; unusable band sizes fall back to equal stripes.</summary>
    private static double[] StripeEnds(int count, float[]? bands)
    {
        bool usable = bands is not null && bands.Length == count && bands.All(b => float.IsFinite(b) && b > 0f);
        double total = usable ? bands!.Sum(b => (double)b) : count;
        var ends = new double[count];
        double run = 0;
        for (int i = 0; i < count; i++)
        {
            run += usable ? bands![i] : 1.0;
            ends[i] = run / total;
        }
        ends[count - 1] = 1.0;
        return ends;
    }
}
