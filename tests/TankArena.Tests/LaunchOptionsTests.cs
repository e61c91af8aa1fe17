/*
 * Passes argument arrays to LaunchOptions.TryParse, checking the error text when it refuses and
 * the whole options record when it accepts. Two theories carry most of the cases as data rows:
 * refused command lines with a fragment of the expected message, and accepted ones with the record
 * they must produce. The help tests go through HelpRows, which turns LaunchOptions.Usage into a
 * dictionary from option column to description, and the last test holds the parser's option names
 * against a written list. Paths such as demo.script are only text here; no test creates them.
 */
using TankArena.Ai;
using TankArena.Platform.Services;

namespace TankArena.Tests;

/// <summary>The command line: each bad option is refused with a line that names it; good ones land in the options record.</summary>
public class LaunchOptionsTests
{
    /// <summary>
    /// The rows sit on the edges of each rule: 3601 is one past the longest round, 319x200 one
    /// pixel too narrow, 7680x4321 one too tall, and 99999999999 does not fit an int. NaN needs its
    /// own row because it compares false with both ends of a range, so a test for "too small or too
    /// large" would let it through. A word starting with a dash counts as a missing value for
    /// --screenshot, --script and --size, which is why -800x600 gets "needs a value" and not the
    /// size message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a value")]
    [InlineData(new[] { "--profile", "--frames", "5" }, "--profile needs a value")]
    [InlineData(new[] { "--screenshot", "-x" }, "--screenshot needs a value")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless is given 2 times")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given 2 times")]
    [InlineData(new[] { "--scene", "Menu", "--frames", "9", "--scene", "Shop" }, "--scene is given 2 times")]
    [InlineData(new[] { "--frame-time", "1e-30" }, "--frame-time")]
    [InlineData(new[] { "--frame-time", "0.0001" }, "--frame-time")]
    [InlineData(new[] { "--frame-time", "NaN" }, "--frame-time")]
    [InlineData(new[] { "--frame-time", "1.5" }, "--frame-time")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--matches", "99999999999" }, "--matches")]
    [InlineData(new[] { "--round-seconds", "3601" }, "--round-seconds")]
    [InlineData(new[] { "--round-seconds", "Infinity" }, "--round-seconds")]
    [InlineData(new[] { "--log-level" }, "--log-level needs a value")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level")]
    [InlineData(new[] { "--frame-log" }, "--frame-log needs a value")]
    [InlineData(new[] { "--frame-log", "--headless" }, "--frame-log needs a value")]
    [InlineData(new[] { "--headless", "true" }, "'true'")]
    [InlineData(new[] { "[diagram]", "--headless" }, "'[diagram]'")]
    [InlineData(new[] { "@more-options.txt" }, "'@more-options.txt'")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a file path ending in .png, not 'shot.jpg'.")]
    [InlineData(new[] { "--screenshot", "shots/last" }, "--screenshot needs a file path ending in .png, not 'shots/last'.")]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--script", "-x" }, "--script needs a value")]
    [InlineData(new[] { "--shots", "1,2", "--frames", "5" }, "--shots needs --screenshot PATH")]
    [InlineData(new[] { "--shots", "1,2", "--screenshot", "s.png" }, "--shots needs --frames N")]
    [InlineData(new[] { "--shots", "2,7", "--screenshot", "s.png", "--frames", "6" }, "--shots frame 7 is after the last frame (6)")]
    [InlineData(new[] { "--shots", "0", "--screenshot", "s.png", "--frames", "6" }, "--shots needs a comma-separated list")]
    [InlineData(new[] { "--shots", "1,,2", "--screenshot", "s.png", "--frames", "6" }, "--shots needs a comma-separated list")]
    [InlineData(new[] { "--shots", "1 2", "--screenshot", "s.png", "--frames", "6" }, "--shots needs a comma-separated list")]
    [InlineData(new[] { "--size", "319x200" }, "--size needs a window size WxH from 320x200 to 7680x4320")]
    [InlineData(new[] { "--size", "7680x4321" }, "--size needs a window size")]
    [InlineData(new[] { "--size", "800" }, "--size needs a window size")]
    [InlineData(new[] { "--size", "800x600x2" }, "--size needs a window size")]
    [InlineData(new[] { "--size", "-800x600" }, "--size needs a value")]
    [InlineData(new[] { "--headless", "--size", "800x600" }, "--size needs the window")]
    [InlineData(new[] { "--headless", "--bot-difficulty", "medium" }, "--bot-difficulty needs one of auto, easy, normal, hard")]
    [InlineData(new[] { "--bot-difficulty", "easy" }, "--bot-difficulty is for headless runs")]
    [InlineData(new[] { "--count-stats" }, "--count-stats is for headless runs")]
    [InlineData(new[] { "--headless", "--replay", "r.tankreplay", "--bot-difficulty", "hard" }, "leave out --bot-difficulty")]
    public void Bad_options_are_refused_with_a_line_naming_them(string[] args, string mentioned)
    {
        // The options of a refused command line are discarded, so these rows promise nothing about
        // their content.
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        // Only a fragment has to appear: a row with just the option's name proves that the option
        // is named, while the longer rows also pin the wording.
        Assert.Contains(mentioned, error);
    }

    /// <summary>
    /// The three faults are of different kinds: x is not a number, --bogus is unknown, and --seed
    /// stands last with nothing after it. The parser has to carry on past the first to report them
    /// all.
    /// </summary>
    [Fact]
    public void Every_bad_option_of_a_command_line_gets_its_own_line()
    {
        Assert.False(LaunchOptions.TryParse(["--frames", "x", "--bogus", "--seed"], out _, out var error));
        var lines = error.Split('\n');
        // Exactly three pieces also means that the error does not end in a newline, since Split
        // would then return a fourth, empty one.
        Assert.Equal(3, lines.Length);
        // These checks search the whole array, so the order of the lines is left open.
        Assert.Contains(lines, l => l.StartsWith("--frames needs", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("'--bogus'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("--seed needs a value", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the full record, so a property left out must still have its default after
    /// parsing; a row with --seed therefore sets SeedGiven too. Several rows hold a rule of their
    /// own: --scene=Menu may use an equals sign, DEBUG, EASY and 7680X4320 ignore case, the shots
    /// 600,60,120,60 must equal the list 60, 120, 600, and --help succeeds even beside an unknown
    /// option.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodCommandLines => new()
    {
        { [], new LaunchOptions() },
        { ["--headless", "--matches", "2", "--summary", "--autopilot"], new LaunchOptions { Headless = true, Matches = 2, Summary = true, Autopilot = true } },
        { ["--seed", "-5"], new LaunchOptions { Seed = -5, SeedGiven = true } },
        { ["--seed", "2147483647"], new LaunchOptions { Seed = int.MaxValue, SeedGiven = true } },
        { ["--frame-time", "0.001"], new LaunchOptions { FrameSeconds = LaunchOptions.MinFrameSeconds } },
        { ["--frame-time", "1"], new LaunchOptions { FrameSeconds = 1f } },
        { ["--round-seconds", "3600", "--frames", "1"], new LaunchOptions { RoundSeconds = 3600f, Frames = 1 } },
        { ["--scene=Menu", "--profile", "/tmp/p"], new LaunchOptions { Scene = "Menu", ProfileFolder = "/tmp/p" } },
        { ["--scene", "1", "--screenshot", "shot.png"], new LaunchOptions { Scene = "1", ScreenshotPath = "shot.png" } },
        { ["--log-level", "warning"], new LaunchOptions { LogLevel = LogLevel.Warning } },
        { ["--log-level", "DEBUG"], new LaunchOptions { LogLevel = LogLevel.Debug } },
        { ["--headless", "--script", "demo.script"], new LaunchOptions { Headless = true, ScriptPath = "demo.script" } },
        { ["--summary", "--script", "demo.script"], new LaunchOptions { Summary = true, ScriptPath = "demo.script" } },
        { ["--headless", "--replay", "r.tankreplay", "--summary"], new LaunchOptions { Headless = true, ReplayPath = "r.tankreplay", Summary = true } },
        { ["--replay", "r.tankreplay", "--screenshot", "s.png", "--frames", "90"], new LaunchOptions { ReplayPath = "r.tankreplay", ScreenshotPath = "s.png", Frames = 90 } },
        { ["--size", "320x200"], new LaunchOptions { Size = new WindowSize(320, 200) } },
        { ["--size", "7680X4320"], new LaunchOptions { Size = new WindowSize(7680, 4320) } },
        {
            ["--screenshot", "s.png", "--frames", "600", "--shots", "600,60,120,60"],
            new LaunchOptions { ScreenshotPath = "s.png", Frames = 600, Shots = new FrameList([60, 120, 600]) }
        },
        { ["--headless", "--frame-log", "frames.tsv"], new LaunchOptions { Headless = true, FrameLogPath = "frames.tsv" } },
        { ["--headless", "--bot-difficulty", "EASY", "--count-stats"], new LaunchOptions { Headless = true, BotDifficulty = BotDifficulty.Easy, CountStats = true } },
        { ["--bogus", "--help"], new LaunchOptions { ShowHelp = true } },
        { ["-h"], new LaunchOptions { ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_options_land_in_the_options_record(string[] args, LaunchOptions expected)
    {
        // The parser's error doubles as the assertion message, so a row that is wrongly refused
        // shows the reason. In the comparison below, only Seed is copied from the result; a
        // SeedGiven set by mistake still fails the row.
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        // The seed defaults to the clock, so only a given seed is compared.
        Assert.Equal(expected.SeedGiven ? expected : expected with { Seed = options.Seed }, options);
    }

    /// <summary>
    /// The first value must equal the help's first column to the letter, placeholder included, so
    /// changing &lt;N&gt; in the usage text breaks its row. The second is any part of the
    /// description and may run across a line wrap, because HelpRows joins wrapped lines with one
    /// space.
    /// </summary>
    [Theory]
    [InlineData("--headless", "without a window")]
    [InlineData("--frames <N>", "1 to 2147483647")]
    [InlineData("--matches <N>", "1 to 2147483647")]
    [InlineData("--summary", "JSON line per finished match on standard output (headless or in a window)")]
    [InlineData("--autopilot", "virtual gamepad")]
    [InlineData("--script <FILE>", "FRAME press|release|tap KEY, FRAME mouse X Y, FRAME click [X Y], FRAME type TEXT, FRAME pad BUTTON down|up, FRAME stick LX LY")]
    [InlineData("--shots <F1,F2,...>", "each 1 to N")]
    [InlineData("--size <WxH>", "320x200 to 7680x4320")]
    [InlineData("--frame-time <S>", "0.001 to 1")]
    [InlineData("--seed <S>", "-2147483648 to 2147483647")]
    [InlineData("--profile <DIR>", "profile")]
    [InlineData("--screenshot <PATH>", "PNG")]
    [InlineData("--scene <NAME|N>", "name or number")]
    [InlineData("--round-seconds <S>", "at most 3600")]
    [InlineData("--log-level <LEVEL>", "debug, info, warning or error")]
    [InlineData("--frame-log <FILE>", "one line per frame")]
    [InlineData("--bot-difficulty <LEVEL>", "auto, easy, normal or hard")]
    [InlineData("--count-stats", "profile's statistics")]
    [InlineData("-h, --help", "this text")]
    public void Help_lists_every_option_with_its_meaning_and_range(string option, string fragment)
    {
        var rows = HelpRows(LaunchOptions.Usage);
        // A missing row prints the whole help; without this check the lookup below would throw a
        // bare KeyNotFoundException.
        Assert.True(rows.ContainsKey(option), $"no row for {option} in:\n{LaunchOptions.Usage}");
        Assert.Contains(fragment, rows[option], StringComparison.Ordinal);
    }

    [Fact]
    public void The_documented_options_are_exactly_the_ones_the_parser_takes()
    {
        // The comparison is by position as well as by name, so a new option must be added here at
        // the place where the parser lists it. The short form -h is not part of the list.
        string[] documented =
        [
            "--headless", "--frames", "--matches", "--summary", "--autopilot", "--script", "--frame-time", "--seed",
            "--profile", "--screenshot", "--shots", "--size", "--scene", "--round-seconds", "--bot-difficulty", "--count-stats", "--log-level", "--frame-log",
            "--replay", "--host", "--join", "--players", "--net-latency", "--net-loss", "--discovery", "--help",
        ];
        Assert.Equal(documented, new LaunchOptionsParser().OptionNames);
    }

    /// <summary>The option rows of the help: first column, then the description with its wrapped lines joined.</summary>
    private static Dictionary<string, string> HelpRows(string help)
    {
        var rows = new Dictionary<string, string>();
        string? current = null;
        // current holds the option whose description is being collected, and is null outside an
        // option row.
        foreach (var raw in help.Split('\n'))
        {
            // Trimming the end also removes a carriage return and turns a line of blanks into an
            // empty one, which ends the row below.
            var line = raw.TrimEnd();
            // Two spaces and a dash start a row, while a wrapped line has four spaces, so no line
            // can match both tests.
            if (line.StartsWith("  -", StringComparison.Ordinal))
            {
                // The first run of two spaces divides the columns: "--frames <N>   text" gives
                // "--frames <N>" and "text", and the single space inside the option stays. The
                // limit of 2 keeps later double spaces in the description.
                var columns = line.Trim().Split("  ", 2, StringSplitOptions.RemoveEmptyEntries);
                current = columns[0];
                // An option alone on its line starts with an empty description, so that the
                // indented lines after it have something to extend.
                rows[current] = columns.Length > 1 ? columns[1].Trim() : "";
            }
            else if (current is not null && line.StartsWith("    ", StringComparison.Ordinal))
            {
                rows[current] += " " + line.Trim();
            }
            else
            {
                // A heading or empty line closes the row; otherwise indented text further down
                // would be added to the last option.
                current = null;
            }
        }
        return rows;
    }
}
