using Zarnith.Network.Transport;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// A server end whose peers are <see cref="DirectClientTransport"/>s or raw bytes handed to <see cref="Deliver"/>:
/// nothing is lost, delayed or reordered, so a fuzz input meets the same server state on every run.
/// </summary>
public sealed class DirectServerTransport : IServerTransport
{
    private readonly Queue<(int Peer, byte[]? Data)> _inbox = new();
    private readonly HashSet<int> _connected = new();
    private readonly Dictionary<int, DirectClientTransport> _links = new();
    private int _nextPeer = 1;

    /// <summary>Every message the server sent, with its peer, when set (seed capture).</summary>
    public List<(int Peer, byte[] Data)>? SentLog { get; set; }

    public int Port => 0;

    /// <summary>A client end linked to a new peer id.</summary>
    public DirectClientTransport Link() => Link(out _);

    public DirectClientTransport Link(out int peer)
    {
        peer = _nextPeer++;
        var link = new DirectClientTransport(this, peer);
        _links.Add(peer, link);
        return link;
    }

    /// <summary>A peer id no client end uses, for raw bytes.</summary>
    public int RawPeer() => _nextPeer++;

    /// <summary>Bytes from <paramref name="peer"/>, read at the server's next poll (the first ones connect it).</summary>
    public void Deliver(int peer, ReadOnlySpan<byte> data) => _inbox.Enqueue((peer, data.ToArray()));

    internal void Connect(int peer) => _inbox.Enqueue((peer, null));

    public void Start() { }

    public void Poll(ITransportHandler handler)
    {
        while (_inbox.TryDequeue(out var item))
        {
            if (_connected.Add(item.Peer))
            {
                handler.OnPeerConnected(item.Peer);
                if (_links.TryGetValue(item.Peer, out var link)) link.Accepted();
            }
            // A connect carries no message.
            if (item.Data is { } data && _connected.Contains(item.Peer)) handler.OnReceive(item.Peer, data, Delivery.ReliableOrdered);
        }
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_connected.Contains(peerId)) return;
        SentLog?.Add((peerId, data.ToArray()));
        if (_links.TryGetValue(peerId, out var link)) link.Receive(data);
    }

    public void Disconnect(int peerId, string reason = "")
    {
        if (_connected.Remove(peerId) && _links.TryGetValue(peerId, out var link)) link.Closed(reason);
    }

    public void Flush(int group, int groups) { }

    public void Dispose() { }
}

/// <summary>The client end of a <see cref="DirectServerTransport"/> peer, or a lone one whose server is the caller.</summary>
public sealed class DirectClientTransport : IClientTransport
{
    private readonly DirectServerTransport? _server;
    private readonly int _peer;
    private readonly Queue<byte[]> _inbox = new();
    private bool _accepted;
    private string? _closedFor;

    internal DirectClientTransport(DirectServerTransport server, int peer)
    {
        _server = server;
        _peer = peer;
    }

    /// <summary>A client end with no server: the caller plays it with <see cref="Accepted"/> and <see cref="Receive"/>.</summary>
    public DirectClientTransport() { }

    /// <summary>What the client sent, when set (seed capture, and the server of a lone end).</summary>
    public List<byte[]>? SentLog { get; set; }

    public void Connect()
    {
        if (_server is { } server) server.Connect(_peer);
    }

    /// <summary>The connection is up: the next poll tells the client.</summary>
    public void Accepted() => _accepted = true;

    /// <summary>A message from the server, delivered at the next poll.</summary>
    public void Receive(ReadOnlySpan<byte> data) => _inbox.Enqueue(data.ToArray());

    internal void Closed(string reason) => _closedFor = reason;

    public void Poll(ITransportHandler handler)
    {
        if (_accepted)
        {
            _accepted = false;
            handler.OnPeerConnected(0);
        }
        while (_inbox.TryDequeue(out var data)) handler.OnReceive(0, data, Delivery.ReliableOrdered);
        if (_closedFor is { } reason)
        {
            _closedFor = null;
            handler.OnPeerDisconnected(0, reason);
        }
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        SentLog?.Add(data.ToArray());
        _server?.Deliver(_peer, data);
    }

    public void Disconnect() { }

    public void Flush() { }

    public void Dispose() { }
}
