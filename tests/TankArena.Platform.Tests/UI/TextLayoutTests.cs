/*
 * Checks where the text layout puts glyphs: line breaks, alignment, shared baselines, truncation,
 * ellipses, colours and shrinking labels. Made-up font metrics with fixed proportions replace a
 * real font, so that each expected position can be worked out by hand. Most tests call Lay to
 * parse and lay out a text, then either look at single glyphs or pass the layout to Lines, which
 * turns glyph positions back into strings. The label tests go through Label.GetLayout instead,
 * because the label picks the font size.
 */
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every glyph half an em wide; the baseline at 80 % of the size; lines 1.25 × the size apart.</summary>
    private sealed class MonoMetrics : IFontMetrics
    {
        public float Advance(int codepoint, float size, FontStyle style) => size * 0.5f;
        /// <summary>
        /// Code points from 0x1F000 up count as missing, which makes an emoji such as 🙂 (0x1F642)
        /// the sample for a glyph the font lacks.
        /// </summary>
        public bool HasGlyph(int codepoint, FontStyle style) => codepoint < 0x1F000;
        public float Ascent(float size) => size * 0.8f;
        public float LineHeight(float size) => size * 1.25f;
    }

    private static readonly IFontMetrics Mono = new MonoMetrics();

    /// <summary>The same, but a font without the ellipsis character.</summary>
    private sealed class MonoWithoutEllipsis : IFontMetrics
    {
        /// <summary>
        /// Everything but the ellipsis is passed on to Mono, so positions stay comparable between
        /// the two fonts.
        /// </summary>
        public float Advance(int codepoint, float size, FontStyle style) => Mono.Advance(codepoint, size, style);
        public bool HasGlyph(int codepoint, FontStyle style) => codepoint != 0x2026 && Mono.HasGlyph(codepoint, style);
        public float Ascent(float size) => Mono.Ascent(size);
        public float LineHeight(float size) => Mono.LineHeight(size);
    }

    private static TextLayout Lay(string text, float width, float height, TextAlign align = TextAlign.TopLeft, bool wrap = true,
        TextOverflow overflow = TextOverflow.Overflow, float size = 20f, bool ellipsis = false, IFontMetrics? metrics = null)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text), new TextSettings(size, FontStyle.Normal, align, wrap, overflow, 1f, ellipsis), new Vec2(width, height), metrics ?? Mono);
        return layout;
    }

    /// <summary>
    /// Groups glyphs by their exact Y and reads the groups from top to bottom, keeping the layout's
    /// glyph order within each. This works only while a line has one font size, since a larger
    /// glyph on the same baseline has another Y. An empty line has no glyphs and leaves no entry,
    /// which is why "a\n\nb" comes back as "a|b". Trailing blanks are trimmed.
    /// </summary>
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
        // Centred, the 40-wide line starts at (140 - 40) / 2 = 50 and its top is at (100 - 25) / 2
        // = 37.5; at the bottom right the full remainders, 100 and 75, are used.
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
        // The baselines lie 16 and 32 below the glyph tops, so the larger B must start 16 higher
        // than its neighbours. It is 20 wide, which moves c from 20 to 30.
        Assert.Equal(g[0].Y + 0.8f * 20f, g[1].Y + 0.8f * 40f, 3);
        Assert.Equal(g[0].Y, g[2].Y, 3);
        Assert.Equal(10f, g[1].X, 3);
        Assert.Equal(30f, g[2].X, 3);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_but_keeps_the_first()
    {
        // Two lines take 50 of the 60 units and a third would need 75. In the box only 5 high not
        // even one line fits, yet the first is kept.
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
        // The joiner and the control character add no width: a takes 0 to 10, the box 10 to 20,
        // and b starts at 20.
        Assert.Equal(20f, layout.Glyphs[2].X, 3);
    }

    [Fact]
    public void Tagged_colours_keep_their_own_colour_but_fade_with_the_widget()
    {
        var layout = Lay("<color=#FF0000>r</color>w", 100f, 100f);
        var widget = new Color(1f, 1f, 1f, 0.5f);
        var tint = new Color(1f, 1f, 1f, 0.5f);
        // The tag replaces only the colour; the alphas of widget and tint still multiply, 0.5 ×
        // 0.5 = 0.25.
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

    [Theory]
    [InlineData("abcdefghijklmnop", "abcdefghi…")]                    // 10 glyphs of 10 fit; the ellipsis takes the last place
    [InlineData("abcdefghij", "abcdefghij")]                          // exactly full: nothing cut
    [InlineData("abc defghijk", "abc defgh…")]                        // no wrapping between words either
    [InlineData("abcdefgh  xyz", "abcdefgh…")]                        // blanks before the cut go with it
    [InlineData("short\nabcdefghijklmnop\nx", "short|abcdefghi…|x")] // each line on its own
    [InlineData("<color=#FF0000>abcdefghijkl</color>mn", "abcdefghi…")] // the tags were resolved before: nothing to cut inside
    public void Without_wrapping_a_line_too_wide_for_the_box_ends_in_an_ellipsis_and_stays_one_line(string text, string expected)
    {
        var layout = Lay(text, 100f, 500f, wrap: false, ellipsis: true);
        Assert.Equal(expected, string.Join("|", Lines(layout)));
        // Counting the lines as well catches a wrapped remainder that the joined text alone might
        // not make plain.
        Assert.Equal(expected.Split('|').Length, layout.LineCount);
        Assert.All(layout.Glyphs, g => Assert.True(g.X + 10f <= 100.01f, $"glyph {(char)g.Codepoint} at {g.X} leaves the box"));
        // Overflowed must be set just when something was cut, so the row that fills the box
        // exactly expects false.
        Assert.Equal(expected.Contains('…'), layout.Overflowed);
    }

    [Fact]
    public void The_ellipsis_takes_the_colour_of_the_text_it_ends_is_three_dots_where_the_font_has_none_and_never_cuts_wrapped_text()
    {
        var coloured = Lay("<color=#FF0000>abcdefghijkl</color>", 100f, 100f, wrap: false, ellipsis: true);
        Assert.Equal(0x2026, coloured.Glyphs[^1].Codepoint);
        Assert.Equal(Color.FromBytes(255, 0, 0), coloured.Glyphs[^1].TagColor);

        var dots = Lay("abcdefghijklmnop", 100f, 100f, wrap: false, ellipsis: true, metrics: new MonoWithoutEllipsis());
        // Three dots take 30 of the 100 units, which leaves room for seven letters instead of
        // nine.
        Assert.Equal(new[] { "abcdefg..." }, Lines(dots));
        // Wrapped text is never cut.
        Assert.Equal("the quick|brown fox", string.Join("|", Lines(Lay("the quick brown fox", 100f, 500f, wrap: true, ellipsis: true))));
    }

    [Fact]
    public void A_shrinking_label_shrinks_first_and_cuts_only_at_its_smallest_size()
    {
        var fits = new Label { Text = "a long long title", FontSize = 40f, AutoShrink = true, MinFontSize = 8f, Wrap = false, Ellipsis = true };
        var layout = fits.GetLayout(new Vec2(170f, 50f), Mono);
        Assert.InRange(layout.Glyphs[0].Size, 19f, 20.5f);
        Assert.DoesNotContain(layout.Glyphs, g => g.Codepoint == 0x2026);

        // At the minimum size of 30 the 17 glyphs need 17 × 15 = 255 units but have 170, so
        // shrinking alone cannot help and the line is cut as well.
        var cut = new Label { Text = "a long long title", FontSize = 40f, AutoShrink = true, MinFontSize = 30f, Wrap = false, Ellipsis = true };
        layout = cut.GetLayout(new Vec2(170f, 50f), Mono);
        Assert.Equal(30f, layout.Glyphs[0].Size, 2);
        Assert.Equal(0x2026, layout.Glyphs[^1].Codepoint);
        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.ContentSize.X <= 170.01f);
    }
}
