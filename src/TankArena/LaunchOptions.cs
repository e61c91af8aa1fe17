using TankArena.Ai;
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

    /// <summary>The smallest window --size opens (the window's own minimum) and the largest (an 8K screen).</summary>
    public static readonly WindowSize MinWindowSize = new(320, 200);
    public static readonly WindowSize MaxWindowSize = new(7680, 4320);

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

    /// <summary>Further frames of a --screenshot run to save, each beside the last one's picture (--shots).</summary>
    public FrameList? Shots { get; init; }

    /// <summary>The window's size in pixels (--size); null for the default.</summary>
    public WindowSize? Size { get; init; }

    /// <summary>A file of timed input that drives the run instead of the devices (--script).</summary>
    public string? ScriptPath { get; init; }
    public float? RoundSeconds { get; init; }

    /// <summary>The bots' level of a headless run (--bot-difficulty); a window run uses the player's setting.</summary>
    public BotDifficulty? BotDifficulty { get; init; }

    /// <summary>A headless run adds its finished matches to the profile's statistics (--count-stats).</summary>
    public bool CountStats { get; init; }

    /// <summary>A recorded match to play again (--replay): in the window to watch, headless to check.</summary>
    public string? ReplayPath { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public string? FrameLogPath { get; init; }

    /// <summary>Hosting or joining a network match, and the network's simulated faults.</summary>
    public NetOptions Net { get; init; } = new();

    /// <summary>The --help text: every option with its meaning and range.</summary>
    public static string Usage => new LaunchOptionsParser().HelpText();

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> names each bad option, one per line.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error) =>
        new LaunchOptionsParser().TryParse(args, out options, out error);

    /// <summary>Where the profile lives unless --profile moves it.</summary>
    public string ResolveProfileFolder() =>
        ProfileFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TankArena");
}

/// <summary>The network options: --host, --join, --players, --net-latency, --net-loss and --discovery.</summary>
public sealed record NetOptions
{
    /// <summary>The port a match is hosted on unless --host names another.</summary>
    public const int DefaultPort = 47610;

    public const int MaxLatencyMs = 2000;
    public const int MaxLossPercent = 100;

    /// <summary>Where the lobby searches unless --discovery says otherwise: the local network.</summary>
    public const string BroadcastAddress = "255.255.255.255";

    public int? HostPort { get; init; }
    public NetEndpoint? Join { get; init; }
    public int? Players { get; init; }
    public int LatencyMs { get; init; }
    public int LossPercent { get; init; }

    /// <summary>An IPv4 address, or "off".</summary>
    public string Discovery { get; init; } = BroadcastAddress;

    public bool IsNetworkMatch => HostPort is not null || Join is not null;
}

/// <summary>An IPv4 address and port, written ADDRESS[:PORT] (the port defaults to the game's); localhost is 127.0.0.1.</summary>
public readonly record struct NetEndpoint(string Address, int Port)
{
    public override string ToString() => $"{Address}:{Port}";

    public static bool TryParse(string text, out NetEndpoint value)
    {
        value = default;
        string host = text;
        int port = NetOptions.DefaultPort;
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            host = text[..colon];
            if (!TryParsePort(text[(colon + 1)..], out port)) return false;
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) host = "127.0.0.1";
        if (host.Count(c => c == '.') != 3 || !System.Net.IPAddress.TryParse(host, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return false;
        value = new NetEndpoint(ip.ToString(), port);
        return true;
    }

    public static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
}

/// <summary>A window's size in pixels, written WxH.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Frame numbers, each once, in ascending order; two lists with the same frames are equal.</summary>
public sealed record FrameList
{
    public FrameList(IEnumerable<int> frames) => Frames = frames.Distinct().Order().ToArray();

    public IReadOnlyList<int> Frames { get; }

    public bool Contains(int frame) => Frames.Contains(frame);

    public bool Equals(FrameList? other) => other is not null && Frames.SequenceEqual(other.Frames);

    public override int GetHashCode() => Frames.Aggregate(17, (hash, frame) => hash * 31 + frame);

    public override string ToString() => string.Join(',', Frames);
}
