using TankArena.Platform.Net;
using TankArena.Platform.Services;
using TankArena.Tank;

namespace TankArena.Net;

/// <summary>Where a session stands.</summary>
public enum NetSessionState
{
    /// <summary>A host waiting for players, or a joiner waiting to be let in and for the start.</summary>
    Gathering,

    /// <summary>The match is on: frames go round.</summary>
    Playing,

    /// <summary>Over: refused, out of step, or the host left (<see cref="NetSession.EndMessage"/> says which).</summary>
    Ended,
}

/// <summary>
/// One peer's side of a network match in input lockstep, over an <see cref="INetLink"/>. The host gathers the
/// joiners (each bound to its connection, so a peer only ever drives the seat it was given), starts the match,
/// and for each frame collects every human's command and sends the frame's commands to everyone; a frame is
/// played only once its commands are known. Each peer sends its own command <see cref="Delay"/> frames ahead
/// (3 at first, more when the round trip needs it, never more than <see cref="MaxDelay"/>). A human whose
/// connection ends is marked in every frame from then on, so every peer hands their tank to a bot at the same
/// frame. Anything received that does not fit (malformed, oversized, out of range, repeated, unexpected) is
/// dropped and counted, with one warning.
/// </summary>
public sealed class NetSession : INetListener, IConnectionStatus, IDisposable
{
    public const int InitialDelay = 3;
    public const int MaxDelay = 10;

    /// <summary>Frames ahead of the next one to play that a command may be for; anything further is dropped.</summary>
    public const int CommandWindow = 64;

    /// <summary>Frames between two match checks (a second at 60 frames a second).</summary>
    public const int CheckInterval = 60;

    private readonly INetLink _link;
    private readonly EngineLog _log;
    private readonly NetVersions _versions;
    private readonly HumanSeat _localSeat;
    private readonly List<(PeerId? Peer, HumanSeat Seat)> _roster = new();
    private readonly Dictionary<NetAddress, HumanSeat> _pendingHellos = new();
    private readonly Dictionary<PeerId, int> _slotOf = new();
    private readonly Dictionary<int, DriveCommand?[]> _pending = new();
    private readonly Dictionary<int, FrameMessage> _frames = new();
    private readonly Dictionary<int, ulong> _ownChecks = new();
    private readonly Dictionary<(int Slot, int Frame), ulong> _peerChecks = new();
    private readonly List<FoundMatch> _found = new();
    private readonly Dictionary<PeerId, int> _roundTrips = new();
    private readonly TimeProvider _time;
    private long _lastPing;
    private PeerId? _hostPeer;
    private bool[] _left = Array.Empty<bool>();
    private DriveCommand[] _lastFrame = Array.Empty<DriveCommand>();
    private int[] _stallsOf = Array.Empty<int>();
    private long[] _droppedOf = Array.Empty<long>();
    private int _waitingOn = -1;
    private int _nextBundle;
    private int _nextToSend;
    private bool _warnedDropped;

    /// <summary>How often each end measures the round trip of its connections.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromMilliseconds(250);

    private NetSession(INetLink link, EngineLog log, NetVersions versions, HumanSeat localSeat, bool isHost, TimeProvider? time)
    {
        _time = time ?? TimeProvider.System;
        _link = link;
        _log = log;
        _versions = versions;
        _localSeat = localSeat;
        IsHost = isHost;
    }

    /// <summary>A session that hosts on <paramref name="port"/>; null (logged) when the port cannot be opened.</summary>
    public static NetSession? Host(INetLink link, EngineLog log, NetVersions versions, HumanSeat seat, int port, out string error, TimeProvider? time = null)
    {
        if (!link.Listen(port, out error)) return null;
        var session = new NetSession(link, log, versions, seat, isHost: true, time);
        session._roster.Add((null, seat));
        return session;
    }

    /// <summary>A session that asks the host at <paramref name="address"/> to let it in.</summary>
    public static NetSession? Join(INetLink link, EngineLog log, NetVersions versions, HumanSeat seat, NetAddress address, out string error, TimeProvider? time = null)
    {
        var hello = NetMessages.Hello(new HelloMessage(versions.GameVersion, versions.SimulationVersion, seat));
        if (!link.Connect(address, hello, out error)) return null;
        return new NetSession(link, log, versions, seat, isHost: false, time);
    }

