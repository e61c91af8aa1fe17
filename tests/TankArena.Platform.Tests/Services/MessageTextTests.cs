/*
 * Checks how text from outside is made fit to show in a message. Echo escapes characters that are
 * invisible or that a terminal would act on, and cuts the result to MaxEcho; Clause turns a
 * library's message into part of a sentence by taking off its final stops. Both are called
 * directly on strings and share no state.
 */
using System.Text;
using TankArena.Platform.Services;

namespace TankArena.Platform.Tests.Services;

public class MessageTextTests
{
    /// <summary>
    /// The limit counts the escaped text and the ellipsis. Each escape takes 6 characters, so nine
    /// make 54 and the ellipsis 55; a tenth would reach 61. In the emoji row, 58 letters leave one
    /// place before the ellipsis, but the emoji needs two, so it is dropped whole and 59 characters
    /// remain.
    /// </summary>
    public static TheoryData<string, string, string> HostileWords => new()
    {
        // what, the word, as echoed
        { "a plain word", "escap", "escap" },
        { "nothing", "", "" },
        { "a terminal escape sequence", "\u001B[2J\u001B[31mred", "\\u001B[2J\\u001B[31mred" },
        { "line breaks and a tab", "a\tb\r\nc", "a\\tb\\r\\nc" },
        { "a bell and a delete", "\u0007\u007F", "\\u0007\\u007F" },
        { "a C1 control (next line)", "x\u0085y", "x\\u0085y" },
        { "a right-to-left override", "\u202Eevil", "\\u202Eevil" },
        { "a zero-width space and a byte-order mark", "a\u200Bb\uFEFF", "a\\u200Bb\\uFEFF" },
        { "a line separator", "a\u2028b", "a\\u2028b" },
        { "broken surrogate halves", "\uD800x\uDC00", "\\uD800x\\uDC00" },
        { "a tag character beyond the first plane", "a\U000E0041", "a\\U000E0041" },
        { "letters, accents and emoji", "Zoë 😀 東京", "Zoë 😀 東京" },
        { "exactly the longest echo", new string('a', 60), new string('a', 60) },
        { "one past it", new string('a', 61), new string('a', 59) + "…" },
        { "a megabyte of letters", new string('w', 1_000_000), new string('w', 59) + "…" },
        { "a megabyte of escapes", new string('\u001B', 1_000_000), string.Concat(Enumerable.Repeat("\\u001B", 9)) + "…" },
        { "an emoji on the cut is not split", new string('a', 58) + "😀b", new string('a', 58) + "…" },
    };

    [Theory]
    [MemberData(nameof(HostileWords), DisableDiscoveryEnumeration = true)] // broken surrogates and megabytes stay as written
    public void A_word_from_outside_is_echoed_with_its_hidden_characters_escaped_and_cut_to_60(string what, string word, string echoed)
    {
        string shown = MessageText.Echo(word);
        Assert.True(echoed == shown, $"{what}: got '{shown}'");
        Assert.InRange(shown.Length, 0, MessageText.MaxEcho);
        // Nothing the terminal would act on, and nothing it would show as a broken character.
        Assert.DoesNotContain(shown, char.IsControl);
        // EnumerateRunes yields the replacement character for half a surrogate pair, so this
        // catches a cut through an emoji as well as a broken half left unescaped.
        Assert.DoesNotContain(shown.EnumerateRunes(), r => r == Rune.ReplacementChar);
    }

    /// <summary>
    /// The stop may be followed by a space or repeated, and the whole tail goes. Escapes apply here
    /// too, and null gives an empty clause, so a caller need not check first.
    /// </summary>
    [Theory]
    [InlineData("Unable to read beyond the end of the stream.", "Unable to read beyond the end of the stream")]
    [InlineData("Access to the path '/x' is denied. ", "Access to the path '/x' is denied")]
    [InlineData("Too many dots...", "Too many dots")]
    [InlineData("no stop", "no stop")]
    [InlineData("quoted \u001B[2J.", "quoted \\u001B[2J")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_library_message_becomes_a_clause_without_its_stop(string? message, string clause) =>
        Assert.Equal(clause, MessageText.Clause(message));
}
