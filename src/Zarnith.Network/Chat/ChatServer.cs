using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Chat;

/// <summary>
/// The chat service: channels with bounded history, publish and subscribe, over its own UDP port. A user id is
/// admitted only with a token the room server issued for it, and may use only the channel that token names.
/// Either <see cref="Start"/> it on a background thread, or <see cref="Listen"/> and call <see cref="Poll"/>
/// yourself; in both cases all state is touched by one thread only.
/// </summary>
public sealed class ChatServer : IDisposable
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    private readonly ChatServerOptions _options;
    private readonly ChatLimits _limits;
    private readonly INetworkLog _log;
    private readonly LiteNetManager _net;
    private readonly Dictionary<int, ChatSession> _sessions = new();
    private readonly Dictionary<(string Version, string Name), ChatChannel> _channels = new();
    private readonly List<(string, string)> _expired = new();
    private readonly PacketWriter _writer = new();
    private DateTimeOffset _nextSweep;
    private Thread? _thread;
    private volatile bool _stopping;

    public ChatServer(ChatServerOptions options)
    {
        options.Limits.Validate();
        if (string.IsNullOrEmpty(options.AppId)) throw new ArgumentException("The chat application id must be set.", nameof(options));
        _options = options;
        _limits = options.Limits;
        _log = options.Log;
        _net = new LiteNetManager(new Listener(this))
        {
            AutoRecycle = true,
            UpdateTime = options.TransportUpdateMs,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            // No client message needs more than a few fragments; refuse to reassemble anything bigger.
            MaxFragmentsCount = (ushort)(_limits.MaxInboundBytes / 512 + 2),
            IPv6Enabled = false,
        };
    }

    /// <summary>The bound UDP port, once listening.</summary>
    public int Port => _net.LocalPort;

    public int ConnectionCount => _sessions.Count;
    public int ChannelCount => _channels.Count;

    /// <summary>Binds the port for manual <see cref="Poll"/> calls.</summary>
    public void Listen()
    {
        if (_net.IsRunning) throw new InvalidOperationException("The chat server is already listening.");
        if (!_net.Start(_options.BindAddress, IPAddress.IPv6Any, _options.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _nextSweep = Now + SweepInterval;
        _log.Info($"chat.started address={_options.BindAddress} port={Port} app={_options.AppId}");
    }

    /// <summary>Binds the port and serves on a background thread until disposed.</summary>
    public void Start()
    {
        Listen();
        _thread = new Thread(RunLoop) { IsBackground = true, Name = "Zarnith chat server" };
        _thread.Start();
    }

    /// <summary>Handles everything received since the last call, sends replies and forgets idle channels.</summary>
    public void Poll()
    {
        _net.PollEvents();
        DateTimeOffset now = Now;
        if (now >= _nextSweep)
        {
            _nextSweep = now + SweepInterval;
            SweepIdleChannels(now);
        }
        _net.TriggerUpdate();
    }

    public void Dispose()
    {
        _stopping = true;
        _thread?.Join();
        _net.Stop(sendDisconnectMessages: true);
    }

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    private void RunLoop()
    {
        while (!_stopping)
        {
            try
            {
                Poll();
            }
            catch (Exception e)
            {
                // A fault in one message must not stop the service for everybody else.
                _log.Error($"chat.poll_failed error={e}");
            }
            Thread.Sleep(1);
        }
    }

    private void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_sessions.Count >= _limits.MaxConnections)
        {
            Refuse(request, ChatDisconnectCause.ServerFull, "The chat server is full.");
            return;
        }
        ReadOnlySpan<byte> data = request.Data.GetRemainingBytesSpan();
        if (data.Length == 0 || data[0] != (byte)ChatClientMessageId.Hello)
        {
            Refuse(request, ChatDisconnectCause.ProtocolMismatch, "Unknown chat protocol.");
            return;
        }
        ChatClientMessages.Hello hello;
        try
        {
            var reader = new PacketReader(data[1..], ChatProtocol.Limits);
            hello = ChatClientMessages.Hello.Read(ref reader);
        }
        catch (ProtocolException)
        {
            Refuse(request, ChatDisconnectCause.ProtocolMismatch, "Malformed chat connection request.");
            return;
        }
        if (hello.ProtocolVersion != ChatProtocol.Version)
        {
            Refuse(request, ChatDisconnectCause.ProtocolMismatch, $"This server speaks chat protocol {ChatProtocol.Version}, not {hello.ProtocolVersion}.");
            return;
        }
        var (_, appId, appVersion, userId, token) = hello;
        if (appId.Length > _limits.MaxAppIdLength || appVersion.Length > _limits.MaxAppVersionLength ||
            userId.Length > _limits.MaxUserIdLength || token.Length > _limits.MaxTokenLength)
        {
            Refuse(request, ChatDisconnectCause.ProtocolMismatch, "Malformed chat connection request.");
            return;
        }
        if (appId != _options.AppId)
        {
            Refuse(request, ChatDisconnectCause.InvalidApplication, "Unknown chat application id.");
            return;
        }
        DateTimeOffset now = Now;
        if (!_options.Tokens.TryValidate(token, userId, now, out ChatGrant grant))
        {
            Refuse(request, ChatDisconnectCause.InvalidAuthentication, "Chat token invalid, expired or revoked for this user.");
            return;
        }
        // A token is bound to one chat connection: a second one presenting it is a replay.
        if (_sessions.Values.Any(s => s.TokenId == grant.TokenId))
        {
            Refuse(request, ChatDisconnectCause.InvalidAuthentication, "This chat token is in use by another connection.");
            return;
        }
        LiteNetPeer peer = request.Accept();
        _sessions[peer.Id] = new ChatSession(peer, grant, appVersion);
        _log.Info($"chat.connected user={grant.Identity} from={request.RemoteEndPoint} channel={grant.Channel}");
    }

    private void Refuse(LiteConnectionRequest request, ChatDisconnectCause cause, string message)
    {
        _log.Warning($"chat.refused from={request.RemoteEndPoint} cause={cause}");
        request.Reject(new ChatServerMessages.Disconnect { Cause = cause, Message = message }.Write(_writer).Span);
    }

    private void OnDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (_sessions.TryGetValue(peer.Id, out ChatSession? session) && session.Peer == peer) EndSession(session, info.Reason.ToString());
    }

    private void EndSession(ChatSession session, string reason)
    {
        _sessions.Remove(session.Peer.Id);
        DateTimeOffset now = Now;
        foreach (ChatChannel channel in session.Channels)
        {
            channel.Subscribers.Remove(session);
            channel.Touch(now);
        }
        _log.Info($"chat.disconnected user={session.UserId} reason={reason}");
    }

    private void OnReceive(LiteNetPeer peer, NetPacketReader packet, DeliveryMethod method)
    {
        if (!_sessions.TryGetValue(peer.Id, out ChatSession? session) || session.Peer != peer) return;
        ReadOnlySpan<byte> data = packet.GetRemainingBytesSpan();
        DateTimeOffset now = Now;
        if (method != DeliveryMethod.ReliableOrdered || data.Length == 0 || data.Length > _limits.MaxInboundBytes)
        {
            if (data.Length > _limits.MaxInboundBytes)
                SendRefused(peer, data[0], ChatResult.MessageTooLong, "", $"A message of {data.Length} bytes was dropped: messages are limited to {_limits.MaxMessageLength} characters.");
            Violation(peer, session, $"size={data.Length},delivery={method}");
            return;
        }
        byte id = data[0];
        if (_options.Tokens.IsRevoked(session.TokenId))
        {
            // The member left its room, was kicked or disconnected from the room service: its chat ends with it.
            _log.Warning($"chat.revoked user={session.UserId}");
            SendRefused(peer, id, ChatResult.ChannelNotAllowed, session.AllowedChannel, "Your chat token was revoked: you are no longer in this room.");
            EndSession(session, "token_revoked");
            _net.DisconnectPeer(peer, new ChatServerMessages.Disconnect { Cause = ChatDisconnectCause.InvalidAuthentication, Message = "Your chat token was revoked." }.Write(_writer).Span);
            return;
        }
        if (!session.Rate.TryTake(now.ToUnixTimeMilliseconds() / 1000.0, _limits.MessagesPerSecond, _limits.MessageBurst, 1))
        {
            if (now - session.LastRateWarning >= TimeSpan.FromSeconds(1))
            {
                session.LastRateWarning = now;
                _log.Warning($"chat.rate_limited user={session.UserId}");
                SendRefused(peer, id, ChatResult.RateLimited, "", "You are sending messages too fast.");
            }
            return;
        }
        var reader = new PacketReader(data[1..], ChatProtocol.Limits);
        try
        {
            switch ((ChatClientMessageId)id)
            {
                case ChatClientMessageId.Subscribe: HandleSubscribe(peer, session, ChatClientMessages.Subscribe.Read(ref reader), now); break;
                case ChatClientMessageId.Unsubscribe: HandleUnsubscribe(peer, session, ChatClientMessages.Unsubscribe.Read(ref reader).Channel, now); break;
                case ChatClientMessageId.Publish: HandlePublish(peer, session, ChatClientMessages.Publish.Read(ref reader), now); break;
                default: throw new ProtocolException($"unknown message id {id}");
            }
        }
        catch (ProtocolException ex)
        {
            Violation(peer, session, $"malformed,id={id},reason=\"{ex.Message}\"");
        }
    }

    private void HandleSubscribe(LiteNetPeer peer, ChatSession session, in ChatClientMessages.Subscribe request, DateTimeOffset now)
    {
        var (name, nameValid) = Channel(request.Channel);
        ChatResult result = CheckChannel(session, name, nameValid);
        ChatChannel? channel = null;
        if (result == ChatResult.Ok)
        {
            channel = FindChannel(session, name);
            if (channel == null && session.Channels.Count >= _limits.MaxChannelsPerUser) result = ChatResult.TooManyChannels;
            else if (channel == null && (channel = CreateChannel(session, name, now)) == null) result = ChatResult.ServerBusy;
        }
        peer.Send(new ChatServerMessages.SubscribeResult { Channel = name, Result = result }.Write(_writer).Span, DeliveryMethod.ReliableOrdered);
        if (channel == null) return;
        if (channel.Subscribers.Add(session)) session.Channels.Add(channel);
        channel.Touch(now);
        SendHistory(peer, channel, Math.Min(request.History, _limits.HistoryPerChannel));
    }

    private void HandleUnsubscribe(LiteNetPeer peer, ChatSession session, string requested, DateTimeOffset now)
    {
        string name = Channel(requested).Name;
        ChatChannel? channel = FindChannel(session, name);
        var result = ChatResult.NotSubscribed;
        if (channel != null && session.Channels.Remove(channel))
        {
            channel.Subscribers.Remove(session);
            channel.Touch(now);
            result = ChatResult.Ok;
        }
        peer.Send(new ChatServerMessages.UnsubscribeResult { Channel = name, Result = result }.Write(_writer).Span, DeliveryMethod.ReliableOrdered);
    }

    private void HandlePublish(LiteNetPeer peer, ChatSession session, in ChatClientMessages.Publish request, DateTimeOffset now)
    {
        var (name, nameValid) = Channel(request.Channel);
        string text = request.Text;
        if (text.Length > _limits.MaxMessageLength)
        {
            SendRefused(peer, (byte)ChatClientMessageId.Publish, ChatResult.MessageTooLong, name, $"Messages are limited to {_limits.MaxMessageLength} characters.");
            return;
        }
        if (!DisplayText.IsClean(text))
        {
            SendRefused(peer, (byte)ChatClientMessageId.Publish, ChatResult.InvalidMessage, name, "Chat lines may not hold control or formatting characters.");
            return;
        }
        ChatResult result = CheckChannel(session, name, nameValid);
        ChatChannel? channel = result == ChatResult.Ok ? FindChannel(session, name) : null;
        if (result == ChatResult.Ok && (channel == null || !channel.Subscribers.Contains(session))) result = ChatResult.NotSubscribed;
        if (channel == null || result != ChatResult.Ok)
        {
            SendRefused(peer, (byte)ChatClientMessageId.Publish, result, name, $"Cannot publish to '{name}': {result}.");
            return;
        }
        channel.Append(session.UserId, text, now);
        // Each message goes out in its own batch: receivers may show only the last line of a batch.
        new ChatServerMessages.Messages { Channel = channel.Name, Lines = [new() { Sender = session.UserId, Text = text }] }.Write(_writer);
        foreach (ChatSession subscriber in channel.Subscribers)
        {
            subscriber.Peer.Send(_writer.Span, DeliveryMethod.ReliableOrdered);
        }
    }

    /// <summary>A requested channel name and whether it is valid; a name over the limit is cut, so the reply can name it.</summary>
    private (string Name, bool Valid) Channel(string name)
    {
        bool valid = name.Length > 0 && name.Length <= _limits.MaxChannelNameLength;
        return (name.Length > _limits.MaxChannelNameLength ? name[.._limits.MaxChannelNameLength] : name, valid);
    }

    private static ChatResult CheckChannel(ChatSession session, string name, bool nameValid)
    {
        if (!nameValid) return ChatResult.InvalidChannel;
        return name == session.AllowedChannel ? ChatResult.Ok : ChatResult.ChannelNotAllowed;
    }

    private ChatChannel? FindChannel(ChatSession session, string name) =>
        _channels.GetValueOrDefault((session.AppVersion, name));

    private ChatChannel? CreateChannel(ChatSession session, string name, DateTimeOffset now)
    {
        if (_channels.Count >= _limits.MaxChannels) SweepIdleChannels(now);
        if (_channels.Count >= _limits.MaxChannels)
        {
            _log.Warning($"chat.channel_limit max={_limits.MaxChannels} refused={name}");
            return null;
        }
        var channel = new ChatChannel(name, _limits.HistoryPerChannel, now);
        _channels.Add((session.AppVersion, name), channel);
        return channel;
    }

    private void SweepIdleChannels(DateTimeOffset now)
    {
        foreach (var (key, channel) in _channels)
        {
            if (channel.IsIdle(now, _limits.ChannelIdleTimeout)) _expired.Add(key);
        }
        foreach (var key in _expired) _channels.Remove(key);
        if (_expired.Count > 0) _log.Info($"chat.channels_forgotten count={_expired.Count} left={_channels.Count}");
        _expired.Clear();
    }

    private void SendHistory(LiteNetPeer peer, ChatChannel channel, int requested)
    {
        int count = Math.Min(requested, channel.HistoryCount);
        if (count == 0) return;
        var lines = new ChatServerMessages.ChatLine[count];
        for (int i = 0; i < count; i++)
        {
            var (sender, text) = channel.RecentAt(count, i);
            lines[i] = new() { Sender = sender, Text = text };
        }
        peer.Send(new ChatServerMessages.Messages { Channel = channel.Name, Lines = lines }.Write(_writer).Span, DeliveryMethod.ReliableOrdered);
    }

    private void SendRefused(LiteNetPeer peer, byte operation, ChatResult result, string channel, string message)
    {
        var refused = new ChatServerMessages.Refused { Operation = operation, Result = result, Channel = channel, Message = message };
        peer.Send(refused.Write(_writer).Span, DeliveryMethod.ReliableOrdered);
    }

    private void Violation(LiteNetPeer peer, ChatSession session, string what)
    {
        session.Violations++;
        _log.Warning($"chat.bad_message user={session.UserId} what={what} count={session.Violations}");
        if (session.Violations < _limits.MaxProtocolViolations) return;
        EndSession(session, "bad_messages");
        _net.DisconnectPeer(peer, new ChatServerMessages.Disconnect { Cause = ChatDisconnectCause.DisconnectByServer, Message = "Too many malformed messages." }.Write(_writer).Span);
    }

    private sealed class Listener(ChatServer server) : ILiteNetEventListener
    {
        public void OnConnectionRequest(LiteConnectionRequest request) => server.OnConnectionRequest(request);
        public void OnPeerConnected(LiteNetPeer peer)
        {
        }
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => server.OnDisconnected(peer, disconnectInfo);
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => server.OnReceive(peer, reader, deliveryMethod);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => server._log.Warning($"chat.socket_error error={socketError} from={endPoint}");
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
