using Raylib_cs;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// Small textures made at start-up for soft effects: a round soft dot (shadows, smoke, ribbons), a four-point
/// star, a ring (shock waves), a ragged blotch (scorch marks) and a hard fleck (debris).
/// </summary>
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
        Ring = Make((x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // A bright band near the rim over a faint inner wash.
            float band = MathF.Max(0f, 1f - MathF.Abs(r - 0.8f) / 0.13f);
            float wash = r < 0.8f ? 0.18f * r / 0.8f : 0f;
            return MathF.Min(1f, band * band * (3f - 2f * band) + wash);
        });
        Scorch = Make((x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float angle = MathF.Atan2(y, x);
            // A gently wobbling rim, so the mark does not read as a perfect disc, fading softly outwards.
            float rim = 0.78f + 0.06f * MathF.Sin(3f * angle) + 0.035f * MathF.Sin(7f * angle + 1.3f);
            float k = Math.Clamp(1f - r / rim, 0f, 1f);
            return MathF.Min(1f, k * (1.6f - 0.6f * k) * 1.1f);
        });
        Chunk = Make((x, y) =>
        {
            // A squat quadrilateral with a one-texel soft edge.
            float edge = MathF.Max(MathF.Abs(x + y * 0.25f) / 0.7f, MathF.Abs(y) / 0.5f);
            return Math.Clamp((1f - edge) * 16f, 0f, 1f);
        });
    }

    public Texture2D SoftDot { get; }
    public Texture2D Star { get; }
    public Texture2D Ring { get; }
    public Texture2D Scorch { get; }
    public Texture2D Chunk { get; }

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
        Raylib.UnloadTexture(Ring);
        Raylib.UnloadTexture(Scorch);
        Raylib.UnloadTexture(Chunk);
    }
}