    public bool IsHost { get; }

    public NetSessionState State { get; private set; }

    /// <summary>Why the session ended, in the words a player reads; empty while it runs.</summary>
    public string EndMessage { get; private set; } = "";

    /// <summary>True when the session ended because the other end refused it for its versions.</summary>
    public bool RefusedForVersions { get; private set; }

    /// <summary>The frame the match checks first disagreed at, once they have.</summary>
    public int? OutOfStepFrame { get; private set; }

    /// <summary>The start as the host sent it, once the match has started.</summary>
    public StartMessage? Start { get; private set; }

    /// <summary>Who has joined so far (the host first).</summary>
    public IReadOnlyList<HumanSeat> Players => _roster.Select(r => r.Seat).ToList();

    /// <summary>Matches found by <see cref="SendSearch"/> since the last <see cref="ClearFound"/>.</summary>
    public IReadOnlyList<FoundMatch> Found => _found;

    public int Delay { get; private set; } = InitialDelay;

    /// <summary>Frames that had to wait for a command.</summary>
    public int Stalls { get; private set; }

    /// <summary>Messages dropped because they did not fit, here and in the link below.</summary>
    public long Dropped { get; private set; }

    public long LinkDropped => _link.PacketsDropped;

    public long BytesSent => _link.BytesSent;

    /// <summary>The name a lobby shows for this host.</summary>
    public string HostName => _localSeat.Name;

    public int LocalSlot => Start?.YourSlot ?? 0;

    /// <summary>The round trip to the host (a joiner) or the longest to any joiner (the host), in milliseconds.</summary>
    public int RoundTripMs => IsHost ? _slotOf.Keys.Select(RoundTripTo).DefaultIfEmpty(0).Max() : _hostPeer is { } h ? RoundTripTo(h) : 0;

    // Measured with the game's own pings, which take the same path as the commands (a simulated delay included).
    private int RoundTripTo(PeerId peer) => _roundTrips.TryGetValue(peer, out int ms) ? ms : _link.RoundTripMs(peer);

    /// <summary>The round trip of the connection that seats <paramref name="slot"/>; 0 for this peer's own and unknown ones.</summary>
    public int RoundTripOf(int slot)
    {
        if (!IsHost) return slot == 0 && _hostPeer is { } h ? RoundTripTo(h) : 0;
        foreach (var (peer, s) in _slotOf)
            if (s == slot) return RoundTripTo(peer);
        return 0;
    }

    public bool HasLeft(int slot) => slot >= 0 && slot < _left.Length && _left[slot];

    public void Poll()
    {
        _link.Poll(this);
        long now = NowMs;
        if (now - _lastPing < (long)PingInterval.TotalMilliseconds) return;
        _lastPing = now;
        var ping = NetMessages.Ping(NetMessageKind.Ping, now);
        if (IsHost)
        {
            foreach (var peer in _slotOf.Keys) _link.Send(peer, ping);
        }
        else if (_hostPeer is { } host) _link.Send(host, ping);
    }

    private long NowMs => (long)_time.GetElapsedTime(0).TotalMilliseconds;

    // A ping is answered at once; a pong's age is the round trip, smoothed a little.
    private bool Pinged(PeerId peer, ReadOnlySpan<byte> message)
    {
        switch (NetMessages.KindOf(message))
        {
            case NetMessageKind.Ping:
                if (NetMessages.ReadPing(message, NetMessageKind.Ping) is { } stamp) _link.Send(peer, NetMessages.Ping(NetMessageKind.Pong, stamp));
                else Drop("a malformed ping");
                return true;
            case NetMessageKind.Pong:
                if (NetMessages.ReadPing(message, NetMessageKind.Pong) is { } sent && sent <= NowMs)
                {
                    int sample = (int)Math.Min(NowMs - sent, 10_000);
                    _roundTrips[peer] = _roundTrips.TryGetValue(peer, out int old) ? (3 * old + sample) / 4 : sample;
                }
                else Drop("a malformed pong");
                return true;
            default:
                return false;
        }
    }

