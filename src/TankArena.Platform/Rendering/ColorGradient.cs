using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>A colour at a point 0..1 along a gradient.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An opacity at a point 0..1 along a gradient.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Colours blend linearly between neighbouring keys.</summary>
    Blend,

    /// <summary>Each stretch takes the colour of the key that ends it, without blending.</summary>
    Fixed,
}

/// <summary>
/// Colour and opacity along 0..1, from separate colour keys and alpha keys (the colour keys' own alpha is
/// ignored). Before the first key and after the last the end keys hold; without keys the colour is white
/// and the alpha 1. Keys are sorted by time and times are clamped to 0..1.
/// </summary>
public sealed class ColorGradient
{
    private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();

    public ColorGradient() { }

    public ColorGradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>One colour (with its alpha) all along.</summary>
    public static ColorGradient Constant(Color color) =>
        new(new[] { new GradientColorKey(color, 0f) }, new[] { new GradientAlphaKey(color.A, 0f) });

    /// <summary>From one colour to another, alpha included.</summary>
    public static ColorGradient TwoColors(Color start, Color end) =>
        new(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
            new[] { new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f) });

    /// <summary>Evenly spaced colours, alpha taken from each colour.</summary>
    public static ColorGradient Steps(params Color[] colors)
    {
        if (colors.Length == 0) return new ColorGradient();
        var ck = new GradientColorKey[colors.Length];
        var ak = new GradientAlphaKey[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            float t = colors.Length == 1 ? 0f : i / (float)(colors.Length - 1);
            ck[i] = new GradientColorKey(colors[i], t);
            ak[i] = new GradientAlphaKey(colors[i].A, t);
        }
        return new ColorGradient(ck, ak);
    }

    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        _colorKeys = Sorted(colorKeys ?? Array.Empty<GradientColorKey>(), k => k.Time, (k, t) => k with { Time = t });
        _alphaKeys = Sorted(alphaKeys ?? Array.Empty<GradientAlphaKey>(), k => k.Time, (k, t) => k with { Time = t });
    }

    public ColorGradient Clone() => new() { _colorKeys = _colorKeys, _alphaKeys = _alphaKeys, Mode = Mode };

    public Color Evaluate(float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        Color c = EvaluateColor(t);
        return new Color(c.R, c.G, c.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Color;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return Color.Lerp(a.Color, b.Color, span <= 0f ? 1f : (t - a.Time) / span);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Alpha;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return MathX.Lerp(a.Alpha, b.Alpha, span <= 0f ? 1f : (t - a.Time) / span);
        }
        return keys[^1].Alpha;
    }

    private static T[] Sorted<T>(T[] keys, Func<T, float> time, Func<T, float, T> withTime)
    {
        var copy = new T[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float t = time(keys[i]);
            copy[i] = withTime(keys[i], float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f));
        }
        // An insertion sort: stable, so keys that share a time keep the order given, and free of garbage
        // for the handful of keys a gradient has.
        for (int i = 1; i < copy.Length; i++)
        {
            var key = copy[i];
            float t = time(key);
            int j = i - 1;
            for (; j >= 0 && time(copy[j]) > t; j--) copy[j + 1] = copy[j];
            copy[j + 1] = key;
        }
        return copy;
    }
}
