/*
 * Turns the argument list into a LaunchOptions in stages. The constructor builds the grammar, and
 * parsing runs each option's reader on its text. Problems then words what the grammar refused,
 * Read copies the values that were given into the record, and the two conflict checks refuse
 * options that do not go together. A later stage runs only if the earlier ones found nothing, and
 * a request for help ends the work before any of the checks. A new option therefore needs its
 * registration in the constructor, its line in Read and, where it clashes with others, a line in a
 * conflict check.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using TankArena.Ai;
using TankArena.Platform.Services;

namespace TankArena;

/// <summary>
/// The command line's grammar on System.CommandLine: every option with its help line and the check of
/// its value. The messages are ours, one per bad option, each naming it.
/// </summary>
internal sealed class LaunchOptionsParser
{
    /// <summary>
    /// The shape shared by the Read methods below and the TryParse methods passed in from other
    /// types. When it returns false, Value ignores what is in the out parameter, so a reader may
    /// leave a refused value there.
    /// </summary>
    private delegate bool ValueReader<T>(string text, out T value);

    /// <summary>
    /// Set on the help action in the constructor, so the text wraps at the same column whatever the
    /// width of the console.
    /// </summary>
    private const int HelpWidth = 100;

    // No response files (@file), bundled short flags or other shorthand: every token is an option or its value.
    private readonly ParserConfiguration _configuration = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };
    /// <summary>
    /// A plain Command, not a RootCommand, which would bring a version option of its own. The
    /// command has just the options the constructor adds, and no arguments, so a stray value has
    /// nowhere to go and ends up among the unmatched tokens.
    /// </summary>
    private readonly Command _command = new("TankArena", "Tank Arena: a window by default; --headless for tests and soak runs.");
    /// <summary>
    /// What each option's value must be, as a phrase for messages. Value and HostOption fill it and
    /// Flag does not, so in Problems a missing entry means that the option takes no value.
    /// </summary>
    private readonly Dictionary<Option, string> _valueNeeds = new();
    /// <summary>
    /// The option objects are also the keys by which Given and GetValue find a result, so each
    /// field must hold the very instance that was added to the command.
    /// </summary>
    private readonly Option<bool> _headless;
    private readonly Option<int> _frames;
    private readonly Option<int> _matches;
    private readonly Option<bool> _summary;
    private readonly Option<bool> _autopilot;
    private readonly Option<float> _frameTime;
    private readonly Option<int> _seed;
    private readonly Option<string> _profile;
    private readonly Option<string> _screenshot;
    private readonly Option<FrameList> _shots;
    private readonly Option<WindowSize> _size;
    private readonly Option<string> _script;
    private readonly Option<string> _scene;
    private readonly Option<float> _roundSeconds;
    private readonly Option<BotDifficulty> _botDifficulty;
    private readonly Option<bool> _countStats;
    private readonly Option<LogLevel> _logLevel;
    private readonly Option<string> _frameLog;
    private readonly Option<string> _replay;
    private readonly Option<int> _host;
    private readonly Option<NetEndpoint> _join;
    private readonly Option<int> _players;
    private readonly Option<int> _netLatency;
    private readonly Option<int> _netLoss;
    private readonly Option<string> _discovery;
    private readonly HelpOption _help;

    /// <summary>
    /// The order of registration is the order of the help and also the order in which Problems
    /// lists bad options. Flag, Value and HostOption add to the command themselves, so an option's
    /// place here decides both.
    /// </summary>
    public LaunchOptionsParser()
    {
        // Formatted here because a float in an interpolated string follows the current culture.
        // Under a German one the help would show 0,001, a text that ReadFrameSeconds refuses.
        string minFrame = LaunchOptions.MinFrameSeconds.ToString(CultureInfo.InvariantCulture);
        string maxFrame = LaunchOptions.MaxFrameSeconds.ToString(CultureInfo.InvariantCulture);
        string maxRound = LaunchOptions.MaxRoundSeconds.ToString(CultureInfo.InvariantCulture);

        _headless = Flag("--headless", "run without a window, starting in the battle: fixed frame duration, as fast as the machine allows");
        _frames = Value<int>("--frames", "N",
            "stop after N frames, 1 to 2147483647; a headless run of a scene without a match needs it",
            "a whole number of frames from 1 to 2147483647", ReadCount);
        _matches = Value<int>("--matches", "N",
            "headless: play N matches back to back (1 to 2147483647), then quit; 1 by default when --frames is not given",
            "a whole number of matches from 1 to 2147483647", ReadCount);
        _summary = Flag("--summary", "print one JSON line per finished match on standard output (headless or in a window)");
        _autopilot = Flag("--autopilot", "the player's tank drives itself through a virtual gamepad (for soak runs)");
        _script = Value<string>("--script", "FILE",
            "play timed input from FILE, one event a line (# comments): FRAME press|release|tap KEY, FRAME mouse X Y, "
            + "FRAME click [X Y], FRAME type TEXT, FRAME pad BUTTON down|up, FRAME stick LX LY; frame 1 is the first; "
            + "in a window the real keyboard, mouse and pad are then not read and frames last --frame-time",
            "a script file", ReadPath);
        _frameTime = Value<float>("--frame-time", "S",
            $"frame duration in seconds for headless runs, --screenshot and --script, {minFrame} to {maxFrame} (default 1/60; shorter frames would stall the round clock)",
            $"a frame duration in seconds from {minFrame} to {maxFrame}", ReadFrameSeconds);
        _seed = Value<int>("--seed", "S",
            "seed of the random source, a whole number from -2147483648 to 2147483647 (default: from the clock); the same seed plays the same match",
            "a whole number from -2147483648 to 2147483647", ReadSeed);
        _profile = Value<string>("--profile", "DIR", "folder of the player's profile (default: the per-user data folder)", "a folder", ReadPath);
        _screenshot = Value<string>("--screenshot", "PATH",
            "window: draw --frames frames (default 60) at the fixed frame time, save the last one as a PNG and exit",
            "a file path ending in .png", ReadPngPath);
        _shots = Value<FrameList>("--shots", "F1,F2,...",
            "with --screenshot PATH and --frames N: also save these frames (each 1 to N) as PATH with -F before the extension (shot.png gives shot-600.png)",
            "a comma-separated list of frame numbers from 1, as in 60,120,600", ReadFrameList);
        _size = Value<WindowSize>("--size", "WxH",
            $"window: open the window W × H pixels, {LaunchOptions.MinWindowSize} to {LaunchOptions.MaxWindowSize} (default 1280x720); --screenshot pictures are that size",
            $"a window size WxH from {LaunchOptions.MinWindowSize} to {LaunchOptions.MaxWindowSize}", ReadWindowSize);
        _scene = Value<string>("--scene", "NAME|N",
            "start in this scene (name or number) instead of the menu (window) or the battle (headless)",
            "a scene name or number", ReadName);
        _roundSeconds = Value<float>("--round-seconds", "S",
            $"every battle's round lasts S seconds instead of 120, above 0 and at most {maxRound} (for tests and demos)",
            $"a round length in seconds above 0 and at most {maxRound}", ReadRoundSeconds);
        _botDifficulty = Value<BotDifficulty>("--bot-difficulty", "LEVEL",
            "headless: the bots play at this level, auto, easy, normal or hard (default auto: from the profile's accumulated score, as the game's own setting)",
            "one of auto, easy, normal, hard", BotDifficulties.TryParse);
        _countStats = Flag("--count-stats", "headless: add each finished match to the profile's statistics (a headless run leaves them alone unless asked)");
        _logLevel = Value<LogLevel>("--log-level", "LEVEL",
            "lowest level of log line that is written: debug, info, warning or error (default info)",
            "one of debug, info, warning, error", ReadLogLevel);
        _frameLog = Value<string>("--frame-log", "FILE",
            "write one line per frame to FILE (headless or window): frame, frame time, update, physics and draw ms, bytes allocated",
            "a file path for the frame log", ReadPath);
        _replay = Value<string>("--replay", "FILE",
            "play the recorded match FILE (a .tankreplay from the profile's replays folder) again: in the window to watch it; "
            + "with --headless as fast as possible, checking that it plays as recorded (exit code 2 if the file is bad or the replay goes apart)",
            "a replay file", ReadPath);
        _host = HostOption();
        _join = Value<NetEndpoint>("--join", "ADDRESS[:PORT]",
            $"join the match hosted at ADDRESS (an IPv4 address, or localhost), on PORT (default {NetOptions.DefaultPort}); the host's seed, round and seats are played",
            "an IPv4 address with an optional port, as in 127.0.0.1:" + NetOptions.DefaultPort, NetEndpoint.TryParse);
        _players = Value<int>("--players", "N",
            $"with --host: start the match once N humans (the host included, 1 to {TankArena.Net.NetMessages.MaxSeats}) are in; a headless host needs it",
            $"a number of players from 1 to {TankArena.Net.NetMessages.MaxSeats}", ReadPlayers);
        _netLatency = Value<int>("--net-latency", "MS",
            $"simulate a slow network on this peer: every packet arrives MS milliseconds late, 0 to {NetOptions.MaxLatencyMs}",
            $"a delay in milliseconds from 0 to {NetOptions.MaxLatencyMs}", ReadLatency);
        _netLoss = Value<int>("--net-loss", "PERCENT",
            $"simulate a lossy network on this peer: PERCENT of packets are lost, 0 to {NetOptions.MaxLossPercent}",
            $"a whole percentage from 0 to {NetOptions.MaxLossPercent}", ReadLoss);
        _discovery = Value<string>("--discovery", "ADDRESS|off",
            "where the lobby's search for matches is sent: an IPv4 address (default: the local network's broadcast address 255.255.255.255), or off; only the open lobby searches",
            "an IPv4 address or off", ReadDiscovery);
        // Added directly, since it is neither a Flag nor a Value. It has no entry in _valueNeeds,
        // and TryParse returns before Problems could look for one.
        _help = new HelpOption("--help", "-h") { Description = "show this text and exit" };
        if (_help.Action is HelpAction help) help.MaxWidth = HelpWidth;
        _command.Options.Add(_help);
    }

    /// <summary>Every option the parser takes, by its long name, in the order of the help.</summary>
    public IEnumerable<string> OptionNames => _command.Options.Select(o => o.Name);

    /// <summary>
    /// On failure options is a plain default record, never a half-filled one, because it is
    /// replaced only at the end or for help. On success error is the empty string.
    /// </summary>
    public bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var result = _command.Parse(args, _configuration);
        // Help wins over everything else on the line: "--frames abc --help" succeeds with ShowHelp
        // set, and the bad frame count is not reported. The other options are not read, so they
        // keep their defaults.
        if (Given(result, _help))
        {
            options = options with { ShowHelp = true };
            return true;
        }
        var problems = Problems(result);
        if (problems.Count > 0)
        {
            error = string.Join('\n', problems);
            return false;
        }
        // Read comes after the check above, so each given option has passed its reader and the
        // conflict checks see values within their ranges.
        var parsed = Read(result);
        // FrameSeconds has a default and cannot show whether it was typed, hence the extra
        // argument. The replay check goes first for the better advice: for --replay with
        // --bot-difficulty in a window, Conflict would send the user to --headless, where the
        // replay would refuse the option again.
        error = ReplayConflict(parsed, frameTimeGiven: Given(result, _frameTime)) ?? Conflict(parsed) ?? "";
        if (error.Length > 0) return false;
        options = parsed;
        return true;
    }

    /// <summary>Options that are each fine but do not go together, or null.</summary>
    private static string? Conflict(LaunchOptions o)
    {
        // The first clash found is the one reported, so the order of these checks decides the
        // message when several apply.
        if (o.Headless && o.ScreenshotPath is not null) return "--screenshot needs the window; leave out --headless.";
        if (o.Headless && o.Size is not null) return "--size needs the window; leave out --headless.";
        if (!o.Headless && o.BotDifficulty is not null) return "--bot-difficulty is for headless runs; in the window choose Bot difficulty in the settings.";
        if (!o.Headless && o.CountStats) return "--count-stats is for headless runs; window matches always count.";
        // This has to stay above the --shots checks: without --shots the next line returns null,
        // and a general check placed below it would be skipped.
        if (NetConflict(o) is string net) return net;
        if (o.Shots is not FrameList shots) return null;
        if (o.ScreenshotPath is null) return "--shots needs --screenshot PATH: each frame is saved beside that picture.";
        if (o.Frames is not int frames) return "--shots needs --frames N: each shot is a frame from 1 to N.";
        // FrameList sorts its frames and ReadFrameList never accepts an empty list, so the last
        // entry exists and is the largest. Testing it alone covers the others: with --frames 600,
        // the list 700,60,120 is refused for frame 700.
        int late = shots.Frames[^1];
        return late > frames ? $"--shots frame {late} is after the last frame ({frames}); each shot is a frame from 1 to {frames}." : null;
    }

    /// <summary>
    /// Returns the first clash among the network options, or null. HostPort is set for a bare
    /// --host too, since HostOption supplies the default port, so a null HostPort means that --host
    /// was not given.
    /// </summary>
    private static string? NetConflict(LaunchOptions o)
    {
        var net = o.Net;
        if (net.HostPort is not null && net.Join is not null) return "--host and --join do not go together: a game hosts a match or joins one.";
        if (net.Players is not null && net.Join is null && net.HostPort is null) return "--players needs --host (or --join, which plays the host's count).";
        if (o.Headless && net.HostPort is not null && net.Players is null) return "--headless --host needs --players N: without a lobby the host starts once N players are in.";
        if ((net.HostPort is not null || net.Join is not null) && o.ReplayPath is not null) return "--replay plays a recorded match; leave out --host and --join.";
        // This check and the next apply to headless runs only; a window that hosts or joins may
        // still have --script or --frames.
        if ((net.HostPort is not null || net.Join is not null) && o.ScriptPath is not null && o.Headless) return "--script does not go with --host or --join: a network match is played by its players.";
        if ((net.HostPort is not null || net.Join is not null) && o.Frames is not null && o.Headless) return "--frames does not go with --host or --join: a network match ends with its matches.";
        return null;
    }

    /// <summary>A replay plays its match as recorded: options that would change the match, or its input, do not go with it.</summary>
    private static string? ReplayConflict(LaunchOptions o, bool frameTimeGiven)
    {
        // Unlike Conflict, this collects every clash and names them together: --replay with --seed
        // 5 and --scene 2 asks to leave out "--seed, --scene".
        if (o.ReplayPath is null) return null;
        var clashing = new List<string>();
        // Seed holds a clock value when none was typed, so SeedGiven is what tells the two apart.
        if (o.SeedGiven) clashing.Add("--seed");
        if (o.RoundSeconds is not null) clashing.Add("--round-seconds");
        if (o.BotDifficulty is not null) clashing.Add("--bot-difficulty");
        if (o.CountStats) clashing.Add("--count-stats");
        if (frameTimeGiven) clashing.Add("--frame-time");
        if (o.Autopilot) clashing.Add("--autopilot");
        if (o.ScriptPath is not null) clashing.Add("--script");
        if (o.Matches is not null) clashing.Add("--matches");
        // In a window --frames may go with --replay, which is how a --screenshot run of a replay
        // sets its length.
        if (o.Frames is not null && o.Headless) clashing.Add("--frames");
        // The window shows the recorded screen's size: the match's layout and clicks were made for it.
        if (o.Size is not null) clashing.Add("--size");
        if (o.Scene is not null) clashing.Add("--scene");
        if (clashing.Count == 0) return null;
        return $"--replay plays the match as it was recorded, with its own seed, options and input; leave out {string.Join(", ", clashing)}.";
    }

    /// <summary>The --help text as System.CommandLine lays it out from the options above.</summary>
    public string HelpText()
    {
        // Invoking the parsed --help runs the library's help action. Both of its outputs go to
        // this writer, so the text comes back as a string and nothing reaches the console.
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        _command.Parse(["--help"], _configuration).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
        return writer.ToString();
    }

    private LaunchOptions Read(ParseResult result)
    {
        // For an absent option GetValue returns the type's default, so without the Given test a
        // missing --frames would read as 0 instead of null. Null is how the conflict checks know
        // that an option was not used.
        var options = new LaunchOptions
        {
            Headless = Given(result, _headless),
            Summary = Given(result, _summary),
            Autopilot = Given(result, _autopilot),
            Frames = Given(result, _frames) ? result.GetValue(_frames) : null,
            Matches = Given(result, _matches) ? result.GetValue(_matches) : null,
            ProfileFolder = Given(result, _profile) ? result.GetValue(_profile) : null,
            ScreenshotPath = Given(result, _screenshot) ? result.GetValue(_screenshot) : null,
            Shots = Given(result, _shots) ? result.GetValue(_shots) : null,
            Size = Given(result, _size) ? result.GetValue(_size) : null,
            ScriptPath = Given(result, _script) ? result.GetValue(_script) : null,
            Scene = Given(result, _scene) ? result.GetValue(_scene) : null,
            RoundSeconds = Given(result, _roundSeconds) ? result.GetValue(_roundSeconds) : null,
            BotDifficulty = Given(result, _botDifficulty) ? result.GetValue(_botDifficulty) : null,
            CountStats = Given(result, _countStats),
            FrameLogPath = Given(result, _frameLog) ? result.GetValue(_frameLog) : null,
            ReplayPath = Given(result, _replay) ? result.GetValue(_replay) : null,
            Net = new NetOptions
            {
                HostPort = Given(result, _host) ? result.GetValue(_host) : null,
                Join = Given(result, _join) ? result.GetValue(_join) : null,
                Players = Given(result, _players) ? result.GetValue(_players) : null,
                LatencyMs = Given(result, _netLatency) ? result.GetValue(_netLatency) : 0,
                LossPercent = Given(result, _netLoss) ? result.GetValue(_netLoss) : 0,
                Discovery = Given(result, _discovery) ? result.GetValue(_discovery) ?? NetOptions.BroadcastAddress : NetOptions.BroadcastAddress,
            },
        };
        // These three properties are not nullable and the record gives them defaults, so they are
        // replaced only when typed. Reading them regardless would turn a missing --frame-time into
        // a frame of 0 seconds.
        if (Given(result, _frameTime)) options = options with { FrameSeconds = result.GetValue(_frameTime) };
        if (Given(result, _seed)) options = options with { Seed = result.GetValue(_seed), SeedGiven = true };
        if (Given(result, _logLevel)) options = options with { LogLevel = result.GetValue(_logLevel) };
        return options;
    }

    /// <summary>One line per bad token: directives, repeated options, missing or bad values, unknown options.</summary>
    private List<string> Problems(ParseResult result)
    {
        var problems = new List<string>();
        // A directive is a token in square brackets at the start of the line, such as [name]. It
        // is neither an option nor a value, so the loops below would not name it.
        foreach (var token in result.Tokens)
            if (token.Type == TokenType.Directive) problems.Add($"Unknown option '{MessageText.Echo(token.Value)}'.");

        // Follows the order of registration, not the order typed; tokens that belong to no option
        // come after.
        foreach (var option in _command.Options)
        {
            var given = result.GetResult(option);
            // An implicit result was made by the grammar itself, without the option being typed,
            // so there is nothing of the user's to report.
            if (given is null || given.Implicit) continue;
            // Counts how often the name was typed: "--seed 1 --seed 2" gives 2. The continue keeps
            // this to one line, since errors about the option's values would only follow from the
            // repetition.
            if (given.IdentifierTokenCount > 1)
            {
                problems.Add($"{option.Name} is given {given.IdentifierTokenCount} times; give it once.");
                continue;
            }
            // An error may sit on the option's own result or on its argument's, whose parent is
            // the option; the readers' errors are of the second kind. Distinct drops a message
            // reported in both places.
            var errors = result.Errors.Where(e => e.SymbolResult == given || e.SymbolResult?.Parent == given).Select(e => e.Message).Distinct().ToList();
            if (errors.Count == 0) continue;
            // The first two cases replace the grammar's wording with our own. Only the last passes
            // messages on, and those come mostly from the parsers set in Value and HostOption,
            // which already name the option.
            if (!_valueNeeds.TryGetValue(option, out var needs)) problems.Add($"{option.Name} takes no value.");
            else if (given.Tokens.Count == 0) problems.Add($"{option.Name} needs a value: {needs}.");
            else problems.AddRange(errors.Select(Sentence));
        }

        // Tokens that no option took. A leading dash is read as a mistyped option, as in
        // --headles, and anything else as a value without an option, as in a lone 600.
        foreach (var token in result.UnmatchedTokens)
        {
            problems.Add(token.StartsWith('-')
                ? $"Unknown option '{MessageText.Echo(token)}'."
                : $"Unexpected value '{MessageText.Echo(token)}': each value follows its option, as in --frames 600.");
        }

        // Anything else the grammar refused, in its own words, so no error goes unreported.
        if (problems.Count == 0) problems.AddRange(result.Errors.Select(e => Sentence(e.Message)));
        return problems;
    }

    /// <summary>A message as one line with one stop: the grammar's own messages may quote a token as it was given.</summary>
    private static string Sentence(string message) => MessageText.Clause(message) + ".";

    /// <summary>
    /// False both for an option that is absent and for one the grammar filled in itself. For a flag
    /// this is its value, since typing it is what turns it on.
    /// </summary>
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    private Option<bool> Flag(string name, string description)
    {
        // By default a bool option may take a value, so "--headless true" would be accepted. With
        // no value allowed, "true" is left over and Problems reports it as unexpected.
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        _command.Options.Add(option);
        return option;
    }

    /// <summary>
    /// The needs phrase is set into several messages, so it must read well after "needs" and carry
    /// no full stop: "--frames needs a whole number of frames from 1 to 2147483647, not 'abc'."
    /// </summary>
    private Option<T> Value<T>(string name, string helpName, string description, string needs, ValueReader<T> read)
    {
        var option = new Option<T>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ExactlyOne };
        // The grammar calls this while it parses. AddError puts the message on the argument's
        // result, where Problems finds it through the parent, and the default returned with it is
        // not used because TryParse stops at the first problem.
        option.CustomParser = argument =>
        {
            // A repeated option or a missing value is reported from the option's result.
            if (argument.Tokens.Count != 1) return default;
            string text = argument.Tokens[0].Value;
            // Tested before the reader, so that a following option taken as the value is reported
            // as a missing value, not as a bad one. A negative number passes this test and goes to
            // the reader: "--frames -5" is then refused by ReadCount with the allowed range.
            if (LooksLikeOption(text)) argument.AddError($"{name} needs a value: {needs}; '{MessageText.Echo(text)}' is an option, not its value.");
            else if (read(text, out var value)) return value;
            else argument.AddError($"{name} needs {needs}, not '{MessageText.Echo(text)}'.");
            return default;
        };
        _valueNeeds[option] = needs;
        _command.Options.Add(option);
        return option;
    }

    /// <summary>"--headless" or "-x" after an option that wants a value is the next option, not the value; "-5" is a number.</summary>
    private static bool LooksLikeOption(string text) =>
        text.StartsWith('-') && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    // --host alone hosts on the default port; --host PORT on another.
    private Option<int> HostOption()
    {
        const string needs = "a port from 1 to 65535";
        // Built apart from Value, which insists on exactly one token, because the port may be left
        // out. It must do the same two registrations at the end.
        var option = new Option<int>("--host")
        {
            HelpName = "PORT",
            Description = $"host a match on PORT (default {NetOptions.DefaultPort}): in the window the lobby opens hosting; headless, the match starts when --players are in",
            Arity = ArgumentArity.ZeroOrOne,
        };
        option.CustomParser = argument =>
        {
            // A bare --host arrives here without a token and still yields a port, so HostPort is
            // 47610 and not null.
            if (argument.Tokens.Count == 0) return NetOptions.DefaultPort;
            string text = argument.Tokens[0].Value;
            if (NetEndpoint.TryParsePort(text, out int port)) return port;
            argument.AddError($"--host needs {needs}, not '{MessageText.Echo(text)}'.");
            return default;
        };
        _valueNeeds[option] = needs;
        _command.Options.Add(option);
        return option;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+2", " 2" and "-1" are refused before the range is
    /// tested.
    /// </summary>
    private static bool ReadPlayers(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= TankArena.Net.NetMessages.MaxSeats;

    /// <summary>
    /// No lower bound is tested because text of digits alone cannot give a negative number; 0 is
    /// accepted.
    /// </summary>
    private static bool ReadLatency(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= NetOptions.MaxLatencyMs;

    /// <summary>
    /// Both ends, 0 and 100, are accepted; "101", "2.5" and "5%" are refused.
    /// </summary>
    private static bool ReadLoss(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= NetOptions.MaxLossPercent;

    /// <summary>
    /// "OFF" in any case becomes "off", so code that reads the option can compare exactly. An
    /// address is kept as it was typed.
    /// </summary>
    private static bool ReadDiscovery(string text, out string value)
    {
        value = text;
        if (text.Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            value = "off";
            return true;
        }
        // The three dots are needed because IPAddress.TryParse also takes short forms: it reads
        // "10.1" as 10.0.0.1. NetEndpoint.TryParse has the same rule.
        return System.Net.IPAddress.TryParse(text, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && text.Count(c => c == '.') == 3;
    }

    /// <summary>
    /// Serves --frames, --matches and each item of --shots. A number too large for an int, such as
    /// 2147483648, makes TryParse return false, so it is refused and does not wrap round.
    /// </summary>
    private static bool ReadCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    /// <summary>
    /// The sign is allowed here and LooksLikeOption lets numbers through; a negative seed needs
    /// both.
    /// </summary>
    private static bool ReadSeed(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Both limits are included, and exponents work, so 1e-2 is 0.01 s. NaN parses as a float but
    /// fails the comparisons, and a fraction such as 1/60 is not a number to TryParse.
    /// </summary>
    private static bool ReadFrameSeconds(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && value >= LaunchOptions.MinFrameSeconds && value <= LaunchOptions.MaxFrameSeconds;

    /// <summary>
    /// Zero is excluded after rounding to float: 1e-50 parses to 0 and is refused. Infinity fails
    /// the upper limit.
    /// </summary>
    private static bool ReadRoundSeconds(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && value > 0f && value <= LaunchOptions.MaxRoundSeconds;

    /// <summary>
    /// Checks only the form of the name, not whether such a scene exists, and a number stays text.
    /// The dash test still matters after LooksLikeOption, which would let "-5" through.
    /// </summary>
    private static bool ReadName(string text, out string value)
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text) && !text.StartsWith('-');
    }

    /// <summary>
    /// Looks at the text alone and does not touch the disk, so a missing file passes. The set of
    /// invalid characters depends on the platform. A name that begins with a dash can be given as
    /// ./-name.
    /// </summary>
    private static bool ReadPath(string text, out string value)
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text) && !text.StartsWith('-') && text.IndexOfAny(Path.GetInvalidPathChars()) < 0;
    }

    // Refused here rather than when the picture is saved, after every frame has been played.
    private static bool ReadPngPath(string text, out string value) =>
        ReadPath(text, out value) && Path.GetExtension(text).Equals(".png", StringComparison.OrdinalIgnoreCase);

    private static bool ReadFrameList(string text, out FrameList value)
    {
        value = new FrameList([]);
        var frames = new List<int>();
        // An empty item, as in "60,,120" or after a final comma, is refused by ReadCount, and so
        // is a space after a comma. Order and repeats do not matter: 600,60,60 becomes 60,600 in
        // FrameList.
        foreach (var item in text.Split(','))
        {
            if (!ReadCount(item, out int frame)) return false;
            frames.Add(frame);
        }
        value = new FrameList(frames);
        return true;
    }

    private static bool ReadWindowSize(string text, out WindowSize value)
    {
        value = default;
        // Either case of the letter separates the sides. "1280x720x2" gives three parts and "x720"
        // an empty width, and both are refused.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height))
            return false;
        var (min, max) = (LaunchOptions.MinWindowSize, LaunchOptions.MaxWindowSize);
        value = new WindowSize(width, height);
        // Each side is checked on its own and the shape is not: 320x4320 is accepted, while
        // 640x100 is refused because 100 is below the minimum height of 200.
        return width >= min.Width && width <= max.Width && height >= min.Height && height <= max.Height;
    }

    private static bool ReadLogLevel(string text, out LogLevel value)
    {
        // The invariant culture keeps "info" matching everywhere; under Turkish rules its i would
        // become a dotted capital. Naming the four words also keeps out numbers, which
        // Enum.TryParse would accept.
        switch (text.ToUpperInvariant())
        {
            case "DEBUG": value = LogLevel.Debug; return true;
            case "INFO": value = LogLevel.Info; return true;
            case "WARNING": value = LogLevel.Warning; return true;
            case "ERROR": value = LogLevel.Error; return true;
            default: value = LogLevel.Info; return false;
        }
    }
}