    /// <summary>Asks <paramref name="address"/> whether a match is hosted there; answers land in <see cref="Found"/>.</summary>
    public void SendSearch(NetAddress address) => _link.SendUnconnected(address, NetMessages.Search());

    public void ClearFound() => _found.Clear();

    /// <summary>The host starts the match with everyone who has joined; each joiner learns its seat.</summary>
    public void StartMatch(int seed, float frameSeconds, float roundSeconds, int matches, float difficultyScore)
    {
        if (!IsHost || State != NetSessionState.Gathering) return;
        var humans = _roster.Select(r => r.Seat).ToList();
        for (int slot = 1; slot < _roster.Count; slot++)
        {
            var start = new StartMessage(seed, frameSeconds, roundSeconds, matches, difficultyScore, slot, humans);
            _link.Send(_roster[slot].Peer!.Value, NetMessages.Start(start));
        }
        Begin(new StartMessage(seed, frameSeconds, roundSeconds, matches, difficultyScore, 0, humans));
    }

    private void Begin(StartMessage start)
    {
        Start = start;
        _left = new bool[start.Humans.Count];
        _lastFrame = new DriveCommand[start.Humans.Count];
        _stallsOf = new int[start.Humans.Count];
        _droppedOf = new long[start.Humans.Count];
        _nextToSend = InitialDelay + 1;
        State = NetSessionState.Playing;
    }

    /// <summary>
    /// This peer's own command, taken at the end of <paramref name="frame"/>: it is sent for the frame
    /// <see cref="Delay"/> ahead (and for any frame before it not yet sent, when the delay grew).
    /// </summary>
    public void Submit(int frame, DriveCommand command)
    {
        if (State != NetSessionState.Playing) return;
        if (!IsHost) AdaptDelay();
        command = NetMessages.Quantize(command);
        int target = frame + Delay;
        for (int g = _nextToSend; g <= target; g++)
        {
            if (IsHost) Put(0, g, command);
            else if (_hostPeer is { } host) _link.Send(host, NetMessages.Command(new CommandMessage(g, command)));
        }
        _nextToSend = Math.Max(_nextToSend, target + 1);
    }

    // Enough frames to cover the trip to the host and back, and one spare.
    private void AdaptDelay()
    {
        float frameMs = (Start?.FrameSeconds ?? 1f / 60f) * 1000f;
        int rtt = RoundTripMs;
        if (rtt <= 0) return;
        Delay = Math.Clamp((int)MathF.Ceiling(rtt / frameMs) + 1, InitialDelay, MaxDelay);
    }

    /// <summary>
    /// The commands of <paramref name="frame"/> once every human's is known (the first frames, before anyone
    /// could send, are idle); false while one is missing. The host sends each frame on to everyone as it is complete.
    /// </summary>
    public bool TryTakeFrame(int frame, out FrameMessage commands)
    {
        commands = null!;
        if (State != NetSessionState.Playing || Start is null) return false;
        int humans = Start.Humans.Count;
        if (frame <= InitialDelay)
        {
            commands = new FrameMessage(frame, LeftMask(), new DriveCommand[humans]);
            if (IsHost) _nextBundle = Math.Max(_nextBundle, frame + 1);
            return true;
        }
        if (!IsHost)
        {
            // A joiner waits on the host, whose frames wait on everyone.
            _waitingOn = 0;
            if (!_frames.Remove(frame, out var found)) return false;
            foreach (var slot in Enumerable.Range(0, humans))
                if ((found.LeftMask & (1 << slot)) != 0) _left[slot] = true;
            commands = found;
            return true;
        }
        if (frame != _nextBundle) return false;
        _pending.TryGetValue(frame, out var got);
        var all = new DriveCommand[humans];
        for (int slot = 0; slot < humans; slot++)
        {
            if (_left[slot]) continue;
            if (got?[slot] is not { } c)
            {
                _waitingOn = slot;
                return false;
            }
            all[slot] = c;
        }
        _pending.Remove(frame);
        commands = new FrameMessage(frame, LeftMask(), all);
        var bytes = NetMessages.Frame(commands, _lastFrame);
        _lastFrame = all;
        foreach (var peer in _slotOf.Keys) _link.Send(peer, bytes);
        _nextBundle = frame + 1;
        return true;
    }

