using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every glyph half an em wide; the baseline at 80 % of the size; lines 1.25 × the size apart.</summary>
    private sealed class MonoMetrics : IFontMetrics
    {
        public float Advance(int codepoint, float size, FontStyle style) => size * 0.5f;
        public bool HasGlyph(int codepoint, FontStyle style) => codepoint < 0x1F000;
        public float Ascent(float size) => size * 0.8f;
        public float LineHeight(float size) => size * 1.25f;
    }

    private static readonly IFontMetrics Mono = new MonoMetrics();

    private static TextLayout Lay(string text, float width, float height, TextAlign align = TextAlign.TopLeft, bool wrap = true,
        TextOverflow overflow = TextOverflow.Overflow, float size = 20f)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text), new TextSettings(size, FontStyle.Normal, align, wrap, overflow, 1f), new Vec2(width, height), Mono);
        return layout;
    }

    private static List<string> Lines(TextLayout layout)
    {
        var lines = new SortedDictionary<float, string>();
        foreach (var g in layout.Glyphs)
        {
            lines.TryGetValue(g.Y, out var s);
            lines[g.Y] = s + char.ConvertFromUtf32(g.Codepoint);
        }
        return lines.Values.Select(l => l.TrimEnd()).ToList();
    }

    [Theory]
    [InlineData("the quick brown fox", 100f, "the quick|brown fox")]      // 10 glyphs of 10 fit a line
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100f, "abcdefghij|klmnopqrst|uvwxyz")] // a word too long breaks inside
    [InlineData("one\ntwo three", 1000f, "one|two three")]
    [InlineData("a\n\nb", 1000f, "a|b")]
    public void Lines_break_between_words_and_at_line_breaks(string text, float width, string expected)
    {
        Assert.Equal(expected, string.Join("|", Lines(Lay(text, width, 500f))));
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Center, 50f, 37.5f)]
    [InlineData(TextAlign.BottomRight, 100f, 75f)]
    public void Alignment_places_the_line_in_the_box(TextAlign align, float x, float top)
    {
        var layout = Lay("abcd", 140f, 100f, align); // 40 wide, one 25-high line
        Assert.Equal(x, layout.Glyphs[0].X, 3);
        // The glyph box (20 high) is centred in its 25-high line.
        Assert.Equal(top + 2.5f, layout.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Glyphs_of_different_sizes_share_a_baseline()
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse("a<size=40>B</size>c"), new TextSettings(20f, FontStyle.Normal, TextAlign.TopLeft, false, TextOverflow.Overflow, 1f),
            new Vec2(500f, 500f), Mono);
        var g = layout.Glyphs;
        Assert.Equal(g[0].Y + 0.8f * 20f, g[1].Y + 0.8f * 40f, 3);
        Assert.Equal(g[0].Y, g[2].Y, 3);
        Assert.Equal(10f, g[1].X, 3);
        Assert.Equal(30f, g[2].X, 3);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_but_keeps_the_first()
    {
        var layout = Lay("1\n2\n3\n4", 100f, 60f, overflow: TextOverflow.Truncate);
        Assert.Equal(new[] { "1", "2" }, Lines(layout));
        Assert.True(layout.Overflowed);
        Assert.Single(Lines(Lay("1\n2", 100f, 5f, overflow: TextOverflow.Truncate)));
    }

    [Fact]
    public void Missing_glyphs_become_boxes_and_invisible_characters_take_no_room()
    {
        var layout = Lay("a\u200D🙂\u0007b", 1000f, 100f);
        Assert.Equal(new[] { 'a', '\u25A1', 'b' }, layout.Glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal(20f, layout.Glyphs[2].X, 3);
    }

    [Fact]
    public void Tagged_colours_keep_their_own_colour_but_fade_with_the_widget()
    {
        var layout = Lay("<color=#FF0000>r</color>w", 100f, 100f);
        var widget = new Color(1f, 1f, 1f, 0.5f);
        var tint = new Color(1f, 1f, 1f, 0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), layout.Glyphs[0].Resolve(widget, tint));
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), layout.Glyphs[1].Resolve(widget, tint));
    }

    [Fact]
    public void A_label_shrinks_to_fit_when_asked()
    {
        var label = new Label { Text = "a long long title", FontSize = 40f, AutoShrink = true, MinFontSize = 8f, Wrap = false };
        var layout = label.GetLayout(new Vec2(170f, 50f), Mono);
        Assert.False(layout.Overflowed);
        Assert.InRange(layout.Glyphs[0].Size, 19f, 20.5f); // 17 glyphs × size/2 ≤ 170
    }
}
