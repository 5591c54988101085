/*
 * Simulates client and server transports whose packets travel through in-process queues. A
 * client's Connect finds a started server by its endpoint name and attaches a link, which both
 * ends share and which holds one pipe per direction. Send only queues; Flush gives each message a
 * delivery time from the clock and the random source, and the other end's Poll hands over what is
 * due. Connect, accept and close packets skip the flush. Nothing moves by itself, so a test must
 * flush, advance the clock and poll. The code takes no locks, so calls must not overlap.
 */
using Zarnith.Network.Transport;

namespace Zarnith.Network.Testing;

/// <summary>Latency, jitter (seconds, uniform in [0, jitter]) and loss rate (0..1) of one client's link, each way.</summary>
public readonly record struct LinkConditions(double Latency = 0, double Jitter = 0, double Loss = 0)
{
    /// <summary>
    /// All zeros: a packet is due at the very time it was flushed, so the next Poll delivers it
    /// without the clock moving.
    /// </summary>
    public static LinkConditions Perfect => default;
}

/// <summary>
/// A network inside the process, driven by an injected clock and a seeded random source, so a test gets the same
/// deliveries on every run. Reliable messages are never lost: a lost attempt only arrives a resend later, still in
/// order. Unreliable messages can be lost, and one overtaken by a newer message is dropped on arrival. As on UDP, a
/// message leaves only at its sender's next Flush, and a close drops what its side had not flushed yet.
/// </summary>
public sealed class InMemoryNetwork(IClock clock, int seed = 1)
{
    private readonly Dictionary<string, InMemoryServerTransport> _servers = new(StringComparer.Ordinal);
    /// <summary>
    /// Every link draws from this one source, so an extra message or a changed call order shifts
    /// the delays and losses of all later ones.
    /// </summary>
    private readonly Random _random = new(seed);

    internal IClock Clock => clock;

    public IServerTransport CreateServer(string endpoint = "server")
    {
        var server = new InMemoryServerTransport(this, endpoint);
        // Registers the name before Start, but FindServer hides the server until it runs. A second
        // server under a name still in use makes Add throw.
        _servers.Add(endpoint, server);
        return server;
    }

    public InMemoryClientTransport CreateClient(string endpoint = "server", LinkConditions conditions = default) =>
        new(this, endpoint, conditions);

    internal InMemoryServerTransport? FindServer(string endpoint) =>
        _servers.TryGetValue(endpoint, out var server) && server.IsRunning ? server : null;

    internal void RemoveServer(string endpoint) => _servers.Remove(endpoint);

    internal double DeliveryDelay(LinkConditions conditions, Delivery delivery, out bool lost)
    {
        double delay = conditions.Latency + _random.NextDouble() * conditions.Jitter;
        lost = false;
        if (delivery == Delivery.UnreliableSequenced)
        {
            // NextDouble is below 1 and can be 0, so the strict comparison means a loss rate of 0
            // never loses anything.
            lost = _random.NextDouble() < conditions.Loss;
            return delay;
        }
        // Each lost attempt of a reliable message costs one resend interval.
        while (_random.NextDouble() < conditions.Loss) delay += 2 * conditions.Latency + 0.02;
        return delay;
    }
}

internal enum PacketKind : byte { Data, Connect, Accept, Close }

internal readonly record struct InMemoryPacket(double DeliverAt, PacketKind Kind, Delivery Delivery, uint Sequence, byte[] Data);

/// <summary>One direction of a link: messages waiting for the sender's flush, then packets waiting for their delivery time.</summary>
internal sealed class InMemoryPipe
{
    private readonly List<(Delivery Delivery, byte[] Data)> _unflushed = new();
    /// <summary>
    /// Kept sorted by delivery time, earliest first, so TryDequeue need only look at the front.
    /// </summary>
    private readonly List<InMemoryPacket> _pending = new();
    private double _lastReliableAt;
    private uint _nextSequence;
    private uint _lastDeliveredSequence;

    public void Clear()
    {
        _unflushed.Clear();
        _pending.Clear();
    }

    /// <summary>
    /// Copies the bytes, since a span cannot be stored and the caller may reuse its buffer before
    /// the flush.
    /// </summary>
    public void Queue(Delivery delivery, ReadOnlySpan<byte> data) => _unflushed.Add((delivery, data.ToArray()));

    public void Flush(InMemoryNetwork network, LinkConditions conditions)
    {
        foreach (var (delivery, data) in _unflushed) Enqueue(network, conditions, PacketKind.Data, delivery, data);
        _unflushed.Clear();
    }