    public void CountStall()
    {
        Stalls++;
        if (_waitingOn >= 0 && _waitingOn < _stallsOf.Length) _stallsOf[_waitingOn]++;
    }

    public IReadOnlyList<PlayerConnection> Connections
    {
        get
        {
            if (Start is null) return [];
            var lines = new List<PlayerConnection>(Start.Humans.Count);
            for (int slot = 0; slot < Start.Humans.Count; slot++)
            {
                string name = Start.Humans[slot].Name is { Length: > 0 } n ? n : $"Player {slot + 1}";
                bool local = slot == LocalSlot;
                bool connected = IsHost || slot == 0;
                lines.Add(local
                    ? new PlayerConnection(name, true, false, null, Stalls, Dropped + LinkDropped)
                    : new PlayerConnection(name, false, HasLeft(slot), connected ? RoundTripOf(slot) : null, _stallsOf[slot], _droppedOf[slot]));
            }
            return lines;
        }
    }

    /// <summary>Joiners still connected (the host's count).</summary>
    public int ConnectedPeers => _slotOf.Count;

    private ushort LeftMask()
    {
        int mask = 0;
        for (int i = 0; i < _left.Length; i++)
            if (_left[i]) mask |= 1 << i;
        return (ushort)mask;
    }

    private void Put(int slot, int frame, DriveCommand command)
    {
        if (!_pending.TryGetValue(frame, out var row)) _pending[frame] = row = new DriveCommand?[Start!.Humans.Count];
        row[slot] = command;
    }

    /// <summary>This peer's match check at <paramref name="frame"/>: the host keeps it to compare, a joiner sends it.</summary>
    public void SubmitCheck(int frame, ulong value)
    {
        if (State != NetSessionState.Playing) return;
        if (IsHost)
        {
            _ownChecks[frame] = value;
            foreach (var key in _peerChecks.Keys.Where(k => k.Frame == frame).ToList()) Compare(key.Frame, _peerChecks[key]);
            _ownChecks.Remove(frame - 10 * CheckInterval);
        }
        else if (_hostPeer is { } host) _link.Send(host, NetMessages.Check(new CheckMessage(frame, value)));
    }

    private void Compare(int frame, ulong theirs)
    {
        if (!_ownChecks.TryGetValue(frame, out ulong ours) || ours == theirs) return;
        OutOfStep(frame);
        foreach (var peer in _slotOf.Keys) _link.Send(peer, NetMessages.OutOfStep(frame));
    }

    private void OutOfStep(int frame)
    {
        if (OutOfStepFrame is not null) return;
        OutOfStepFrame = frame;
        End($"The match went out of step at frame {frame}; each player's replay is saved");
    }

    private void End(string message)
    {
        if (State == NetSessionState.Ended) return;
        State = NetSessionState.Ended;
        EndMessage = message;
    }

    /// <summary>A joiner whose host has gone while it still needed frames: the match is over for it.</summary>
    public bool HostGone { get; private set; }

    public void Dispose() => _link.Dispose();

    private void Drop(string what, int slot = -1)
    {
        Dropped++;
        if (slot >= 0 && slot < _droppedOf.Length) _droppedOf[slot]++;
        if (_warnedDropped) return;
        _warnedDropped = true;
        _log.Warning($"Dropped a network message ({what}); further ones are only counted (F3 shows how many).");
    }

