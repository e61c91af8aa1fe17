using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using TankArena.Platform.Net;

namespace TankArena.NetLink;

/// <summary>
/// <see cref="INetLink"/> on LiteNetLib: one reliable ordered channel, unconnected messages for the search for
/// matches, its built-in latency and loss simulation for <see cref="NetConditions"/>. A connection request must
/// start with this link's key (a byte of length, then the key's bytes); any other is refused unheard and counted.
/// </summary>
public sealed class LiteNetLink : INetLink, ILiteNetEventListener
{
    /// <summary>Silence after which a connection counts as lost.</summary>
    public const int TimeoutMs = 3000;

    private readonly byte[] _key;
    private readonly LiteNetManager _manager;
    private readonly Dictionary<int, LiteNetPeer> _peers = new();
    private INetListener? _listener;
    private long _dropped;

    /// <param name="key">Keeps other programs (and other generations of this one) out.</param>
    public LiteNetLink(string key, NetConditions conditions)
    {
        _key = Encoding.UTF8.GetBytes(key);
        if (_key.Length is 0 or > 255) throw new ArgumentException("A connection key is 1 to 255 bytes.", nameof(key));
        _manager = new LiteNetManager(this)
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
        if (conditions.LatencyMs > 0)
        {
            _manager.SimulateLatency = true;
            _manager.SimulationMinLatency = conditions.LatencyMs;
            _manager.SimulationMaxLatency = conditions.LatencyMs;
        }
        if (conditions.LossPercent > 0)
        {
            _manager.SimulatePacketLoss = true;
            _manager.SimulationPacketLossChance = conditions.LossPercent;
        }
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
        if (_peers.TryGetValue(peer.Value, out var p)) p.Send(message, DeliveryMethod.ReliableOrdered);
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
        }
        finally
        {
            _listener = null;
        }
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
        _listener?.OnConnected(new PeerId(peer.Id), new NetAddress(peer.Address.ToString(), peer.Port));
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
        var data = info.AdditionalData is { AvailableBytes: > 0 } extra ? extra.GetRemainingBytesSpan() : ReadOnlySpan<byte>.Empty;
        _listener?.OnDisconnected(new PeerId(peer.Id), cause, data);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (deliveryMethod != DeliveryMethod.ReliableOrdered)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        _listener?.OnReceived(new PeerId(peer.Id), reader.GetRemainingBytesSpan());
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (_listener is null) return;
        var from = new NetAddress(remoteEndPoint.Address.ToString(), remoteEndPoint.Port);
        var data = reader.GetRemainingBytesSpan();
        if (_listener.OnUnconnected(from, data) is { } reply) _manager.SendUnconnectedMessage(reply, remoteEndPoint);
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
