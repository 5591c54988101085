namespace Zarnith.Network.Transport;

/// <summary>Receives what a transport's <c>Poll</c> found. Peer ids are the transport's; a client has one peer, id 0.</summary>
public interface ITransportHandler
{
    void OnPeerConnected(int peerId);

    void OnPeerDisconnected(int peerId, string reason);

    /// <summary>The span is valid only during the call.</summary>
    void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>The peer sent a message larger than the transport reassembles; it was dropped whole.</summary>
    void OnMessageTooLarge(int peerId, int fragments) { }
}

/// <summary>The server side of a transport: accepts peers and exchanges datagrams with them.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>The bound UDP port, or 0 for a transport without one.</summary>
    int Port { get; }

    void Start();

    /// <summary>Delivers everything received since the last call to <paramref name="handler"/>, on the calling thread.</summary>
    void Poll(ITransportHandler handler);

    void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>Closes the connection; no disconnect event follows for this peer. The reason reaches the client with the close.</summary>
    void Disconnect(int peerId, string reason = "");

    /// <summary>
    /// Pushes out now what is queued for the peers of one flush group: those whose id modulo <paramref name="groups"/> is
    /// <paramref name="group"/>. A server that flushes its groups in turn sends a tick's datagrams in several short
    /// bursts, and reads what arrives in between, instead of one long burst.
    /// </summary>
    void Flush(int group, int groups);

    /// <summary>Pushes out everything queued.</summary>
    void Flush() => Flush(0, 1);

    /// <summary>The network address a peer connects from, for limits per address; empty for a transport without addresses.</summary>
    string AddressOf(int peerId) => "";

    /// <summary>Pushes out now what is queued for these peers, ahead of their groups; unknown or closed ids are skipped.</summary>
    void FlushPeers(ReadOnlySpan<int> peerIds) => Flush();
}

/// <summary>The client side of a transport: one connection to one server.</summary>
public interface IClientTransport : IDisposable
{
    void Connect();

    void Poll(ITransportHandler handler);

    void Send(ReadOnlySpan<byte> data, Delivery delivery);

    void Disconnect();

    void Flush();
}
