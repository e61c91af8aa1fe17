using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using TankArena.Hosting;
using TankArena.Net;
using TankArena.NetLink;
using TankArena.Platform.Net;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Profile;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

/// <summary>
/// Network matches as players run them: a headless host and joiners as separate processes on 127.0.0.1, each
/// with its own profile, each printing its summary. Rounds are short so the set stays quick.
/// </summary>
public class NetworkRunTests
{

    [Theory]
    [InlineData(0, 0)]
    [InlineData(80, 5)]
    public void Three_peers_print_the_same_summary_with_three_humans_and_seven_bots(int latency, int loss)
    {
        using var match = new NetMatch(3, "--net-latency", latency.ToString(), "--net-loss", loss.ToString());
        var results = match.WaitAll();

        foreach (var r in results) Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        var lines = results.Select(r => r.Output.Trim()).ToList();
        Assert.Single(lines.Distinct());
        using var summary = JsonDocument.Parse(lines[0]);
        Assert.Equal(3, summary.RootElement.GetProperty("humans").GetInt32());
        Assert.Equal(7, summary.RootElement.GetProperty("bots").GetInt32());
        // The host sits first; the joiners in the order they got in.
        var names = summary.RootElement.GetProperty("tanks").EnumerateArray().Take(3).Select(t => t.GetProperty("name").GetString()).ToList();
        Assert.Equal("Ana", names[0]);
        Assert.Equal(["Bo", "Cy"], names.Skip(1).Order());
    }

}

