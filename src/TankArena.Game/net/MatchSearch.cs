using TankArena.Platform.Net;

namespace TankArena.Net;

/// <summary>
/// The lobby's search for matches: every <see cref="Interval"/> it asks the discovery address (on the game's
/// port) who hosts a match, and keeps the answers of the last two rounds, so a host that stops answering drops
/// off the list.
/// </summary>
public sealed class MatchSearch : INetListener, IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly INetLink _link;
    private readonly NetAddress _target;
    private readonly TimeProvider _time;
    private readonly Dictionary<NetAddress, (FoundMatch Match, long Heard)> _found = new();
    private long? _lastSent;

    public MatchSearch(INetLink link, NetAddress target, TimeProvider? time = null)
    {
        _link = link;
        _target = target;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Hosts heard from lately, in the order of their addresses.</summary>
    public IReadOnlyList<FoundMatch> Found => _found.Values.Select(v => v.Match).OrderBy(m => m.Address.ToString(), StringComparer.Ordinal).ToList();

    public long Dropped { get; private set; }

    private long Now => (long)_time.GetElapsedTime(0).TotalMilliseconds;

    /// <summary>Sends the next search when one is due, and takes in the answers.</summary>
    public void Update()
    {
        long now = Now;
        if (_lastSent is not long last || now - last >= (long)Interval.TotalMilliseconds)
        {
            _lastSent = now;
            _link.SendUnconnected(_target, NetMessages.Search());
            foreach (var stale in _found.Where(f => now - f.Value.Heard > 2 * Interval.TotalMilliseconds).Select(f => f.Key).ToList()) _found.Remove(stale);
        }
        _link.Poll(this);
    }

    public void Dispose() => _link.Dispose();

    ConnectionAnswer INetListener.OnConnectionRequest(NetAddress from, ReadOnlySpan<byte> hello)
    {
        Dropped++;
        return ConnectionAnswer.Refuse(null);
    }

    void INetListener.OnConnected(PeerId peer, NetAddress address) => _link.Disconnect(peer);

    void INetListener.OnReceived(PeerId peer, ReadOnlySpan<byte> message) => Dropped++;

    void INetListener.OnDisconnected(PeerId peer, DisconnectCause cause, ReadOnlySpan<byte> data) { }

    byte[]? INetListener.OnUnconnected(NetAddress from, ReadOnlySpan<byte> message)
    {
        if (NetMessages.ReadSearchReply(message) is not { } reply)
        {
            Dropped++;
            return null;
        }
        var address = new NetAddress(from.Host, reply.Port);
        _found[address] = (new FoundMatch(address, reply with { HostName = Frontend.PlayerNames.Clean(reply.HostName) }), Now);
        return null;
    }
}
