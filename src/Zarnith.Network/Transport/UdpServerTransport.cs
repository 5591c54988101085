using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zarnith.Network.Diagnostics;

namespace Zarnith.Network.Transport;

/// <summary>The server end over UDP (LiteNetLib). Events are queued by LiteNetLib's thread and handed out by <see cref="Poll"/>.</summary>
public sealed class UdpServerTransport : IServerTransport, ILiteNetEventListener
{
    private readonly LiteNetManager _manager;
    private readonly UdpTransportSettings _settings;
    private readonly string _bindAddress;
    private readonly int _requestedPort;
    private readonly Dictionary<int, Link> _peers = new();
    private readonly byte[] _frame;
    private readonly Queue<(int PeerId, string Reason)> _departedBetweenPolls = new();
    private ITransportHandler? _handler;
    private readonly AddressAdmission _admission;
    private readonly LiteNetFlusher _flusher;
    private readonly INetworkLog _log;

    /// <param name="port">0 binds any free port; read the result from <see cref="Port"/> after <see cref="Start"/>.</param>
    /// <param name="log">Where refused connections are reported (first refusal of an address each minute).</param>
    public UdpServerTransport(int port, string bindAddress = "0.0.0.0", UdpTransportSettings? settings = null, INetworkLog? log = null)
    {
        _log = log ?? NullNetworkLog.Instance;
        _settings = settings ?? UdpTransportSettings.Server;
        _requestedPort = port;
        _bindAddress = bindAddress;
        _manager = _settings.MaxDatagramsPerAddressPerSecond > 0
            ? new LiteNetManager(this, new AddressRateLayer(_settings.MaxDatagramsPerAddressPerSecond))
            : new LiteNetManager(this);
        _settings.Apply(_manager);
        _flusher = new LiteNetFlusher(_manager, _settings.ManualMode);
        _frame = _settings.NewFrameBuffer();
        _admission = new AddressAdmission(_settings.MaxConnectAttemptsPerAddressPerMinute, _settings.MaxClientsPerAddress);
    }

    public int Port => _manager.LocalPort;

    /// <summary>Datagrams and bytes on the wire so far; counted only when the settings ask for it (benchmarks).</summary>
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) Statistics =>
        (_manager.Statistics.PacketsSent, _manager.Statistics.BytesSent, _manager.Statistics.PacketsReceived, _manager.Statistics.BytesReceived);

    public void Start()
    {
        var address = IPAddress.Parse(_bindAddress);
        var (v4, v6) = address.AddressFamily == AddressFamily.InterNetworkV6 ? (IPAddress.Any, address) : (address, IPAddress.IPv6Any);
        bool started = _settings.ManualMode ? _manager.StartInManualMode(v4, v6, _requestedPort) : _manager.Start(v4, v6, _requestedPort);
        _flusher.Started();
        if (!started) throw new InvalidOperationException($"Could not bind UDP port {_requestedPort} on {_bindAddress}.");
        _settings.ApplyToSockets(_manager);
    }

    public void Poll(ITransportHandler handler)
    {
        _handler = handler;
        // Before new connections, which may reuse the departed peers' ids.
        while (_departedBetweenPolls.TryDequeue(out var departed)) handler.OnPeerDisconnected(departed.PeerId, departed.Reason);
        _manager.PollEvents();
        _handler = null;
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peers.TryGetValue(peerId, out var link)) link.Sequence.Send(link.Peer, data, delivery, _frame);
    }

    public void Disconnect(int peerId, string reason = "")
    {
        if (!_peers.Remove(peerId, out var link)) return;
        _admission.Left(link.Peer.Address);
        _manager.DisconnectPeer(link.Peer, System.Text.Encoding.UTF8.GetBytes(reason));
    }

    public void Flush() => _flusher.Flush();

    public void Dispose() => _manager.Stop(true);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var address = request.RemoteEndPoint.Address;
        string? refusal = _manager.ConnectedPeersCount >= _settings.MaxConnections
            ? "The server is full."
            : _admission.Refusal(address, Environment.TickCount64);
        if (refusal is null)
        {
            request.AcceptIfKey(_settings.ConnectionKey);
            return;
        }
        if (_admission.NoteRefusal(address)) _log.Warning($"connection.refused address={address} reason=\"{refusal}\"");
        request.Reject(System.Text.Encoding.UTF8.GetBytes(refusal));
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        _admission.Joined(peer.Address);
        _peers[peer.Id] = new Link(peer);
        _handler?.OnPeerConnected(peer.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A peer we disconnected ourselves was already forgotten; only report the ones that went on their own.
        if (!_peers.Remove(peer.Id)) return;
        _admission.Left(peer.Address);
        // In manual mode LiteNetLib raises a timeout from ManualUpdate (Flush), outside Poll: keep it for the next Poll.
        if (_handler is { } handler) handler.OnPeerDisconnected(peer.Id, info.Reason.ToString());
        else _departedBetweenPolls.Enqueue((peer.Id, info.Reason.ToString()));
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (_handler is { } handler && _peers.TryGetValue(peer.Id, out var link) && link.Sequence.TryReceive(reader, method, out var data, out var delivery))
            handler.OnReceive(peer.Id, data, delivery);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    private sealed class Link(LiteNetPeer peer)
    {
        public LiteNetPeer Peer { get; } = peer;
        public SequencedLink Sequence { get; } = new();
    }
}
