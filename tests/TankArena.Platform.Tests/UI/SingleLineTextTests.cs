using CsCheck;
using TankArena.Platform.UI;
using TankArena.Tests.Support;

namespace TankArena.Platform.Tests.UI;

public class SingleLineTextTests
{
    [Theory]
    [InlineData("Canada\r\nEvil", 48, "CanadaEvil")]                        // a line break would split the label
    [InlineData("Can\u001B[31mada\0", 48, "Can[31mada")]                    // ESC and NUL
    [InlineData("\u202EadanaC\u202C", 48, "adanaC")]                         // right-to-left override
    [InlineData("\u2066Canada\u2069 \u200F", 48, "Canada")]                  // isolates and marks
    [InlineData("  New \u00A0 \u2028 Zealand\t ", 48, "New Zealand")]        // blanks collapse, ends trimmed
    [InlineData("🇨🇦 Canada", 48, "🇨🇦 Canada")]                              // whole pairs stay
    [InlineData("<b>Canada</b>", 48, "<b>Canada</b>")]                       // markup is the label's business
    [InlineData("abcdef", 3, "abc")]
    [InlineData("ab cdef", 3, "ab")]                                         // no blank left at the cut
    [InlineData("😀😀😀😀", 3, "😀😀😀")]                                     // never between the halves of a pair
    [InlineData("e\u0301e\u0301e\u0301", 2, "e\u0301e\u0301")]                // a letter keeps its accent at the cut
    [InlineData("\uFEFFzero\uFFFF", 48, "zero")]
    public void Control_direction_and_broken_characters_go_blanks_collapse_and_the_cut_is_between_whole_characters(string text, int max, string expected)
    {
        Assert.Equal(expected, SingleLineText.Clean(text, max));
    }

    [Fact]
    public void A_letter_keeps_two_accents_however_many_are_stacked_on_it()
    {
        string stacked = "e" + new string('\u0301', 10_000) + "x";
        Assert.Equal("e\u0301\u0301x", SingleLineText.Clean(stacked, 20));
        // A joiner between the accents does not start a new character.
        Assert.Equal("e\u0301\u200D\u0301\u200Dx", SingleLineText.Clean("e\u0301\u200D\u0301\u200D\u0301x"));
        // Emoji joined into one character still count against the length.
        string chain = string.Join("\u200D", Enumerable.Repeat("👩", 5_000));
        Assert.InRange(SingleLineText.Clean(chain, 20).Length, 0, 20 * SingleLineText.MaxUnitsPerCharacter);
    }

    [Fact]
    public void Broken_surrogate_halves_go_and_whole_pairs_stay()
    {
        // (Not theory data: lone halves do not survive the test runner's serialisation.)
        Assert.Equal("abc😀", SingleLineText.Clean("a\uD800b\uDC00c\uD83D\uDE00\uDBFF", 48));
        Assert.Equal("", SingleLineText.Clean("\uDFFF\uD800", 48));
    }

    [Fact]
    public void Tag_brackets_go_only_when_asked()
    {
        Assert.Equal("bRed/b", SingleLineText.Clean("<b>Red</b>", 20, dropTagBrackets: true));
        Assert.Equal("<b>Red</b>", SingleLineText.Clean("<b>Red</b>", 20));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(20, true)]
    [InlineData(48, false)]
    [InlineData(3, true)]
    public void Any_text_comes_out_clean_within_the_cap_and_cleaning_it_again_changes_nothing(int max, bool dropBrackets)
    {
        CleanTextRules.Texts().Sample(text =>
        {
            string clean = SingleLineText.Clean(text, max, dropBrackets);
            CleanTextRules.AssertClean(clean, max, dropBrackets);
            Assert.Equal(clean, SingleLineText.Clean(clean, max, dropBrackets));
            if (!CleanTextRules.IsDrawnFrom(clean, text)) Assert.Fail($"{CleanTextRules.Show(clean)} is not drawn from {CleanTextRules.Show(text)}");
        }, iter: 3000);
    }

    [Fact]
    public void Ordinary_words_within_the_cap_come_through_untouched()
    {
        var words = Gen.Char["abcdefghijklmnopqrstuvwxyzÄÖÜäöüßéàçñ0123456789_-.'"].Array[1, 6].Select(a => new string(a)).Array[1, 5]
            .Select(w => string.Join(" ", w));
        words.Sample(text => Assert.Equal(text, SingleLineText.Clean(text, 48, dropTagBrackets: true)), iter: 2000);
    }
}
