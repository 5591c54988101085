using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;

namespace Zarnith.Network.Chat;

/// <summary>
/// Client of the chat service. Call <see cref="Service"/> once per frame: it delivers every callback of the
/// <see cref="IChatClientListener"/>, on the calling thread. The other methods only queue work and never call the
/// listener themselves. Not thread-safe: use one thread.
/// </summary>
public sealed class ChatClient : IDisposable
{
    // Sizes a client can meet from a well-behaved server; anything larger is not reassembled.
    private const ushort MaxFragments = 1024;
    private readonly IChatClientListener _listener;
    private readonly PacketWriter _writer = new();
    private readonly Queue<ChatState> _stateChanges = new();
    private LiteNetManager? _net;
    private LiteNetPeer? _peer;
    private ChatState _state = ChatState.Disconnected;
    private ChatDisconnectCause _ownCause = ChatDisconnectCause.DisconnectByClientLogic;
    private readonly Queue<(ChatDebugLevel Level, string Text)> _debugLines = new();
    private ChatDisconnectCause _pendingFailure;

    public ChatClient(IChatClientListener listener)
    {
        _listener = listener;
    }

    /// <summary>The state as last reported to the listener's <see cref="IChatClientListener.OnChatStateChange"/>.</summary>
    public ChatState State { get; private set; } = ChatState.Disconnected;

    /// <summary>True once connected and able to publish.</summary>
    public bool CanChat => State == ChatState.Connected;

    /// <summary>Why the last connection ended; <see cref="ChatDisconnectCause.None"/> before any.</summary>
    public ChatDisconnectCause DisconnectedCause { get; private set; }

