/*
 * Checks the rich-text parser on fixed examples and on seeded random markup. Describe flattens a
 * parsed document into one string, so a single comparison covers the text, the span boundaries and
 * the styles. Malformed input is instead compared with its own source, since it must be drawn
 * unchanged.
 */
using System.Text;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>Spans as "colour/size/style:text" joined by " | "; '-' where the label's own value applies.</summary>
    private static string Describe(RichTextDocument doc)
    {
        var text = doc.PlainText;
        var parts = new List<string>();
        foreach (var s in doc.Spans)
        {
            // Alpha is added as two hex digits only when below one: 128 / 255 rounds back to 128
            // and prints as 80, so a half-transparent green reads 00FF0080.
            string color = s.Color is Color c ? ColorCode.ToHex(c) + (c.A < 1f ? ((int)MathF.Round(c.A * 255)).ToString("X2") : "") : "-";
            // A relative size is stored as a factor, so 1.5 prints as 150%, while an absolute size
            // prints as a plain number.
            string size = s.Size is float f ? (s.SizeIsRelative ? $"{f * 100:0}%" : $"{f:0.#}") : "-";
            string style = (s.Bold ? "b" : "") + (s.Italic ? "i" : "");
            parts.Add($"{color}/{size}/{style}:{text.Substring(s.Start, s.Length)}");
        }
        return string.Join(" | ", parts);
    }

    /// <summary>
    /// A percentage is resolved against an enclosing size, so 50% inside 20 becomes an absolute 10.
    /// With no size around it, it stays relative, as in the 150% row.
    /// </summary>
    [Theory]
    [InlineData("plain words", "-/-/:plain words")]
    [InlineData("<color=#FF0000>red</color> <color=blue>blue</color>", "FF0000/-/:red | -/-/:  | 0000FF/-/:blue")]
    [InlineData("<color=#00FF0080>half</color>", "00FF0080/-/:half")]
    [InlineData("<color=yellow>1</color>.\n", "FFFF00/-/:1 | -/-/:.\n")]
    [InlineData("<size=12>KILLED BY: Bob</size>\nRESPAWNING IN 3", "-/12/:KILLED BY: Bob | -/-/:\nRESPAWNING IN 3")]
    [InlineData("<size=30><color=red>a</color>b</size>", "FF0000/30/:a | -/30/:b")]
    [InlineData("<b>bold</b> <i>it</i>", "-/-/b:bold | -/-/:  | -/-/i:it")]
    [InlineData("<COLOR=Red>x</color>", "FF0000/-/:x")]
    [InlineData("<color=\"#C0F073\">1.5</color>x", "C0F073/-/:1.5 | -/-/:x")]
    [InlineData("<size=150%>big</size>", "-/150%/:big")]
    [InlineData("<size=20><size=50%>s</size></size>", "-/10/:s")]
    public void Well_formed_tags_become_styled_spans(string input, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(input)));
    }

    [Theory]
    [InlineData("<color=#GG0000>x</color>")]
    [InlineData("<color=#FF00>x</color>")]
    [InlineData("<color=notacolour>x</color>")]
    [InlineData("<color=>x</color>")]
    [InlineData("<color=red>never closed")]
    [InlineData("stray </color> close")]
    [InlineData("<unknown>tag</unknown>")]
    [InlineData("a < b > c")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<size=0>x</size>")]
    [InlineData("<>")]
    [InlineData("<b=1>x</b>")]
    [InlineData("<color=red>x</color=red>")]
    [InlineData("unterminated <color=red")]
    public void Malformed_tags_are_drawn_as_they_were_written(string input)
    {
        var doc = RichText.Parse(input);
        Assert.Equal(input, doc.PlainText);
        // Equal text alone would not reveal a tag that was drawn and also applied, so the colours
        // are checked as well.
        Assert.All(doc.Spans, s => Assert.Null(s.Color));
    }

    [Fact]
    public void A_closing_tag_that_does_not_close_the_innermost_tag_stays_text_and_the_rest_still_pairs()
    {
        var doc = RichText.Parse("<b><color=red>x</b></color>");
        // "</b>" meets the open colour tag, so it stays as red text, and "</color>" then closes
        // the colour. The "<b>" is never closed, so it too is drawn as written.
        Assert.Equal("-/-/:<b> | FF0000/-/:x</b>", Describe(doc));
    }

    [Fact]
    public void Rich_text_off_keeps_every_character()
    {
        var doc = RichText.Parse("<color=red>x</color>", richText: false);
        Assert.Equal("<color=red>x</color>", doc.PlainText);
    }

    [Fact]
    public void Random_markup_never_throws_and_spans_always_tile_the_text()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(7);
        const string alphabet = "<>/=#%\" colrsizebi0F9A.red\n";
        // The document is reused for all rounds. Spans surviving from an earlier parse would break
        // the check that the first one starts at zero.
        var doc = new RichTextDocument();
        for (int round = 0; round < 3000; round++)
        {
            var sb = new StringBuilder();
            int length = random.Next(0, 40);
            for (int i = 0; i < length; i++) sb.Append(alphabet[random.Next(alphabet.Length)]);
            // Random characters seldom spell a whole tag, so about a third of the rounds get one
            // inserted, and likewise a closer. The + 1 allows insertion at the very end, and at 0
            // when the text is empty.
            if (random.Next(3) == 0) sb.Insert(random.Next(sb.Length + 1), "<color=red>");
            if (random.Next(3) == 0) sb.Insert(random.Next(sb.Length + 1), "</color>");
            RichText.Parse(sb.ToString(), doc);
            int next = 0;
            foreach (var span in doc.Spans)
            {
                Assert.Equal(next, span.Start);
                Assert.True(span.Length > 0);
                next += span.Length;
            }
            Assert.Equal(doc.Length, next);
        }
    }
}
