using Raylib_cs;

namespace TankArena.Desktop.Rendering;

/// <summary>Small textures made at start-up for soft effects: a round soft dot (shadows, smoke, ribbons) and a four-point star.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int Size = 64;

    public SpriteTextures()
    {
        SoftDot = Make((x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // Smooth bell falling to zero at the rim.
            float k = MathF.Max(0f, 1f - r);
            return k * k * (3f - 2f * k);
        });
        Star = Make((x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float core = MathF.Max(0f, 1f - r * 3.2f);
            float rays = MathF.Max(0f, 1f - MathF.Abs(x) * 14f) * MathF.Max(0f, 1f - MathF.Abs(y))
                       + MathF.Max(0f, 1f - MathF.Abs(y) * 14f) * MathF.Max(0f, 1f - MathF.Abs(x));
            float halo = MathF.Max(0f, 1f - r) * 0.25f;
            return MathF.Min(1f, core * core + rays * 0.9f + halo * halo);
        });
    }

    public Texture2D SoftDot { get; }
    public Texture2D Star { get; }

    /// <summary>White texels whose alpha is <paramref name="alpha"/> over -1..1 in both directions.</summary>
    private static Texture2D Make(Func<float, float, float> alpha)
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(255, 255, 255, 0));
        var pixels = (Color*)image.Data;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                pixels[y * Size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(alpha(u, v) * 255f, 0f, 255f));
            }
        }
        // Mipmaps made here rather than by the GL: a software GL makes them with a draw that stalls the frame.
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(SoftDot);
        Raylib.UnloadTexture(Star);
    }
}
