/*
 * Paints four round icons in code: a coloured disc with a white mark. All pairs each colour with a
 * test that says whether a point belongs to the mark, Draw wraps the pair in a deferred sprite,
 * and Render runs the test for each pixel inside the disc. Coordinates run from 0 to 1 across the
 * icon.
 */
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>The power bar's four icons: multishot, damage, speed, protection; drawn when first shown.</summary>
public static class PowerIcons
{
    private const int Size = 96;

    public static Sprite[] All() => new[]
    {
        Draw(0xFFB02E, (x, y) => Dot(x, y, 0.5f, 0.3f, 0.11f) || Dot(x, y, 0.3f, 0.62f, 0.11f) || Dot(x, y, 0.7f, 0.62f, 0.11f)),
        Draw(0xFF4E4E, (x, y) => (Math.Abs(x - 0.5f) < 0.08f && Math.Abs(y - 0.5f) < 0.28f) || (Math.Abs(y - 0.5f) < 0.08f && Math.Abs(x - 0.5f) < 0.28f)),
        Draw(0x4ED6FF, (x, y) => Chevron(x, y, 0.36f) || Chevron(x, y, 0.58f)),
        Draw(0x7CFF8A, Shield),
    };

    private static Sprite Draw(uint rgb, Func<float, float, bool> glyph) =>
        Sprite.Deferred(Size, Size, () => Render(rgb, glyph), "pixels");

    private static byte[] Render(uint rgb, Func<float, float, bool> glyph)
    {
        var pixels = new byte[Size * Size * 4];
        byte r = (byte)(rgb >> 16), g = (byte)(rgb >> 8), b = (byte)rgb;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                // Samples the middle of the pixel, so the picture is symmetrical about 0.5.
                float x = (px + 0.5f) / Size, y = (py + 0.5f) / Size;
                float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
                int i = (py * Size + px) * 4;
                // Pixels outside the disc keep the zeros of the new array and so stay fully
                // transparent.
                if (d > 0.5f) continue;
                bool mark = glyph(x, y);
                // Fades the last pixel of the rim: at d = 0.495 the alpha is 0.005 * 96 = 0.48.
                float edge = Math.Clamp((0.5f - d) * Size, 0f, 1f);
                pixels[i] = mark ? (byte)255 : r;
                pixels[i + 1] = mark ? (byte)255 : g;
                pixels[i + 2] = mark ? (byte)255 : b;
                pixels[i + 3] = (byte)(255 * edge);
            }
        return pixels;
    }

    private static bool Dot(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    /// <summary>
    /// Two slanted strokes meet in a point at the right, at left + 0.14.
    /// </summary>
    private static bool Chevron(float x, float y, float left) =>
        x > left && x < left + 0.14f && Math.Abs(y - 0.5f) < 0.26f && Math.Abs(Math.Abs(y - 0.5f) - (left + 0.14f - x) * 1.6f) < 0.09f;

    /// <summary>
    /// An outline: full width down to y = 0.5, then tapering to nothing at 0.78, minus a smaller
    /// shape of the same kind.
    /// </summary>
    private static bool Shield(float x, float y)
    {
        float dx = Math.Abs(x - 0.5f);
        if (y < 0.24f || y > 0.78f) return false;
        float width = y < 0.5f ? 0.24f : 0.24f * (0.78f - y) / 0.28f;
        return dx < width && !(dx < width - 0.07f && y > 0.31f && y < 0.7f && dx < (y < 0.5f ? 0.17f : 0.17f * (0.7f - y) / 0.2f));
    }
}
