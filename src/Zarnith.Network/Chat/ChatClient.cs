using System.Net;
using System.Net.Sockets;
using LiteNetLib;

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
    private const int MaxChars = ChatProtocol.MaxStringBytes;

    private readonly IChatClientListener _listener;
    private readonly ChatWriter _writer = new();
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
            _writer.Reset().UInt(ChatProtocol.Magic).Byte(ChatProtocol.Version).String(appId).String(appVersion).String(userId).String(token);
            IPAddress address = ResolveAddress(host);
            _net = new LiteNetManager(new Listener(this))
            {
                AutoRecycle = true,
                UpdateTime = 5,
                MaxFragmentsCount = MaxFragments,
                IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
            };
            if (!_net.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
            _peer = _net.Connect(new IPEndPoint(address, port), _writer.Data);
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
        return Send(_writer.Reset().Byte((byte)ClientMessage.Subscribe).String(channel).UShort(history), channel, "subscribe");
    }

    /// <summary>Leaves a channel. Answer: <see cref="IChatClientListener.OnUnsubscribed"/>.</summary>
    public bool Unsubscribe(string channel) =>
        Send(_writer.Reset().Byte((byte)ClientMessage.Unsubscribe).String(channel), channel, "unsubscribe");

    /// <summary>
    /// Publishes a text to a subscribed channel; every subscriber receives it, this client included. Returns
    /// false when the client cannot chat; a refusal by the server arrives as a warning debug line.
    /// </summary>
    public bool Publish(string channel, string text)
    {
        if (text.Length > MaxChars || channel.Length > MaxChars)
        {
            QueueDebug(ChatDebugLevel.Warning, "Chat message too long; not sent.");
            return false;
        }
        return Send(_writer.Reset().Byte((byte)ClientMessage.Publish).String(channel).String(text), channel, "publish");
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

    private bool Send(ChatWriter message, string channel, string what)
    {
        if (_state != ChatState.Connected || _peer == null)
        {
            QueueDebug(ChatDebugLevel.Warning, $"Chat cannot {what} '{channel}' while {_state}.");
            return false;
        }
        _peer.Send(message.Data, DeliveryMethod.ReliableOrdered);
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
            var reader = new ChatReader(info.AdditionalData.GetRemainingBytesSpan());
            if (reader.TryByte(out byte code) && Enum.IsDefined((ChatDisconnectCause)code) && reader.TryString(MaxChars, out string text))
            {
                cause = (ChatDisconnectCause)code;
                _listener.DebugReturn(ChatDebugLevel.Error, $"Chat server: {text} ({cause})");
            }
        }
        _listener.DebugReturn(ChatDebugLevel.Info, $"Chat disconnected: {cause} ({info.Reason}).");
        Disconnected(cause);
    }

    private void OnReceive(LiteNetPeer peer, NetPacketReader packet)
    {
        if (peer != _peer) return;
        var reader = new ChatReader(packet.GetRemainingBytesSpan());
        if (!reader.TryByte(out byte id) || !Dispatch((ServerMessage)id, ref reader))
            _listener.DebugReturn(ChatDebugLevel.Error, $"Chat client dropped a malformed message (id {id}).");
    }

    private bool Dispatch(ServerMessage id, ref ChatReader reader)
    {
        switch (id)
        {
            case ServerMessage.SubscribeResult or ServerMessage.UnsubscribeResult:
            {
                if (!reader.TryString(MaxChars, out string channel) || !reader.TryByte(out byte result) || !reader.AtEnd) return false;
                if (id == ServerMessage.SubscribeResult) _listener.OnSubscribed(channel, (ChatResult)result);
                else _listener.OnUnsubscribed(channel, (ChatResult)result);
                if ((ChatResult)result != ChatResult.Ok)
                    _listener.DebugReturn(ChatDebugLevel.Warning, $"Chat {(id == ServerMessage.SubscribeResult ? "subscribe" : "unsubscribe")} '{channel}' refused: {(ChatResult)result}.");
                return true;
            }
            case ServerMessage.Messages:
                return ReadMessages(ref reader);
            case ServerMessage.Refused:
            {
                if (!reader.TryByte(out _) || !reader.TryByte(out byte result) || !reader.TryString(MaxChars, out _) ||
                    !reader.TryString(MaxChars, out string text) || !reader.AtEnd) return false;
                _listener.DebugReturn(ChatDebugLevel.Warning, $"Chat server refused: {text} ({(ChatResult)result})");
                return true;
            }
            default:
                return false;
        }
    }

    private bool ReadMessages(ref ChatReader reader)
    {
        if (!reader.TryString(MaxChars, out string channel) || !reader.TryUShort(out int count) || count == 0 || count > ChatProtocol.MaxBatchCount) return false;
        var senders = new string[count];
        var messages = new object[count];
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryString(MaxChars, out senders[i]) || !reader.TryString(MaxChars, out string text)) return false;
            messages[i] = text;
        }
        if (!reader.AtEnd) return false;
        _listener.OnGetMessages(channel, senders, messages);
        return true;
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