    ConnectionAnswer INetListener.OnConnectionRequest(NetAddress from, ReadOnlySpan<byte> hello)
    {
        var refusal = new RefusalMessage(RefusalReason.Malformed, _versions.GameVersion, _versions.SimulationVersion);
        if (!IsHost)
        {
            Drop("a connection request to a joiner");
            return ConnectionAnswer.Refuse(null);
        }
        if (NetMessages.ReadHello(hello) is not { } h)
        {
            Drop("a malformed hello");
            return ConnectionAnswer.Refuse(NetMessages.Refusal(refusal));
        }
        if (h.GameVersion != _versions.GameVersion || h.SimulationVersion != _versions.SimulationVersion)
        {
            _log.Warning($"Refused a player from {from}: they run game {MessageText.Echo(h.GameVersion)}, simulation {h.SimulationVersion}; this host runs {_versions}.");
            return ConnectionAnswer.Refuse(NetMessages.Refusal(refusal with { Reason = RefusalReason.Versions }));
        }
        if (State != NetSessionState.Gathering) return ConnectionAnswer.Refuse(NetMessages.Refusal(refusal with { Reason = RefusalReason.Started }));
        if (_roster.Count + _pendingHellos.Count >= NetMessages.MaxSeats) return ConnectionAnswer.Refuse(NetMessages.Refusal(refusal with { Reason = RefusalReason.Full }));
        _pendingHellos[from] = h.Seat;
        return ConnectionAnswer.Accepted;
    }

    void INetListener.OnConnected(PeerId peer, NetAddress address)
    {
        if (!IsHost)
        {
            _hostPeer = peer;
            return;
        }
        if (!_pendingHellos.Remove(address, out var seat) || State != NetSessionState.Gathering)
        {
            _link.Disconnect(peer);
            return;
        }
        _slotOf[peer] = _roster.Count;
        _roster.Add((peer, seat));
        _log.Info($"{PlayerName(seat)} joined from {address}.");
        var roster = NetMessages.Roster(_roster.Select(r => r.Seat).ToList());
        foreach (var p in _slotOf.Keys) _link.Send(p, roster);
    }

    private static string PlayerName(HumanSeat seat) => MessageText.Echo(seat.Name);

    void INetListener.OnReceived(PeerId peer, ReadOnlySpan<byte> message)
    {
        if (message.Length > NetMessages.MaxMessageBytes)
        {
            Drop("an oversized message", IsHost ? _slotOf.GetValueOrDefault(peer, -1) : peer == _hostPeer ? 0 : -1);
            return;
        }
        if ((IsHost ? _slotOf.ContainsKey(peer) : peer == _hostPeer) && Pinged(peer, message)) return;
        if (IsHost) HostReceived(peer, message);
        else JoinerReceived(peer, message);
    }

    private void HostReceived(PeerId peer, ReadOnlySpan<byte> message)
    {
        if (!_slotOf.TryGetValue(peer, out int slot) || State != NetSessionState.Playing || _left[slot])
        {
            Drop("a message before the match or from a player who left");
            return;
        }
        switch (NetMessages.KindOf(message))
        {
            case NetMessageKind.Command:
                if (NetMessages.ReadCommand(message) is not { } c) Drop("a malformed command", slot);
                else if (c.Frame < _nextBundle || c.Frame > _nextBundle + CommandWindow) Drop("a command for a frame out of range", slot);
                else if (_pending.TryGetValue(c.Frame, out var row) && row[slot] is not null) Drop("a repeated command", slot);
                else Put(slot, c.Frame, c.Command);
                break;
            case NetMessageKind.Check:
                if (NetMessages.ReadCheck(message) is not { } check) Drop("a malformed check", slot);
                else if (check.Frame % CheckInterval != 0 || _peerChecks.ContainsKey((slot, check.Frame))) Drop("an unexpected check", slot);
                else
                {
                    _peerChecks[(slot, check.Frame)] = check.Value;
                    _peerChecks.Remove((slot, check.Frame - 10 * CheckInterval));
                    Compare(check.Frame, check.Value);
                }
                break;
            default:
                Drop("an unexpected message", slot);
                break;
        }
    }

