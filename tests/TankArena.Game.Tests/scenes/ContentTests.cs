/*
 * Checks the built-in content: the English and Arabic name lists, and the table of flag designs
 * with its renderer. The name tests hold each list to what the bot name generator needs from it.
 * The flag tests check the table's structure, then render designs to four bytes per pixel and look
 * at single colours, edges, opacity and bad input. No scene is loaded, and the static data is only
 * read, so the tests do not depend on each other.
 */
using TankArena.Scenes.Content;

namespace TankArena.Game.Tests.Scenes;

public class NamesListsTests
{
    // The bot name generator cuts a 100-character window and keeps a whole line from inside it.
    private const int Window = 100;
    private const int MaxUsableLength = 11;

    /// <summary>
    /// Only a short key goes into the theory data, so a test's name does not carry a whole list.
    /// Text gives the Arabic list for any key but "en", so a third list needs its own case there.
    /// </summary>
    public static TheoryData<string> Lists => new() { "en", "ar" };

    private static string Text(string list) => list == "en" ? NamesLists.English : NamesLists.Arabic;

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_window_the_generator_can_cut_holds_a_whole_line(string list)
    {
        string text = Text(list);

        Assert.True(text.Length >= Window, $"{list}: only {text.Length} characters");
        int feeds = text.Take(Window).Count(c => c == '\n');
        // Slides the window one character at a time and updates the count instead of recounting.
        // Two line feeds inside a window guarantee a whole line between them, while one could
        // leave a cut piece on either side. The loop has no condition because the last window must
        // be checked before the break.
        for (int start = 0; ; start++)
        {
            Assert.True(feeds >= 2, $"{list}: window at {start} has {feeds} line feeds");
            // Here the window touches the end of the text: with 250 characters, the last start
            // checked is 150.
            if (start + Window >= text.Length) break;
            // Moving on drops the character at start and takes in the one at start + Window, which
            // the break above has shown to lie inside the text.
            if (text[start] == '\n') feeds--;
            if (text[start + Window] == '\n') feeds++;
        }
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void Lines_are_distinct_clean_mostly_short_names(string list)
    {
        string text = Text(list);
        // The lines are split at line feeds only, so a carriage return would stay on the end of a
        // name.
        Assert.DoesNotContain('\r', text);
        // One closing line feed is removed before the split, as it would otherwise leave an empty
        // last entry. A second one still fails as a blank line.
        var lines = text.EndsWith('\n') ? text[..^1].Split('\n') : text.Split('\n');

        Assert.True(lines.Length >= 320, $"{list}: {lines.Length} names");
        Assert.All(lines, line =>
        {
            Assert.False(string.IsNullOrWhiteSpace(line), $"{list}: blank line");
            Assert.Equal(line.Trim(), line);
        });
        // Case is ignored, so "Max" and "MAX" would count as the same name. Collecting the keys
        // makes a failure show the offending names.
        var duplicates = lines.GroupBy(l => l, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(duplicates);
        // Up to a tenth of the names may be longer: of 320, at most 32. The cast avoids a
        // whole-number division, which would give 0 for any share below one.
        double shortShare = lines.Count(l => l.Length <= MaxUsableLength) / (double)lines.Length;
        Assert.True(shortShare >= 0.9, $"{list}: only {shortShare:P0} of names fit in {MaxUsableLength} characters");
    }

    [Fact]
    public void Missing_resource_names_the_resource_it_looked_for()
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
            NamesLists.Read(typeof(NamesLists).Assembly, "TankArena.Scenes.Content.names_xx.txt"));

        Assert.Contains("names_xx.txt", error.Message);
        Assert.Contains(NamesLists.EnglishResource, error.Message); // lists what is embedded, to spot a naming slip
    }
}

public class FlagDesignsTests
{
    private const int W = 96, H = 64;

