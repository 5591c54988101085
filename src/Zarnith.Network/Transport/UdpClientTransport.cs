using System.Net;
using System.Net.Sockets;
using Zarnith.Network.Transport.Sockets;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Transport;

/// <summary>
/// The client end over UDP: one connection to one server. The owner's <see cref="Poll"/> and <see cref="Flush"/> do
/// the work; with <see cref="UdpTransportSettings.KeepAliveWhileIdle"/> a background thread stands in for them while
/// the owner is busy, so a long frame does not lose the connection.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, ICountingTransport, IDatagramOutput
{
    private const int ConnectRetryMs = 250;
    private const int IdleBeforeStandInMs = 200;
    private readonly UdpTransportSettings _settings;
    private readonly string _host;
    private readonly int _port;
    private readonly object _gate = new();
    private readonly LinkWorkspace _workspace;
    private readonly HeldEvents _held = new();
    /// <summary>
    /// One buffer for the request and disconnect datagrams this end writes; the gate keeps two
    /// writers from sharing it at once.
    /// </summary>
    private readonly byte[] _control = new byte[Handshake.RequestBytes];
    private DatagramSocket? _socket;
    private UdpEndpoint _server;
    private UdpConnection? _connection;
    private uint _nonce;
    /// <summary>The server's cookie for this attempt; all zero until its challenge arrives.</summary>
    private readonly byte[] _cookie = new byte[Handshake.CookieBytes];
    private long _connectStartedMs;
    private long _nextRequestMs;
    private long _lastServicedMs;
    private bool _connecting;
    private Thread? _standIn;
    private volatile bool _disposed;
    private readonly ForwardingSink _direct = new();

    /// <summary>The reason given when an established connection goes silent.</summary>
    public const string TimeoutReason = "The server stopped answering (timeout).";

    public UdpClientTransport(string host, int port, UdpTransportSettings? settings = null)
    {
        _settings = settings ?? UdpTransportSettings.Client;
        _host = host;
        _port = port;
        _workspace = new LinkWorkspace(_settings.Link);
    }

    /// <summary>Datagrams and bytes (UDP payloads) on the wire so far.</summary>
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) Statistics
    {
        get
        {
            var c = Counters;
            return (c.DatagramsSent, c.BytesSent, c.DatagramsReceived, c.BytesReceived);
        }
    }

    /// <summary>What this connection has carried; it starts again from 0 on every <see cref="Connect"/>.</summary>
    public LinkCounters Counters
    {
        get
        {
            lock (_gate)
            {
                if (_socket is not { } s) return default;
                // No connection exists during the handshake, so both message counts are 0 then;
                // after a close the socket is gone too and everything reads 0.
                var (delivered, missed) = _connection?.UnreliableReceived ?? default;
                return new LinkCounters(s.DatagramsSent, s.BytesSent, s.DatagramsReceived, s.BytesReceived, delivered, missed);
            }
        }
    }

    public void Connect()
    {
        lock (_gate)
        {
            Close();
            // Whatever was held for the owner belongs to the connection it is replacing.
            _held.Clear();
            try
            {
                var address = Resolve(_host);
                // The wildcard address has to be of the server address's family, or the socket
                // could not send to it. Port 0 below lets the system pick one.
                var local = _settings.LocalAddress is { } bind ? IPAddress.Parse(bind)
                    : address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
                _socket = new DatagramSocket(new IPEndPoint(local, 0), maxDatagramBytes: _settings.Mtu, batchSize: 16, useBatchedCalls: _settings.BatchedSocketCalls);
                _server = new UdpEndpoint(new IPEndPoint(address, _port));
            }
            catch (Exception ex) when (ex is SocketException or ArgumentException or FormatException)
            {
                _socket?.Dispose();
                _socket = null;
                // Failure to resolve or bind is not thrown at the caller: it becomes a disconnect
                // event that Poll delivers.
                _held.Disconnected($"cannot reach {_host}:{_port}: {ex.Message}");
                return;
            }
            // Ties answers to this attempt, from 1 to 4,294,967,294: Handle ignores a challenge,
            // accept, reject or disconnect that carries another number, such as one left over from
            // an earlier Connect.
            _nonce = (uint)Random.Shared.NextInt64(1, uint.MaxValue);
            Array.Clear(_cookie);
            _connecting = true;
            _connectStartedMs = _lastServicedMs = MonotonicClock.NowMs;
            _nextRequestMs = _connectStartedMs;
            SendRequestIfDue(_connectStartedMs);
            // One thread serves every later Connect as well; while there is no socket its passes
            // do nothing.
            if (_settings.KeepAliveWhileIdle && _standIn is null)
            {
                _standIn = new Thread(StandIn) { IsBackground = true, Name = "UdpClientKeepAlive" };
                _standIn.Start();
            }
        }
    }

    public void Poll(ITransportHandler handler)
    {
        lock (_gate)
        {
            _lastServicedMs = MonotonicClock.NowMs;
            // Held events are older than anything still in the socket, so they go first to keep
            // the order of arrival.
            _held.DeliverTo(handler);
            _direct.Handler = handler;
            Service(_lastServicedMs, _direct);
            _direct.Handler = null;
        }
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        lock (_gate)
        {
            // Without a connection, which includes the time of the handshake, the message is
            // dropped silently. Queue returns false only when the reliable backlog would pass
            // 32,768 fragments; the link is then closed, and the owner hears of it through Poll.
            if (_connection is not { } connection || connection.Queue(data, delivery)) return;
            Close();
            _held.Disconnected("The connection fell too far behind.");
        }
    }

    public void Disconnect()
    {
        lock (_gate)
        {
            // An attempt still connecting is closed too, since the server may have accepted it
            // already with the accept still on its way.
            if (_connection is not null || _connecting)
            {
                var close = Handshake.WriteDisconnect(_control, _nonce, "");
                // Sent twice in case one is lost, and before Close, which takes the socket away. A
                // second copy finds no peer at the server and is ignored.
                SendControl(close);
                SendControl(close);
            }
            Close();
            // Nothing is reported for a close the owner asked for.
            _held.Clear();
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            _lastServicedMs = MonotonicClock.NowMs;
            FlushLocked(_lastServicedMs);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        lock (_gate) Close();
        // From inside a handler (this thread holds the gate) the keep-alive thread may be waiting for it: it ends by
        // itself within one of its sleeps.
        if (!Monitor.IsEntered(_gate)) _standIn?.Join();
    }

    /// <summary>Reads what arrived and runs the timers; messages and events go to <paramref name="sink"/>.</summary>
    private void Service(long now, IConnectionEvents sink)
    {
        if (_socket is not { } socket) return;
        int count;
        // Handling a datagram can close the transport, through Fail or through a handler that
        // calls Disconnect (the gate lets the same thread in again). The field is therefore looked
        // at again before each datagram and each batch.
        while (_socket is not null && (count = socket.Receive()) > 0)
        {
            for (int i = 0; i < count && _socket is not null; i++)
            {
                var datagram = socket.Datagram(i, out var from);
                if (from == _server && datagram.Length > 0) Handle(datagram, now, sink);
            }
        }
        // Timers run after reading, so an accept or data already waiting in the socket counts
        // before a timeout is declared.
        if (_connecting)
        {
            if (now - _connectStartedMs > _settings.ConnectTimeoutMs) Fail("The server did not answer.", sink);
            else SendRequestIfDue(now);
        }
        else if (_connection is { } connection && connection.TimedOut(now)) Fail(TimeoutReason, sink);
    }

    private void Handle(ReadOnlySpan<byte> datagram, long now, IConnectionEvents sink)
    {
        byte kind = datagram[0];
        if (DatagramKind.IsData(kind))
        {
            // Data that overtakes the accept finds no connection and is dropped; its reliable
            // segments stay unacknowledged, so the server sends them again. A malformed datagram
            // does not end the connection, as the result is not used.
            _connection?.Receive(datagram, now, sink);
            return;
        }
        if (kind == DatagramKind.ConnectChallenge)
        {
            if (!_connecting || !Handshake.TryReadChallenge(datagram, out uint challenged, out var cookie) || challenged != _nonce) return;
            // Answered at once, and again on the retry timer, until the accept comes.
            cookie.CopyTo(_cookie);
            // Making the request due now gets past the retry timer, which SendRequestIfDue then
            // restarts. With a request at 0 ms and the challenge at 40 ms, the cookie goes out at
            // 40 and the next retry is due at 290 rather than 250.
            _nextRequestMs = now;
            SendRequestIfDue(now);
            return;
        }
        if (!Handshake.TryReadAnswer(datagram, out uint nonce, out string text) || nonce != _nonce) return;
        if (kind == DatagramKind.ConnectAccept && _connecting)
        {
            // Ends the retries, and makes a repeated accept fall through without building a second
            // connection.
            _connecting = false;
            _connection = new UdpConnection(_workspace, now);
            sink.Connected();
        }
        else if (kind == DatagramKind.ConnectReject && _connecting) Fail(text.Length > 0 ? text : "The server refused the connection.", sink);
        else if (kind == DatagramKind.Disconnect && (_connection is not null || _connecting)) Fail(text.Length > 0 ? text : "The server closed the connection.", sink);
    }

    private void Fail(string reason, IConnectionEvents sink)
    {
        // Closed before it is reported, so a handler that calls Connect from the callback does not
        // have its new attempt closed here.
        Close();
        sink.Disconnected(reason);
    }

    private void FlushLocked(long now)
    {
        if (_socket is not { } socket) return;
        // The connection builds its datagrams and hands each back through SendDatagram; FlushSends
        // then pushes out whatever the socket has gathered.
        _connection?.Flush(now, this);
        socket.FlushSends();
    }

    private void SendRequestIfDue(long now)
    {
        if (now < _nextRequestMs) return;
        _nextRequestMs = now + ConnectRetryMs;
        SendControl(Handshake.WriteRequest(_control, _settings.ConnectionKey, _nonce, _cookie));
    }

    private void SendControl(ReadOnlySpan<byte> datagram)
    {
        if (_socket is not { } socket) return;
        socket.Send(_server, datagram);
        socket.FlushSends();
    }

    /// <summary>
    /// Harmless when already closed. It leaves the held events alone, so the caller decides: Send
    /// adds a reason afterwards, Connect and Disconnect clear them.
    /// </summary>
    private void Close()
    {
        _connecting = false;
        // Stops a Receive that may be running further up the stack before it reads another
        // segment.
        if (_connection is not null) _connection.Closed = true;
        _connection?.Dispose();
        _connection = null;
        _socket?.Dispose();
        _socket = null;
    }

    /// <summary>Keeps the connection going while the owner does not poll: what arrives waits in the held queue.</summary>
    private void StandIn()
    {
        while (!_disposed)
        {
            Thread.Sleep(50);
            lock (_gate)
            {
                long now = MonotonicClock.NowMs;
                // Steps in once the owner has been away for 200 ms. Last serviced at 1,000, a pass
                // at 1,150 does nothing and one at 1,200 takes over. Leaving by continue also
                // releases the gate.
                if (_socket is null || now - _lastServicedMs < IdleBeforeStandInMs) continue;
                Service(now, _held);
                FlushLocked(now);
            }
        }
    }

    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var address)) return address;
        var addresses = Dns.GetHostAddresses(host);
        // Prefers IPv4 when a name has both kinds of address. The exception for a name with none
        // is among those Connect turns into a disconnect event.
        return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault()
            ?? throw new ArgumentException($"no address for {host}");
    }

    void IDatagramOutput.SendDatagram(ReadOnlySpan<byte> datagram) => _socket?.Send(_server, datagram);

    /// <summary>Hands events straight to the polling owner.</summary>
    private sealed class ForwardingSink : IConnectionEvents
    {
        /// <summary>
        /// Set only while Poll runs its service pass.
        /// </summary>
        public ITransportHandler? Handler;

        /// <summary>
        /// The server is the one peer a client has, so its id is given as 0 throughout.
        /// </summary>
        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery) => Handler?.OnReceive(0, message, delivery);
        public void Connected() => Handler?.OnPeerConnected(0);
        public void Disconnected(string reason) => Handler?.OnPeerDisconnected(0, reason);
    }
}
