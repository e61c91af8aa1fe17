using System.Text;
using CsCheck;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

/// <summary>The rich-text parser over generated markup: it never throws, takes out exactly the tags it recognises and draws everything else as written.</summary>
public class RichTextPropertyTests
{
    private enum Kind { Color, Size, Bold, Italic }

    /// <summary>
    /// Color is the value the parser is expected to resolve, and null for tags of other kinds. No
    /// size is carried, so the properties here do not check span sizes.
    /// </summary>
    private readonly record struct Opener(string Text, Kind Kind, Color? Color);

    /// <summary>
    /// The variants cover inner spaces, upper case, quotes, both spellings and an alpha byte, where
    /// hex 80 is 128. A tag's position matters, since Build also uses it to choose the closing tag.
    /// </summary>
    private static readonly Opener[] Openers =
    {
        new("<b>", Kind.Bold, null), new("< B >", Kind.Bold, null), new("<i>", Kind.Italic, null),
        new("<color=#FF0000>", Kind.Color, Color.FromBytes(255, 0, 0)), new("<color=yellow>", Kind.Color, Color.FromBytes(255, 255, 0)),
        new("<COLOUR='blue'>", Kind.Color, Color.FromBytes(0, 0, 255)), new("<color=#00FF0080>", Kind.Color, Color.FromBytes(0, 255, 0, 128)),
        new("<size=20>", Kind.Size, null), new("<size=50%>", Kind.Size, null),
    };

    /// <summary>
    /// Build looks up the closers by kind, so a kind used in Openers without an entry here would
    /// throw.
    /// </summary>
    private static readonly Dictionary<Kind, string[]> Closers = new()
    {
        [Kind.Bold] = new[] { "</b>", "</ B >" },
        [Kind.Italic] = new[] { "</i>" },
        [Kind.Color] = new[] { "</color>", "</colour>" },
        [Kind.Size] = new[] { "</size>" },
    };

    /// <summary>Never a tag wherever it stands: bad values, unknown names, stray brackets, tags left open.</summary>
    private static readonly string[] Malformed =
    {
        "<color=#GG0000>", "<color=#FF00>", "<color=notacolour>", "<color=>", "<color>", "<unknown>", "</unknown>",
        "<size=-3>", "<size=abc>", "<size=0>", "<size=2000>", "<>", "<b=1>", "</color=red>", "<", "<color=red", "<b",
    };

    /// <summary>Literal text: anything but the brackets, so it cannot complete a tag begun by a malformed piece.</summary>
    private static readonly Gen<string> Literal =
        Gen.Frequency((8, Gen.Char["abcXYZ 019/=#%\"'.\né"]), (1, Gen.Char.Where(c => c is not ('<' or '>'))))
            .Array[1, 6].Select(a => new string(a));

    // 0 literal, 1 malformed, 2 open, 3 close; the number picks which one.
    private static readonly Gen<(int Kind, int Pick, string Text)> Token = Gen.Frequency(
        (4, Literal.Select(t => (0, 0, t))),
        (2, Gen.Int[0, Malformed.Length - 1].Select(i => (1, i, ""))),
        (3, Gen.Int[0, Openers.Length - 1].Select(i => (2, i, ""))),
        (3, Gen.Int[0, 1].Select(i => (3, i, ""))));

    /// <summary>
    /// The markup made of the tokens, with every tag closed in order (at most 6 deep), the text that must be drawn
    /// and, per drawn character, whether it is bold, italic and which colour it has.
    /// </summary>
    private static (string Markup, string Drawn, List<(bool Bold, bool Italic, Color? Color)> Styles) Build((int Kind, int Pick, string Text)[] tokens)
    {
        // Text goes to both builders but tags only to the markup. The styles list gains one entry
        // per drawn character, so its indexes match positions in the drawn text.
        var markup = new StringBuilder();
        var drawn = new StringBuilder();
        var styles = new List<(bool, bool, Color?)>();
        // Used as a stack with the innermost tag last. The number is the opener's index, kept for
        // choosing its closer.
        var open = new List<(Opener Opener, int Closer)>();
        void Draw(string text)
        {
            markup.Append(text);
            drawn.Append(text);
            // Bold and italic hold if such a tag is open at any depth, while for colour the
            // innermost one wins. With no colour tag open, FindLast returns a default tuple whose
            // colour is null, which is the expected value for unstyled text.
            bool bold = open.Exists(o => o.Opener.Kind == Kind.Bold), italic = open.Exists(o => o.Opener.Kind == Kind.Italic);
            var color = open.FindLast(o => o.Opener.Kind == Kind.Color).Opener.Color;
            foreach (char _ in text) styles.Add((bold, italic, color));
        }
        void Close()
        {
            var (opener, pick) = open[^1];
            var closers = Closers[opener.Kind];
            // The remainder varies the closer without another random draw: opener 5 is the quoted
            // blue one, and 5 % 2 = 1 selects "</colour>".
            markup.Append(closers[pick % closers.Length]);
            open.RemoveAt(open.Count - 1);
        }
        foreach (var (kind, pick, text) in tokens)
        {
            // An opener at depth six and a closer with nothing open match no case and are dropped,
            // so any random token order still yields properly nested markup.
            switch (kind)
            {
                case 0: Draw(text); break;
                // A malformed piece counts as text, so it must be drawn in full and in the
                // surrounding style.
                case 1: Draw(Malformed[pick]); break;
                case 2 when open.Count < 6: markup.Append(Openers[pick].Text); open.Add((Openers[pick], pick)); break;
                case 3 when open.Count > 0: Close(); break;
            }
        }
        while (open.Count > 0) Close();
        return (markup.ToString(), drawn.ToString(), styles);
    }

