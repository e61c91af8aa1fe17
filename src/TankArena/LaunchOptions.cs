using TankArena.Platform.Services;

namespace TankArena;

/// <summary>The command line, parsed. Unknown, repeated or malformed options are reported, never guessed.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// The shortest frame --frame-time accepts. The round clock is a float that counts down from the round
    /// length by one frame at a time; at the longest round (<see cref="MaxRoundSeconds"/>, 3600 s) a float
    /// steps by 1/4096 s, so a frame under half of that (about 0.000122 s) leaves the clock where it was
    /// and the round never ends. A millisecond is four such steps.
    /// </summary>
    public const float MinFrameSeconds = 0.001f;
    public const float MaxFrameSeconds = 1f;
    public const float MaxRoundSeconds = 3600f;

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
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public string? FrameLogPath { get; init; }

    /// <summary>The --help text: every option with its meaning and range.</summary>
    public static string Usage => new LaunchOptionsParser().HelpText();

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> names each bad option, one per line.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error) =>
        new LaunchOptionsParser().TryParse(args, out options, out error);

    /// <summary>Where the profile lives unless --profile moves it.</summary>
    public string ResolveProfileFolder() =>
        ProfileFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TankArena");
}
