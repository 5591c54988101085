using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zarnith.Network.Transport;

/// <summary>The client end over UDP (LiteNetLib).</summary>
public sealed class UdpClientTransport : IClientTransport, ILiteNetEventListener
{
    private readonly LiteNetManager _manager;
    private readonly UdpTransportSettings _settings;
    private readonly string _host;
    private readonly int _port;
    private LiteNetPeer? _peer;
    private ITransportHandler? _handler;
    private readonly LiteNetFlusher _flusher;
    private string? _pendingFailure;
    private SequencedLink _sequence = new();
    private readonly byte[] _frame;

    public UdpClientTransport(string host, int port, UdpTransportSettings? settings = null)
    {
        _settings = settings ?? UdpTransportSettings.Client;
        _host = host;
        _port = port;
        _manager = new LiteNetManager(this);
        _settings.Apply(_manager);
        _flusher = new LiteNetFlusher(_manager, _settings.ManualMode);
        _frame = _settings.NewFrameBuffer();
    }

    /// <summary>Datagrams and bytes on the wire so far (UDP payloads); counted only when the settings ask for it.</summary>
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) Statistics =>
        (_manager.Statistics.PacketsSent, _manager.Statistics.BytesSent, _manager.Statistics.PacketsReceived, _manager.Statistics.BytesReceived);

    public void Connect()
    {
        var local = _settings.LocalAddress is { } address ? IPAddress.Parse(address) : IPAddress.Any;
        if (!_manager.IsRunning && !(_settings.ManualMode ? _manager.StartInManualMode(local, IPAddress.IPv6Any, 0) : _manager.Start(local, IPAddress.IPv6Any, 0)))
        {
            _pendingFailure = "could not open a UDP socket";
            return;
        }
        try
        {
            _peer = _manager.Connect(_host, _port, _settings.ConnectionKey);
            _sequence = new SequencedLink();
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or FormatException)
        {
            _pendingFailure = $"cannot reach {_host}:{_port}: {ex.Message}";
        }
        if (_peer is null) _pendingFailure ??= $"cannot reach {_host}:{_port}";
        _flusher.Started();
    }

    public void Poll(ITransportHandler handler)
    {
        if (_pendingFailure is { } failure)
        {
            _pendingFailure = null;
            handler.OnPeerDisconnected(0, failure);
            return;
        }
        _handler = handler;
        _manager.PollEvents();
        _handler = null;
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peer is not null) _sequence.Send(_peer, data, delivery, _frame);
    }

    public void Disconnect()
    {
        if (_peer is null) return;
        _manager.DisconnectPeer(_peer);
        _peer = null;
    }

    public void Flush() => _flusher.Flush();

    public void Dispose() => _manager.Stop(true);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => _handler?.OnPeerConnected(0);

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
        // The server says why it closed or refused the connection, when it does.
        string reason = info.AdditionalData is { AvailableBytes: > 0 } data
            ? $"{System.Text.Encoding.UTF8.GetString(data.GetRemainingBytesSpan())} ({info.Reason})"
            : info.Reason.ToString();
        _handler?.OnPeerDisconnected(0, reason);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (_handler is { } handler && peer == _peer && _sequence.TryReceive(reader, method, out var data, out var delivery))
            handler.OnReceive(0, data, delivery);
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
