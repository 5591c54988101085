/*
 * Admits clients by a stateless cookie handshake and runs a UdpConnection for each. Poll reads
 * datagrams and Handle sorts them: data goes to the sender's connection, which calls back into
 * OnMessage, while requests go to OnRequest. Send only queues; Flush and FlushPeers make the
 * connections build datagrams, which return through SendDatagram. These callbacks name no peer, so
 * the current peer and the send address are set in fields around each call. A peer is entered in
 * the list, the flush groups and the id and endpoint tables together, and Remove takes it out of
 * them all.
 */
using System.Net;
using System.Net.Sockets;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Transport.Sockets;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Transport;

/// <summary>
/// The server end over UDP: one socket read and written in batches, a connection per client address. Everything runs
/// on the owner's thread: <see cref="Poll"/> reads and delivers, <see cref="Flush"/> sends (and resends and keeps
/// connections alive), so the owner must call both all the time.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, IDatagramOutput, IMessageSink
{
    /// <summary>
    /// Limits how often the whole peer list is scanned, so a silent client may be noticed about 100
    /// ms after its time ran out, or later if polls are further apart.
    /// </summary>
    private const int TimeoutCheckMs = 100;
    /// <summary>A poll reads at most this many datagrams, so a flood cannot keep the server's loop from sending.</summary>
    private const int MaxDatagramsPerPoll = 16_384;
    private readonly UdpTransportSettings _settings;
    private readonly LinkWorkspace _workspace;
    private readonly string _bindAddress;
    private readonly int _requestedPort;
    private readonly Dictionary<UdpEndpoint, ServerPeer> _byEndpoint = new();
    private readonly PeerSlots _byId = new();
    private readonly ConnectCookies _cookies = new();
    private readonly List<ServerPeer> _peers = new();
    private readonly FlushGroups _groups = new();
    /// <summary>
    /// Peers closed by Send outside a poll, when there is no handler to tell; the next Poll reports
    /// them first.
    /// </summary>
    private readonly Queue<(int PeerId, string Reason)> _departedBetweenPolls = new();
    private readonly AddressAdmission _admission;
    private readonly AddressRateLimiter? _rate;
    private readonly INetworkLog _log;
    private readonly IServerMetrics _metrics;
    private readonly byte[] _control = new byte[Handshake.RequestBytes];
    private DatagramSocket? _socket;
    /// <summary>
    /// Non-null only during Poll, which is how Send knows whether it can report a departure at
    /// once.
    /// </summary>
    private ITransportHandler? _handler;
    /// <summary>
    /// The peer whose datagram is being read; OnMessage and OnMessageTooLarge take the id from it.
    /// </summary>
    private ServerPeer? _current;
    /// <summary>
    /// Where SendDatagram sends; it must be set before each connection's Flush, or one client's
    /// datagrams would go to another.
    /// </summary>
    private UdpEndpoint _sendTo;
    private long _nextTimeoutCheckMs;

    /// <param name="port">0 binds any free port; read the result from <see cref="Port"/> after <see cref="Start"/>.</param>
    /// <param name="log">Where refused connections are reported (first refusal of an address each minute).</param>
    public UdpServerTransport(int port, string bindAddress = "0.0.0.0", UdpTransportSettings? settings = null, INetworkLog? log = null,
        IServerMetrics? metrics = null)
    {
        _metrics = metrics ?? NullServerMetrics.Instance;
        _log = log ?? NullNetworkLog.Instance;
        _settings = settings ?? UdpTransportSettings.Server;
        _workspace = new LinkWorkspace(_settings.Link);
        _requestedPort = port;
        _bindAddress = bindAddress;
        // A limit of 0 or less turns the per-address rate check off.
        _rate = _settings.MaxDatagramsPerAddressPerSecond > 0 ? new AddressRateLimiter(_settings.MaxDatagramsPerAddressPerSecond) : null;
        _admission = new AddressAdmission(_settings.MaxConnectAttemptsPerAddressPerMinute, _settings.MaxClientsPerAddress);
    }

    public int Port => _socket?.LocalPort ?? 0;

    /// <summary>Datagrams and bytes (UDP payloads) on the wire so far.</summary>
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) Statistics =>
        _socket is { } s ? (s.DatagramsSent, s.BytesSent, s.DatagramsReceived, s.BytesReceived) : default;

    public void Start()
    {
        try
        {
            _socket = new DatagramSocket(new IPEndPoint(IPAddress.Parse(_bindAddress), _requestedPort), _settings.ReceiveBufferBytes,
                maxDatagramBytes: _settings.Mtu, useBatchedCalls: _settings.BatchedSocketCalls);
        }
        catch (SocketException ex)
        {
            throw new InvalidOperationException($"Could not bind UDP port {_requestedPort} on {_bindAddress}: {ex.Message}", ex);
        }
    }

    public void Poll(ITransportHandler handler)
    {
        if (_socket is not { } socket) return;
        _handler = handler;
        // Before new connections, so an id is never reported gone after its successor arrived.
        while (_departedBetweenPolls.TryDequeue(out var departed)) handler.OnPeerDisconnected(departed.PeerId, departed.Reason);
        long now = MonotonicClock.NowMs;
        int count;
        // The limit is tested between batches, so the last one may pass it: with batches of 100,
        // 16,300 read so far still allows another, ending at 16,400.
        for (int read = 0; read < MaxDatagramsPerPoll && (count = socket.Receive()) > 0; read += count)
        {
            for (int i = 0; i < count; i++)
            {
                var datagram = socket.Datagram(i, out var from);
                if (_rate is null || _rate.Allow(from)) Handle(datagram, from, now, handler);
                else _metrics.Refused("datagram_rate");
            }
        }
        // Comes after reading, so that a datagram that waited in the socket while the server was
        // held up renews its connection first.
        if (now >= _nextTimeoutCheckMs)
        {
            _nextTimeoutCheckMs = now + TimeoutCheckMs;
            // Runs backwards because Remove fills the hole with the last peer. With five peers,
            // dropping index 2 moves peer 4 there, and that one has been checked already.
            for (int i = _peers.Count - 1; i >= 0; i--)
            {
                var peer = _peers[i];
                if (!peer.Connection.TimedOut(now)) continue;
                // Unlike Close, this sends the silent client no disconnect datagram.
                Remove(peer);
                handler.OnPeerDisconnected(peer.Id, "Timeout");
            }
        }
        _handler = null;
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // An id that is no longer connected is ignored, so a caller may still send to a client
        // that has just left.
        if (!_byId.TryGet(peerId, out var peer)) return;
        if (peer.Connection.Queue(data, delivery)) return;
        // A client that acknowledges nothing for tens of thousands of messages is not coming back.
        Close(peer, "The connection fell too far behind.");
        if (_handler is { } handler) handler.OnPeerDisconnected(peer.Id, "Backlog");
        else _departedBetweenPolls.Enqueue((peer.Id, "Backlog"));
    }

    public void Disconnect(int peerId, string reason = "")
    {
        // The handler gets no OnPeerDisconnected for this, since the owner asked for it itself.
        if (_byId.TryGet(peerId, out var peer)) Close(peer, reason);
    }

    public void Flush(int group, int groups)
    {
        if (_socket is not { } socket) return;
        long now = MonotonicClock.NowMs;
        // Only the members yielded for this group are served; the resends, acknowledgements and
        // keep-alives of the others wait until a later call reaches them.
        foreach (var peer in _groups.Members(group, groups, _peers))
        {
            _sendTo = peer.Endpoint;
            peer.Connection.Flush(now, this);
        }
        socket.FlushSends();
    }

    public void FlushPeers(ReadOnlySpan<int> peerIds)
    {
        if (_socket is not { } socket) return;
        long now = MonotonicClock.NowMs;
        foreach (int id in peerIds)
        {
            // Ids without a peer are skipped, so a list made before a client left can still be
            // used.
            if (!_byId.TryGet(id, out var peer)) continue;
            _sendTo = peer.Endpoint;
            peer.Connection.Flush(now, this);
        }
        socket.FlushSends();
    }

    public void Dispose()
    {
        // Gives back the buffers the connections hold. Clients are sent no close and the handler
        // gets no events.
        foreach (var peer in _peers) peer.Connection.Dispose();
        _peers.Clear();
        _byEndpoint.Clear();
        _socket?.Dispose();
    }

    private void Handle(ReadOnlySpan<byte> datagram, UdpEndpoint from, long now, ITransportHandler handler)
    {
        if (datagram.Length == 0) return;
        byte kind = datagram[0];
        if (DatagramKind.IsData(kind))
        {
            // Data from an address without a connection is dropped unanswered.
            if (!_byEndpoint.TryGetValue(from, out var peer)) return;
            _current = peer;
            peer.Connection.Receive(datagram, now, this);
            _current = null;
            return;
        }
        // A disconnect counts only with the nonce of the present connection, so a late one from an
        // earlier connection at the same address and port does not end its successor.
        if (kind == DatagramKind.ConnectRequest) OnRequest(datagram, from, now, handler);
        else if (kind == DatagramKind.Disconnect && _byEndpoint.TryGetValue(from, out var leaving)
                 && Handshake.TryReadAnswer(datagram, out uint nonce, out _) && nonce == leaving.Nonce)
        {
            Remove(leaving);
            handler.OnPeerDisconnected(leaving.Id, "The client disconnected.");
        }
    }

    private void OnRequest(ReadOnlySpan<byte> datagram, UdpEndpoint from, long now, ITransportHandler handler)
    {
        if (!Handshake.TryReadRequest(datagram, out uint nonce, out var key, out var cookie)) return;
        // A wrong key skips both the cookie and the lookup of an existing peer and goes straight
        // to the refusal below, so that client learns the reason from its first request.
        bool keyMatches = Handshake.KeyMatches(key, _settings.ConnectionKey);
        if (keyMatches && !_cookies.IsValid(from, nonce, cookie, now))
        {
            // Nothing is kept: a sender that can read the challenge at its address comes back with the cookie.
            Span<byte> fresh = stackalloc byte[Handshake.CookieBytes];
            _cookies.Make(from, nonce, now, fresh);
            // The client repeats its request with this cookie, and that second request passes the
            // check above.
            SendControl(from, Handshake.WriteChallenge(_control, nonce, fresh));
            return;
        }
        // Only a request that could connect replaces a connection, so a forged one cannot end it.
        if (keyMatches && _byEndpoint.TryGetValue(from, out var existing))
        {
            // The accept was lost: say it again. A new nonce from the same address and port is a new connection.
            if (existing.Nonce == nonce)
            {
                // Happens too when the accept is merely slower than the client's 250 ms retry. The
                // peer stays as it is, no event is raised, and a client that is already connected
                // ignores the repeat.
                SendControl(from, Handshake.WriteAccept(_control, nonce));
                return;
            }
            // Done before the limits are checked, so a client coming back does not compete with
            // its old self: on a server full at 100 the count falls to 99 and there is room.
            Remove(existing);
            handler.OnPeerDisconnected(existing.Id, "The client reconnected.");
        }
        var address = from.ToAddress();
        string limit = !keyMatches ? "protocol" : _peers.Count >= _settings.MaxConnections ? "max_connections" : "";
        // The first reason that applies wins, and admission is asked only when key and room are in
        // order. In that case its out value replaces the label chosen above.
        string? refusal = !keyMatches ? "This server speaks another protocol."
            : _peers.Count >= _settings.MaxConnections ? "The server is full."
            : _admission.Refusal(address, Environment.TickCount64, out limit);
        if (refusal is not null)
        {
            // Every refusal is counted and answered, but the log line depends on NoteRefusal,
            // which keeps repeated attempts from filling the log.
            _metrics.Refused(limit);
            if (_admission.NoteRefusal(address)) _log.Warning($"connection.refused address={address} reason=\"{refusal}\"");
            SendControl(from, Handshake.WriteReject(_control, nonce, refusal));
            return;
        }
        // Index has to equal the position the Add below gives the peer, as Remove relies on it.
        var peer = new ServerPeer(_byId.NewId(), from, nonce, new UdpConnection(_workspace, now)) { Index = _peers.Count };
        _peers.Add(peer);
        _groups.Add(peer);
        _byId.Add(peer);
        _byEndpoint[from] = peer;
        _admission.Joined(address);
        // The accept leaves before the handler runs. Whatever the handler sends to the new peer is
        // queued until a flush, so it follows the accept, without which the client would drop it.
        SendControl(from, Handshake.WriteAccept(_control, nonce));
        handler.OnPeerConnected(peer.Id);
    }

    /// <summary>
    /// Reads the live table, so within OnPeerDisconnected the peer is already gone and the result
    /// is empty; keep the address earlier if it is needed there.
    /// </summary>
    public string AddressOf(int peerId) => _byId.TryGet(peerId, out var peer) ? peer.Endpoint.ToAddress().ToString() : "";

    /// <summary>
    /// Reporting is left to the caller. The peer object still holds its endpoint and nonce after
    /// Remove, and the close datagram needs both.
    /// </summary>
    private void Close(ServerPeer peer, string reason)
    {
        Remove(peer);
        var close = Handshake.WriteDisconnect(_control, peer.Nonce, reason);
        // Twice: a lost close would leave the client waiting for its timeout.
        SendControl(peer.Endpoint, close);
        SendControl(peer.Endpoint, close);
    }

    private void Remove(ServerPeer peer)
    {
        // Set first: if the connection is in the middle of a datagram, its loop stops and
        // OnMessage passes nothing more to the handler.
        peer.Connection.Closed = true;
        var last = _peers[^1];
        // Fills the hole with the last peer instead of shifting the list. Removing B from A, B, C,
        // D gives A, D, C with D's index now 1; when the peer is itself the last, it is written
        // over itself and then cut off.
        _peers[peer.Index] = last;
        last.Index = peer.Index;
        _peers.RemoveAt(_peers.Count - 1);
        _groups.Remove(peer);
        _byId.Remove(peer);
        _byEndpoint.Remove(peer.Endpoint);
        _admission.Left(peer.Endpoint.ToAddress());
        peer.Connection.Dispose();
    }

    private void SendControl(UdpEndpoint to, ReadOnlySpan<byte> datagram)
    {
        if (_socket is not { } socket) return;
        socket.Send(to, datagram);
        socket.FlushSends();
    }

    /// <summary>
    /// Reached through a connection's Flush, and both callers of that have returned already if
    /// there is no socket.
    /// </summary>
    void IDatagramOutput.SendDatagram(ReadOnlySpan<byte> datagram) => _socket!.Send(_sendTo, datagram);

    void IMessageSink.OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
    {
        // The check for Closed covers a handler that disconnects the peer from inside OnReceive:
        // further messages from the same datagram are discarded.
        if (_current is { Connection.Closed: false } peer && _handler is { } handler) handler.OnReceive(peer.Id, message, delivery);
    }

    void IMessageSink.OnMessageTooLarge(int fragments)
    {
        if (_current is { Connection.Closed: false } peer && _handler is { } handler) handler.OnMessageTooLarge(peer.Id, fragments);
    }
}
