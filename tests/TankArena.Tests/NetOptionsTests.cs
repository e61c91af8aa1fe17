/*
 * Checks the network part of the command line through LaunchOptions.TryParse, the same entry point
 * the other options use. Refused lines are matched against a fragment of the error, accepted ones
 * against the NetOptions found in options.Net. The last test goes further and starts the game as a
 * separate process, to see how a joiner ends when nobody answers.
 */
namespace TankArena.Tests;

/// <summary>The network options: their values, their defaults, and the combinations refused before anything is sent.</summary>
public class NetOptionsTests
{
    /// <summary>
    /// Ports, players, latency and loss are tried just outside their ranges, such as 65536 and
    /// 2001. The rows 10.0.0 and 127.1 matter because .NET's IPAddress parser accepts such
    /// shortened forms, while these options want all four parts. The later rows have valid values
    /// and are refused for their combination.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--host", "0" }, "--host needs a port from 1 to 65535, not '0'.")]
    [InlineData(new[] { "--host", "65536" }, "--host needs a port")]
    [InlineData(new[] { "--host", "x" }, "--host needs a port")]
    [InlineData(new[] { "--join" }, "--join needs a value")]
    [InlineData(new[] { "--join", "example.org" }, "--join needs an IPv4 address")]
    [InlineData(new[] { "--join", "10.0.0" }, "--join needs an IPv4 address")]
    [InlineData(new[] { "--join", "127.0.0.1:0" }, "--join needs an IPv4 address")]
    [InlineData(new[] { "--join", "127.0.0.1:99999" }, "--join needs an IPv4 address")]
    [InlineData(new[] { "--join", "::1" }, "--join needs an IPv4 address")]
    [InlineData(new[] { "--players", "0", "--host" }, "--players needs a number of players from 1 to 10")]
    [InlineData(new[] { "--players", "11", "--host" }, "--players needs a number of players from 1 to 10")]
    [InlineData(new[] { "--net-latency", "-1" }, "--net-latency needs a delay in milliseconds from 0 to 2000")]
    [InlineData(new[] { "--net-latency", "2001" }, "--net-latency needs")]
    [InlineData(new[] { "--net-loss", "101" }, "--net-loss needs a whole percentage from 0 to 100")]
    [InlineData(new[] { "--net-loss", "5.5" }, "--net-loss needs")]
    [InlineData(new[] { "--discovery", "somewhere" }, "--discovery needs an IPv4 address or off")]
    [InlineData(new[] { "--discovery", "127.1" }, "--discovery needs an IPv4 address or off")]
    [InlineData(new[] { "--host", "--join", "127.0.0.1" }, "--host and --join do not go together")]
    [InlineData(new[] { "--players", "3" }, "--players needs --host")]
    [InlineData(new[] { "--headless", "--host" }, "--headless --host needs --players N")]
    [InlineData(new[] { "--join", "127.0.0.1", "--replay", "r.tankreplay" }, "leave out --host and --join")]
    [InlineData(new[] { "--headless", "--join", "127.0.0.1", "--frames", "9" }, "--frames does not go with --host or --join")]
    public void Bad_network_options_are_refused_with_a_line_naming_them(string[] args, string mentioned)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(mentioned, error, StringComparison.Ordinal);
    }

    public static TheoryData<string[], NetOptions> GoodCommandLines => new()
    {
        { [], new NetOptions() },
        { ["--host"], new NetOptions { HostPort = NetOptions.DefaultPort } },
        { ["--host", "--headless", "--players", "3"], new NetOptions { HostPort = NetOptions.DefaultPort, Players = 3 } },
        { ["--host", "5000", "--players", "2", "--net-latency", "80", "--net-loss", "5"], new NetOptions { HostPort = 5000, Players = 2, LatencyMs = 80, LossPercent = 5 } },
        { ["--join", "127.0.0.1"], new NetOptions { Join = new NetEndpoint("127.0.0.1", NetOptions.DefaultPort) } },
        { ["--join", "localhost:5001", "--players", "3"], new NetOptions { Join = new NetEndpoint("127.0.0.1", 5001), Players = 3 } },
        { ["--discovery", "127.0.0.1"], new NetOptions { Discovery = "127.0.0.1" } },
        { ["--discovery", "OFF"], new NetOptions { Discovery = "off" } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_network_options_read_as_written(string[] args, NetOptions expected)
    {
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        // Only Net is compared, so the --headless in one row needs no counterpart in the expected
        // value.
        Assert.Equal(expected, options.Net);
    }

    [Fact]
    public void The_lobby_searches_the_local_network_unless_told_otherwise() =>
        Assert.Equal("255.255.255.255", new NetOptions().Discovery);

    [Fact]
    public void A_headless_joiner_that_finds_no_host_says_so_and_fails()
    {
        using var profile = new Support.ScratchFolder();
        // The port is asked for at run time, because a fixed number might belong to a program
        // already running on the machine.
        int port = Hosting.NetMatch.FreePort();
        var result = Support.GameProcess.RunGame(["--headless", "--join", $"127.0.0.1:{port}", "--profile", profile.Path], TimeSpan.FromSeconds(60));
        // The exit code is 1 here; the command line itself was valid and the joining failed.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("No match answered at that address.", result.Errors, StringComparison.Ordinal);
    }
}
