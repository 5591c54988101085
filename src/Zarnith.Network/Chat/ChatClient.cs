using System.Net;
using System.Net.Sockets;
using System.Text;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Chat;

/// <summary>
/// Client of the chat service. Call <see cref="Service"/> once per frame: it delivers every callback of the
/// <see cref="IChatClientListener"/>, on the calling thread. The other methods only queue work and never call the
/// listener themselves. Not thread-safe: use one thread.
/// </summary>
public sealed class ChatClient : IDisposable
{
    private readonly IChatClientListener _listener;
    private readonly PacketWriter _writer = new();
    private readonly Queue<ChatState> _stateChanges = new();
    private readonly TransportEvents _events;
    private readonly Func<string, int, IClientTransport> _connectTo;
    private IClientTransport? _transport;
    // The login, sent as soon as the transport connects.
    private byte[] _login = [];
    private ChatState _state = ChatState.Disconnected;
    private ChatDisconnectCause _ownCause = ChatDisconnectCause.DisconnectByClientLogic;
    private readonly Queue<(ChatDebugLevel Level, string Text)> _debugLines = new();
    private ChatDisconnectCause _pendingFailure;

    public ChatClient(IChatClientListener listener)
        : this(listener, static (address, port) => new UdpClientTransport(address, port, ChatProtocol.ClientTransport))
    {
    }

    /// <param name="connectTo">Opens the link to an address and port (an in-memory one in tests).</param>
    internal ChatClient(IChatClientListener listener, Func<string, int, IClientTransport> connectTo)
    {
        _listener = listener;
        _connectTo = connectTo;
        _events = new TransportEvents(this);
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
            var login = new ChatClientMessages.Hello { ProtocolVersion = ChatProtocol.Version, AppId = appId, AppVersion = appVersion, UserId = userId, Token = token };
            _login = login.Write(_writer).ToArray();
            IPAddress address = ResolveAddress(host);
            _transport = _connectTo(address.ToString(), port);
            _transport.Connect();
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
        _transport?.Poll(_events);
        if (_transport != null && _state == ChatState.Disconnected) StopTransport();
        _transport?.Flush();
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
        // The transport reports nothing for a close asked for here; the next Service does.
        _transport?.Disconnect();
        _pendingFailure = cause;
    }

    public void Dispose() => StopTransport();

    private bool Send<T>(in T message, string channel, string what) where T : IWireMessage
    {
        if (_state != ChatState.Connected || _transport == null)
        {
            QueueDebug(ChatDebugLevel.Warning, $"Chat cannot {what} '{channel}' while {_state}.");
            return false;
        }
        if (Encoding.UTF8.GetByteCount(channel) > ChatProtocol.MaxStringBytes)
        {
            QueueDebug(ChatDebugLevel.Warning, "Chat channel name too long; not sent.");
            return false;
        }
        _transport.Send(message.Write(_writer).Span, Delivery.ReliableOrdered);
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
        _transport?.Disconnect();
        _transport?.Dispose();
        _transport = null;
    }

    private void Disconnected(ChatDisconnectCause cause)
    {
        DisconnectedCause = cause;
        SetState(ChatState.Disconnected);
        DeliverStateChanges();
        _listener.OnDisconnected(cause);
    }

    private void OnPeerConnected()
    {
        if (_state == ChatState.Connecting) _transport?.Send(_login, Delivery.ReliableOrdered);
    }

    private void OnPeerDisconnected(string reason)
    {
        if (_state == ChatState.Disconnected) return;
        ChatDisconnectCause cause = _state switch
        {
            ChatState.Disconnecting => _ownCause,
            ChatState.Connecting => ChatDisconnectCause.ConnectionFailed,
            _ => reason == UdpClientTransport.TimeoutReason ? ChatDisconnectCause.ServerTimeout : ChatDisconnectCause.DisconnectByServer,
        };
        _listener.DebugReturn(ChatDebugLevel.Info, $"Chat disconnected: {cause} ({reason}).");
        Disconnected(cause);
    }

    private void OnReceive(ReadOnlySpan<byte> data)
    {
        if (_state is ChatState.Disconnected or ChatState.Disconnecting) return;
        byte id = data.Length > 0 ? data[0] : (byte)0;
        try
        {
            if (data.Length == 0) throw new ProtocolException("empty message");
            var reader = new PacketReader(data[1..], ChatProtocol.Limits);
            if (_state == ChatState.Connecting) Login((ChatServerMessageId)id, ref reader);
            else Dispatch((ChatServerMessageId)id, ref reader);
        }
        catch (ProtocolException)
        {
            _listener.DebugReturn(ChatDebugLevel.Error, $"Chat client dropped a malformed message (id {id}).");
        }
    }

    /// <summary>The server's answer to the login: admitted, or refused with its cause.</summary>
    private void Login(ChatServerMessageId id, ref PacketReader reader)
    {
        switch (id)
        {
            case ChatServerMessageId.Welcome:
                ChatServerMessages.Welcome.Read(ref reader);
                SetState(ChatState.Connected);
                DeliverStateChanges();
                _listener.OnConnected();
                break;
            case ChatServerMessageId.LoginRefused:
            {
                var (cause, text) = ChatServerMessages.LoginRefused.Read(ref reader);
                _listener.DebugReturn(ChatDebugLevel.Error, $"Chat server: {text} ({cause})");
                _transport?.Disconnect();
                Disconnected(cause);
                break;
            }
            default:
                throw new ProtocolException($"message {(byte)id} before the login was answered");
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

    /// <summary>The transport's events, kept off the public surface.</summary>
    private sealed class TransportEvents(ChatClient client) : ITransportHandler
    {
        public void OnPeerConnected(int peerId) => client.OnPeerConnected();
        public void OnPeerDisconnected(int peerId, string reason) => client.OnPeerDisconnected(reason);
        public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery) => client.OnReceive(data);
    }
}
