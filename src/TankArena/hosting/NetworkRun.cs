using System.Diagnostics;
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Net;
using TankArena.NetLink;
using TankArena.Platform.Core;
using TankArena.Platform.Net;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Hosting;

/// <summary>
/// A headless network match (--host or --join with --headless): gathers the players or joins the host, then
/// plays the host's matches in lockstep at the frame rate, each peer printing its own summary lines.
/// </summary>
public static class NetworkRun
{
    /// <summary>How long a headless host waits for its players, and a joiner for the start.</summary>
    public static readonly TimeSpan GatherTimeout = TimeSpan.FromSeconds(60);

    /// <summary>How long a host that has finished stays to let its joiners take the last frames.</summary>
    public static readonly TimeSpan FarewellTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Runs the match; 0 when it was played, 2 for a refusal (versions) or a port that cannot be used, 1 when it broke off.</summary>
    public static int RunHeadless(LaunchOptions options, EngineLog log, TextWriter output, TextWriter errors) =>
        RunHeadless(options, log, output, errors, checkOf: null);

    /// <summary>As the public run; <paramref name="checkOf"/> stands in for the match check a peer sends, so a test can make one peer go out of step.</summary>
    internal static int RunHeadless(LaunchOptions options, EngineLog log, TextWriter output, TextWriter errors, Func<World, ulong>? checkOf)
    {
        checkOf ??= NetChecks.Of;
        var net = options.Net;
        var preferences = new FilePreferences(options.ResolveProfileFolder(), log);
        var seat = LocalSeat(preferences);
        using var link = new LiteNetLink(NetVersions.Current.ConnectionKey, new NetConditions(net.LatencyMs, net.LossPercent));
        string error;
        using var session = net.Join is { } join
            ? NetSession.Join(link, log, NetVersions.Current, seat, new NetAddress(join.Address, join.Port), out error)
            : NetSession.Host(link, log, NetVersions.Current, seat, net.HostPort ?? NetOptions.DefaultPort, out error);
        if (session is null)
        {
            errors.WriteLine($"Cannot {(net.Join is null ? "host" : "join")} the match: {error}.");
            return 2;
        }
        if (!Gather(session, options, preferences, log, errors, out int code)) return code;
        var start = session.Start!;
        log.Info($"Network match: seed {start.Seed}, {start.Humans.Count} players, this one in slot {start.YourSlot}.");

        var host = new HeadlessHost(start.Seed, preferences, log, start.FrameSeconds, skipCosmetics: true);
        var world = host.World;
        GameHost.RegisterServices(world, UserSettings.Empty);
        GameHost.RegisterScenes(world);
        GameHost.ApplyRoundLength(world, start.RoundSeconds > 0f ? start.RoundSeconds : null);
        var outbox = PrepareWorld(world, session);
        if (options.Autopilot) world.AddSystem(new Autopilot());
        var drive = new NetworkDrive();
        world.AddSystem(drive);
        var recorder = RecordMatches(world, options, start);
        var runner = new MatchRunner(world, start.Matches);
        if (options.Summary) runner.MatchReported += s => output.WriteLine(s.ToJson());
        if (!world.Scenes.LoadNow(GameScenes.BattleIndex)) return 2;

        var clock = new LockstepClock(session, start.FrameSeconds);
        while (!world.QuitRequested)
        {
            if (clock.WaitForFrame() is not { } frame) break;
            drive.Current = frame;
            host.Step(1);
            clock.Played(outbox.Command, () => checkOf(world));
        }
        log.Info($"Network match over after {clock.Frame} frames: input delay {session.Delay} frames, round trip {session.RoundTripMs} ms, {session.Stalls} stalls, {session.Dropped + session.LinkDropped} packets dropped, {session.BytesSent} bytes sent.");
        if (!world.QuitRequested)
        {
            if (session.OutOfStepFrame is not null) recorder.KeepBrokenOff();
            recorder.WaitForSaves();
            errors.WriteLine(session.EndMessage);
            world.Quit();
            return 1;
        }
        world.Quit();
        if (session.IsHost) Farewell(session);
        return 0;
    }

    /// <summary>The world of a network match: its seats, every human tank driven by the agreed commands, and the connections for F3.</summary>
    public static LocalDriveOutbox PrepareWorld(World world, NetSession session)
    {
        var start = session.Start ?? throw new InvalidOperationException("The network match has not started.");
        world.Services.Set<IConnectionStatus>(session);
        world.Services.Set(new MatchSeats(start.Humans, start.YourSlot, start.DifficultyScore));
        world.Services.Set(new DriveAssignment(DriveSource.Network));
        var outbox = new LocalDriveOutbox();
        world.Services.Set(outbox);
        return outbox;
    }

    /// <summary>
    /// Records this peer's replay of each match into its own profile's store, as a solo match is; made after the
    /// network drive, so every entry holds the frame's agreed commands.
    /// </summary>
    public static MatchRecorder RecordMatches(World world, LaunchOptions options, StartMessage start) =>
        GameHost.RecordMatches(world, options with { FrameSeconds = start.FrameSeconds, RoundSeconds = start.RoundSeconds > 0f ? start.RoundSeconds : null });

    /// <summary>This player as the others will see them: name, flag and tank from the profile, the name cleaned as the menu cleans it.</summary>
    public static HumanSeat LocalSeat(IPreferences preferences)
    {
        string name = PlayerNames.Clean(preferences.GetString(ProfileKeys.PlayerName, ""));
        // A player without a name is shown as "Player" and their seat number by every peer.
        return new HumanSeat(name,
            Math.Clamp(preferences.GetInt(ProfileKeys.PlayerFlagIndex, 0), 0, 255),
            Math.Clamp(preferences.GetInt(ProfileKeys.TankId, 0), 0, 255));
    }

    private static bool Gather(NetSession session, LaunchOptions options, FilePreferences preferences, EngineLog log, TextWriter errors, out int code)
    {
        code = 0;
        var waited = Stopwatch.StartNew();
        int wanted = options.Net.Players ?? 1;
        while (session.State == NetSessionState.Gathering)
        {
            session.Poll();
            if (session.IsHost && session.Players.Count >= wanted)
            {
                session.StartMatch(options.Seed, options.FrameSeconds, options.RoundSeconds ?? 0f, options.Matches ?? 1,
                    preferences.GetFloat(ProfileKeys.AccumulatedScore, 0f));
                break;
            }
            if (waited.Elapsed > GatherTimeout)
            {
                errors.WriteLine(session.IsHost
                    ? $"Only {session.Players.Count} of {wanted} players joined within {GatherTimeout.TotalSeconds:0} s."
                    : $"The match did not start within {GatherTimeout.TotalSeconds:0} s.");
                code = 1;
                return false;
            }
            Thread.Sleep(1);
        }
        if (session.State == NetSessionState.Playing) return true;
        errors.WriteLine(session.EndMessage);
        code = session.RefusedForVersions ? 2 : 1;
        log.Info("The match could not be joined.");
        return false;
    }

    // The joiners may still be taking the last frames: the host answers until they have gone, or for a while.
    private static void Farewell(NetSession session)
    {
        var waited = Stopwatch.StartNew();
        while (session.ConnectedPeers > 0 && waited.Elapsed < FarewellTimeout)
        {
            session.Poll();
            Thread.Sleep(1);
        }
    }
}
