using Raylib_cs;
using TankArena.Platform.Services;

namespace TankArena.Desktop.Ui;

/// <summary>
/// One font size rasterised on a worker thread: the glyph bitmaps and their atlas are plain memory work,
/// so only the upload of the finished atlas waits for the main thread (<see cref="Finish"/>), which is
/// what raylib's own font loading does in one go.
/// </summary>
internal sealed unsafe class RasterJob
{
    // raylib's own padding round each glyph in a font atlas, so filtered edges do not bleed.
    private const int GlyphPadding = 4;

    private readonly Task<Result> _work;
    private readonly int _pixels;
    private readonly int _count;

    private RasterJob(byte[] file, int pixels, int[] codepoints)
    {
        _pixels = pixels;
        _count = codepoints.Length;
        _work = Task.Run(() => Rasterise(file, pixels, codepoints));
    }

    public static RasterJob Start(byte[] file, int pixels, int[] codepoints) => new(file, pixels, codepoints);

    public bool IsDone => _work.IsCompleted;

    /// <summary>Uploads the atlas and hands over the face; null when the worker failed (the caller loads it the plain way, which reports why).</summary>
    public FontFace? Finish(EngineLog? log)
    {
        if (!_work.IsCompletedSuccessfully)
        {
            log?.Warning($"Rasterising the font at {_pixels} px ahead failed ({_work.Exception?.InnerException?.Message ?? "no glyphs"}); rasterising it now instead.");
            return null;
        }
        var result = _work.Result;
        if (result.Glyphs == null) return null;
        var texture = Raylib.LoadTextureFromImage(result.Atlas);
        Raylib.UnloadImage(result.Atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(result.Glyphs, _count);
            Raylib.MemFree(result.Recs);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = _pixels,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = result.Recs,
            Glyphs = result.Glyphs,
        };
        return new FontFace(font, _pixels, owned: true);
    }

    /// <summary>Frees what the worker made once it is done, when nobody will take the face any more.</summary>
    public void Abandon()
    {
        try
        {
            _work.Wait();
        }
        catch (AggregateException)
        {
            return;
        }
        var result = _work.Result;
        if (result.Glyphs == null) return;
        Raylib.UnloadImage(result.Atlas);
        Raylib.UnloadFontData(result.Glyphs, _count);
        Raylib.MemFree(result.Recs);
    }

    private static Result Rasterise(byte[] file, int pixels, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, pixels, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixels, GlyphPadding, 0);
            return new Result(glyphs, recs, atlas);
        }
    }

    private readonly struct Result(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
    }
}
