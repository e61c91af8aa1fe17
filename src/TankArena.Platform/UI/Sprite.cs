using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>Pixels at the edges of a sprite that keep their size when it is stretched (nine-slice drawing).</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public static SpriteBorder All(int pixels) => new(pixels, pixels, pixels, pixels);
    public bool IsZero => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>
/// A picture made in code: RGBA bytes, rows from the top. The desktop backend uploads it once and again
/// whenever <see cref="Version"/> changes (call <see cref="MarkChanged"/> after editing <see cref="Pixels"/>).
/// The factories leave the colour in fully transparent pixels, so edges stay clean when filtered. The
/// shaded ones (solid, circle, ring, rounded rectangle) draw their pixels when first asked for them, so a
/// world without a window, which never asks, never spends the bytes.
/// </summary>
public sealed class Sprite
{
    private byte[]? _pixels;
    private Func<byte[]>? _render;
    private readonly object _renderLock = new();
    private int _drawingAhead;

    private Sprite(int width, int height, byte[]? pixels, Func<byte[]>? render, string name)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        _render = render;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha; row 0 is the top.</summary>
    public byte[] Pixels => _pixels ?? RenderNow();

    public string Name { get; set; }

    /// <summary>Edges kept at their size when stretched; set by <see cref="RoundedRect"/> to the corner radius.</summary>
    public SpriteBorder Border { get; set; }

    /// <summary>Grows on every change of the pixels so cached textures know to reload.</summary>
    public int Version { get; private set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public void MarkChanged() => Version++;

    public void SetPixels(byte[] rgba)
    {
        Check(Width, Height, rgba);
        lock (_renderLock)
        {
            _pixels = rgba;
            _render = null;
        }
        Version++;
    }

    /// <summary>True once the pixels exist (a deferred picture that has not been drawn yet is false).</summary>
    public bool HasPixels => Volatile.Read(ref _pixels) is not null;

    /// <summary>
    /// Starts drawing a deferred picture on a worker thread, so that showing it later costs only the upload;
    /// for a picture already drawn, or already being drawn, it does nothing. Asking for <see cref="Pixels"/>
    /// before the worker is done waits for it rather than drawing twice.
    /// </summary>
    public void DrawAhead()
    {
        if (HasPixels || Interlocked.Exchange(ref _drawingAhead, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static sprite => sprite.RenderAheadQuietly(), this, preferLocal: false);
    }

    private void RenderAheadQuietly()
    {
        try
        {
            RenderNow();
        }
#pragma warning disable CA1031 // A fault here must not end the process: the next ask for the pixels draws again and reports it where it is drawn.
        catch (Exception)
#pragma warning restore CA1031
        {
            Interlocked.Exchange(ref _drawingAhead, 0);
        }
    }

    // Deferred pictures are drawn by whoever needs the pixels first, once, on any thread.
    private byte[] RenderNow()
    {
        lock (_renderLock)
        {
            if (_pixels is null)
            {
                var rgba = _render!();
                Check(Width, Height, rgba);
                _pixels = rgba;
                _render = null;
            }
            return _pixels;
        }
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A sprite over the caller's pixels (RGBA, rows from the top); the array is used, not copied.</summary>
    public static Sprite FromPixels(int width, int height, byte[] rgba, string name = "pixels")
    {
        Check(width, height, rgba);
        return new Sprite(width, height, rgba, null, name);
    }

    /// <summary>
    /// A sprite whose pixels are drawn the first time they are asked for: for large sets of pictures
    /// of which only a few are ever shown. <paramref name="render"/> must return width × height × 4 bytes.
    /// </summary>
    public static Sprite Deferred(int width, int height, Func<byte[]> render, string name = "deferred")
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new Sprite(width, height, null, render, name);
    }

    /// <summary>A plain block of colour (white by default, so the image's colour shows as it is).</summary>
    public static Sprite Solid(Color? color = null, int size = 4)
    {
        size = Math.Max(1, size);
        return Shaded(size, size, "solid", color, (_, _) => 1f);
    }

    /// <summary>A filled disc with a smooth edge.</summary>
    public static Sprite Circle(int diameter, Color? color = null)
    {
        diameter = Math.Max(2, diameter);
        float r = diameter * 0.5f;
        return Shaded(diameter, diameter, "circle", color, (x, y) => Coverage(r - Distance(x, y, r, r)));
    }

    /// <summary>A ring of <paramref name="thickness"/> pixels with smooth edges.</summary>
    public static Sprite Ring(int diameter, int thickness, Color? color = null)
    {
        diameter = Math.Max(2, diameter);
        float r = diameter * 0.5f;
        float inner = MathF.Max(0f, r - Math.Max(1, thickness));
        return Shaded(diameter, diameter, "ring", color, (x, y) =>
        {
            float d = Distance(x, y, r, r);
            return MathF.Min(Coverage(r - d), Coverage(d - inner));
        });
    }

    /// <summary>A rectangle with round corners; its border is the radius, so it stretches to any size with round corners.</summary>
    public static Sprite RoundedRect(int width, int height, int radius, Color? color = null)
    {
        width = Math.Max(2, width);
        height = Math.Max(2, height);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var sprite = Shaded(width, height, "rounded", color, (x, y) =>
        {
            float cx = Math.Clamp(x, radius, width - radius);
            float cy = Math.Clamp(y, radius, height - radius);
            return Coverage(radius - Distance(x, y, cx, cy) + (radius == 0 ? 1f : 0f));
        });
        sprite.Border = SpriteBorder.All(radius);
        return sprite;
    }

    /// <summary>A top-to-bottom blend between two colours (for panels and bars with some depth).</summary>
    public static Sprite VerticalGradient(int height, Color top, Color bottom)
    {
        height = Math.Max(2, height);
        var pixels = new byte[4 * height * 4];
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1)).ToBytes();
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = c.A;
            }
        }
        return new Sprite(4, height, pixels, null, "gradient");
    }

    private static Sprite Shaded(int width, int height, string name, Color? color, Func<float, float, float> coverage) =>
        new(width, height, null, () => Shade(width, height, color, coverage), name);

    private static byte[] Shade(int width, int height, Color? color, Func<float, float, float> coverage)
    {
        var (r, g, b, a) = (color ?? Color.White).ToBytes();
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = (byte)MathF.Round(a * Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f));
            }
        return pixels;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>How much of a pixel lies inside an edge at signed distance <paramref name="inside"/> (one pixel of soft edge).</summary>
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    private static void Check(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A sprite needs a positive size, not {width} × {height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width} × {height} sprite needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
    }
}
