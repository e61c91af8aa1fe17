/*
 * Generates command lines with CsCheck, parses them with LaunchOptions.TryParse and checks the
 * outcome with the help of a table, Specs, that pairs each option with good values, bad values and
 * the change a good value makes. One path draws loose tokens, largely from Vocabulary, and takes
 * either outcome as long as the options are in range or the error names a token. The other builds
 * consistent lines through MakeGoodLine, then either folds their Apply functions into the expected
 * options or spoils one option and expects a refusal that names it.
 */
using System.Collections.Immutable;
using System.Globalization;
using CsCheck;
using TankArena.Platform.Services;

namespace TankArena.Tests;

/// <summary>
/// The option parser against generated command lines: nothing throws, whatever it accepts is within the
/// documented ranges, whatever it refuses names the bad option, and every documented value is accepted.
/// </summary>
public class LaunchOptionsPropertyTests
{
    /// <summary>An option, a generator of good values (none for a flag), values it must refuse, and what a good value sets.</summary>
    private sealed record Spec(string Name, Gen<string>? Good, string[] Bad, Func<LaunchOptions, string, LaunchOptions> Apply);

    /// <summary>
    /// Vocabulary and GoodLine are built from this table while the class initialises, and static
    /// fields are set in textual order, so it has to stay above both. A null generator marks a
    /// flag, which Render writes without a value. Apply must reproduce everything the parser sets,
    /// as --seed does with both Seed and SeedGiven.
    /// </summary>
    private static readonly Spec[] Specs =
    [
        new("--headless", null, [], (o, _) => o with { Headless = true }),
        new("--frames", Gen.Int[1, int.MaxValue].Select(Text), ["0", "-1", "x", "1.5", "2147483648", "", "+"], (o, v) => o with { Frames = Int(v) }),
        new("--matches", Gen.Int[1, int.MaxValue].Select(Text), ["0", "-7", "many", "1e3", "99999999999"], (o, v) => o with { Matches = Int(v) }),
        new("--summary", null, [], (o, _) => o with { Summary = true }),
        new("--autopilot", null, [], (o, _) => o with { Autopilot = true }),
        new("--script", Gen.OneOf("demo.script", "/tmp/a b.txt", "scripts/menu.txt"), ["", " ", "-x", "a\0b"], (o, v) => o with { ScriptPath = v }),
        new("--frame-time", Gen.Float[LaunchOptions.MinFrameSeconds, LaunchOptions.MaxFrameSeconds].Select(Text),
            ["0", "1e-30", "0.0001", "0.0009", "1.0001", "NaN", "-Infinity", "-0.5", "1/60"], (o, v) => o with { FrameSeconds = Float(v) }),
        new("--seed", Gen.Int.Select(Text), ["x", "2147483648", "-2147483649", "1.5", "", "0x10"], (o, v) => o with { Seed = Int(v), SeedGiven = true }),
        new("--profile", Gen.OneOf("/tmp/profile", "relative/dir", "with space", @"C:\Users\p"), ["", " ", "-x", "a\0b"], (o, v) => o with { ProfileFolder = v }),
        new("--screenshot", Gen.OneOf("shot.png", "/tmp/a b.png", "SHOT.PNG"), ["", "-o", "\t", "shot", "shot.jpg", "shot.png.txt", "png"], (o, v) => o with { ScreenshotPath = v }),
        // Made to fit the line's --frames by FitShots; a line without --screenshot and --frames drops it.
        new("--shots", Gen.Int[1, int.MaxValue].Array[1, 5].Select(a => string.Join(',', a.Select(Text))),
            ["", "0", "1,,2", ",", "x", "1;2", "1 2", "-1", "1.5", "2147483648", "3,"], (o, v) => o with { Shots = new FrameList(v.Split(',').Select(Int)) }),
        new("--size", Gen.Int[LaunchOptions.MinWindowSize.Width, LaunchOptions.MaxWindowSize.Width]
                .SelectMany(w => Gen.Int[LaunchOptions.MinWindowSize.Height, LaunchOptions.MaxWindowSize.Height].Select(h => $"{w}x{h}")),
            ["319x200", "320x199", "7681x600", "800x4321", "800", "800x", "x600", "800*600", "0x0", "800x600x2", "1e3x600", " 800x600", "800 x600"],
            (o, v) => o with { Size = new WindowSize(Int(v.Split('x')[0]), Int(v.Split('x')[1])) }),
        new("--scene", Gen.OneOf("Menu", "Battle", "1", "gallery", "Demo_03"), ["", "\t", "-1", "-Menu"], (o, v) => o with { Scene = v }),
        new("--round-seconds", Gen.Float[0.001f, LaunchOptions.MaxRoundSeconds].Select(Text),
            ["0", "-3", "3600.5", "Infinity", "NaN", "two"], (o, v) => o with { RoundSeconds = Float(v) }),
        new("--bot-difficulty", Gen.OneOf("auto", "easy", "normal", "hard", "Hard"), ["", "medium", "0", "insane", "-easy"],
            (o, v) => o with { BotDifficulty = Enum.Parse<TankArena.Ai.BotDifficulty>(v, ignoreCase: true) }),
        new("--count-stats", null, [], (o, _) => o with { CountStats = true }),
        new("--log-level", Gen.OneOf("debug", "info", "warning", "error", "Warning"), ["loud", "", "warn", "0"], (o, v) => o with { LogLevel = Enum.Parse<LogLevel>(v, ignoreCase: true) }),
        new("--frame-log", Gen.OneOf("frames.tsv", "/tmp/a b.log"), ["", "-f", "\t"], (o, v) => o with { FrameLogPath = v }),
        new("--replay", Gen.OneOf("last.tankreplay", "/tmp/a b.tankreplay", "replays/x"), ["", " ", "-x", "a\0b"], (o, v) => o with { ReplayPath = v }),
    ];

