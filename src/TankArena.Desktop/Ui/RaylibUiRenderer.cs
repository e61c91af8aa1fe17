using System.Numerics;
using Raylib_cs;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using Camera = TankArena.Platform.Rendering.Camera;
using Color = TankArena.Platform.Maths.Color;
using Image = TankArena.Platform.UI.Image;
using RColor = Raylib_cs.Color;

namespace TankArena.Desktop.Ui;

/// <summary>
/// Draws the user interface over the 3D scene, inside the frame the scene renderer began: world-space
/// canvases (far to near), then floating world texts (far to near), then screen canvases by sort order.
/// Images draw their sprites (uploaded once, cached by version) simple, nine-sliced or filled
/// (horizontal, vertical, radial); labels and input fields draw glyph by glyph with the colour and size of
/// each rich-text span, from fonts rasterised at the pixel size on screen. On its first frame it gives the
/// world's user interface the fonts' measurements, so layout matches drawing.
/// </summary>
public sealed class RaylibUiRenderer : IRenderSystem, IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly SpriteTextureCache _textures = new();
    private readonly List<UiDrawItem> _items = new();
    private WorldTextDraw[] _worldTexts = new WorldTextDraw[16];
    private readonly Vec2[] _radial = new Vec2[ImageGeometry.MaxRadialPoints];
    private bool _installed;
    private string? _lastError;
    private Rect? _scissor;

    /// <param name="rasteriseFontsAhead">
    /// New text sizes are rasterised on a worker while the nearest size stands in (see
    /// <see cref="FontLibrary.RasterisesAhead"/>): on for play, where a stalled frame shows; off by default so
    /// a single drawn frame is exact.
    /// </param>
    public RaylibUiRenderer(bool rasteriseFontsAhead = false) => _fonts = new FontLibrary { RasterisesAhead = rasteriseFontsAhead };

    /// <summary>Widgets and world texts drawn last frame.</summary>
    public int LastItemCount { get; private set; }

    /// <summary>Glyphs drawn last frame, shadows included.</summary>
    public int LastGlyphCount { get; private set; }

    /// <summary>Rectangles and sprite quads drawn last frame (a nine-sliced image counts each of its slices).</summary>
    public int LastQuadCount { get; private set; }

    private int _glyphs, _quads;

    internal FontLibrary Fonts => _fonts;

    public void Draw(World world)
    {
        if (!_installed)
        {
            world.UI.FontMetrics = _fonts;
            world.Log.Info(_fonts.HasTrueType ? "User-interface text uses the system's TrueType fonts." : "No TrueType font found; user-interface text uses raylib's built-in font.");
            _installed = true;
        }
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            DrawFrame(world);
        }
        catch (Exception e)
        {
            string message = $"Drawing the user interface failed: {e.GetType().Name}: {e.Message}";
            if (message != _lastError) world.Log.Error(message + "\n" + e.StackTrace);
            _lastError = message;
        }
        finally
        {
            SetScissor(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }

    private void DrawFrame(World world)
    {
        _fonts.BeginFrame();
        _textures.BeginFrame();
        _glyphs = _quads = 0;
        world.UI.CollectDrawItems(_items);
        int i = 0;
        for (; i < _items.Count && !_items[i].Canvas.IsScreenSpace; i++) DrawItem(_items[i]);
        int texts = DrawWorldTexts(world);
        for (; i < _items.Count; i++) DrawItem(_items[i]);
        DrawFocusRing(world);
        LastItemCount = _items.Count + texts;
        LastGlyphCount = _glyphs;
        LastQuadCount = _quads;
    }

    /// <summary>The colour of the ring round the widget with the keyboard/pad focus.</summary>
    public static readonly Color FocusColor = new(1f, 0.84f, 0.25f, 1f);

    /// <summary>
    /// A steady gold ring edged in dark round the widget that has the keyboard/pad focus, over everything else; square
    /// widgets (the round arrow buttons) get a round ring. The dark edge keeps it plain on light and warm buttons alike,
    /// and its width never drops below four pixels, so a small window shows it as clearly as a large one.
    /// </summary>
    private void DrawFocusRing(World world)
    {
        if (!world.UI.Navigation.TryGetFocusRect(out var rect)) return;
        SetScissor(null);
        float s = MathF.Max(0.5f, ScreenHeight / 720f);
        float gap = 5f * s, thick = MathF.Round(4f * MathF.Max(1f, s)), edge = MathF.Round(2f * MathF.Max(1f, s));
        var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2f * gap, rect.Height + 2f * gap);
        bool round = MathF.Abs(rect.Width - rect.Height) < 2f;
        // The lines are drawn outward from the rectangle given: the edge starts just inside the ring and ends just past it.
        var under = new Rectangle(ring.X + edge, ring.Y + edge, ring.Width - 2f * edge, ring.Height - 2f * edge);
        Raylib.DrawRectangleRoundedLinesEx(under, Roundness(under, round, s), 24, thick + 2f * edge, ToRaylib(FocusEdgeColor));
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, round, s), 24, thick, ToRaylib(FocusColor));
    }

    private static readonly Color FocusEdgeColor = new(0.05f, 0.04f, 0.02f, 0.85f);

    private static float Roundness(Rectangle ring, bool round, float scale)
    {
        float side = MathF.Min(ring.Width, ring.Height);
        float radius = round ? side * 0.5f : MathF.Min(side * 0.5f, 24f * scale);
        return side > 0f ? Math.Clamp(radius * 2f / side, 0f, 1f) : 0f;
    }

    // ------------------------------------------------------------------ widgets

    private void DrawItem(in UiDrawItem item)
    {
        SetScissor(item.Clipped ? item.Clip : null);
        switch (item.Graphic)
        {
            case Image image: DrawImage(image, item); break;
            case Label label: DrawLabel(label, item); break;
            case InputField field: DrawField(field, item); break;
        }
    }

    private void DrawImage(Image image, in UiDrawItem item)
    {
        var color = ToRaylib(image.DisplayColor);
        var sprite = image.Sprite;
        var rect = image.DrawRect(item.ScreenRect);
        if (color.A == 0 || rect.IsEmpty || !OnScreen(rect))
        {
            // Hidden for now (a plate not faded in yet, a flag still off-screen): draw its picture on a worker
            // meanwhile, so that showing it costs only the upload, not a stall.
            sprite?.DrawAhead();
            return;
        }
        Texture2D? texture = sprite is null ? null : _textures.Get(sprite);

        if (image.Type == ImageType.Filled)
        {
            if (image.FillAmount <= 0f) return;
            if (image.FillMethod == FillMethod.Radial360)
            {
                DrawRadial(texture, rect, image.FillAmount, image.FillOrigin, image.FillClockwise, color);
                return;
            }
            var part = ImageGeometry.LinearFill(image.FillMethod, image.FillOrigin, image.FillAmount);
            var shown = new Rect(rect.X + part.X * rect.Width, rect.Y + part.Y * rect.Height, part.Width * rect.Width, part.Height * rect.Height);
            if (texture is not Texture2D filledTexture)
            {
                Raylib.DrawRectangleRec(ToRaylib(shown), color);
                _quads++;
                return;
            }
            if (image.IsSliced)
            {
                // Cut the whole sliced picture so a rounded bar keeps its rounded ends.
                SetScissor(item.Clipped ? item.Clip.Intersect(shown) : shown);
                _quads += DrawSliced(filledTexture, sprite!, rect, BorderScale(image, item), true, color);
                SetScissor(item.Clipped ? item.Clip : null);
                return;
            }
            var source = new Rectangle(part.X * filledTexture.Width, part.Y * filledTexture.Height, part.Width * filledTexture.Width, part.Height * filledTexture.Height);
            Raylib.DrawTexturePro(filledTexture, source, ToRaylib(shown), Vector2.Zero, 0f, color);
            _quads++;
            return;
        }

        if (texture is not Texture2D tex)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), color);
            _quads++;
            return;
        }
        if (image.IsSliced)
        {
            _quads += DrawSliced(tex, sprite!, rect, BorderScale(image, item), image.FillCenter, color);
            return;
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), ToRaylib(rect), Vector2.Zero, 0f, color);
        _quads++;
    }

    private static Vec2 BorderScale(Image image, in UiDrawItem item) => item.Scale / image.PixelsPerUnitMultiplier;

    /// <summary>Nine-slice drawing: corners keep their (scaled) size, edges stretch one way, the middle both ways. Returns the slices drawn.</summary>
    private static int DrawSliced(Texture2D texture, Sprite sprite, Rect dest, Vec2 borderScale, bool fillCenter, RColor color)
    {
        var border = sprite.Border;
        float l = border.Left * borderScale.X, r = border.Right * borderScale.X;
        float t = border.Top * borderScale.Y, b = border.Bottom * borderScale.Y;
        // Shrink all borders alike when they do not fit, so round corners stay round.
        float fit = MathF.Min(1f, MathF.Min(l + r > 0f ? dest.Width / (l + r) : 1f, t + b > 0f ? dest.Height / (t + b) : 1f));
        l *= fit; r *= fit; t *= fit; b *= fit;

        float tw = texture.Width, th = texture.Height;
        float sx0 = 0f, sx1 = border.Left * tw / sprite.Width, sx2 = tw - border.Right * tw / sprite.Width, sx3 = tw;
        float sy0 = 0f, sy1 = border.Top * th / sprite.Height, sy2 = th - border.Bottom * th / sprite.Height, sy3 = th;
        float dx0 = dest.X, dx1 = dest.X + l, dx2 = dest.XMax - r, dx3 = dest.XMax;
        float dy0 = dest.Y, dy1 = dest.Y + t, dy2 = dest.YMax - b, dy3 = dest.YMax;
        Span<float> sx = stackalloc float[] { sx0, sx1, sx2, sx3 };
        Span<float> sy = stackalloc float[] { sy0, sy1, sy2, sy3 };
        Span<float> dx = stackalloc float[] { dx0, dx1, dx2, dx3 };
        Span<float> dy = stackalloc float[] { dy0, dy1, dy2, dy3 };
        int drawn = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                if (dw <= 0.01f || dh <= 0.01f) continue;
                var (srcX, srcW) = Slice(sx[col], sx[col + 1]);
                var (srcY, srcH) = Slice(sy[row], sy[row + 1]);
                Raylib.DrawTexturePro(texture, new Rectangle(srcX, srcY, srcW, srcH), new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0f, color);
                drawn++;
            }
        return drawn;

        // A sprite whose borders meet (a pill) has no middle texels: stretch a sliver at the seam instead.
        static (float Start, float Size) Slice(float from, float to) => to - from > 0f ? (from, to - from) : (from - 0.25f, 0.5f);
    }

    /// <summary>A pie of the picture: a fan of textured triangles around the centre.</summary>
    private void DrawRadial(Texture2D? texture, Rect rect, float amount, FillOrigin origin, bool clockwise, RColor color)
    {
        int n = ImageGeometry.RadialFill(amount, origin, clockwise, _radial);
        if (n < 3) return;
        // Quads like raylib's own textured drawing (so they share its batch); each fan triangle is a quad
        // with its last corner doubled.
        Rlgl.CheckRenderBatchLimit(4 * (n - 2));
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var center = _radial[0];
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(center, rect);
            Vertex(_radial[i], rect);
            Vertex(_radial[i + 1], rect);
            Vertex(_radial[i + 1], rect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vec2 p, Rect rect)
        {
            Rlgl.TexCoord2f(p.X, p.Y);
            Rlgl.Vertex2f(rect.X + p.X * rect.Width, rect.Y + p.Y * rect.Height);
        }
    }

    private void DrawLabel(Label label, in UiDrawItem item)
    {
        var rect = label.RectTransform;
        if (rect is null) return;
        if (label.Text.Length == 0 || label.Color.A <= 0.002f)
        {
            // A label waiting for its text (the clock before play starts) gets its font size ready now, so
            // the frame its text arrives does not also rasterise a font.
            _fonts.Face(label.FontStyle, label.FontSize * item.Scale.Y);
            if (label.Text.Length == 0) return;
        }
        var layout = label.GetLayout(rect.Size, _fonts);
        if (layout.Glyphs.Count == 0) return;
        var origin = item.ScreenRect.Position;
        var scale = item.Scale;
        var tint = label.Tint;
        var color = label.Color;
        if (label.ShadowColor.A > 0f)
        {
            var offset = new Vec2(label.ShadowOffset.X * scale.X, -label.ShadowOffset.Y * scale.Y);
            var shadow = label.ShadowColor;
            foreach (var g in layout.Glyphs)
            {
                float alpha = g.Resolve(color, tint).A;
                DrawGlyph(g, origin + offset, scale, shadow.WithAlpha(shadow.A * alpha));
            }
        }
        foreach (var g in layout.Glyphs) DrawGlyph(g, origin, scale, g.Resolve(color, tint));
    }

    private void DrawGlyph(in PlacedGlyph g, Vec2 origin, Vec2 scale, Color color)
    {
        if (g.Codepoint == ' ' || color.A <= 0.002f) return;
        float pixels = g.Size * scale.Y;
        if (pixels < 1f) return;
        float x = origin.X + g.X * scale.X, y = origin.Y + g.Y * scale.Y;
        if (x > ScreenWidth || y > ScreenHeight || x + pixels * 2f < 0f || y + pixels * 2f < 0f) return;
        var face = _fonts.Resolve(g.Codepoint, g.Style, pixels, out var glyph);
        if (!glyph.Present) return;
        if (face.PixelSize == (int)MathF.Round(pixels))
        {
            // Drawn one texel to one pixel on whole pixels: the crispest text raylib can give.
            pixels = face.PixelSize;
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        face.Draw(glyph, new Vector2(x, y), pixels, ToRaylib(color));
        _glyphs++;
    }

    private void DrawField(InputField field, in UiDrawItem item)
    {
        var rect = field.RectTransform;
        if (rect is null) return;
        var scale = item.Scale;
        var size = rect.Size;
        var padding = field.Padding;
        var screen = item.ScreenRect;
        var inner = new Rect(screen.X + padding.X * scale.X, screen.Y + padding.Y * scale.Y,
            MathF.Max(0f, screen.Width - 2f * padding.X * scale.X), MathF.Max(0f, screen.Height - 2f * padding.Y * scale.Y));
        if (inner.IsEmpty) return;
        float viewWidth = MathF.Max(0f, size.X - 2f * padding.X);
        float scroll = field.UpdateScroll(viewWidth, _fonts);

        var text = field.Text;
        bool placeholder = text.Length == 0;
        if (placeholder) text = field.Placeholder;
        var tint = field.Tint;
        var color = placeholder ? Graphic.Multiply(field.PlaceholderColor, tint) : field.DisplayColor;
        var style = placeholder ? FontStyle.Italic : field.FontStyle;
        float glyphTop = inner.Y + (inner.Height - field.FontSize * scale.Y) * 0.5f;

        SetScissor(item.Clipped ? item.Clip.Intersect(inner) : inner);
        float pen = -scroll;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            var g = new PlacedGlyph(_fonts.HasGlyph(cp, style) ? cp : FontLibrary.BoxCodepoint, pen, 0f, field.FontSize, style, null);
            DrawGlyph(g, new Vec2(inner.X, glyphTop), scale, color);
            pen += placeholder ? _fonts.Advance(g.Codepoint, field.FontSize, style) : field.GlyphAdvance(cp, _fonts);
        }
        if (field.CaretVisible)
        {
            float x = inner.X + (field.MeasureTo(field.CaretPosition, _fonts) - scroll) * scale.X;
            float width = MathF.Max(2f, MathF.Round(field.FontSize * 0.07f * scale.X));
            float height = field.FontSize * 1.1f * scale.Y;
            var caret = Graphic.Multiply(field.CaretColor, tint);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x - width * 0.5f), MathF.Round(inner.Y + (inner.Height - height) * 0.5f), width, MathF.Round(height)), ToRaylib(caret));
            _quads++;
        }
        SetScissor(item.Clipped ? item.Clip : null);
    }

    // ------------------------------------------------------------------ world texts

    private int DrawWorldTexts(World world)
    {
        var texts = world.UI.WorldTexts;
        if (texts.Count == 0) return 0;
        var camera = Camera.Main(world);
        if (camera is null) return 0;
        SetScissor(null);
        if (_worldTexts.Length < texts.Count) _worldTexts = new WorldTextDraw[Math.Max(texts.Count, _worldTexts.Length * 2)];
        int count = 0;
        foreach (var text in texts)
        {
            if (!text.IsActiveAndEnabled || text.Text.Length == 0 || text.Color.A <= 0.002f) continue;
            if (!UiProjection.TryWorldToScreen(camera, text.Anchor, out var screen, out float depth)) continue;
            float pixelsPerUnit = UiProjection.PixelsPerWorldUnit(camera, text.Anchor, screen) * text.ScaleFromTransform;
            if (pixelsPerUnit * text.FontSize < 2f) continue;
            _worldTexts[count++] = new WorldTextDraw(text, screen, depth, pixelsPerUnit);
        }
        Array.Sort(_worldTexts, 0, count, WorldTextDraw.FarFirst);
        for (int i = 0; i < count; i++)
        {
            var draw = _worldTexts[i];
            var text = draw.Text;
            var layout = text.GetLayout(_fonts);
            float column = ((int)text.Alignment % 3) * 0.5f;
            var origin = new Vec2(draw.Screen.X - text.MaxWidth * column * draw.PixelsPerUnit, draw.Screen.Y);
            var scale = new Vec2(draw.PixelsPerUnit, draw.PixelsPerUnit);
            if (text.ShadowColor.A > 0f)
            {
                float lift = MathF.Max(1f, MathF.Round(text.FontSize * draw.PixelsPerUnit / 24f));
                var shadowOrigin = origin + new Vec2(lift, lift);
                foreach (var g in layout.Glyphs)
                {
                    float alpha = g.Resolve(text.Color, Color.White).A;
                    DrawGlyph(g, shadowOrigin, scale, text.ShadowColor.WithAlpha(text.ShadowColor.A * alpha));
                }
            }
            foreach (var g in layout.Glyphs) DrawGlyph(g, origin, scale, g.Resolve(text.Color, Color.White));
            _worldTexts[i] = default;
        }
        return count;
    }

    private readonly record struct WorldTextDraw(WorldText Text, Vec2 Screen, float Depth, float PixelsPerUnit)
    {
        public static readonly IComparer<WorldTextDraw> FarFirst = Comparer<WorldTextDraw>.Create((a, b) => b.Depth.CompareTo(a.Depth));
    }

    // ------------------------------------------------------------------ helpers

    private static float ScreenWidth => Raylib.GetScreenWidth();
    private static float ScreenHeight => Raylib.GetScreenHeight();

    private static bool OnScreen(Rect r) => r.XMax >= 0f && r.YMax >= 0f && r.X <= ScreenWidth && r.Y <= ScreenHeight;

    private void SetScissor(Rect? rect)
    {
        if (_scissor == rect) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = rect;
        if (rect is Rect r)
        {
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
            Raylib.BeginScissorMode(x, y, w, h);
        }
    }

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
