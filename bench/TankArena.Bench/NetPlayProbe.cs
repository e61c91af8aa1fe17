/*
 * Plays three network settings in turn and prints one row of rates for each. For each setting, Run
 * calls Play, which starts the host and joiners as separate processes, waits for them and parses
 * the closing line each writes to standard error. Play returns the peers in start order, so the
 * host is always first, or null when a peer fails. Run then turns frame counts into time at 60
 * frames per second and returns 1 if any setting failed, otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace TankArena.Bench;

/// <summary>
/// Network matches on this machine's loopback address: a headless host and N joiners (autopilot), run as a
/// player would run them; each peer's closing line gives its frames, input delay, stalls and bytes sent. Prints
/// per setting the bytes per second the host sends for each joiner and each joiner sends, the input delay and the
/// stalls per minute. Goals: at most 4 KB/s per player, an input delay of at most 3 frames on loopback.
/// </summary>
internal static partial class NetPlayProbe
{
    /// <summary>
    /// Play reads these groups by position, so a change in the wording or order of the game's
    /// closing line must be matched here; without a match the whole setting counts as failed. Group
    /// 5, the dropped packets, is not kept.
    /// </summary>
    [GeneratedRegex(@"Network match over after (\d+) frames: input delay (\d+) frames, round trip (\d+) ms, (\d+) stalls, (\d+) packets dropped, (\d+) bytes sent")]
    private static partial Regex ClosingLine();

    private sealed record Peer(int Frames, int Delay, int RoundTrip, int Stalls, long Bytes);

    public static int Run(Probes.ProbeOptions options)
    {
        string exe = options.String("--exe") ?? Path.Combine(AppContext.BaseDirectory, "TankArena.dll");
        int seconds = options.Int("--round-seconds", 30);
        var settings = new (int Joiners, int Latency, int Loss)[] { (2, 0, 0), (9, 0, 0), (2, 80, 5) };
        Console.WriteLine($"net-play: {exe}, {seconds} s rounds, loopback 127.0.0.1 only");
        Console.WriteLine("joiners  latency  loss  host B/s per joiner  joiner B/s (mean)  delay (host/joiners)  stalls/min (host, joiners mean)  round trip ms");
        int code = 0;
        foreach (var (joiners, latency, loss) in settings)
        {
            var peers = Play(exe, joiners, seconds, latency, loss);
            if (peers is null)
            {
                // A failed setting prints no row, but the remaining settings still run.
                code = 1;
                continue;
            }
            var host = peers[0];
            var rest = peers.Skip(1).ToList();
            // Time comes from the host's frames, not the wall clock: 1,800 frames are 30 s or 0.5
            // minutes, so 2 stalls print as 4.0 per minute.
            double minutes = host.Frames / 60.0 / 60.0;
            double secondsPlayed = host.Frames / 60.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{joiners,7}  {latency,5} ms  {loss,3} %  {host.Bytes / secondsPlayed / joiners,19:0}  {rest.Average(p => p.Bytes) / secondsPlayed,17:0}  {host.Delay,8} / {rest.Max(p => p.Delay),-9}  {host.Stalls / minutes,12:0.0}, {rest.Average(p => p.Stalls) / minutes,-16:0.0}  {rest.Average(p => p.RoundTrip),8:0}"));
        }
        return code;
    }

    private static List<Peer>? Play(string exe, int joiners, int seconds, int latency, int loss)
    {
        int port;
        // Binding to port 0 lets the system pick a free port; the socket is closed at once so that
        // the host can bind the number.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        string[] common = ["--headless", "--autopilot", "--players", (joiners + 1).ToString(CultureInfo.InvariantCulture), "--seed", "7",
            "--round-seconds", seconds.ToString(CultureInfo.InvariantCulture), "--net-latency", latency.ToString(CultureInfo.InvariantCulture),
            "--net-loss", loss.ToString(CultureInfo.InvariantCulture), "--discovery", "off"];
        var folders = new List<string>();
        var processes = new List<Process>();
        try
        {
            // The loop includes its upper bound: index 0 hosts and the others join, which makes
            // the joiners + 1 peers that --players announces.
            for (int i = 0; i <= joiners; i++)
            {
                string folder = Directory.CreateTempSubdirectory("net-play-").FullName;
                folders.Add(folder);
                string[] role = i == 0 ? ["--host", port.ToString(CultureInfo.InvariantCulture)] : ["--join", $"127.0.0.1:{port}"];
                processes.Add(Process.Start(GameCommand.For(exe, [.. common, .. role, "--profile", folder]))!);
            }
            // Reading starts for all peers before any wait, because a peer blocked on a full error
            // pipe would never exit.
            var errors = processes.Select(p => p.StandardError.ReadToEndAsync()).ToList();
            var peers = new List<Peer>();
            for (int i = 0; i < processes.Count; i++)
            {
                processes[i].WaitForExit();
                var match = ClosingLine().Match(errors[i].Result);
                if (!match.Success || processes[i].ExitCode != 0)
                {
                    Console.Error.WriteLine($"peer {i} exited {processes[i].ExitCode} without its closing line:\n{errors[i].Result}");
                    return null;
                }
                int Int(int g) => int.Parse(match.Groups[g].Value, CultureInfo.InvariantCulture);
                peers.Add(new Peer(Int(1), Int(2), Int(3), Int(4), long.Parse(match.Groups[6].Value, CultureInfo.InvariantCulture)));
            }
            return peers;
        }
        finally
        {
            // After an early return or an exception, later peers may still be running, so they are
            // killed along with their child processes.
            foreach (var p in processes)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
            foreach (var f in folders) Directory.Delete(f, recursive: true);
        }
    }
}