    /// <summary>What a replay brings itself, so a good line with --replay leaves them out.</summary>
    private static readonly string[] ReplayOwns = ["--seed", "--round-seconds", "--bot-difficulty", "--count-stats", "--frame-time", "--autopilot", "--script", "--matches", "--scene", "--frames", "--size"];

    /// <summary>
    /// Mixes real option names with unknown ones, boundary numbers and joined forms such as
    /// --frames=5, so that random lines can hold fitting values as well as ones just out of range.
    /// </summary>
    private static readonly string[] Vocabulary =
    [
        .. Specs.Select(s => s.Name), "--help", "-h", "--bogus", "-x", "-", "--", "[diagram]", "@args.txt",
        "--frames=5", "--scene=Menu", "--seed:-3", "--headless=true", "true", "Menu", "Flags", "1", "0", "-1",
        "2147483648", "0.001", "0.0009", "1e-30", "3600", "NaN", "debug", "warning", "/tmp/p", "shot.png", "", " ",
    ];

    /// <summary>A command line of plausible and implausible tokens, up to ten of them.</summary>
    private static readonly Gen<string[]> AnyLine = Gen.Frequency(
        (6, Gen.OneOf(Vocabulary)),
        (1, Gen.Int.Select(Text)),
        (1, Gen.Float.Select(Text)),
        (1, Gen.String)).Array[0, 10];

    /// <summary>Some of the options, each once, in any order, with good values (never --headless with --screenshot).</summary>
    private static readonly Gen<(Spec Spec, string Value)[]> GoodLine = MakeGoodLine();

    [Fact]
    public void Any_command_line_is_either_accepted_within_the_ranges_or_refused_naming_the_bad_token()
    {
        AnyLine.Sample(args =>
        {
            if (LaunchOptions.TryParse(args, out var options, out var error)) AssertWithinRanges(options);
            else AssertNamesATokenOf(args, error);
        }, iter: 3000, print: Show);
    }

    [Fact]
    public void Every_documented_value_is_accepted_and_lands_in_its_field()
    {
        GoodLine.Sample(line =>
        {
            Assert.True(LaunchOptions.TryParse(Render(line), out var options, out var error), error);
            // The seed is copied from the result so that a line without --seed does not depend on
            // the parser's default; a line with --seed overwrites it through Apply and is still
            // checked. Comparing the whole options also catches a field that was set without being
            // asked for.
            var expected = line.Aggregate(new LaunchOptions { Seed = options.Seed }, (o, e) => e.Spec.Apply(o, e.Value));
            Assert.Equal(expected, options);
        }, iter: 1000, print: Show);
    }

