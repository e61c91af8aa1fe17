using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using TankArena.Platform.Net;

namespace TankArena.NetLink;

/// <summary>
/// <see cref="INetLink"/> on LiteNetLib: one reliable ordered channel, unconnected messages for the search for
/// matches. A connection request must start with this link's key (a byte of length, then the key's bytes); any
/// other is refused unheard and counted. <see cref="NetConditions"/> are simulated here, because the library's own
/// simulation is compiled out of its release build: lost packets are dropped as they arrive, below the library's
/// reliability (which sends them again), and everything heard is handed on only once the latency has passed.
/// </summary>
public sealed class LiteNetLink : INetLink, ILiteNetEventListener
{
    /// <summary>Silence after which a connection counts as lost.</summary>
    public const int TimeoutMs = 3000;

    private readonly byte[] _key;
    private readonly LiteNetManager _manager;
    private readonly Dictionary<int, LiteNetPeer> _peers = new();
    private readonly int _latencyMs;
    private readonly Queue<(long Due, Action<INetListener> Deliver)> _delayed = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private INetListener? _listener;
    private long _dropped;
    private bool _unsent;

    // The library writes what it thinks of bad packets to the console; the game counts its own drops instead.
    static LiteNetLink() => NetDebug.Logger = new SilentLogger();

    /// <param name="key">Keeps other programs (and other generations of this one) out.</param>
    public LiteNetLink(string key, NetConditions conditions)
    {
        _key = Encoding.UTF8.GetBytes(key);
        if (_key.Length is 0 or > 255) throw new ArgumentException("A connection key is 1 to 255 bytes.", nameof(key));
        _latencyMs = conditions.LatencyMs;
        _manager = new LiteNetManager(this, conditions.LossPercent > 0 ? new LossLayer(conditions.LossPercent) : null)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            DisconnectTimeout = TimeoutMs,
            PingInterval = 250,
            UpdateTime = 5,
            IPv6Enabled = false,
            EnableStatistics = true,
            AutoRecycle = true,
        };
    }

    public int LocalPort => _manager.LocalPort;

    public long BytesSent => _manager.Statistics.BytesSent;

    public long PacketsDropped => Interlocked.Read(ref _dropped);

    public bool Listen(int port, out string error)
    {
        error = "";
        if (_manager.IsRunning) return true;
        if (_manager.Start(port)) return true;
        error = $"port {port} cannot be opened (another program may hold it)";
        return false;
    }

    public bool Connect(NetAddress address, ReadOnlySpan<byte> hello, out string error)
    {
        if (!IPAddress.TryParse(address.Host, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            error = $"'{address.Host}' is not an IPv4 address";
            return false;
        }
        if (!_manager.IsRunning && !_manager.Start(0))
        {
            error = "no local port could be opened";
            return false;
        }
        var data = new byte[1 + _key.Length + hello.Length];
        data[0] = (byte)_key.Length;
        _key.CopyTo(data, 1);
        hello.CopyTo(data.AsSpan(1 + _key.Length));
        _manager.Connect(new IPEndPoint(ip, address.Port), data);
        error = "";
        return true;
    }

    public void Send(PeerId peer, ReadOnlySpan<byte> message)
    {
        if (!_peers.TryGetValue(peer.Value, out var p)) return;
        p.Send(message, DeliveryMethod.ReliableOrdered);
        _unsent = true;
    }

    public void Disconnect(PeerId peer)
    {
        if (_peers.TryGetValue(peer.Value, out var p)) _manager.DisconnectPeer(p);
    }

    public void SendUnconnected(NetAddress address, ReadOnlySpan<byte> message)
    {
        if (!IPAddress.TryParse(address.Host, out var ip)) return;
        if (!_manager.IsRunning && !_manager.Start(0)) return;
        _manager.SendUnconnectedMessage(message, new IPEndPoint(ip, address.Port));
    }

    public void Poll(INetListener listener)
    {
        _listener = listener;
        try
        {
            _manager.PollEvents();
            while (_delayed.Count > 0 && _delayed.Peek().Due <= _clock.ElapsedMilliseconds) _delayed.Dequeue().Deliver(listener);
            // What was sent since the last poll goes out now rather than at the library's next tick.
            if (_unsent) _manager.TriggerUpdate();
            _unsent = false;
        }
        finally
        {
            _listener = null;
        }
    }

    // Without a simulated latency an event is handed on at once; with one, a copy waits its time, in order.
    private void Hear(Action<INetListener> deliver)
    {
        if (_latencyMs <= 0 && _delayed.Count == 0)
        {
            if (_listener is { } listener) deliver(listener);
            return;
        }
        _delayed.Enqueue((_clock.ElapsedMilliseconds + _latencyMs, deliver));
    }

    public int RoundTripMs(PeerId peer) => _peers.TryGetValue(peer.Value, out var p) ? p.RoundTripTime : 0;

    public void Dispose() => _manager.Stop(sendDisconnectMessages: true);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        if (data.Length < 1 + _key.Length || data[0] != _key.Length || !data.Slice(1, _key.Length).SequenceEqual(_key) || _listener is null)
        {
            Interlocked.Increment(ref _dropped);
            request.RejectForce();
            return;
        }
        var from = new NetAddress(request.RemoteEndPoint.Address.ToString(), request.RemoteEndPoint.Port);
        var answer = _listener.OnConnectionRequest(from, data[(1 + _key.Length)..]);
        if (answer.Accept) request.Accept();
        else if (answer.RefusalData is { } refusal) request.Reject(refusal);
        else request.Reject();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        _peers[peer.Id] = peer;
        var id = new PeerId(peer.Id);
        var address = new NetAddress(peer.Address.ToString(), peer.Port);
        Hear(l => l.OnConnected(id, address));
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        _peers.Remove(peer.Id);
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => DisconnectCause.Refused,
            DisconnectReason.Timeout => DisconnectCause.TimedOut,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.Unreachable,
            _ => DisconnectCause.Closed,
        };
        var data = info.AdditionalData is { AvailableBytes: > 0 } extra ? extra.GetRemainingBytes() : Array.Empty<byte>();
        var id = new PeerId(peer.Id);
        Hear(l => l.OnDisconnected(id, cause, data));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (deliveryMethod != DeliveryMethod.ReliableOrdered)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        var id = new PeerId(peer.Id);
        if (_latencyMs <= 0 && _delayed.Count == 0)
        {
            _listener?.OnReceived(id, reader.GetRemainingBytesSpan());
            return;
        }
        var message = reader.GetRemainingBytes();
        Hear(l => l.OnReceived(id, message));
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var from = new NetAddress(remoteEndPoint.Address.ToString(), remoteEndPoint.Port);
        var data = reader.GetRemainingBytes();
        Hear(l =>
        {
            if (l.OnUnconnected(from, data) is { } reply) _manager.SendUnconnectedMessage(reply, remoteEndPoint);
        });
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    // Drops the given share of arriving packets before the library reads them (a zero length is a packet gone).
    private sealed class LossLayer : LiteNetLib.Layers.PacketLayerBase
    {
        private readonly int _percent;
        private readonly Random _random = new();

        public LossLayer(int percent)
            : base(0) => _percent = percent;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (_random.Next(100) < _percent) length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
    }

    private sealed class SilentLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }
}

/// <summary>Makes <see cref="LiteNetLink"/>s.</summary>
public sealed class LiteNetLinkFactory : INetLinkFactory
{
    public INetLink Create(string key, NetConditions conditions) => new LiteNetLink(key, conditions);
}
