using Raylib_cs;
using TankArena.Platform.UI;
using RColor = Raylib_cs.Color;

namespace TankArena.Desktop.Ui;

/// <summary>
/// GPU textures for sprites, uploaded on first use and again when a sprite's version changes; textures no
/// sprite has used for a while are let go, so sprites made and dropped at run time do not pile up.
/// </summary>
internal sealed unsafe class SpriteTextureCache : IDisposable
{
    private const int ForgetAfterFrames = 600;
    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (sprite, entry) in _entries)
            if (_frame - entry.LastUsed > ForgetAfterFrames) _stale.Add(sprite);
        foreach (var sprite in _stale)
        {
            Raylib.UnloadTexture(_entries[sprite].Texture);
            _entries.Remove(sprite);
        }
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_entries.TryGetValue(sprite, out var entry) && entry.Version == sprite.Version)
        {
            entry.LastUsed = _frame;
            return entry.Texture;
        }
        if (entry is not null) Raylib.UnloadTexture(entry.Texture);
        var texture = Upload(sprite);
        _entries[sprite] = new Entry { Texture = texture, Version = sprite.Version, LastUsed = _frame };
        return texture;
    }

    /// <summary>
    /// Copies the pixels into a texture with mipmaps (sprites are often drawn much smaller than made).
    /// Fully transparent pixels take the colour of a visible neighbour, so filtering never pulls dark
    /// fringes into soft edges. The mipmaps are made here, not by the GL: a software GL makes them with a
    /// draw that waits for the frame in flight (about 10 ms a sprite, 100 ms the first time).
    /// </summary>
    private static Texture2D Upload(Sprite sprite)
    {
        int w = sprite.Width, h = sprite.Height;
        var image = Raylib.GenImageColor(w, h, new RColor(255, 255, 255, 0));
        var target = (byte*)image.Data;
        var source = sprite.Pixels;
        for (int i = 0; i < source.Length; i++) target[i] = source[i];
        BleedIntoTransparent(target, w, h);
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static void BleedIntoTransparent(byte* p, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (p[i + 3] != 0) continue;
                for (int n = 0; n < 4; n++)
                {
                    int nx = x + (n == 0 ? -1 : n == 1 ? 1 : 0), ny = y + (n == 2 ? -1 : n == 3 ? 1 : 0);
                    if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                    int j = (ny * w + nx) * 4;
                    if (p[j + 3] == 0) continue;
                    p[i] = p[j];
                    p[i + 1] = p[j + 1];
                    p[i + 2] = p[j + 2];
                    break;
                }
            }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }
}