/// <summary>Every peer keeps its own replay of a network match, whether the match ran to its end or went out of step.</summary>
public class NetworkReplayTests
{
    private static readonly TimeSpan ReplayLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Each_peer_keeps_a_replay_that_plays_back_to_the_summary_the_match_printed()
    {
        using var match = new NetMatch(2);
        var results = match.WaitAll();

        for (int peer = 0; peer < results.Length; peer++)
        {
            Assert.True(results[peer].ExitCode == 0, $"exit {results[peer].ExitCode}: {results[peer].Errors}");
            string replay = Assert.Single(NetMatch.Replays(match.Profiles[peer]));
            var played = GameProcess.RunGame(["--headless", "--summary", "--replay", replay], ReplayLimit);
            Assert.True(played.ExitCode == 0, $"replay of peer {peer}: exit {played.ExitCode}: {played.Errors}");
            Assert.Equal(results[peer].Output.Trim(), played.Output.Trim());
            Assert.Contains("checks in play compared and matched", played.Errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_match_that_goes_out_of_step_ends_for_both_and_each_keeps_a_replay_that_plays_to_where_it_stopped()
    {
        using var match = new NetMatch(2, joiners: 0);
        using var profile = new ScratchFolder();
        NetMatch.NameProfile(profile.Path, "Bo", 1);
        Assert.True(LaunchOptions.TryParse([.. match.CommonArgs, "--join", $"127.0.0.1:{match.Port}", "--profile", profile.Path], out var options, out string error), error);
        var output = new StringWriter();
        var errors = new StringWriter();
        // This joiner's checks disagree with the host's from the first one sent on.
        int code = NetworkRun.RunHeadless(options, new EngineLog { MinimumLevel = LogLevel.Error }, output, errors, world => NetChecks.Of(world) ^ 1);
        var host = match.Wait(match.Host);

        Assert.Equal(1, code);
        Assert.Equal(1, host.ExitCode);
        Assert.Matches(@"^The match went out of step at frame \d+; each player's replay is saved$", errors.ToString().Trim());
        Assert.Contains("The match went out of step at frame", host.Errors, StringComparison.Ordinal);
        Assert.Empty(output.ToString());
        foreach (var folder in new[] { match.Profiles[0], profile.Path })
        {
            string replay = Assert.Single(NetMatch.Replays(folder));
            var played = GameProcess.RunGame(["--headless", "--replay", replay], ReplayLimit);
            Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}: {played.Errors}");
        }
    }

    public static TheoryData<string, Func<ReplayHeading, ReplayHeading>, string> DamagedSeats => new()
    {
        { "a name no player can have", h => h with { Seats = h.Seats! with { Humans = [h.Seats.Humans[0] with { Name = "Ana\u0007" }, .. h.Seats.Humans.Skip(1)] } }, "name is not one the game gives" },
        { "its own seat past the players", h => h with { Seats = h.Seats! with { LocalSlot = 5 } }, "seat 5 is not one of its 2" },
        { "a bots' score that is no number", h => h with { Seats = h.Seats! with { DifficultyScore = float.NaN } }, "score is not a number" },
        // The log holds two players' commands a frame; read as one player's, its entries do not line up.
        { "fewer players than its log drives", h => h with { Seats = h.Seats! with { Humans = [h.Seats.Humans[0]] } }, "damaged at frame" },
    };

    [Theory]
    [MemberData(nameof(DamagedSeats))]
    public void A_network_replay_with_damaged_seats_is_refused_with_what_is_wrong(string _, Func<ReplayHeading, ReplayHeading> damage, string expected)
    {
        var good = RecordedReplay.Value;
        using var folder = new ScratchFolder();
        Directory.CreateDirectory(folder.Path);
        string path = Path.Combine(folder.Path, "damaged" + ReplayFormat.Extension);
        var heading = damage(ReplayHeading.Of(good));
        File.WriteAllBytes(path, ReplayFormat.Write(new MatchReplay
        {
            SimulationVersion = good.SimulationVersion,
            RecordedAtUtc = good.RecordedAtUtc,
            Seed = good.Seed,
            SceneName = good.SceneName,
            FrameSeconds = good.FrameSeconds,
            Random = good.Random,
            Clock = good.Clock,
            Profile = good.Profile,
            Heading = heading.Encode(),
            Durations = good.Durations,
            Checks = good.Checks,
            Input = good.Input,
        }));

        Assert.False(ReplayHost.TryLoad(path, out MatchReplay? _, out string error));
        Assert.StartsWith($"Cannot play the replay {path}: ", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    // One short network match's replay, made once for the damage cases.
    private static readonly Lazy<MatchReplay> RecordedReplay = new(() =>
    {
        using var match = new NetMatch(2);
        foreach (var r in match.WaitAll()) Assert.True(r.ExitCode == 0, r.Errors);
        string path = Assert.Single(NetMatch.Replays(match.Profiles[0]));
        Assert.True(ReplayHost.TryLoad(path, out var replay, out string error), error);
        Assert.NotNull(ReplayHeading.Of(replay!).Seats);
        return replay!;
    });
}

/// <summary>A peer that dies, and packets from no peer at all: the match plays on. (A class of its own, to run beside the others.)</summary>
public class NetworkFaultTests
{
    [Fact]
    public void A_joiner_killed_mid_match_leaves_a_bot_in_its_tank_and_the_others_agree()
    {
        using var match = new NetMatch(3);
        NetMatch.WaitIntoRound(seconds: 2);
        match.Joiners[0].Kill();

        var results = new[] { match.Wait(match.Host), match.Wait(match.Joiners[1]) };
        foreach (var r in results) Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        Assert.Equal(results[0].Output.Trim(), results[1].Output.Trim());
        using var summary = JsonDocument.Parse(results[0].Output.Trim());
        var tanks = summary.RootElement.GetProperty("tanks").EnumerateArray().ToList();
        var left = tanks.Single(t => t.GetProperty("name").GetString() == "Bo");
        Assert.True(left.GetProperty("human").GetBoolean());
        Assert.True(left.GetProperty("left").GetBoolean());
        Assert.DoesNotContain(tanks, t => t.GetProperty("name").GetString() == "Cy" && t.TryGetProperty("left", out _));
        Assert.Contains("Bo left the match", results[0].Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Random_and_mutated_packets_at_the_host_change_nothing()
    {
        using var quiet = new NetMatch(2);
        var expected = quiet.WaitAll();
        using var match = new NetMatch(2);
        NetMatch.WaitIntoRound(seconds: 0);
        int sent = Hostile.Flood(match.Port, 10_000);

        var results = match.WaitAll();
        Assert.Equal(10_000, sent);
        foreach (var r in results) Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        Assert.Equal(expected[0].Output, results[0].Output);
        Assert.Equal(expected[0].Output, results[1].Output);
    }

}

/// <summary>The handshake: another build is refused with a message naming both versions.</summary>
public class NetworkHandshakeTests
{
    [Fact]
    public void A_joiner_of_another_version_is_refused_with_both_versions_named()
    {
        var log = new EngineLog { MinimumLevel = LogLevel.Error };
        var other = NetVersions.Current with { GameVersion = NetVersions.Current.GameVersion + ".1" };
        int port = NetMatch.FreePort();
        using var link = new LiteNetLink(other.ConnectionKey, NetConditions.None);
        using var host = NetSession.Host(link, log, other, new HumanSeat("Old", 0, 0), port, out string error)
            ?? throw new InvalidOperationException(error);
        using var profile = new ScratchFolder();
        using var joiner = NetMatch.Start(["--headless", "--join", $"127.0.0.1:{port}", "--profile", profile.Path]);
        while (!joiner.HasExited)
        {
            host.Poll();
            Thread.Sleep(2);
        }
        var result = NetMatch.Collect(joiner);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"The host runs game {other.GameVersion} (simulation {other.SimulationVersion}); this game is {NetVersions.Current.GameVersion} (simulation {NetVersions.Current.SimulationVersion})", result.Errors, StringComparison.Ordinal);
        Assert.Empty(host.Players.Skip(1));
    }

}

/// <summary>A host and its joiners, started together on a free loopback port, each with a named profile.</summary>
internal sealed class NetMatch : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private static readonly string[] Names = ["Ana", "Bo", "Cy", "Di"];
    private readonly List<ScratchFolder> _profiles = new();
    private readonly Dictionary<Process, (Task<string> Output, Task<string> Errors)> _streams = new();

    public NetMatch(int players, params string[] extra) : this(players, players - 1, extra) { }

    /// <summary>A host waiting for <paramref name="players"/>, and <paramref name="joiners"/> of them started here.</summary>
    public NetMatch(int players, int joiners, params string[] extra)
    {
        Port = FreePort();
        CommonArgs = ["--headless", "--autopilot", "--summary", "--players", players.ToString(), "--seed", "7", "--round-seconds", "6", "--discovery", "off", .. extra];
        Host = Launch(0, [.. CommonArgs, "--host", Port.ToString()]);
        for (int i = 1; i <= joiners; i++) Joiners.Add(Launch(i, [.. CommonArgs, "--join", $"127.0.0.1:{Port}"]));
    }

    public int Port { get; }

    /// <summary>What every peer of this match runs with, before --host or --join and its profile.</summary>
    public string[] CommonArgs { get; }

    /// <summary>Each launched peer's profile folder, the host's first.</summary>
    public IReadOnlyList<string> Profiles => _profiles.Select(p => p.Path).ToList();

    /// <summary>The replays kept in a peer's profile.</summary>
    public static string[] Replays(string profile)
    {
        string folder = Path.Combine(profile, "replays");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFormat.Extension) : [];
    }

    public static void NameProfile(string folder, string name, int flag)
    {
        var preferences = new FilePreferences(folder, new EngineLog());
        preferences.SetString(ProfileKeys.PlayerName, name);
        preferences.SetInt(ProfileKeys.PlayerFlagIndex, flag);
        preferences.Save();
    }

    public Process Host { get; }

    public List<Process> Joiners { get; } = new();

    private Process Launch(int seat, string[] args)
    {
        var profile = new ScratchFolder();
        _profiles.Add(profile);
        NameProfile(profile.Path, Names[seat], seat);
        var process = Start([.. args, "--profile", profile.Path]);
        _streams[process] = (process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        return process;
    }

    public static Process Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.GameAssembly);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
    }

    public static GameProcess.Result Collect(Process process)
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"A network peer ran past {Limit.TotalSeconds:0} s.");
        }
        process.WaitForExit();
        return new GameProcess.Result(process.ExitCode, process.StandardOutput.ReadToEnd(), process.StandardError.ReadToEnd());
    }

    public GameProcess.Result Wait(Process process)
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"A network peer ran past {Limit.TotalSeconds:0} s.");
        }
        process.WaitForExit();
        var (output, errors) = _streams[process];
        return new GameProcess.Result(process.ExitCode, output.Result, errors.Result);
    }

    public GameProcess.Result[] WaitAll() => [Wait(Host), .. Joiners.Select(Wait)];

    // Into the round: the peers gather within a second or two, then the frozen start takes three.
    public static void WaitIntoRound(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(4 + seconds));

    public static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var p in _streams.Keys)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        foreach (var f in _profiles) f.Dispose();
    }
}

/// <summary>Packets no peer of the match sent: random bytes, and near-copies of the library's own packet kinds.</summary>
internal static class Hostile
{
    public static int Flood(int port, int count)
    {
        var random = new Random(1234);
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var key = System.Text.Encoding.UTF8.GetBytes(NetVersions.Current.ConnectionKey);
        int sent = 0;
        for (int i = 0; i < count; i++)
        {
            var packet = new byte[random.Next(1, i % 100 == 0 ? 1400 : 64)];
            random.NextBytes(packet);
            // Every kind of header the library knows, some with our key where a connection request carries it.
            packet[0] = (byte)(i % 32);
            if (i % 7 == 0 && packet.Length > key.Length + 20) key.CopyTo(packet, 14);
            socket.Send(packet, packet.Length, target);
            sent++;
            if (i % 200 == 0) Thread.Sleep(1);
        }
        return sent;
    }
}
