/*
 * Joins sessions through queues of callbacks instead of sockets. The hub finds links by port, and
 * each link has an inbox where messages and connection events wait as calls on its listener, to
 * run when its owner polls. A connection is a pair of entries, one in each link's peer table, made
 * while the host polls and accepts. A link can be found only once Listen or Connect has registered
 * it.
 */
using TankArena.Platform.Net;

namespace TankArena.Game.Tests.Net;

/// <summary>
/// Links that pass messages in memory, for sessions in one test: everything sent is heard at the other end's
/// next poll, in order. A test can also put raw messages in a link as if a peer had sent them.
/// </summary>
public sealed class MemoryLinks
{
    private readonly Dictionary<int, MemoryLink> _byPort = new();
    private int _nextPort = 5000;

    public MemoryLink Create() => new(this, _nextPort++);

    internal MemoryLink? At(int port) => _byPort.GetValueOrDefault(port);

    internal void Register(MemoryLink link) => _byPort[link.LocalPort] = link;

    public sealed class MemoryLink : INetLink
    {
        private readonly MemoryLinks _hub;
        private readonly Queue<Action<INetListener>> _inbox = new();
        /// <summary>
        /// Keyed by this end's own id; the value holds the id the other end uses for this link.
        /// Each link counts its peers from 0, so the two can differ: a second joiner is peer 1 on
        /// the host, while the host is peer 0 to it.
        /// </summary>
        private readonly Dictionary<PeerId, (MemoryLink Link, PeerId Id)> _peers = new();
        private int _nextPeer;

        internal MemoryLink(MemoryLinks hub, int port)
        {
            _hub = hub;
            LocalPort = port;
        }

        public int LocalPort { get; }

        public long BytesSent { get; private set; }

        public long PacketsDropped => 0;

        /// <summary>Every message this link sent, in order.</summary>
        public List<byte[]> Sent { get; } = new();

        /// <summary>
        /// Registers under the port Create gave, not the one asked for, so callers pass LocalPort
        /// to make the two agree.
        /// </summary>
        public bool Listen(int port, out string error)
        {
            _hub.Register(this);
            error = "";
            return true;
        }

        public bool Connect(NetAddress address, ReadOnlySpan<byte> hello, out string error)
        {
            error = "";
            _hub.Register(this);
            var host = _hub.At(address.Port);
            if (host is null)
            {
                // An absent host is reported at the next poll, not by the return value. No
                // connection was made, hence the id -1, which no peer table holds.
                _inbox.Enqueue(l => l.OnDisconnected(new PeerId(-1), DisconnectCause.Unreachable, default));
                return true;
            }
            var copy = hello.ToArray();
            var from = new NetAddress("127.0.0.1", LocalPort);
            host._inbox.Enqueue(l =>
            {
                var answer = l.OnConnectionRequest(from, copy);
                if (!answer.Accept)
                {
                    var refusal = answer.RefusalData ?? [];
                    _inbox.Enqueue(m => m.OnDisconnected(new PeerId(-1), DisconnectCause.Refused, refusal));
                    return;
                }
                // Both tables are filled before either listener hears of the connection, so a
                // message sent from inside OnConnected already finds its peer.
                var onHost = new PeerId(host._nextPeer++);
                var onJoiner = new PeerId(_nextPeer++);
                host._peers[onHost] = (this, onJoiner);
                _peers[onJoiner] = (host, onHost);
                l.OnConnected(onHost, from);
                _inbox.Enqueue(m => m.OnConnected(onJoiner, new NetAddress("127.0.0.1", host.LocalPort)));
            });
            return true;
        }

        public void Send(PeerId peer, ReadOnlySpan<byte> message)
        {
            if (!_peers.TryGetValue(peer, out var other)) return;
            var copy = message.ToArray();
            Sent.Add(copy);
            BytesSent += copy.Length;
            other.Link._inbox.Enqueue(l => l.OnReceived(other.Id, copy));
        }

        /// <summary>As if <paramref name="peer"/> had sent <paramref name="message"/> to this link.</summary>
        public void Inject(PeerId peer, byte[] message) => _inbox.Enqueue(l => l.OnReceived(peer, message));

        /// <summary>
        /// Both ends hear of the close through their inboxes, so messages queued earlier are still
        /// delivered ahead of it.
        /// </summary>
        public void Disconnect(PeerId peer)
        {
            if (!_peers.Remove(peer, out var other)) return;
            other.Link._peers.Remove(other.Id);
            other.Link._inbox.Enqueue(l => l.OnDisconnected(other.Id, DisconnectCause.Closed, default));
            _inbox.Enqueue(l => l.OnDisconnected(peer, DisconnectCause.Closed, default));
        }

        /// <summary>Drops every connection without a word, as a killed process does (the others hear of it as a time-out).</summary>
        public void Vanish()
        {
            foreach (var (_, other) in _peers)
            {
                other.Link._peers.Remove(other.Id);
                other.Link._inbox.Enqueue(l => l.OnDisconnected(other.Id, DisconnectCause.TimedOut, default));
            }
            _peers.Clear();
        }

        public void SendUnconnected(NetAddress address, ReadOnlySpan<byte> message)
        {
            var target = _hub.At(address.Port);
            if (target is null) return;
            var copy = message.ToArray();
            var from = new NetAddress("127.0.0.1", LocalPort);
            target._inbox.Enqueue(l =>
            {
                // What the asker's listener returns for the reply is discarded, so one message
                // brings at most one answer.
                if (l.OnUnconnected(from, copy) is { } reply) _inbox.Enqueue(m => m.OnUnconnected(new NetAddress("127.0.0.1", target.LocalPort), reply));
            });
        }

        public void Poll(INetListener listener)
        {
            // The count is taken first: calls that the listener queues on this link while it is
            // being polled wait for the next poll.
            int n = _inbox.Count;
            for (int i = 0; i < n; i++) _inbox.Dequeue()(listener);
        }

        public int RoundTripMs(PeerId peer) => 1;

        public void Dispose() { }
    }
}
