using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// Pictures for the battle's overlays, drawn at start-up in white (the image's colour tints them) with a
/// dark rim so they read on grass and on sand: edge arrows in every direction, the hit marker, the crate
/// marker and the red edge glow of a hit.
/// </summary>
public static class OverlaySprites
{
    public const int ArrowDirections = 32;
    private const int ArrowSize = 48;

    /// <summary>Arrows pointing at angles i × 360° / <see cref="ArrowDirections"/>, screen y down, the first pointing right.</summary>
    public static Sprite[] Arrows()
    {
        var sprites = new Sprite[ArrowDirections];
        for (int i = 0; i < ArrowDirections; i++)
        {
            float angle = i * MathF.Tau / ArrowDirections;
            sprites[i] = Shade(ArrowSize, (x, y) => Arrow(Rotate(x, y, -angle)), "arrow" + i);
        }
        return sprites;
    }

    /// <summary>A four-stroke hit marker, the strokes pointing at the centre with a gap in the middle.</summary>
    public static Sprite HitMarker() => Shade(48, (x, y) =>
    {
        float u = MathF.Abs(x), v = MathF.Abs(y);
        float along = (u + v) * 0.7071f, across = MathF.Abs(u - v) * 0.7071f;
        return along > 0.22f && along < 0.66f ? 0.09f - across : -1f;
    }, "hit marker");

    /// <summary>A supply crate seen from the front: a box with a cross brace and a pointer nub.</summary>
    public static Sprite Crate() => Shade(40, (x, y) =>
    {
        float box = 0.62f - MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (box < 0f) return box;
        float inner = 0.5f - MathF.Max(MathF.Abs(x), MathF.Abs(y));
        float brace = MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y)) * 0.7071f;
        // The rim and the brace in white, the panels slightly see-through.
        return inner < 0.05f || brace < 0.07f ? 0.2f : 0.05f;
    }, "crate", panelAlpha: 0.55f);

    /// <summary>Clear in the middle, rising to full at the edges: stretched over the screen for the hit flash.</summary>
    public static Sprite EdgeGlow()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size * 2f - 1f, y = (py + 0.5f) / size * 2f - 1f;
                float edge = MathF.Max(MathF.Abs(x), MathF.Abs(y));
                float a = Math.Clamp((edge - 0.62f) / 0.38f, 0f, 1f);
                int i = (py * size + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(255 * a * a);
            }
        return Sprite.FromPixels(size, size, pixels, "edge glow");
    }

    /// <summary>An arrowhead pointing along +x in −1..1 space, notched at the back: positive inside, about the distance to its edge.</summary>
    private static float Arrow(Vec2 p)
    {
        Vec2 tip = new(0.85f, 0f), top = new(-0.6f, 0.72f), bottom = new(-0.6f, -0.72f), notch = new(-0.2f, 0f);
        float head = MathF.Min(MathF.Min(Edge(p, bottom, tip), Edge(p, tip, top)), Edge(p, top, bottom));
        float cut = MathF.Min(MathF.Min(Edge(p, notch, top), Edge(p, bottom, notch)), Edge(p, top, bottom));
        return MathF.Min(head, -cut);
    }

    /// <summary>Signed distance from the line a→b, positive on its left (counter-clockwise side).</summary>
    private static float Edge(Vec2 p, Vec2 a, Vec2 b)
    {
        var d = b - a;
        float length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        return ((p.Y - a.Y) * d.X - (p.X - a.X) * d.Y) / length;
    }

    private static Vec2 Rotate(float x, float y, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vec2(x * c - y * s, x * s + y * c);
    }

    /// <summary>
    /// Fills a square from a shape value (positive inside, in −1..1 units): white inside, a dark rim of
    /// about 0.12 units round it, clear outside, with smooth edges.
    /// </summary>
    private static Sprite Shade(int size, Func<float, float, float> shape, string name, float panelAlpha = 1f)
    {
        var pixels = new byte[size * size * 4];
        float pixel = 2f / size;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size * 2f - 1f, y = (py + 0.5f) / size * 2f - 1f;
                float v = shape(x, y);
                float fill = Math.Clamp(v / pixel + 0.5f, 0f, 1f);
                float rim = Math.Clamp((v + 0.12f) / pixel + 0.5f, 0f, 1f);
                int i = (py * size + px) * 4;
                float shade = fill;
                byte grey = (byte)(255 * shade + 20 * (1f - shade));
                pixels[i] = pixels[i + 1] = pixels[i + 2] = grey;
                float inside = v > 0.1f ? panelAlpha : 1f;
                pixels[i + 3] = (byte)(255 * MathF.Max(fill * inside, rim * 0.85f));
            }
        return Sprite.FromPixels(size, size, pixels, name);
    }
}
