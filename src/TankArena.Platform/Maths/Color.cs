using System.Globalization;

namespace TankArena.Platform.Maths;

/// <summary>
/// Linear RGBA colour with float channels, nominally 0..1 (values outside are kept; they are clamped only
/// when quantised to bytes or hex).
/// </summary>
public readonly struct Color : IEquatable<Color>
{
    public float R { get; init; }
    public float G { get; init; }
    public float B { get; init; }
    public float A { get; init; }

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Fully transparent black; also what <c>default(Color)</c> is.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Each channel ×255, rounded half to even and clamped to 0..255 (NaN gives 0).</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Component-wise blend, alpha included, <paramref name="t"/> clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Quantises one channel. The ×255 product is done in double so it is exact and only true ties round to even.</summary>
    internal static byte ToByte(float channel)
    {
        if (float.IsNaN(channel)) return 0;
        double scaled = MathX.RoundHalfToEven(channel * 255.0);
        if (scaled <= 0) return 0;
        if (scaled >= 255) return 255;
        return (byte)scaled;
    }

    public static bool operator ==(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override bool Equals(object? obj) => obj is Color other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        return $"RGBA({R.ToString(inv)}, {G.ToString(inv)}, {B.ToString(inv)}, {A.ToString(inv)})";
    }
}