    [Fact]
    public void Recognised_tags_never_show_and_everything_else_is_drawn_as_written_in_the_style_around_it()
    {
        Token.Array[0, 30].Sample(tokens =>
        {
            var (markup, drawn, styles) = Build(tokens);
            var doc = RichText.Parse(markup);
            Assert.Equal(drawn, doc.PlainText);
            foreach (var span in doc.Spans)
            {
                for (int i = span.Start; i < span.Start + span.Length; i++)
                {
                    // Span positions index the drawn text, not the markup, which is why they can
                    // be used directly on the styles list.
                    var (bold, italic, color) = styles[i];
                    if (span.Bold != bold || span.Italic != italic || span.Color != color)
                        Assert.Fail($"character {i} of {markup}: bold {span.Bold}, italic {span.Italic}, colour {span.Color}; expected {bold}, {italic}, {color}");
                }
            }
        }, iter: 3000);
    }

    /// <summary>
    /// Six draws in seven come from characters that occur in tags, so near-tags turn up often; the
    /// rest may be any character.
    /// </summary>
    private static readonly Gen<string> Soup =
        Gen.Frequency((6, Gen.Char["<>/=#%\"' colrsizebiCOLRSZEBI0F9A.%-\n"]), (1, Gen.Char))
            .Array[0, 80].Select(a => new string(a));

    [Fact]
    public void Any_text_parses_without_throwing_into_spans_that_tile_a_subsequence_of_it()
    {
        Soup.Sample(text =>
        {
            var doc = RichText.Parse(text);
            int next = 0;
            foreach (var span in doc.Spans)
            {
                // Each span must start where the previous one ended and be non-empty. With the
                // length check after the loop, this rules out gaps, overlaps and uncovered text.
                Assert.Equal(next, span.Start);
                Assert.True(span.Length > 0);
                next += span.Length;
            }
            Assert.Equal(doc.Length, next);
            string drawn = doc.PlainText;
            // Walks the markup once, without going back. For "<b>x</b>" drawn as "x", j skips to
            // 3, matches and moves to 4. Taking the earliest match is enough to decide whether the
            // drawn text is a subsequence.
            int j = 0;
            foreach (char c in drawn)
            {
                while (j < text.Length && text[j] != c) j++;
                Assert.True(j++ < text.Length, "the drawn text has a character the markup does not");
            }
            // Without a closing bracket nothing can be a tag; with rich text off nothing is.
            if (!text.Contains('>')) Assert.Equal(text, drawn);
            Assert.Equal(text, RichText.Parse(text, richText: false).PlainText);
        }, iter: 3000);
    }

    [Fact]
    public void A_kept_parse_always_matches_a_fresh_parse_of_the_current_text()
    {
        // Texts arrive as strings or as a builder's characters, in any mix; either way the parse and the text agree.
        var steps = Gen.Select(Gen.OneOf(Soup, Token.Array[0, 8].Select(t => Build(t).Markup)), Gen.Bool, Gen.Bool).Array[1, 12];
        steps.Sample(sequence =>
        {
            var kept = new ParsedText();
            var builder = new System.Text.StringBuilder();
            foreach (var (text, rich, viaBuilder) in sequence)
            {
                if (viaBuilder) kept.Set(builder.Clear().Append(text));
                else kept.Text = text;
                kept.Rich = rich;
                kept.Refresh();
                var fresh = RichText.Parse(text, rich);
                Assert.Equal(fresh.PlainText, kept.Document.PlainText);
                Assert.Equal(fresh.Spans, kept.Document.Spans);
                Assert.False(kept.Refresh());
                // The same characters the other way round are no change.
                if (viaBuilder) kept.Text = text;
                else kept.Set(builder.Clear().Append(text));
                Assert.False(kept.Refresh());
                Assert.Equal(text, kept.Text);
            }
        }, iter: 1000);
    }
}
