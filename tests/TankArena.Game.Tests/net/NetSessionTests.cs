/*
 * Runs whole network sessions, one host and its joiners, in a single thread over links in memory.
 * Match sets up the sessions and moves them on: PollAll delivers what is waiting, Start begins the
 * match, and Play has each peer take a frame and then submit its own command for a later one. The
 * tests compare the frames the peers got, or put bad messages, lost links and differing checks in
 * between and look at what the sessions report. Nothing arrives unless someone polls, so each step
 * that sends is followed by polling.
 */
using TankArena.Net;
using TankArena.Platform.Net;
using TankArena.Platform.Services;
using TankArena.Tank;

namespace TankArena.Game.Tests.Net;

/// <summary>The lockstep between a host and joiners over links in memory: who drives what, and what is dropped.</summary>
public class NetSessionTests
{
    private static readonly NetVersions Versions = new("1.2.3", 7);

    private sealed class Match
    {
        public MemoryLinks Hub { get; } = new();
        public EngineLog Log { get; } = new() { MinimumLevel = LogLevel.Error };
        public MemoryLinks.MemoryLink HostLink { get; }
        public NetSession Host { get; }
        public List<NetSession> Joiners { get; } = new();
        public List<MemoryLinks.MemoryLink> JoinerLinks { get; } = new();

        /// <summary>
        /// Joiners connect in order and the host hears their requests in that order, so joiner i
        /// gets slot i + 1 and is peer i on the host's link. The polling at the end lets each
        /// handshake finish, whether in a welcome or in a refusal.
        /// </summary>
        public Match(int joiners, NetVersions? joinerVersions = null)
        {
            HostLink = Hub.Create();
            Host = NetSession.Host(HostLink, Log, Versions, new HumanSeat("Ana", 1, 2), HostLink.LocalPort, out _)!;
            for (int i = 0; i < joiners; i++)
            {
                var link = Hub.Create();
                JoinerLinks.Add(link);
                Joiners.Add(NetSession.Join(link, Log, joinerVersions ?? Versions, new HumanSeat("J" + i, 0, 0), new NetAddress("127.0.0.1", HostLink.LocalPort), out _)!);
            }
            PollAll(4);
        }

        /// <summary>
        /// The next frame to play, kept between calls: Play(5) covers frames 0 to 4, and a Play(10)
        /// after it covers 5 to 14.
        /// </summary>
        private int _played;

        /// <summary>
        /// The host comes first, so a position here equals the slot as long as no joiner has been
        /// taken out of the list.
        /// </summary>
        public IEnumerable<NetSession> All => Joiners.Prepend(Host);

        /// <summary>
        /// In each round the host polls before the joiners, so what a joiner sends during its poll
        /// reaches the host a round later. That is why one round isn't enough for a question and
        /// its answer.
        /// </summary>
        public void PollAll(int rounds = 2)
        {
            for (int i = 0; i < rounds; i++)
                foreach (var s in All) s.Poll();
        }

        public void Start()
        {
            Host.StartMatch(42, 1f / 60f, 10f, 1, 55f);
            PollAll();
        }

        /// <summary>Plays <paramref name="frames"/> frames everywhere, each peer submitting its own commands; the frames each peer got.</summary>
        public List<FrameMessage>[] Play(int frames, Func<int, int, DriveCommand> commandOf)
        {
            var sessions = All.ToArray();
            var got = sessions.Select(_ => new List<FrameMessage>()).ToArray();
            for (int end = _played + frames; _played < end; _played++)
            {
                int f = _played;
                for (int i = 0; i < sessions.Length; i++)
                {
                    FrameMessage frame = null!;
                    // A frame may need more polling before it is complete. The limit of 20 tries
                    // turns a lockstep that is stuck into a failed test that names the peer and
                    // frame, instead of an endless loop.
                    for (int tries = 0; !sessions[i].TryTakeFrame(f, out frame); tries++)
                    {
                        Assert.True(tries < 20, $"peer {i} never got frame {f}");
                        PollAll();
                    }
                    got[i].Add(frame);
                    sessions[i].Submit(f, commandOf(i, f));
                }
                PollAll();
            }
            return got;
        }
    }

