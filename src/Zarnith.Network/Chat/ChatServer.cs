using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zarnith.Network.Diagnostics;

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
    private readonly ChatWriter _writer = new();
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
        var reader = new ChatReader(request.Data.GetRemainingBytesSpan());
        if (!reader.TryUInt(out uint magic) || magic != ChatProtocol.Magic || !reader.TryByte(out byte version) || version != ChatProtocol.Version)
        {
            Refuse(request, ChatDisconnectCause.ProtocolMismatch, "Unknown chat protocol.");
            return;
        }
        if (!reader.TryString(_limits.MaxAppIdLength, out string appId) ||
            !reader.TryString(_limits.MaxAppVersionLength, out string appVersion) ||
            !reader.TryString(_limits.MaxUserIdLength, out string userId) ||
            !reader.TryString(_limits.MaxTokenLength, out string token) || !reader.AtEnd ||
            appVersion.Length == 0 || userId.Length == 0)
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
        if (!_options.Tokens.TryValidate(token, userId, now, out string channel))
        {
            Refuse(request, ChatDisconnectCause.InvalidAuthentication, "Chat token invalid or expired for this user.");
            return;
        }
        LiteNetPeer peer = request.Accept();
        _sessions[peer.Id] = new ChatSession(peer, userId, appVersion, channel);
        _log.Info($"chat.connected user={userId} from={request.RemoteEndPoint} channel={channel}");
    }

    private void Refuse(LiteConnectionRequest request, ChatDisconnectCause cause, string message)
    {
        _log.Warning($"chat.refused from={request.RemoteEndPoint} cause={cause}");
        request.Reject(_writer.Reset().Byte((byte)cause).String(message).Data);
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
            Violation(peer, session, $"size={data.Length},delivery={method}");
            return;
        }
        var reader = new ChatReader(data);
        reader.TryByte(out byte id);
        if (!session.Rate.TryTake(now.ToUnixTimeMilliseconds() / 1000.0, _limits.MessagesPerSecond, _limits.MessageBurst, 1))
        {
            if (now - session.LastRateWarning >= TimeSpan.FromSeconds(1))
            {
                session.LastRateWarning = now;
                _log.Warning($"chat.rate_limited user={session.UserId}");
                SendRefused(peer, (ClientMessage)id, ChatResult.RateLimited, "", "You are sending messages too fast.");
            }
            return;
        }
        bool wellFormed = (ClientMessage)id switch
        {
            ClientMessage.Subscribe => HandleSubscribe(peer, session, ref reader, now),
            ClientMessage.Unsubscribe => HandleUnsubscribe(peer, session, ref reader, now),
            ClientMessage.Publish => HandlePublish(peer, session, ref reader, now),
            _ => false,
        };
        if (!wellFormed) Violation(peer, session, $"malformed,id={id}");
    }

    private bool HandleSubscribe(LiteNetPeer peer, ChatSession session, ref ChatReader reader, DateTimeOffset now)
    {
        if (!TryReadChannel(ref reader, out string name, out bool nameValid) || !reader.TryUShort(out int history) || !reader.AtEnd) return false;
        ChatResult result = CheckChannel(session, name, nameValid);
        ChatChannel? channel = null;
        if (result == ChatResult.Ok)
        {
            channel = FindChannel(session, name);
            if (channel == null && session.Channels.Count >= _limits.MaxChannelsPerUser) result = ChatResult.TooManyChannels;
            else if (channel == null && (channel = CreateChannel(session, name, now)) == null) result = ChatResult.ServerBusy;
        }
        SendResult(peer, ServerMessage.SubscribeResult, name, result);
        if (channel == null) return true;
        if (channel.Subscribers.Add(session)) session.Channels.Add(channel);
        channel.Touch(now);
        SendHistory(peer, channel, Math.Min(history, _limits.HistoryPerChannel));
        return true;
    }

    private bool HandleUnsubscribe(LiteNetPeer peer, ChatSession session, ref ChatReader reader, DateTimeOffset now)
    {
        if (!TryReadChannel(ref reader, out string name, out _) || !reader.AtEnd) return false;
        ChatChannel? channel = FindChannel(session, name);
        if (channel != null && session.Channels.Remove(channel))
        {
            channel.Subscribers.Remove(session);
            channel.Touch(now);
            SendResult(peer, ServerMessage.UnsubscribeResult, name, ChatResult.Ok);
        }
        else
        {
            SendResult(peer, ServerMessage.UnsubscribeResult, name, ChatResult.NotSubscribed);
        }
        return true;
    }

    private bool HandlePublish(LiteNetPeer peer, ChatSession session, ref ChatReader reader, DateTimeOffset now)
    {
        if (!TryReadChannel(ref reader, out string name, out bool nameValid)) return false;
        if (!reader.TryString(ChatProtocol.MaxStringBytes, out string text) || !reader.AtEnd) return false;
        if (text.Length > _limits.MaxMessageLength)
        {
            SendRefused(peer, ClientMessage.Publish, ChatResult.MessageTooLong, name, $"Messages are limited to {_limits.MaxMessageLength} characters.");
            return true;
        }
        ChatResult result = CheckChannel(session, name, nameValid);
        ChatChannel? channel = result == ChatResult.Ok ? FindChannel(session, name) : null;
        if (result == ChatResult.Ok && (channel == null || !channel.Subscribers.Contains(session))) result = ChatResult.NotSubscribed;
        if (channel == null || result != ChatResult.Ok)
        {
            SendRefused(peer, ClientMessage.Publish, result, name, $"Cannot publish to '{name}': {result}.");
            return true;
        }
        channel.Append(session.UserId, text, now);
        // Each message goes out in its own batch: receivers may show only the last line of a batch.
        _writer.Reset().Byte((byte)ServerMessage.Messages).String(channel.Name).UShort(1).String(session.UserId).String(text);
        foreach (ChatSession subscriber in channel.Subscribers)
        {
            subscriber.Peer.Send(_writer.Data, DeliveryMethod.ReliableOrdered);
        }
        return true;
    }

    /// <summary>Reads a channel name; a name over the limit is read whole but flagged, so the reply can name it.</summary>
    private bool TryReadChannel(ref ChatReader reader, out string name, out bool valid)
    {
        valid = false;
        if (!reader.TryString(ChatProtocol.MaxStringBytes, out name)) return false;
        valid = name.Length > 0 && name.Length <= _limits.MaxChannelNameLength;
        if (!valid) name = name.Length > _limits.MaxChannelNameLength ? name[.._limits.MaxChannelNameLength] : name;
        return true;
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
        _writer.Reset().Byte((byte)ServerMessage.Messages).String(channel.Name).UShort(count);
        for (int i = 0; i < count; i++)
        {
            var (sender, text) = channel.RecentAt(count, i);
            _writer.String(sender).String(text);
        }
        peer.Send(_writer.Data, DeliveryMethod.ReliableOrdered);
    }

    private void SendResult(LiteNetPeer peer, ServerMessage kind, string channel, ChatResult result)
    {
        peer.Send(_writer.Reset().Byte((byte)kind).String(channel).Byte((byte)result).Data, DeliveryMethod.ReliableOrdered);
    }

    private void SendRefused(LiteNetPeer peer, ClientMessage operation, ChatResult result, string channel, string message)
    {
        _writer.Reset().Byte((byte)ServerMessage.Refused).Byte((byte)operation).Byte((byte)result).String(channel).String(message);
        peer.Send(_writer.Data, DeliveryMethod.ReliableOrdered);
    }

    private void Violation(LiteNetPeer peer, ChatSession session, string what)
    {
        session.Violations++;
        _log.Warning($"chat.bad_message user={session.UserId} what={what} count={session.Violations}");
        if (session.Violations < _limits.MaxProtocolViolations) return;
        EndSession(session, "bad_messages");
        _net.DisconnectPeer(peer, _writer.Reset().Byte((byte)ChatDisconnectCause.DisconnectByServer).String("Too many malformed messages.").Data);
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