    private void JoinerReceived(PeerId peer, ReadOnlySpan<byte> message)
    {
        if (peer != _hostPeer)
        {
            Drop("a message from someone who is not the host");
            return;
        }
        switch (NetMessages.KindOf(message))
        {
            case NetMessageKind.Roster when State == NetSessionState.Gathering:
                if (NetMessages.ReadRoster(message) is not { } roster) Drop("a malformed roster", 0);
                else
                {
                    _roster.Clear();
                    foreach (var seat in roster) _roster.Add((null, seat));
                }
                break;
            case NetMessageKind.Start when State == NetSessionState.Gathering:
                if (NetMessages.ReadStart(message) is not { } start || start.YourSlot == 0) Drop("a malformed start", 0);
                else
                {
                    _roster.Clear();
                    foreach (var seat in start.Humans) _roster.Add((null, seat));
                    Begin(start);
                }
                break;
            case NetMessageKind.Frame when State == NetSessionState.Playing:
                if (NetMessages.ReadFrame(message, Start!.Humans.Count, _lastFrame) is not { } frame) Drop("a malformed frame", 0);
                else if (frame.Frame <= InitialDelay || _frames.ContainsKey(frame.Frame)) Drop("a repeated frame", 0);
                else
                {
                    _frames[frame.Frame] = frame;
                    _lastFrame = frame.Commands;
                }
                break;
            case NetMessageKind.OutOfStep when State == NetSessionState.Playing:
                if (NetMessages.ReadOutOfStep(message) is { } at) OutOfStep(at);
                else Drop("a malformed out-of-step notice", 0);
                break;
            default:
                Drop("an unexpected message", 0);
                break;
        }
    }

    void INetListener.OnDisconnected(PeerId peer, DisconnectCause cause, ReadOnlySpan<byte> data)
    {
        if (!IsHost)
        {
            if (cause == DisconnectCause.Refused && NetMessages.ReadRefusal(data) is { } refusal)
            {
                RefusedForVersions = refusal.Reason == RefusalReason.Versions;
                End(refusal.Reason switch
                {
                    RefusalReason.Versions => $"The host runs game {MessageText.Echo(refusal.GameVersion)} (simulation {refusal.SimulationVersion}); this game is {_versions.GameVersion} (simulation {_versions.SimulationVersion}). Both need the same build.",
                    RefusalReason.Full => "The match is full.",
                    RefusalReason.Started => "The match has already started.",
                    _ => "The host refused to let this game in.",
                });
                return;
            }
            if (State == NetSessionState.Gathering)
            {
                End(cause == DisconnectCause.Unreachable || _hostPeer is null ? "No match answered at that address." : "The host closed the match.");
                return;
            }
            HostGone = true;
            return;
        }
        if (!_slotOf.Remove(peer, out int slot)) return;
        if (State == NetSessionState.Gathering)
        {
            _roster.RemoveAt(slot);
            foreach (var key in _slotOf.Keys.ToList())
                if (_slotOf[key] > slot) _slotOf[key]--;
            return;
        }
        if (State == NetSessionState.Playing && slot < _left.Length)
        {
            _left[slot] = true;
            _log.Info($"{PlayerName(_roster[slot].Seat)} left the match ({cause}); a bot drives their tank.");
        }
    }

    /// <summary>The host leaves the match for good: the joiners still waiting are ended from their side.</summary>
    public void HostEnded() => End("The host ended the match.");

    /// <summary>Ends a joiner's match because its host left (as "Leave match": back to the menu, no crown).</summary>
    public void EndForHostLeft() => End("The host left; the match is over.");

    byte[]? INetListener.OnUnconnected(NetAddress from, ReadOnlySpan<byte> message)
    {
        if (NetMessages.IsSearch(message))
        {
            if (!IsHost || State != NetSessionState.Gathering) return null;
            return NetMessages.SearchReply(new SearchReplyMessage(_localSeat.Name, _link.LocalPort, _roster.Count, NetMessages.MaxSeats - _roster.Count));
        }
        if (NetMessages.ReadSearchReply(message) is { } reply)
        {
            var found = new FoundMatch(new NetAddress(from.Host, reply.Port), reply);
            _found.RemoveAll(f => f.Address == found.Address);
            _found.Add(found);
            return null;
        }
        Drop("a stray packet");
        return null;
    }
}
