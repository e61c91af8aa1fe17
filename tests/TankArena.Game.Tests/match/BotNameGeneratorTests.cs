/*
 * Checks the names that bots are given, both from ordinary lists and from damaged ones. Generator
 * builds a seeded generator, optionally with a log the test can read afterwards, and List turns
 * strings into a newline-separated asset named "test". Names come out at random, so the tests draw
 * hundreds or thousands and check rules that must hold for each, or compare two generators with
 * the same seed. The warnings are counted by log level and by text in the message.
 */
using CsCheck;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Scenes.Content;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Match;

public class BotNameGeneratorTests
{
    private static BotNameGenerator Generator(int seed, EngineLog? log = null) => new(new RandomSource(seed), log ?? new EngineLog());

    /// <summary>
    /// The asset name "test" matters: the warning assertions look for the list's name inside the
    /// logged message.
    /// </summary>
    private static TextAsset List(params string[] names) => new("test", string.Join("\n", names));

    /// <summary>
    /// The 200 lines cycle through three cases: a name that is too long to return, one with
    /// swappable vowels and one with none.
    /// </summary>
    private static readonly TextAsset Mixed = List(Enumerable.Range(0, 200).Select(i => i % 3 == 0 ? "Maximilianus" : i % 3 == 1 ? "Eric" : "Anna").ToArray());

    [Fact]
    public void Every_name_is_short_and_clean()
    {
        var generator = Generator(7);
        for (int i = 0; i < 2000; i++)
        {
            var name = generator.GenerateRandomName(Mixed);
            Assert.InRange(name.Length, 1, BotNameGenerator.MaxLength);
            Assert.Equal(name.Trim(), name);
            Assert.DoesNotContain('\n', name);
            Assert.DoesNotContain("Maximilianus", name); // 12 characters: never returned
        }
    }

    [Fact]
    public void Vowel_swap_changes_at_most_one_e_i_or_o_and_never_a_or_u()
    {
        // "Eric" has two swappable letters, E to 3 and i to 1, so one swap gives "3ric" or "Er1c"
        // and two would give "3r1c", which the subset check rejects. The 500 draws let both single
        // swaps turn up; "Anna" has no e, i or o and must come back unchanged.
        var generator = Generator(3);
        var seen = new HashSet<string>();
        for (int i = 0; i < 500; i++) seen.Add(generator.RandomVowelToNumber("Eric"));
        Assert.Subset(new HashSet<string> { "Eric", "3ric", "Er1c" }, seen);
        Assert.Contains("3ric", seen);
        Assert.Contains("Er1c", seen);
        for (int i = 0; i < 200; i++) Assert.Equal("Anna", generator.RandomVowelToNumber("Anna"));
        Assert.Equal("", generator.RandomVowelToNumber(""));
    }

    [Fact]
    public void Prefixes_and_suffixes_come_from_the_fixed_lists()
    {
        var generator = Generator(11);
        for (int i = 0; i < 300; i++)
        {
            Assert.Matches("^(the|th3|_|CallMe)Bob$", generator.AddPreName("Bob"));
            // The number after the suffix is optional and runs from 0 to 99 without a leading
            // zero, so "Bob_7" matches and "Bob_07" does not.
            Assert.Matches("^Bob(xoxo|_)([0-9]|[1-9][0-9])?$", generator.AddPostName("Bob"));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_names()
    {
        // Each generator owns its random source, so drawing from both in turn keeps them in step;
        // one shared source would give the two sides different numbers.
        var a = Generator(42);
        var b = Generator(42);
        for (int i = 0; i < 50; i++) Assert.Equal(a.GenerateRandomName(Mixed), b.GenerateRandomName(Mixed));
    }

    /// <summary>
    /// Each row holds a label and a list with no usable set of names. The two rows that need their
    /// own text layout build the asset directly, as do the short and empty ones, while the long
    /// names (21 characters each) go through List.
    /// </summary>
    public static IEnumerable<object[]> BrokenLists() => new[]
    {
        new object[] { "too short", new TextAsset("short", "Ann\nBob\nCid") },
        new object[] { "blank lines", new TextAsset("blank", string.Concat(Enumerable.Repeat("\n   \n", 100))) },
        new object[] { "only long names", List(Enumerable.Repeat("Bartholomew-Alexander", 50).ToArray()) },
        new object[] { "one endless line", new TextAsset("endless", new string('x', 5000)) },
        new object[] { "empty", new TextAsset("empty", "") },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void A_broken_list_gives_a_fallback_name_and_one_warning(string why, TextAsset list)
    {
        var log = new EngineLog();
        var generator = Generator(5, log);
        var first = generator.GenerateRandomName(list);
        // The second draw uses the same generator and list, so the single warning below also
        // proves that the message is not repeated for each name.
        var second = generator.GenerateRandomName(list);
        Assert.InRange(first.Length, 1, BotNameGenerator.MaxLength);
        Assert.InRange(second.Length, 1, BotNameGenerator.MaxLength);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(list.Name));
        // The label only makes the failing case readable in the test's name; the discard marks the
        // parameter as used.
        _ = why;
    }

    [Fact]
    public void Every_line_of_the_shipped_lists_is_a_name_as_it_stands()
    {
        // So the clean-up changes no bot's name: a seed still gives the names it always gave.
        foreach (var list in new[] { NamesLists.English, NamesLists.Arabic })
            foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                Assert.Equal(line, BotNameGenerator.CleanName(line));
    }

    [Fact]
    public void Lines_with_control_or_direction_characters_tags_or_stacked_accents_give_clean_names_and_one_warning()
    {
        var log = new EngineLog();
        var generator = Generator(9, log);
        // The four kinds of damage take turns over 120 lines, so no line is clean as it stands and
        // a name can only pass after the clean-up.
        var dirty = List(Enumerable.Range(0, 120).Select(i => (i % 4) switch
        {
            0 => "\u202EAnn\u202C",
            1 => "Bo\u0007<b>b",
            2 => "Le" + new string('\u0301', 40) + "a",
            _ => "Sa\u2066m\r",
        }).ToArray());
        for (int i = 0; i < 300; i++)
        {
            string name = generator.GenerateRandomName(dirty);
            CleanTextRules.AssertClean(name, 0, noTagBrackets: true);
            Assert.InRange(name.Length, 1, BotNameGenerator.MaxLength);
        }
        // 300 names are drawn from dirty lines, yet one warning is expected, and it has to name
        // the list and say that it was cleaned.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'test'") && e.Message.Contains("cleaned"));
    }

    [Fact]
    public void Any_list_gives_clean_short_names_that_the_clean_up_leaves_as_they_are()
    {
        // Each sample is 30 to 60 generated texts joined into one list, plus a seed of its own, so
        // a failing sample holds all that is needed to repeat it.
        var lists = Gen.Select(CleanTextRules.Texts(4).Array[30, 60], Gen.Int).Select(t => (Text: string.Join("\n", t.Item1), Seed: t.Item2));
        lists.Sample(t =>
        {
            var generator = Generator(t.Seed);
            var list = new TextAsset("generated", t.Text);
            for (int i = 0; i < 5; i++)
            {
                string name = generator.GenerateRandomName(list);
                CleanTextRules.AssertClean(name, 0, noTagBrackets: true);
                Assert.InRange(name.Length, 1, BotNameGenerator.MaxLength);
                // Cleaning must be idempotent: a name that has been through it once may not change
                // when it goes through again.
                Assert.Equal(name, BotNameGenerator.CleanName(name));
            }
        }, iter: 300);
    }
}
