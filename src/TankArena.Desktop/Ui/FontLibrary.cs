using Raylib_cs;
using TankArena.Platform.Services;
using TankArena.Platform.UI;

namespace TankArena.Desktop.Ui;

/// <summary>
/// The fonts text is drawn with: DejaVu Sans (regular, bold, oblique, bold oblique) found on the system,
/// rasterised by raylib at each pixel size the screen asks for, so every size is drawn one texel to one
/// pixel. Common characters (Latin, punctuation) are in every size; rarer ones (Greek, Cyrillic, arrows,
/// symbols) come from one mid-size atlas per style, scaled. Without any TrueType file on the system, raylib's
/// built-in font is used. Also the measurements the layout works with, so text is laid out exactly as drawn.
/// </summary>
internal sealed class FontLibrary : IFontMetrics, IDisposable
{
    public const int BoxCodepoint = 0x25A1;
    private const int MinPixels = 4;
    private const int MaxPixels = 160;
    private const int ReferencePixels = 96;
    private const int ExtendedPixels = 48;
    private const int MaxCachedFaces = 40;

    private static readonly string[][] FileNames =
    {
        new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf" },
        new[] { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf" },
        new[] { "DejaVuSans-Oblique.ttf", "LiberationSans-Italic.ttf", "Arial Italic.ttf", "ariali.ttf", "segoeuii.ttf" },
        new[] { "DejaVuSans-BoldOblique.ttf", "LiberationSans-BoldItalic.ttf", "Arial Bold Italic.ttf", "arialbi.ttf", "segoeuiz.ttf" },
    };

    private static readonly int[] CoreCodepoints = Ranges((32, 126), (160, 383), (0x2013, 0x2014), (0x2018, 0x201D), (0x2022, 0x2022),
        (0x2026, 0x2026), (0x20AC, 0x20AC), (0x2122, 0x2122), (0x2190, 0x2193), (0x25A1, 0x25A1), (0x25B2, 0x25BC), (0x25CF, 0x25CF),
        (0x2605, 0x2606), (0x2713, 0x2717), (0x2764, 0x2764));

    private static readonly int[] ExtendedCodepoints = Ranges((384, 591), (0x300, 0x36F), (880, 1023), (1024, 1279), (0x2000, 0x206F), (0x20A0, 0x20BF),
        (0x2100, 0x214F), (0x2190, 0x21FF), (0x2200, 0x22FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF));

    private readonly byte[]?[] _files = new byte[]?[4];
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly Dictionary<int, RasterJob> _pending = new();
    private readonly FontFace?[] _extended = new FontFace?[4];
    private readonly FontFace?[] _reference = new FontFace?[4];
    private readonly TrueTypeHeader _header;
    private readonly EngineLog? _log;
    private FontFace? _builtIn;
    private int _frame;

    public FontLibrary(EngineLog? log = null, IEnumerable<string>? searchFolders = null)
    {
        _log = log;
        var folders = (searchFolders ?? DefaultFolders()).ToArray();
        string? path = null;
        for (int style = 0; style < 4; style++)
            _files[style] = FindFile(FileNames[style], folders, out var found) is { } bytes && (style == 0 ? (path = found) is not null : true) ? bytes : null;
        if (_files[0] is not null && TrueTypeHeader.TryRead(_files[0], out var header)) _header = header;
        else _header = new TrueTypeHeader(800, -200, 0);
        HasTrueType = _files[0] is not null;
        _log?.Info(HasTrueType ? $"Text is drawn with {Path.GetFileName(path)}." : "No TrueType font was found on this system; text is drawn with raylib's built-in font.");
    }

    /// <summary>False when no TrueType file was found and raylib's built-in font stands in.</summary>
    public bool HasTrueType { get; }

    /// <summary>Advances the clock that decides which sizes have gone unused longest.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>The face and glyph to draw a codepoint with at a pixel size; missing characters come back as the box.</summary>
    public FontFace Resolve(int codepoint, FontStyle style, float pixelSize, out FontFace.Glyph glyph)
    {
        var face = Face(style, pixelSize);
        if (face.TryGet(codepoint, out glyph)) return face;
        var extended = Extended(style);
        if (extended.TryGet(codepoint, out glyph)) return extended;
        face.TryGet(BoxCodepoint, out glyph);
        if (!glyph.Present) face.TryGet('?', out glyph);
        return face;
    }

    /// <summary>
    /// With this on, a size not rasterised yet is rasterised on a worker thread and text meanwhile draws
    /// with the nearest size there is (scaled) for the frame or two it takes, so a new size never stalls a
    /// frame. Off, every size is rasterised the moment it is asked for (the crispest first frame).
    /// </summary>
    public bool RasterisesAhead { get; init; }

    /// <summary>The core face at the pixel size nearest to <paramref name="pixelSize"/> (a stand-in while it is being rasterised ahead).</summary>
    public FontFace Face(FontStyle style, float pixelSize)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), MinPixels, MaxPixels);
        int key = (int)style * 1000 + px;
        if (_faces.TryGetValue(key, out var face))
        {
            face.LastUsedFrame = _frame;
            return face;
        }
        var file = FileFor(style);
        if (RasterisesAhead && file is not null)
        {
            if (!_pending.TryGetValue(key, out var job))
            {
                // Raylib warns about every glyph taller than the nominal size, from the worker too; quiet until all are in.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                _pending[key] = RasterJob.Start(file, px, CoreCodepoints);
                return StandIn(style, px);
            }
            if (!job.IsDone) return StandIn(style, px);
            _pending.Remove(key);
            if (_pending.Count == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            face = job.Finish(_log);
        }
        face ??= Load(style, px, CoreCodepoints);
        if (_faces.Count >= MaxCachedFaces) EvictOldest();
        face.LastUsedFrame = _frame;
        _faces[key] = face;
        return face;
    }

    /// <summary>The cached face of this style nearest in size (a larger one first: scaled down it stays sharper), else the measuring face.</summary>
    private FontFace StandIn(FontStyle style, int px)
    {
        FontFace? best = null;
        int bestScore = int.MaxValue;
        foreach (var (key, face) in _faces)
        {
            if (key / 1000 != (int)style) continue;
            int diff = face.PixelSize - px;
            int score = diff >= 0 ? diff : -diff * 2;
            if (score < bestScore)
            {
                bestScore = score;
                best = face;
            }
        }
        return best ?? Reference(style);
    }

    // ---------------------------------------------------------------- measurements

    public float Advance(int codepoint, float size, FontStyle style)
    {
        var reference = Reference(style);
        if (reference.TryGet(codepoint, out var glyph)) return glyph.Advance * size / reference.PixelSize;
        var extended = Extended(style);
        if (extended.TryGet(codepoint, out glyph)) return glyph.Advance * size / extended.PixelSize;
        if (reference.TryGet(BoxCodepoint, out glyph) || reference.TryGet('?', out glyph)) return glyph.Advance * size / reference.PixelSize;
        return size * 0.6f;
    }

    public bool HasGlyph(int codepoint, FontStyle style) =>
        Reference(style).TryGet(codepoint, out _) || Extended(style).TryGet(codepoint, out _);

    public float Ascent(float size) => (HasTrueType ? _header.AscentShare : 0.8f) * size;

    // A little more room than the font's own line gap (DejaVu has none) reads better in labels.
    public float LineHeight(float size) => MathF.Max(1.15f, HasTrueType ? _header.LineShare : 1.2f) * size;

    public void Dispose()
    {
        foreach (var job in _pending.Values) job.Abandon();
        _pending.Clear();
        foreach (var face in _faces.Values) face.Dispose();
        _faces.Clear();
        for (int i = 0; i < 4; i++)
        {
            _extended[i]?.Dispose();
            _extended[i] = null;
            _reference[i]?.Dispose();
            _reference[i] = null;
        }
        _builtIn = null;
    }

    // ---------------------------------------------------------------- loading

    private FontFace Reference(FontStyle style) => _reference[(int)style] ??= Load(style, ReferencePixels, CoreCodepoints);

    private FontFace Extended(FontStyle style) => _extended[(int)style] ??= Load(style, ExtendedPixels, ExtendedCodepoints);

    private byte[]? FileFor(FontStyle style) => _files[(int)style] ?? _files[(int)style & 1] ?? _files[0];

    private FontFace Load(FontStyle style, int pixels, int[] codepoints)
    {
        var file = FileFor(style);
        if (file is null) return BuiltIn();
        // Raylib warns about every glyph taller than the nominal size (accents, symbols); that is expected here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontFromMemory(".ttf", file, pixels, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            _log?.Warning($"Raylib could not rasterise the font at {pixels} px; using its built-in font instead.");
            return BuiltIn();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, pixels, owned: true);
    }

    private FontFace BuiltIn() => _builtIn ??= new FontFace(Raylib.GetFontDefault(), Raylib.GetFontDefault().BaseSize, owned: false);

    private void EvictOldest()
    {
        int oldestKey = -1, oldestFrame = int.MaxValue;
        foreach (var (key, face) in _faces)
        {
            if (face.LastUsedFrame < oldestFrame)
            {
                oldestFrame = face.LastUsedFrame;
                oldestKey = key;
            }
        }
        if (oldestKey < 0) return;
        var evicted = _faces[oldestKey];
        _faces.Remove(oldestKey);
        if (!ReferenceEquals(evicted, _builtIn)) evicted.Dispose();
    }

    private static byte[]? FindFile(string[] names, string[] folders, out string? path)
    {
        foreach (var folder in folders)
            foreach (var name in names)
            {
                var candidate = Path.Combine(folder, name);
                try
                {
                    if (!File.Exists(candidate)) continue;
                    path = candidate;
                    return File.ReadAllBytes(candidate);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        path = null;
        return null;
    }

    private static IEnumerable<string> DefaultFolders()
    {
        yield return "/usr/share/fonts/truetype/dejavu";
        yield return "/usr/share/fonts/dejavu";
        yield return "/usr/share/fonts/TTF";
        yield return "/usr/share/fonts/dejavu-sans-fonts";
        yield return "/usr/share/fonts/truetype/liberation";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts/Supplemental";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
    }

    private static int[] Ranges(params (int From, int To)[] ranges)
    {
        var list = new List<int>();
        foreach (var (from, to) in ranges)
            for (int c = from; c <= to; c++) list.Add(c);
        return list.ToArray();
    }
}