    // Commands on the travel grid, so what arrives is what was given.
    private static DriveCommand Of(int peer, int frame) => NetMessages.Quantize(new(peer + 0.3f, -(frame % 5) * 0.7f, frame % 2 == 0));

    [Fact]
    public void Every_peer_plays_the_same_commands_each_its_own_seat_delayed_by_three_frames()
    {
        var match = new Match(joiners: 2);
        match.Start();
        Assert.Equal([0, 1, 2], match.All.Select(s => s.LocalSlot));
        Assert.All(match.Joiners, j => Assert.Equal(42, j.Start!.Seed));

        var got = match.Play(40, Of);

        for (int f = 0; f < 40; f++)
        {
            var frames = got.Select(g => g[f]).ToList();
            Assert.All(frames, fr => Assert.Equal(frames[0].Commands, fr.Commands));
            for (int slot = 0; slot < 3; slot++)
            {
                // A command taken at the end of frame f is played at frame f + 3; the first frames are idle.
                var expected = f <= NetSession.InitialDelay ? default : Of(slot, f - NetSession.InitialDelay);
                Assert.Equal(expected, frames[0].Commands[slot]);
            }
        }
    }

    [Fact]
    public void A_peer_drives_only_its_own_seat_and_odd_commands_are_dropped_and_counted()
    {
        var match = new Match(joiners: 2);
        match.Start();
        match.Play(5, Of);
        var joinerOnHost = new PeerId(0);
        // Five frames were played, so commands up to frame 4 were submitted and fill frames up to
        // 7. Frame 6 therefore has its command already, frame 2 is past, and the cut message holds
        // only the kind and the frame number.
        var hostile = new (string Why, byte[] Message)[]
        {
            ("a repeated frame's command", NetMessages.Command(new CommandMessage(6, new DriveCommand(1f, 1f, true)))),
            ("a frame long played", NetMessages.Command(new CommandMessage(2, new DriveCommand(1f, 1f, true)))),
            ("far ahead", NetMessages.Command(new CommandMessage(5 + NetSession.CommandWindow + 10, default))),
            ("truncated", NetMessages.Command(new CommandMessage(9, default))[..5]),
            ("a frame message, which only the host sends", NetMessages.Frame(new FrameMessage(9, 0, new DriveCommand[3]), [])),
            ("unknown kind", [200, 1, 2, 3]),
            ("empty", []),
            ("oversized", new byte[NetMessages.MaxMessageBytes + 1]),
        };
        foreach (var (_, message) in hostile) match.HostLink.Inject(joinerOnHost, message);
        match.PollAll();

        // Each bad message counts exactly once, and none of them costs the joiner its connection:
        // the play that follows still needs its commands.
        Assert.Equal(hostile.Length, match.Host.Dropped);
        var got = match.Play(10, Of);
        // The joiner's own commands still drive its seat, and nothing it sent reached another seat.
        var frame9 = got[0].Single(f => f.Frame == 9);
        Assert.Equal(Of(1, 6), frame9.Commands[1]);
        Assert.Equal(Of(2, 6), frame9.Commands[2]);
    }

    [Fact]
    public void The_connection_lines_blame_each_stall_and_dropped_message_on_the_seat_it_came_from()
    {
        var match = new Match(joiners: 2);
        match.Start();
        match.Play(5, Of);
        // The first joiner sends nothing more; the host and the second joiner carry on.
        for (int f = 5; f <= 7; f++)
        {
            Assert.True(match.Host.TryTakeFrame(f, out _));
            match.Host.Submit(f, Of(0, f));
            match.Joiners[1].Submit(f, Of(2, f));
            match.PollAll();
        }
        Assert.False(match.Host.TryTakeFrame(8, out _));
        match.Host.CountStall();
        match.HostLink.Inject(new PeerId(1), [200, 1]);
        match.HostLink.Inject(new PeerId(1), new byte[NetMessages.MaxMessageBytes + 1]);
        match.PollAll();
        Assert.False(match.Joiners[1].TryTakeFrame(8, out _));
        match.Joiners[1].CountStall();

        var onHost = match.Host.Connections;
        Assert.Equal(["Ana", "J0", "J1"], onHost.Select(c => c.Name));
        Assert.Equal([true, false, false], onHost.Select(c => c.IsLocal));
        // The host's own line counts all its stalls and the joiner's line those blamed on that
        // joiner. Dropped messages below follow the same pattern: both came from peer 1, which is
        // J1.
        Assert.Equal([1, 1, 0], onHost.Select(c => c.Stalls));
        Assert.Equal([2L, 0L, 2L], onHost.Select(c => c.Dropped));
        Assert.Null(onHost[0].RoundTripMs);
        Assert.NotNull(onHost[1].RoundTripMs);
        // A joiner waits on the host alone, and has no connection to the other joiner.
        var onJoiner = match.Joiners[1].Connections;
        Assert.Equal([1, 0, 1], onJoiner.Select(c => c.Stalls));
        Assert.NotNull(onJoiner[0].RoundTripMs);
        Assert.Null(onJoiner[1].RoundTripMs);
        Assert.True(onJoiner[2].IsLocal);
    }

