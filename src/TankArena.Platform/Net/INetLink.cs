namespace TankArena.Platform.Net;

/// <summary>One connected peer of a link, as the link numbers it; never a number a peer sends.</summary>
public readonly record struct PeerId(int Value)
{
    public override string ToString() => $"peer {Value}";
}

/// <summary>An address and port on the network, written as text (an IP address) so that the engine names no socket type.</summary>
public readonly record struct NetAddress(string Host, int Port)
{
    public override string ToString() => $"{Host}:{Port}";
}

/// <summary>Simulated bad network on this end of a link: extra delay on every packet and a share of packets lost.</summary>
public readonly record struct NetConditions(int LatencyMs, int LossPercent)
{
    public static NetConditions None => default;

    public bool IsSimulated => LatencyMs > 0 || LossPercent > 0;
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>The other end closed it.</summary>
    Closed,

    /// <summary>Nothing was heard from the other end for the link's timeout.</summary>
    TimedOut,

    /// <summary>The other end refused the connection (its answer, if any, comes with the event).</summary>
    Refused,

    /// <summary>Nobody answered at that address.</summary>
    Unreachable,
}

/// <summary>What a host answers a connection request.</summary>
public readonly record struct ConnectionAnswer(bool Accept, byte[]? RefusalData)
{
    public static ConnectionAnswer Accepted => new(true, null);

    public static ConnectionAnswer Refuse(byte[]? data) => new(false, data);
}

/// <summary>Told what a link heard, from inside <see cref="INetLink.Poll"/> only.</summary>
public interface INetListener
{
    /// <summary>A peer asks to connect, its hello attached; the answer accepts or refuses it.</summary>
    ConnectionAnswer OnConnectionRequest(NetAddress from, ReadOnlySpan<byte> hello);

    /// <summary>A connection is up; <paramref name="address"/> is where the peer's request came from.</summary>
    void OnConnected(PeerId peer, NetAddress address);

    /// <summary>A message from a connected peer, reliable and in order. The span is valid during the call only.</summary>
    void OnReceived(PeerId peer, ReadOnlySpan<byte> message);

    /// <summary>A connection ended; <paramref name="data"/> is the other end's refusal when it refused.</summary>
    void OnDisconnected(PeerId peer, DisconnectCause cause, ReadOnlySpan<byte> data);

    /// <summary>
    /// A message outside any connection (a search for matches, or a host's answer to one); a non-null reply is
    /// sent back to its sender.
    /// </summary>
    byte[]? OnUnconnected(NetAddress from, ReadOnlySpan<byte> message);
}

/// <summary>
/// A reliable, ordered message link between this program and its peers on the local network: a host listens on a
/// port, a joiner connects to one. Nothing happens behind the caller's back: events are delivered by
/// <see cref="Poll"/> on the caller's thread. Connections carry a key, so other programs are turned away before the
/// game hears of them.
/// </summary>
public interface INetLink : IDisposable
{
    /// <summary>Starts listening on <paramref name="port"/> (0 picks a free one); false with the reason when it cannot.</summary>
    bool Listen(int port, out string error);

    /// <summary>The port this link listens or sends from, once started.</summary>
    int LocalPort { get; }

    /// <summary>Asks the host at <paramref name="address"/> for a connection, carrying <paramref name="hello"/>.</summary>
    bool Connect(NetAddress address, ReadOnlySpan<byte> hello, out string error);

    /// <summary>Sends a reliable, ordered message to a connected peer; a peer no longer connected is skipped.</summary>
    void Send(PeerId peer, ReadOnlySpan<byte> message);

    /// <summary>Closes the connection to a peer.</summary>
    void Disconnect(PeerId peer);

    /// <summary>Sends a message outside any connection to <paramref name="address"/> (a search for matches; a broadcast address searches the local network).</summary>
    void SendUnconnected(NetAddress address, ReadOnlySpan<byte> message);

    /// <summary>Delivers what arrived since the last call to <paramref name="listener"/>.</summary>
    void Poll(INetListener listener);

    /// <summary>The measured round trip to a peer in milliseconds; 0 before one is known.</summary>
    int RoundTripMs(PeerId peer);

    /// <summary>Bytes this link has put on the network (headers and resends included).</summary>
    long BytesSent { get; }

    /// <summary>Packets this link dropped before the game saw them (not ours, damaged, or out of their place).</summary>
    long PacketsDropped { get; }
}

/// <summary>Makes links; registered in a world's services by the program that knows the network library.</summary>
public interface INetLinkFactory
{
    INetLink Create(string key, NetConditions conditions);
}
