using System.Globalization;

namespace TankArena;

/// <summary>The command line, parsed. Unknown or malformed options are reported, never guessed.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float FrameSeconds { get; init; } = 1f / 60f;
    public int Seed { get; init; } = Environment.TickCount;
    public bool SeedGiven { get; init; }
    public string? ProfileFolder { get; init; }
    public string? Scene { get; init; }
    public bool ShowHelp { get; init; }
    public int? Matches { get; init; }
    public bool Summary { get; init; }
    public bool Autopilot { get; init; }
    public string? ScreenshotPath { get; init; }
    public float? RoundSeconds { get; init; }

    public const string Usage = """
        Usage: TankArena [options]
          --headless           run without a window, with a fixed frame duration, as fast as possible
          --frames N           stop after N frames (headless runs end on quit or after N frames)
          --frame-time S       frame duration in seconds for headless runs (default 0.016667)
          --seed S             seed of the random source (same seed, same match)
          --profile DIR        folder of the player's profile (default: the per-user data folder)
          --scene NAME|N       start in this scene (a window starts in the menu, a headless run in the battle)
          --matches N          headless: play N matches back to back, then quit (default 1 without --frames)
          --summary            headless: print one JSON line per finished match
          --autopilot          the player's tank drives itself through a virtual gamepad (for soak runs)
          --screenshot PATH    window: draw --frames frames (default 60) at the fixed frame time, save the last as a PNG, exit
          --round-seconds S    every battle's round lasts S seconds instead of 120 (for tests and demos)
          --help               show this text
        """;

    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 0)
                    { error = "--frames needs a whole number of frames, 0 or more."; return false; }
                    options = options with { Frames = frames };
                    break;
                case "--frame-time":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                    { error = "--frame-time needs a duration in seconds above 0 and at most 1."; return false; }
                    options = options with { FrameSeconds = dt };
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = "--seed needs a whole number."; return false; }
                    options = options with { Seed = seed, SeedGiven = true };
                    break;
                case "--profile":
                    var folder = Next();
                    if (string.IsNullOrWhiteSpace(folder)) { error = "--profile needs a folder."; return false; }
                    options = options with { ProfileFolder = folder };
                    break;
                case "--matches":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int matches) || matches < 1)
                    { error = "--matches needs a whole number of matches, 1 or more."; return false; }
                    options = options with { Matches = matches };
                    break;
                case "--autopilot":
                    options = options with { Autopilot = true };
                    break;
                case "--summary":
                    options = options with { Summary = true };
                    break;
                case "--screenshot":
                    var shot = Next();
                    if (string.IsNullOrWhiteSpace(shot)) { error = "--screenshot needs a file path for the PNG."; return false; }
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--round-seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float round) || !(round > 0f) || round > 3600f)
                    { error = "--round-seconds needs a round length in seconds above 0 and at most 3600."; return false; }
                    options = options with { RoundSeconds = round };
                    break;
                case "--scene":
                    var scene = Next();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name or number."; return false; }
                    options = options with { Scene = scene };
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return false;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; leave out --headless.";
            return false;
        }
        return true;
    }

    /// <summary>Where the profile lives unless --profile moves it.</summary>
    public string ResolveProfileFolder() =>
        ProfileFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TankArena");
}