    /// <summary>
    /// Makes one case per table entry, so a new design is tested without a change here.
    /// </summary>
    public static TheoryData<int> DesignIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < FlagDesigns.All.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void Table_has_Japan_at_28_and_splits_into_arabic_and_other_without_gaps_or_overlap()
    {
        var all = FlagDesigns.All;
        Assert.True(all.Count >= 44, $"{all.Count} designs");
        // Constant and table entry are both pinned, so a design inserted before Japan fails here.
        Assert.Equal(28, FlagDesigns.JapanIndex);
        Assert.Equal("Japan", all[28].Name);

        var arabic = FlagDesigns.ArabicWorld;
        var other = FlagDesigns.Other;
        Assert.NotEmpty(arabic);
        Assert.NotEmpty(other);
        // No index in both lists, and the two joined and sorted equal to 0 up to Count - 1, means
        // that each design is in exactly one list. The order inside a list does not matter.
        Assert.Empty(arabic.Intersect(other));
        Assert.Equal(Enumerable.Range(0, all.Count), arabic.Concat(other).Order());

        Assert.Equal(all.Count, all.Select(d => d.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Theory]
    [MemberData(nameof(DesignIndices))]
    public void Design_is_well_formed_and_renders_opaque_pixels(int index)
    {
        var design = FlagDesigns.All[index];
        Assert.False(string.IsNullOrWhiteSpace(design.Name));
        Assert.NotEmpty(design.Colors);
        Assert.All(design.Colors, c => Assert.True(c <= 0xFFFFFF, $"{design.Name}: colour {c:X} is not 0xRRGGBB"));
        if (design.Bands is not null)
        {
            // In the two stripe patterns each colour is a stripe; in the others one colour is set
            // aside, so four colours need three band sizes. As the message says, sizes of the
            // wrong count are ignored, so only this check reveals the slip.
            int stripes = design.Colors.Length - (design.Pattern is FlagPattern.HorizontalStripes or FlagPattern.VerticalStripes ? 0 : 1);
            Assert.True(design.Bands.Length == stripes, $"{design.Name}: {design.Bands.Length} band sizes for {stripes} stripes are ignored");
        }

        var pixels = FlagDesigns.Render(design, 48, 32);

        Assert.Equal(48 * 32 * 4, pixels.Length);
        // A pixel is red, green, blue and alpha, so the alpha bytes are at 3, 7, 11 and so on.
        for (int i = 3; i < pixels.Length; i += 4) Assert.Equal(255, pixels[i]);
    }

    [Fact]
    public void No_two_designs_look_the_same()
    {
        var seen = new Dictionary<string, string>();
        foreach (var design in FlagDesigns.All)
        {
            // The whole picture serves as the key, so two designs clash only when every byte is
            // equal at this size.
            string key = Convert.ToBase64String(FlagDesigns.Render(design, 48, 32));
            Assert.False(seen.TryGetValue(key, out var twin), $"{design.Name} looks exactly like {twin}");
            seen[key] = design.Name;
        }
    }

    [Theory]
    [InlineData("Japan", 0.5, 0.5, 0xBC002D)]
    [InlineData("Japan", 0.02, 0.03, 0xFFFFFF)]
    [InlineData("Japan", 0.5, 0.85, 0xFFFFFF)]
    [InlineData("France", 0.16, 0.5, 0x0055A4)]
    [InlineData("France", 0.5, 0.1, 0xFFFFFF)]
    [InlineData("France", 0.9, 0.9, 0xEF4135)]
    [InlineData("Germany", 0.5, 0.1, 0x000000)]
    [InlineData("Germany", 0.5, 0.9, 0xFFCE00)]
    [InlineData("Colombia", 0.5, 0.45, 0xFCD116)] // yellow takes the top half
    [InlineData("Colombia", 0.5, 0.6, 0x003893)]
    [InlineData("Sweden", 0.05, 0.1, 0x006AA7)]
    [InlineData("Sweden", 0.9, 0.5, 0xFECC02)]
    [InlineData("Sweden", 0.37, 0.05, 0xFECC02)] // the upright sits towards the hoist
    [InlineData("Norway", 0.9, 0.5, 0x00205B)]
    [InlineData("Norway", 0.9, 0.4, 0xFFFFFF)]
    [InlineData("Bangladesh", 0.42, 0.5, 0xF42A41)]
    [InlineData("Bangladesh", 0.85, 0.5, 0x006A4E)]
    [InlineData("UAE", 0.1, 0.5, 0xEF3340)]
    [InlineData("UAE", 0.6, 0.1, 0x00732F)]
    [InlineData("UAE", 0.6, 0.9, 0x000000)]
    [InlineData("Sudan", 0.05, 0.5, 0x007229)]
    [InlineData("Sudan", 0.9, 0.1, 0xD21034)]
    [InlineData("Tanzania", 0.05, 0.05, 0x1EB53A)]
    [InlineData("Tanzania", 0.95, 0.95, 0x00A3DD)]
    [InlineData("Tanzania", 0.5, 0.5, 0x000000)]
    [InlineData("USA", 0.067, 0.054, 0x3C3B6E)] // canton between two stars
    [InlineData("USA", 0.034, 0.054, 0xFFFFFF)] // first star
    [InlineData("USA", 0.95, 0.98, 0xB22234)]
    [InlineData("Jordan", 0.16, 0.5, 0xFFFFFF)] // star in the triangle
    [InlineData("Jordan", 0.05, 0.2, 0xCE1126)]
    [InlineData("Vietnam", 0.5, 0.5, 0xFFFF00)]
    [InlineData("Vietnam", 0.5, 0.27, 0xFFFF00)] // top point
    [InlineData("Vietnam", 0.5, 0.75, 0xDA251D)] // between the two lower points
    [InlineData("Turkey", 0.22, 0.5, 0xFFFFFF)] // back of the crescent
    [InlineData("Turkey", 0.39, 0.5, 0xE30A17)] // inside the crescent's opening
    [InlineData("Turkey", 0.55, 0.5, 0xFFFFFF)] // star
    public void Pixel_has_the_expected_colour(string name, double u, double v, uint expected)
    {
        var design = FlagDesigns.All.Single(d => d.Name == name);
        var pixels = FlagDesigns.Render(design, W, H);

        // Turns the fractions into a byte offset, with rows counted from the top: 0.5 and 0.5 give
        // column 48 of row 32, so (32 * 96 + 48) * 4 = 12480. Both fractions must stay below 1, or
        // the column or row falls outside the picture.
        int o = ((int)(v * H) * W + (int)(u * W)) * 4;
        uint actual = (uint)(pixels[o] << 16 | pixels[o + 1] << 8 | pixels[o + 2]);
        // Compared as hex text so that a failure reads as two colours.
        Assert.Equal(expected.ToString("X6"), actual.ToString("X6"));
    }

    [Fact]
    public void Large_pictures_sampled_by_corners_match_full_sampling_but_for_star_tips()
    {
        const int w = 240, h = 160;
        foreach (var design in FlagDesigns.All)
        {
            var quick = FlagRasterizer.Render(design, w, h, cornersDecide: true);
            var full = FlagRasterizer.Render(design, w, h, cornersDecide: false);
            int differing = 0;
            // A pixel counts once however many of its channels differ, and alpha is not compared.
            for (int p = 0; p < quick.Length; p += 4)
                if (quick[p] != full[p] || quick[p + 1] != full[p + 1] || quick[p + 2] != full[p + 2]) differing++;
            // A star's points may slip between corner samples; a stripe thinner than a pixel would
            // show here as a whole row or column of differences.
            int limit = 10 + 3 * (design.Emblems?.Length ?? 0);
            // The limit is 10 for a design without emblems and 16 for one with two, out of 38,400
            // pixels. On a plain flag a single stray row of 240 or column of 160 is already too
            // much.
            Assert.True(differing <= limit, $"{design.Name}: {differing} pixels differ (at most {limit} expected)");
        }
    }

    [Fact]
    public void Disc_edge_blends_between_its_two_colours()
    {
        var pixels = FlagDesigns.Render(FlagDesigns.All[FlagDesigns.JapanIndex], 48, 32);

        int blended = 0;
        for (int o = 0; o < pixels.Length; o += 4)
        {
            byte r = pixels[o], g = pixels[o + 1], b = pixels[o + 2];
            // A mix of FFFFFF and BC002D keeps red from BC to FF and blue from 2D to FF. Green
            // falls further than blue, down to 00, so blue can never be below green.
            Assert.InRange(r, 0xBC, 0xFF);
            Assert.InRange(b, 0x2D, 0xFF);
            Assert.True(b >= g, $"pixel {o / 4}: {r:X2}{g:X2}{b:X2} is no mix of white and red");
            // Counts the pixels that are neither pure white nor pure disc red; the red and green
            // channels are enough to tell.
            if (!(r == 0xFF && g == 0xFF) && !(r == 0xBC && g == 0x00)) blended++;
        }
        Assert.InRange(blended, 8, 200); // a soft rim, not a blurred picture
    }

    [Fact]
    public void Stripe_edges_on_pixel_boundaries_stay_crisp()
    {
        // Three equal stripes on 48 columns are 16 wide, so each edge falls between two pixels and
        // no blended fourth colour may appear.
        var pixels = FlagDesigns.Render(FlagDesigns.All.Single(d => d.Name == "France"), 48, 32);

        var colours = new HashSet<int>();
        for (int o = 0; o < pixels.Length; o += 4) colours.Add(pixels[o] << 16 | pixels[o + 1] << 8 | pixels[o + 2]);
        Assert.Equal(new HashSet<int> { 0x0055A4, 0xFFFFFF, 0xEF4135 }, colours);
    }

    /// <summary>
    /// Each entry breaks the form of a design in its own way, such as missing colours, a NaN band
    /// size, a null emblem or an undefined pattern. MalformedCases takes its cases from the keys,
    /// so an entry added here is tested without further change.
    /// </summary>
    private static readonly Dictionary<string, FlagDesign> Malformed = new()
    {
        ["no colours"] = new("no colours", FlagPattern.HorizontalStripes, []),
        ["too few for the cross"] = new("too few for the cross", FlagPattern.NordicCross, [0x123456]),
        ["band sizes do not match"] = new("band sizes do not match", FlagPattern.VerticalStripes, [0x111111, 0x222222], [1f, 0f, float.NaN]),
        ["canton only, emblem off the flag"] = new("canton only", FlagPattern.CantonStripes, [0x333333], null,
            [new FlagEmblem(EmblemShape.Star, 0xFFFFFF, 2f, -1f, 5f)]),
        ["null emblem"] = new("null emblem", FlagPattern.CentredDisc, [0x444444, 0x555555], null, [null!]),
        ["unknown pattern"] = new("unknown pattern", (FlagPattern)99, [0x666666]),
    };

    public static TheoryData<string> MalformedCases => new(Malformed.Keys);

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_design_still_renders_a_whole_opaque_picture(string fault)
    {
        // The result must be 7 * 5 * 4 = 140 bytes with full alpha. Which colours a malformed
        // design gets is left open.
        var pixels = FlagDesigns.Render(Malformed[fault], 7, 5);

        Assert.Equal(7 * 5 * 4, pixels.Length);
        for (int i = 3; i < pixels.Length; i += 4) Assert.Equal(255, pixels[i]);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void Render_rejects_an_empty_size(int width, int height)
    {
        // A zero on one side and a negative number on the other are both refused before any
        // picture is returned.
        Assert.Throws<ArgumentOutOfRangeException>(() => FlagDesigns.Render(FlagDesigns.All[0], width, height));
    }
}