    /// <summary>The user id given to <see cref="Connect"/>.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>
    /// Starts connecting. The token is the one the room server handed out with the room; it names the only
    /// channel this user may use. Returns false (with a debug line) when already connected or connecting.
    /// Outcome: <see cref="IChatClientListener.OnConnected"/> or <see cref="IChatClientListener.OnDisconnected"/>.
    /// </summary>
    public bool Connect(string host, int port, string appId, string appVersion, string userId, string token)
    {
        if (_state is ChatState.Connecting or ChatState.Connected)
        {
            QueueDebug(ChatDebugLevel.Warning, "Chat client is already connected or connecting.");
            return false;
        }
        StopTransport();
        UserId = userId;
        _ownCause = ChatDisconnectCause.DisconnectByClientLogic;
        SetState(ChatState.Connecting);
        try
        {
            new ChatClientMessages.Hello { ProtocolVersion = ChatProtocol.Version, AppId = appId, AppVersion = appVersion, UserId = userId, Token = token }.Write(_writer);
            IPAddress address = ResolveAddress(host);
            _net = new LiteNetManager(new Listener(this))
            {
                AutoRecycle = true,
                UpdateTime = 5,
                MaxFragmentsCount = MaxFragments,
                IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
            };
            if (!_net.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
            _peer = _net.Connect(new IPEndPoint(address, port), _writer.Span);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            StopTransport();
            _pendingFailure = ChatDisconnectCause.InvalidAddress;
            QueueDebug(ChatDebugLevel.Error, $"Chat cannot connect to {host}:{port}: {e.Message}");
        }
        return true;
    }

    /// <summary>Delivers everything received since the last call to the listener; call once per frame.</summary>
    public void Service()
    {
        DeliverStateChanges();
        while (_debugLines.TryDequeue(out var line)) _listener.DebugReturn(line.Level, line.Text);
        if (_pendingFailure != ChatDisconnectCause.None)
        {
            ChatDisconnectCause cause = _pendingFailure;
            _pendingFailure = ChatDisconnectCause.None;
            Disconnected(cause);
        }
        _net?.PollEvents();
        if (_net != null && _state == ChatState.Disconnected) StopTransport();
        _net?.TriggerUpdate();
    }

    /// <summary>
    /// Subscribes to a channel and asks for its last <paramref name="historyLength"/> messages (clamped to 0 and
    /// the server's history size). Answer: <see cref="IChatClientListener.OnSubscribed"/>, then the history.
    /// </summary>
    public bool Subscribe(string channel, int historyLength)
    {
        int history = Math.Clamp(historyLength, 0, ChatProtocol.MaxBatchCount);
        return Send(new ChatClientMessages.Subscribe { Channel = channel, History = history }, channel, "subscribe");
    }

    /// <summary>Leaves a channel. Answer: <see cref="IChatClientListener.OnUnsubscribed"/>.</summary>
    public bool Unsubscribe(string channel) =>
        Send(new ChatClientMessages.Unsubscribe { Channel = channel }, channel, "unsubscribe");

    /// <summary>
    /// Publishes a text to a subscribed channel; every subscriber receives it, this client included. Returns
    /// false when the client cannot chat; a refusal by the server arrives as a warning debug line.
    /// </summary>
    public bool Publish(string channel, string text)
    {
        if (Encoding.UTF8.GetByteCount(text) > ChatProtocol.MaxStringBytes)
        {
            QueueDebug(ChatDebugLevel.Warning, "Chat message too long; not sent.");
            return false;
        }
        return Send(new ChatClientMessages.Publish { Channel = channel, Text = text }, channel, "publish");
    }

    /// <summary>Closes the connection; <see cref="IChatClientListener.OnDisconnected"/> follows with <paramref name="cause"/>.</summary>
    public void Disconnect(ChatDisconnectCause cause = ChatDisconnectCause.DisconnectByClientLogic)
    {
        if (_state is ChatState.Disconnected or ChatState.Disconnecting) return;
        _ownCause = cause;
        SetState(ChatState.Disconnecting);
        if (_peer != null) _net?.DisconnectPeer(_peer);
        else _pendingFailure = cause;
    }

    public void Dispose() => StopTransport();

    private bool Send<T>(in T message, string channel, string what) where T : IWireMessage
    {
        if (_state != ChatState.Connected || _peer == null)
        {
            QueueDebug(ChatDebugLevel.Warning, $"Chat cannot {what} '{channel}' while {_state}.");
            return false;
        }
        if (Encoding.UTF8.GetByteCount(channel) > ChatProtocol.MaxStringBytes)
        {
            QueueDebug(ChatDebugLevel.Warning, "Chat channel name too long; not sent.");
            return false;
        }
        _peer.Send(message.Write(_writer).Span, DeliveryMethod.ReliableOrdered);
        return true;
    }

    private void QueueDebug(ChatDebugLevel level, string text) => _debugLines.Enqueue((level, text));

    private static IPAddress ResolveAddress(string host)
    {
        if (IPAddress.TryParse(host, out IPAddress? parsed)) return parsed;
        IPAddress[] addresses = Dns.GetHostAddresses(host);
        IPAddress? v4 = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork);
        return v4 ?? (addresses.Length > 0 ? addresses[0] : throw new ArgumentException($"No address for '{host}'."));
    }

    private void SetState(ChatState state)
    {
        _state = state;
        _stateChanges.Enqueue(state);
    }

    private void DeliverStateChanges()
    {
        while (_stateChanges.TryDequeue(out ChatState state))
        {
            State = state;
            _listener.OnChatStateChange(state);
        }
    }

    private void StopTransport()
    {
        _net?.Stop(sendDisconnectMessages: true);
        _net = null;
        _peer = null;
    }

    private void Disconnected(ChatDisconnectCause cause)
    {
        _peer = null;
        DisconnectedCause = cause;
        SetState(ChatState.Disconnected);
        DeliverStateChanges();
        _listener.OnDisconnected(cause);
    }

    private void OnPeerConnected(LiteNetPeer peer)
    {
        if (peer != _peer || _state != ChatState.Connecting) return;
        SetState(ChatState.Connected);
        DeliverStateChanges();
        _listener.OnConnected();
    }