    [Fact]
    public void One_bad_option_in_a_good_command_line_is_refused_by_name()
    {
        // Empty lines are dropped because they have no option to spoil and 0..Length - 1 would be
        // no range. The kind picks the fault: 0 leaves the value out, 1 swaps in a bad value, 2
        // gives the option twice. A pick is reduced modulo the number of bad values.
        var faulty = GoodLine.Where(line => line.Length > 0).SelectMany(line =>
            Gen.Int[0, line.Length - 1].SelectMany(at =>
                Gen.Int[0, 2].SelectMany(kind => Gen.Int[0, 100].Select(pick => (line, at, kind, pick)))));
        faulty.Sample(sample =>
        {
            var (line, at, kind, pick) = sample;
            var spec = line[at].Spec;
            var args = new List<string>();
            // Take --seed 7 --headless with at 0. Kind 0 gives --seed --headless; kind 1 with pick
            // 8 takes bad value 8 % 6 = 2 and gives --seed -2147483649 --headless; kind 2 gives
            // --seed 7 --headless --seed 7.
            for (int i = 0; i < line.Length; i++)
            {
                args.Add(line[i].Spec.Name);
                if (line[i].Spec.Good is null) continue;
                if (i != at) args.Add(line[i].Value);
                else if (kind == 1 && spec.Bad.Length > 0) args.Add(spec.Bad[pick % spec.Bad.Length]);
                else if (kind == 2) args.Add(line[i].Value);
                // kind 0: the value is missing, so the next option (or nothing) follows.
            }
            // A flag has no value to lose or spoil, so for a flag each kind comes down to
            // repeating it.
            bool repeat = spec.Good is null || kind == 2 || (kind == 1 && spec.Bad.Length == 0);
            // The copy is one token for a flag and two for an option with a value. ToList finishes
            // reading args before AddRange starts changing it.
            if (repeat) args.AddRange(args.Skip(args.IndexOf(spec.Name)).Take(spec.Good is null ? 1 : 2).ToList());

            Assert.False(LaunchOptions.TryParse(args, out _, out var error), $"accepted: {string.Join(' ', args)}");
            Assert.Contains(error.Split('\n'), l => l.StartsWith(spec.Name + " ", StringComparison.Ordinal));
        }, iter: 1000, print: s => $"{Show(Render(s.line))} at {s.at} kind {s.kind} pick {s.pick}");
    }

    private static void AssertWithinRanges(LaunchOptions o)
    {
        if (o.ShowHelp) return;
        Assert.True(o.Frames is null or >= 1, $"frames {o.Frames}");
        Assert.True(o.Matches is null or >= 1, $"matches {o.Matches}");
        Assert.InRange(o.FrameSeconds, LaunchOptions.MinFrameSeconds, LaunchOptions.MaxFrameSeconds);
        // NaN fails both comparisons of the pattern, so it is caught here along with zero,
        // negative numbers and infinity.
        Assert.True(o.RoundSeconds is null or (> 0f and <= LaunchOptions.MaxRoundSeconds), $"round {o.RoundSeconds}");
        Assert.True(Enum.IsDefined(o.LogLevel));
        foreach (var text in new[] { o.ProfileFolder, o.ScreenshotPath, o.Scene, o.FrameLogPath })
            Assert.True(text is null || (!string.IsNullOrWhiteSpace(text) && !text.StartsWith('-')), $"value '{text}'");
        Assert.False(o.Headless && o.ScreenshotPath is not null);
        Assert.False(o.Headless && o.Size is not null);
        foreach (var text in new[] { o.ScriptPath })
            Assert.True(text is null || (!string.IsNullOrWhiteSpace(text) && !text.StartsWith('-')), $"value '{text}'");
        if (o.Size is WindowSize size)
        {
            Assert.InRange(size.Width, LaunchOptions.MinWindowSize.Width, LaunchOptions.MaxWindowSize.Width);
            Assert.InRange(size.Height, LaunchOptions.MinWindowSize.Height, LaunchOptions.MaxWindowSize.Height);
        }
        if (o.Shots is FrameList shots)
        {
            Assert.NotNull(o.ScreenshotPath);
            Assert.NotNull(o.Frames);
            Assert.All(shots.Frames, f => Assert.InRange(f, 1, o.Frames!.Value));
        }
    }

