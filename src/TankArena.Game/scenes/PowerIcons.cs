using TankArena.Effects;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>The power bar's icons, one per power-up kind: the kind's mark in white on a disc of its colour, drawn when first shown.</summary>
public static class PowerIcons
{
    private const int Size = 96;

    /// <summary>An icon for every kind, indexed by <see cref="PowerUpType"/>.</summary>
    public static Sprite[] All() => PowerUpKinds.All.Select(Of).ToArray();

    public static Sprite Of(PowerUpKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return Sprite.Deferred(Size, Size, () => Render(kind.Color, kind.Icon), "pixels");
    }

    private static byte[] Render(Color color, PowerUpMark mark)
    {
        var pixels = new byte[Size * Size * 4];
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B);
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                float x = (px + 0.5f) / Size, y = (py + 0.5f) / Size;
                float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
                int i = (py * Size + px) * 4;
                if (d > 0.5f) continue;
                bool white = mark(x, y);
                float edge = Math.Clamp((0.5f - d) * Size, 0f, 1f);
                pixels[i] = white ? (byte)255 : r;
                pixels[i + 1] = white ? (byte)255 : g;
                pixels[i + 2] = white ? (byte)255 : b;
                pixels[i + 3] = (byte)(255 * edge);
            }
        return pixels;
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