    [Fact]
    public void A_joiner_that_vanishes_is_marked_left_from_the_same_frame_on_every_peer()
    {
        var match = new Match(joiners: 2);
        match.Start();
        match.Play(10, Of);
        match.JoinerLinks[0].Vanish();
        // The session of the lost link must leave the list too, or Play would go on waiting for
        // its frames.
        match.Joiners.RemoveAt(0);
        match.PollAll();

        // Two sessions remain, and the one now at position 1 still sits in slot 2, so the position
        // has to be turned into the seat's number.
        var got = match.Play(10, (peer, f) => Of(peer == 1 ? 2 : 0, f));
        var hostFrames = got[0];
        var joinerFrames = got[1];
        Assert.Equal(hostFrames.Select(f => f.LeftMask), joinerFrames.Select(f => f.LeftMask));
        // Bit 1 stands for slot 1. It has to be set from frame 10 on, the first one taken after
        // the link was lost.
        Assert.All(hostFrames, f => Assert.Equal(0b010, f.LeftMask));
        Assert.True(match.Host.HasLeft(1));
    }

    [Fact]
    public void A_joiner_of_another_build_is_refused_with_both_versions_named()
    {
        // Only the game version differs; the number 7 stays the same, so the text alone has to
        // cause the refusal.
        var match = new Match(joiners: 1, joinerVersions: Versions with { GameVersion = "1.2.4" });

        var joiner = match.Joiners[0];
        Assert.Equal(NetSessionState.Ended, joiner.State);
        Assert.True(joiner.RefusedForVersions);
        Assert.Contains("1.2.3", joiner.EndMessage, StringComparison.Ordinal);
        Assert.Contains("1.2.4", joiner.EndMessage, StringComparison.Ordinal);
        Assert.Single(match.Host.Players);
    }

    [Fact]
    public void Checks_that_disagree_end_the_match_for_everyone_naming_the_frame()
    {
        var match = new Match(joiners: 1);
        match.Start();
        // Equal values come first, to show that a check which agrees ends nothing; only the
        // differing pair at frame 120 may do so.
        match.Host.SubmitCheck(60, 1234UL);
        match.Joiners[0].SubmitCheck(60, 1234UL);
        match.PollAll();
        Assert.Null(match.Host.OutOfStepFrame);

        match.Host.SubmitCheck(120, 1UL);
        match.Joiners[0].SubmitCheck(120, 2UL);
        match.PollAll();

        Assert.All(match.All, s => Assert.Equal("The match went out of step at frame 120; each player's replay is saved", s.EndMessage));
    }

    [Fact]
    public void A_host_answers_a_search_with_its_name_players_and_free_seats_until_it_starts()
    {
        var match = new Match(joiners: 1);
        var searcherLink = match.Hub.Create();
        // Links get ports from 5000 up, so nobody is at port 1 and this session never becomes a
        // player, yet it has a link to search with. It is not part of the match, so PollAll skips
        // it and it is polled by hand.
        var searcher = NetSession.Join(searcherLink, match.Log, Versions, new HumanSeat("S", 0, 0), new NetAddress("127.0.0.1", 1), out _)!;

        searcher.SendSearch(new NetAddress("127.0.0.1", match.HostLink.LocalPort));
        match.PollAll();
        searcher.Poll();
        searcher.Poll();

        var found = Assert.Single(searcher.Found);
        Assert.Equal(new SearchReplyMessage("Ana", match.HostLink.LocalPort, 2, 8), found.Match);
    }
}