    /// <summary>Every line of the message starts with an option of the command line or quotes one of its tokens (as echoed).</summary>
    private static void AssertNamesATokenOf(string[] args, string error)
    {
        // Joined forms are split at the first = or : so that --seed:-3 also yields --seed and -3,
        // since a message may name either half. A token without a separator comes back whole, and
        // Distinct drops that repeat.
        var pieces = args.Concat(args.SelectMany(a => a.Split(['=', ':'], 2))).Distinct().ToList();
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Each line has to name a token by itself, so a token with a line break in it must be
        // echoed escaped, or its message would fall apart into lines that may name nothing.
        foreach (var line in error.Split('\n'))
        {
            bool named = pieces.Any(p =>
                (p.StartsWith('-') && p.Length > 1 && line.StartsWith(p + " ", StringComparison.Ordinal))
                || line.Contains($"'{MessageText.Echo(p)}'", StringComparison.Ordinal));
            Assert.True(named, $"'{line}' names no token of the command line");
        }
    }

    private static Gen<(Spec Spec, string Value)[]> MakeGoodLine()
    {
        // The list is immutable because Gen.Const hands the same empty list to each sample; a
        // mutable one would keep the options of earlier samples. Each round of the loop adds one
        // more coin toss to the generator, so the options follow the order of Specs until the
        // shuffle.
        var line = Gen.Const(ImmutableList<(Spec, string)>.Empty);
        foreach (var spec in Specs)
        {
            var value = spec.Good ?? Gen.Const("");
            line = line.SelectMany(list => Gen.Bool.SelectMany(take => value.Select(v => take ? list.Add((spec, v)) : list)));
        }
        // Options that clash are removed in an order that matters: --replay takes --frames out of
        // the line, and only then does FitShots look for it. So --replay, --frames, --screenshot
        // and --shots end up as --replay and --screenshot.
        return line
            .Select(list => list.Any(e => e.Item1.Name == "--headless")
                ? list.RemoveAll(e => e.Item1.Name is "--screenshot" or "--size")
                : list.RemoveAll(e => e.Item1.Name is "--bot-difficulty" or "--count-stats"))
            .Select(list => list.Any(e => e.Item1.Name == "--replay") ? list.RemoveAll(e => ReplayOwns.Contains(e.Item1.Name)) : list)
            .Select(FitShots)
            .SelectMany(list => Gen.Shuffle(list.ToArray()));
    }

    /// <summary>--shots only with --screenshot and --frames N, each frame moved into 1..N.</summary>
    private static ImmutableList<(Spec, string)> FitShots(ImmutableList<(Spec, string)> list)
    {
        int at = list.FindIndex(e => e.Item1.Name == "--shots");
        if (at < 0) return list;
        // Find returns a default tuple when the line has no --frames, so a null name means it is
        // missing.
        var frames = list.Find(e => e.Item1.Name == "--frames");
        if (frames.Item1 is null || !list.Any(e => e.Item1.Name == "--screenshot")) return list.RemoveAt(at);
        int last = Int(frames.Item2);
        // Maps a frame into 1..last by counting from zero: with last 10, 25 gives 24 % 10 + 1 = 5,
        // 10 stays 10 and 11 wraps to 1. Two shots can land on the same frame, so good lines may
        // hold duplicates.
        var fitted = list[at].Item2.Split(',').Select(v => Text((int)((Int(v) - 1L) % last) + 1));
        return list.SetItem(at, (list[at].Item1, string.Join(',', fitted)));
    }

    private static string[] Render((Spec Spec, string Value)[] line) =>
        line.SelectMany(e => e.Spec.Good is null ? [e.Spec.Name] : new[] { e.Spec.Name, e.Value }).ToArray();

    /// <summary>
    /// Quotes each token so that empty and blank ones stay visible when a failing sample is
    /// printed.
    /// </summary>
    private static string Show(string[] args) => "[" + string.Join(", ", args.Select(a => $"\"{a}\"")) + "]";

    private static string Show((Spec Spec, string Value)[] line) => Show(Render(line));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine, and the default float text
    /// parses back to the same value, which the exact comparison with the parsed options relies on.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static float Float(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