    /// <summary>Sends a close at once; like a closed UDP connection, it drops what was not flushed.</summary>
    public void Close(InMemoryNetwork network, LinkConditions conditions, ReadOnlySpan<byte> reason)
    {
        _unflushed.Clear();
        // Packets flushed earlier stay pending. As a reliable packet, the close cannot arrive
        // before the reliable ones among them.
        Enqueue(network, conditions, PacketKind.Close, Delivery.ReliableOrdered, reason);
    }

    /// <summary>Sends a packet now (the handshake and close do not wait for a flush).</summary>
    public void Enqueue(InMemoryNetwork network, LinkConditions conditions, PacketKind kind, Delivery delivery, ReadOnlySpan<byte> data) =>
        Enqueue(network, conditions, kind, delivery, data.ToArray());

    /// <summary>
    /// Keeps the given array without copying; Flush passes arrays that Queue already copied, and
    /// the span overload makes its own copy.
    /// </summary>
    private void Enqueue(InMemoryNetwork network, LinkConditions conditions, PacketKind kind, Delivery delivery, byte[] data)
    {
        double deliverAt = network.Clock.Now + network.DeliveryDelay(conditions, delivery, out bool lost);
        uint sequence = 0;
        if (delivery == Delivery.UnreliableSequenced)
        {
            // A lost message still uses up a number. The gap does no harm, because the receiver
            // only checks that numbers rise.
            sequence = ++_nextSequence;
            if (lost) return;
        }
        else
        {
            // Holds a reliable packet back to the one before it: if that is due at 1.30 and this
            // one drew 1.10, both are due at 1.30.
            deliverAt = Math.Max(deliverAt, _lastReliableAt);
            _lastReliableAt = deliverAt;
        }
        // Searches from the back and stops at an equal time, so packets due together keep the
        // order they were sent in.
        int index = _pending.Count;
        while (index > 0 && _pending[index - 1].DeliverAt > deliverAt) index--;
        _pending.Insert(index, new InMemoryPacket(deliverAt, kind, delivery, sequence, data));
    }

    public bool TryDequeue(double now, out InMemoryPacket packet)
    {
        while (_pending.Count > 0 && _pending[0].DeliverAt <= now)
        {
            packet = _pending[0];
            _pending.RemoveAt(0);
            if (packet.Delivery == Delivery.UnreliableSequenced)
            {
                // If 5 arrives before 4, then 4 is dropped here and the loop tries the next due
                // packet. Numbers start at 1, so the initial 0 lets the first one through.
                if (packet.Sequence <= _lastDeliveredSequence) continue;
                _lastDeliveredSequence = packet.Sequence;
            }
            return true;
        }
        packet = default;
        return false;
    }
}

internal sealed class InMemoryLink(int peerId, LinkConditions conditions)
{
    public int PeerId { get; } = peerId;
    public LinkConditions Conditions { get; } = conditions;
    public InMemoryPipe ToServer { get; } = new();
    public InMemoryPipe ToClient { get; } = new();
    /// <summary>
    /// Both ends see this flag: once it is set, neither Poll reads the link and neither Send queues
    /// on it.
    /// </summary>
    public bool Dead { get; set; }
}

internal sealed class InMemoryServerTransport(InMemoryNetwork network, string endpoint) : IServerTransport
{
    private readonly Dictionary<int, InMemoryLink> _links = new();
    /// <summary>
    /// A snapshot of the links, because handlers called during Poll may add or remove some. A link
    /// attached meanwhile waits for the next Poll.
    /// </summary>
    private readonly List<InMemoryLink> _pollOrder = new();
    private int _nextPeerId;

    public bool IsRunning { get; private set; }

    public int Port => 0;

    public void Start() => IsRunning = true;

    public InMemoryLink Attach(LinkConditions conditions)
    {
        // Ids count up from 0 and are not reused after a disconnect, so an old id cannot reach a
        // newer peer.
        var link = new InMemoryLink(_nextPeerId++, conditions);
        _links.Add(link.PeerId, link);
        return link;
    }