    private void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        ChatDisconnectCause cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => _ownCause,
            DisconnectReason.ConnectionFailed => ChatDisconnectCause.ConnectionFailed,
            DisconnectReason.Timeout => _state == ChatState.Connecting ? ChatDisconnectCause.ConnectionFailed : ChatDisconnectCause.ServerTimeout,
            _ => ChatDisconnectCause.DisconnectByServer,
        };
        if (info.Reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose && info.AdditionalData != null)
        {
            var data = info.AdditionalData.GetRemainingBytesSpan();
            if (data.Length > 0 && data[0] == (byte)ChatServerMessageId.Disconnect)
            {
                try
                {
                    var reader = new PacketReader(data[1..], ChatProtocol.Limits);
                    (cause, string text) = ChatServerMessages.Disconnect.Read(ref reader);
                    _listener.DebugReturn(ChatDebugLevel.Error, $"Chat server: {text} ({cause})");
                }
                catch (ProtocolException)
                {
                    // An unreadable reason leaves the cause the transport gave.
                }
            }
        }
        _listener.DebugReturn(ChatDebugLevel.Info, $"Chat disconnected: {cause} ({info.Reason}).");
        Disconnected(cause);
    }

    private void OnReceive(LiteNetPeer peer, NetPacketReader packet)
    {
        if (peer != _peer) return;
        var data = packet.GetRemainingBytesSpan();
        byte id = data.Length > 0 ? data[0] : (byte)0;
        try
        {
            if (data.Length == 0) throw new ProtocolException("empty message");
            var reader = new PacketReader(data[1..], ChatProtocol.Limits);
            Dispatch((ChatServerMessageId)id, ref reader);
        }
        catch (ProtocolException)
        {
            _listener.DebugReturn(ChatDebugLevel.Error, $"Chat client dropped a malformed message (id {id}).");
        }
    }

    private void Dispatch(ChatServerMessageId id, ref PacketReader reader)
    {
        switch (id)
        {
            case ChatServerMessageId.SubscribeResult:
            {
                var (channel, result) = ChatServerMessages.SubscribeResult.Read(ref reader);
                _listener.OnSubscribed(channel, result);
                if (result != ChatResult.Ok) _listener.DebugReturn(ChatDebugLevel.Warning, $"Chat subscribe '{channel}' refused: {result}.");
                break;
            }
            case ChatServerMessageId.UnsubscribeResult:
            {
                var (channel, result) = ChatServerMessages.UnsubscribeResult.Read(ref reader);
                _listener.OnUnsubscribed(channel, result);
                if (result != ChatResult.Ok) _listener.DebugReturn(ChatDebugLevel.Warning, $"Chat unsubscribe '{channel}' refused: {result}.");
                break;
            }
            case ChatServerMessageId.Messages:
            {
                var (channel, lines) = ChatServerMessages.Messages.Read(ref reader);
                var senders = new string[lines.Length];
                var messages = new object[lines.Length];
                for (int i = 0; i < lines.Length; i++) (senders[i], messages[i]) = (lines[i].Sender, lines[i].Text);
                _listener.OnGetMessages(channel, senders, messages);
                break;
            }
            case ChatServerMessageId.Refused:
            {
                var refused = ChatServerMessages.Refused.Read(ref reader);
                _listener.DebugReturn(ChatDebugLevel.Warning, $"Chat server refused: {refused.Message} ({refused.Result})");
                break;
            }
            default:
                throw new ProtocolException($"unknown message id {(byte)id}");
        }
    }

    private sealed class Listener(ChatClient client) : ILiteNetEventListener
    {
        public void OnPeerConnected(LiteNetPeer peer) => client.OnPeerConnected(peer);
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => client.OnPeerDisconnected(peer, disconnectInfo);
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => client.OnReceive(peer, reader);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            client._listener.DebugReturn(ChatDebugLevel.Warning, $"Chat socket error {socketError} ({endPoint}).");
        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }
        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }
    }
}