    public void Poll(ITransportHandler handler)
    {
        _pollOrder.Clear();
        _pollOrder.AddRange(_links.Values);
        foreach (var link in _pollOrder)
        {
            while (!link.Dead && link.ToServer.TryDequeue(network.Clock.Now, out var packet))
            {
                switch (packet.Kind)
                {
                    case PacketKind.Connect:
                        // Queued before the handler runs, so reliable messages or a close that the
                        // handler sends reach the client after the accept.
                        link.ToClient.Enqueue(network, link.Conditions, PacketKind.Accept, Delivery.ReliableOrdered, default);
                        handler.OnPeerConnected(link.PeerId);
                        break;
                    case PacketKind.Data:
                        handler.OnReceive(link.PeerId, packet.Data, packet.Delivery);
                        break;
                    case PacketKind.Close:
                        // The link is gone before the handler hears of it, so a Send to this peer
                        // from inside the handler does nothing.
                        _links.Remove(link.PeerId);
                        link.Dead = true;
                        handler.OnPeerDisconnected(link.PeerId, "closed by the client");
                        break;
                }
            }
        }
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_links.TryGetValue(peerId, out var link) && !link.Dead) link.ToClient.Queue(delivery, data);
    }

    public void Disconnect(int peerId, string reason = "")
    {
        if (!_links.Remove(peerId, out var link)) return;
        // The link is not marked dead, so the client can still read what was flushed and then the
        // close. The server's own handler gets no call for a disconnect it asked for.
        link.ToClient.Close(network, link.Conditions, System.Text.Encoding.UTF8.GetBytes(reason));
    }

    public void Flush(int group, int groups)
    {
        foreach (var link in _links.Values)
            if (link.PeerId % groups == group) link.ToClient.Flush(network, link.Conditions);
    }

    public void FlushPeers(ReadOnlySpan<int> peerIds)
    {
        foreach (int peerId in peerIds)
            if (_links.TryGetValue(peerId, out var link)) link.ToClient.Flush(network, link.Conditions);
    }

    public void Dispose()
    {
        // Works on a copy of the keys because Disconnect removes entries. The empty reason reaches
        // clients as "closed by the server".
        foreach (int peerId in _links.Keys.ToArray()) Disconnect(peerId);
        IsRunning = false;
        network.RemoveServer(endpoint);
    }
}

/// <summary>A client's end of an in-memory link.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private readonly string _endpoint;
    private readonly LinkConditions _conditions;
    private InMemoryLink? _link;
    private bool _refused;

    internal InMemoryClientTransport(InMemoryNetwork network, string endpoint, LinkConditions conditions)
    {
        _network = network;
        _endpoint = endpoint;
        _conditions = conditions;
    }

    public void Connect()
    {
        var server = _network.FindServer(_endpoint);
        if (server is null)
        {
            // A missing server raises no exception here; the next Poll reports it once, as a
            // disconnect.
            _refused = true;
            return;
        }
        _link = server.Attach(_conditions);
        _link.ToServer.Enqueue(_network, _conditions, PacketKind.Connect, Delivery.ReliableOrdered, default);
    }

    public void Poll(ITransportHandler handler)
    {
        if (_refused)
        {
            _refused = false;
            handler.OnPeerDisconnected(0, "no server answers at " + _endpoint);
            return;
        }
        var link = _link;
        while (link is { Dead: false } && link.ToClient.TryDequeue(_network.Clock.Now, out var packet))
        {
            switch (packet.Kind)
            {
                case PacketKind.Accept: handler.OnPeerConnected(0); break;
                case PacketKind.Data: handler.OnReceive(0, packet.Data, packet.Delivery); break;
                case PacketKind.Close:
                    link.Dead = true;
                    // Cleared before the handler runs, so the handler may call Connect again; the
                    // loop still ends, because its local link is dead.
                    _link = null;
                    handler.OnPeerDisconnected(0, packet.Data.Length > 0 ? System.Text.Encoding.UTF8.GetString(packet.Data) : "closed by the server");
                    break;
            }
        }
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_link is { Dead: false } link) link.ToServer.Queue(delivery, data);
    }

    public void Disconnect()
    {
        if (_link is not { Dead: false } link) return;
        link.ToServer.Close(_network, _conditions, default);
        // The client lets go at once and gets no callback of its own; the server hears of it when
        // the close packet falls due.
        _link = null;
    }

    /// <summary>Cuts the link without a word to either side, as a crashed machine or a pulled cable would.</summary>
    public void Vanish()
    {
        if (_link is null) return;
        // The server keeps the link in its table but no longer reads or feeds it, and gets no
        // OnPeerDisconnected. Its user must notice the silence, for example by a timeout.
        _link.Dead = true;
        _link.ToServer.Clear();
        _link.ToClient.Clear();
        _link = null;
    }

    public void Flush()
    {
        if (_link is { Dead: false } link) link.ToServer.Flush(_network, _conditions);
    }

    /// <summary>
    /// Leaves with a normal close; after Vanish or an earlier Disconnect there is no link left, so
    /// it does nothing.
    /// </summary>
    public void Dispose() => Disconnect();
}
