/*
 * Runs a UDP chat service whose work all happens inside Poll: the transport calls back with
 * connects, disconnects and data, then overdue connections are closed, idle channels are swept and
 * replies are flushed. A new peer waits in _unadmitted until Login accepts its Hello and moves it
 * to _sessions; after that, Receive checks each message and passes it to a subscribe, unsubscribe
 * or publish handler. Channels and sessions point at each other, so both sides are updated
 * together when a user joins or leaves. There is no lock around this state: Listen must come
 * before Poll, and once Start has been used only its thread may call Poll.
 */
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Chat;

/// <summary>
/// The chat service: channels with bounded history, publish and subscribe, over its own UDP port on the project's
/// transport. A connection becomes a user only with a login (<see cref="ChatClientMessages.Hello"/>) whose token the
/// room server issued for that user id, and may use only the channel that token names.
/// Either <see cref="Start"/> it on a background thread, or <see cref="Listen"/> and call <see cref="Poll"/>
/// yourself; in both cases all state is touched by one thread only.
/// </summary>
public sealed class ChatServer : IDisposable, ITransportHandler
{
    /// <summary>
    /// How often Poll looks for idle channels. How long a channel may stay idle is a separate
    /// setting, ChannelIdleTimeout.
    /// </summary>
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);
    // A connection has this long to log in; a refused one is closed this long after its refusal, if its client does not.
    private const long LoginTimeoutMs = 5000;
    private const long RefusedCloseMs = 1000;
    // Connections the transport admits beyond the chat's own limit, so a full server can still say why it refuses.
    private const int RefusalHeadroom = 64;

    private readonly ChatServerOptions _options;
    private readonly ChatLimits _limits;
    private readonly INetworkLog _log;
    /// <summary>
    /// Logged-in peers by peer id. Login takes a peer out of _unadmitted as it enters here, so a
    /// peer is in one of the two and not in both.
    /// </summary>
    private readonly Dictionary<int, ChatSession> _sessions = new();
    /// <summary>Connections not logged in yet, or refused: when to close them.</summary>
    private readonly Dictionary<int, long> _unadmitted = new();
    /// <summary>
    /// Peers already told they are refused. They stay in _unadmitted as well, which holds the time
    /// to close them, so both entries must be removed together.
    /// </summary>
    private readonly HashSet<int> _refused = new();
    /// <summary>
    /// Reused by CloseOverdue to hold the peers it is about to close, and emptied at the end of
    /// that pass.
    /// </summary>
    private readonly List<int> _scratch = new();
    /// <summary>
    /// The key includes the client's app version, so users on "1.0" and "1.1" who name the same
    /// channel get two channels with separate subscribers and history.
    /// </summary>
    private readonly Dictionary<(string Version, string Name), ChatChannel> _channels = new();
    private readonly List<(string, string)> _expired = new();
    /// <summary>
    /// Outgoing messages share this one buffer, so its span must be handed to the transport before
    /// another message is written.
    /// </summary>
    private readonly PacketWriter _writer = new();
    private readonly IServerTransport? _injected;
    /// <summary>
    /// Null before Listen and again once Dispose has begun; Poll and Send then do nothing and Port
    /// is 0.
    /// </summary>
    private IServerTransport? _transport;
    private DateTimeOffset _nextSweep;
    private Thread? _thread;
    /// <summary>
    /// Volatile because the disposing thread sets it while the serving thread reads it.
    /// </summary>
    private volatile bool _stopping;

    public ChatServer(ChatServerOptions options) : this(options, null)
    {
    }

    /// <summary>A chat server on the given transport (the fuzzer's in-memory one) instead of its own UDP port.</summary>
    internal ChatServer(ChatServerOptions options, IServerTransport? transport)
    {
        _injected = transport;
        options.Limits.Validate();
        if (string.IsNullOrEmpty(options.AppId)) throw new ArgumentException("The chat application id must be set.", nameof(options));
        _options = options;
        _limits = options.Limits;
        _log = options.Log;
    }

    /// <summary>The bound UDP port, once listening.</summary>
    public int Port => _transport?.Port ?? 0;

    public int ConnectionCount => _sessions.Count;
    public int ChannelCount => _channels.Count;

    /// <summary>Binds the port for manual <see cref="Poll"/> calls.</summary>
    public void Listen()
    {
        if (_transport is not null) throw new InvalidOperationException("The chat server is already listening.");
        // With a limit of 100 connections the transport admits 164, and Login turns away the
        // surplus with ServerFull. An injected transport is used as it is, without these settings.
        IServerTransport transport = _injected ?? new UdpServerTransport(_options.Port, _options.BindAddress.ToString(), ChatProtocol.ServerTransport(_limits) with
        {
            MaxConnections = _limits.MaxConnections + RefusalHeadroom,
            DisconnectTimeoutMs = _options.DisconnectTimeoutMs,
        }, _log);
        // Started before it is stored, so if starting throws, _transport stays null and the server
        // does not count as listening.
        transport.Start();
        _transport = transport;
        _nextSweep = Now + SweepInterval;
        _log.Info($"chat.started address={_options.BindAddress} port={Port} app={_options.AppId}");
    }

    /// <summary>Binds the port and serves on a background thread until disposed.</summary>
    public void Start()
    {
        // Runs on the caller's thread, so a failure to start the transport is thrown to whoever
        // called Start and no thread is created.
        Listen();
        _thread = new Thread(RunLoop) { IsBackground = true, Name = "Zarnith chat server" };
        _thread.Start();
    }

    /// <summary>Handles everything received since the last call, sends replies and forgets idle channels.</summary>
    public void Poll()
    {
        if (_transport is not { } transport) return;
        transport.Poll(this);
        // Comes after the received data is handled, so a login that arrived in this same call is
        // admitted before its deadline is checked.
        CloseOverdue(transport);
        DateTimeOffset now = Now;
        if (now >= _nextSweep)
        {
            _nextSweep = now + SweepInterval;
            SweepIdleChannels(now);
        }
        // Last, so that replies, refusals and disconnects produced by the steps above go out in
        // this call.
        transport.Flush();
    }

    /// <summary>
    /// Waits for the serving thread to finish before touching any state, which keeps the one-thread
    /// rule. It must not be called from that thread, because Join would then wait for itself.
    /// </summary>
    public void Dispose()
    {
        _stopping = true;
        _thread?.Join();
        if (_transport is not { } transport) return;
        // Cleared first so that a second Dispose returns early and nothing more is sent through
        // Send.
        _transport = null;
        foreach (int peer in _sessions.Keys) transport.Disconnect(peer, "The chat server is shutting down.");
        transport.Flush();
        transport.Dispose();
    }

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    /// <summary>
    /// The catch below covers only the background thread; someone calling Poll by hand receives the
    /// exceptions. A fault also skips the rest of that poll, including its flush, until the next
    /// round.
    /// </summary>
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
            // Outside the try, so the loop also pauses after a failed poll instead of spinning on
            // a fault that repeats.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Login deadlines use the system tick count, not the Clock option, so a substituted clock does
    /// not move them. A peer connecting at tick 20000 is closed by the first poll at or after
    /// 25000.
    /// </summary>
    void ITransportHandler.OnPeerConnected(int peerId) => _unadmitted[peerId] = Environment.TickCount64 + LoginTimeoutMs;

    void ITransportHandler.OnPeerDisconnected(int peerId, string reason)
    {
        _unadmitted.Remove(peerId);
        _refused.Remove(peerId);
        // No session is found if the peer never logged in, or if the server ended the session
        // itself before disconnecting, so EndSession does not run twice.
        if (_sessions.TryGetValue(peerId, out ChatSession? session)) EndSession(session, reason);
    }

    void ITransportHandler.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Data from a peer in neither state is ignored, such as a refused one that keeps sending
        // or one whose session has just ended.
        if (_sessions.TryGetValue(peerId, out ChatSession? session)) Receive(session, data, delivery);
        else if (_unadmitted.ContainsKey(peerId) && !_refused.Contains(peerId)) Login(peerId, data);
    }

    void ITransportHandler.OnMessageTooLarge(int peerId, int fragments)
    {
        // A peer that has not logged in gets no answer here; its login deadline keeps running.
        if (!_sessions.TryGetValue(peerId, out ChatSession? session)) return;
        // The transport dropped it before its first byte was read, so the refused operation is unknown (0).
        SendRefused(session, 0, ChatResult.MessageTooLong, "", $"A message of {fragments} fragments or more was dropped: messages are limited to {_limits.MaxMessageLength} characters.");
        Violation(session, $"oversized,fragments={fragments}");
    }

    /// <summary>
    /// Each failed check refuses the peer and returns, leaving it in _unadmitted to be closed
    /// later. Only a peer that passes them all becomes a session.
    /// </summary>
    private void Login(int peerId, ReadOnlySpan<byte> data)
    {
        // Counts logged-in users only; connections still waiting or already refused take up no
        // place.
        if (_sessions.Count >= _limits.MaxConnections)
        {
            Refuse(peerId, ChatDisconnectCause.ServerFull, "The chat server is full.");
            return;
        }
        if (data.Length == 0 || data[0] != (byte)ChatClientMessageId.Hello)
        {
            Refuse(peerId, ChatDisconnectCause.ProtocolMismatch, "Unknown chat protocol.");
            return;
        }
        ChatClientMessages.Hello hello;
        try
        {
            // The first byte is the message id checked above, so decoding starts at the second.
            var reader = new PacketReader(data[1..], ChatProtocol.Limits);
            hello = ChatClientMessages.Hello.Read(ref reader);
        }
        catch (ProtocolException)
        {
            Refuse(peerId, ChatDisconnectCause.ProtocolMismatch, "Malformed chat connection request.");
            return;
        }
        if (hello.ProtocolVersion != ChatProtocol.Version)
        {
            Refuse(peerId, ChatDisconnectCause.ProtocolMismatch, $"This server speaks chat protocol {ChatProtocol.Version}, not {hello.ProtocolVersion}.");
            return;
        }
        var (_, appId, appVersion, userId, token) = hello;
        // Applied before the token is checked, so the work of splitting and hashing it is bounded
        // by these limits.
        if (appId.Length > _limits.MaxAppIdLength || appVersion.Length > _limits.MaxAppVersionLength ||
            userId.Length > _limits.MaxUserIdLength || token.Length > _limits.MaxTokenLength)
        {
            Refuse(peerId, ChatDisconnectCause.ProtocolMismatch, "Malformed chat connection request.");
            return;
        }
        if (appId != _options.AppId)
        {
            Refuse(peerId, ChatDisconnectCause.InvalidApplication, "Unknown chat application id.");
            return;
        }
        DateTimeOffset now = Now;
        if (!_options.Tokens.TryValidate(token, userId, now, out ChatGrant grant))
        {
            Refuse(peerId, ChatDisconnectCause.InvalidAuthentication, "Chat token invalid, expired or revoked for this user.");
            return;
        }
        // A token is bound to one chat connection: a second one presenting it is a replay.
        if (_sessions.Values.Any(s => s.TokenId == grant.TokenId))
        {
            Refuse(peerId, ChatDisconnectCause.InvalidAuthentication, "This chat token is in use by another connection.");
            return;
        }
        _unadmitted.Remove(peerId);
        // The name others see comes from the grant's Identity, which adds the actor number when
        // there is one: user "ann" with actor 3 speaks as "ann#3".
        _sessions[peerId] = new ChatSession(peerId, grant, appVersion);
        Send(peerId, new ChatServerMessages.Welcome());
        _log.Info($"chat.connected user={grant.Identity} peer={peerId} channel={grant.Channel}");
    }

    /// <summary>Tells the client why, and closes a moment later unless the client closes first, as it does on reading it.</summary>
    private void Refuse(int peerId, ChatDisconnectCause cause, string message)
    {
        _log.Warning($"chat.refused peer={peerId} cause={cause}");
        Send(peerId, new ChatServerMessages.LoginRefused { Cause = cause, Message = message });
        // From here on OnReceive ignores the peer, so it cannot try a second login on this
        // connection.
        _refused.Add(peerId);
        // Replaces the login deadline: a peer refused 300 ms after connecting is closed at about
        // 1300 ms, not 5000. The delay gives the refusal time to arrive before the connection
        // goes.
        _unadmitted[peerId] = Environment.TickCount64 + RefusedCloseMs;
    }

    private void CloseOverdue(IServerTransport transport)
    {
        if (_unadmitted.Count == 0) return;
        long now = Environment.TickCount64;
        foreach (var (peer, closeAt) in _unadmitted)
        {
            if (now >= closeAt) _scratch.Add(peer);
        }
        // A second loop, so that _unadmitted is not changed while the first one is enumerating it.
        foreach (int peer in _scratch)
        {
            transport.Disconnect(peer, _refused.Contains(peer) ? "Refused by the chat server." : "No chat login arrived in time.");
            _unadmitted.Remove(peer);
            _refused.Remove(peer);
        }
        _scratch.Clear();
    }

    private void Send<T>(int peerId, in T message) where T : Protocol.Schema.IWireMessage =>
        _transport?.Send(peerId, message.Write(_writer).Span, Delivery.ReliableOrdered);

    /// <summary>
    /// Ends only the chat side. Callers that also want the connection closed call Disconnect
    /// afterwards, in that order, so that a later disconnect notice finds no session. A channel
    /// left without subscribers stays until SweepIdleChannels removes it.
    /// </summary>
    private void EndSession(ChatSession session, string reason)
    {
        _sessions.Remove(session.PeerId);
        DateTimeOffset now = Now;
        foreach (ChatChannel channel in session.Channels)
        {
            channel.Subscribers.Remove(session);
            channel.Touch(now);
        }
        _log.Info($"chat.disconnected user={session.UserId} reason={reason}");
    }

    private void Receive(ChatSession session, ReadOnlySpan<byte> data, Delivery delivery)
    {
        DateTimeOffset now = Now;
        // Messages rejected here count as violations but use up no rate allowance. The empty case
        // must be caught before data[0] is read below.
        if (delivery != Delivery.ReliableOrdered || data.Length == 0 || data.Length > _limits.MaxInboundBytes)
        {
            // Only an oversized message gets a reply; an empty one, or one sent with another
            // delivery mode, is just counted.
            if (data.Length > _limits.MaxInboundBytes)
                SendRefused(session, data[0], ChatResult.MessageTooLong, "", $"A message of {data.Length} bytes was dropped: messages are limited to {_limits.MaxMessageLength} characters.");
            Violation(session, $"size={data.Length},delivery={delivery}");
            return;
        }
        byte id = data[0];
        // Tested on each message because a token can be revoked at any time after the login
        // accepted it.
        if (_options.Tokens.IsRevoked(session.TokenId))
        {
            // The member left its room, was kicked or disconnected from the room service: its chat ends with it.
            _log.Warning($"chat.revoked user={session.UserId}");
            SendRefused(session, id, ChatResult.ChannelNotAllowed, session.AllowedChannel, "Your chat token was revoked: you are no longer in this room.");
            EndSession(session, "token_revoked");
            _transport?.Disconnect(session.PeerId, "Your chat token was revoked.");
            return;
        }
        // Each message costs one token whatever its kind, so subscribing counts as well as
        // publishing. Milliseconds are divided by 1000.0 to keep the fraction: 1250 ms becomes
        // 1.25 s. A message over the rate is dropped undecoded and is not a violation.
        if (!session.Rate.TryTake(now.ToUnixTimeMilliseconds() / 1000.0, _limits.MessagesPerSecond, _limits.MessageBurst, 1))
        {
            // LastRateWarning starts at the minimum date, so the first dropped message is reported
            // at once; further drops within the next second are silent.
            if (now - session.LastRateWarning >= TimeSpan.FromSeconds(1))
            {
                session.LastRateWarning = now;
                _log.Warning($"chat.rate_limited user={session.UserId}");
                SendRefused(session, id, ChatResult.RateLimited, "", "You are sending messages too fast.");
            }
            return;
        }
        var reader = new PacketReader(data[1..], ChatProtocol.Limits);
        try
        {
            switch ((ChatClientMessageId)id)
            {
                case ChatClientMessageId.Subscribe: HandleSubscribe(session, ChatClientMessages.Subscribe.Read(ref reader), now); break;
                case ChatClientMessageId.Unsubscribe: HandleUnsubscribe(session, ChatClientMessages.Unsubscribe.Read(ref reader).Channel, now); break;
                case ChatClientMessageId.Publish: HandlePublish(session, ChatClientMessages.Publish.Read(ref reader), now); break;
                // Thrown rather than handled here, so that an unknown id is counted in the same
                // way as a message that fails to decode.
                default: throw new ProtocolException($"unknown message id {id}");
            }
        }
        catch (ProtocolException ex)
        {
            Violation(session, $"malformed,id={id},reason=\"{ex.Message}\"");
        }
    }

    private void HandleSubscribe(ChatSession session, in ChatClientMessages.Subscribe request, DateTimeOffset now)
    {
        var (name, nameValid) = Channel(request.Channel);
        ChatResult result = CheckChannel(session, name, nameValid);
        ChatChannel? channel = null;
        if (result == ChatResult.Ok)
        {
            // An existing channel is joined as it is; the two limits below matter only when one
            // has to be created.
            channel = FindChannel(session, name);
            if (channel == null && session.Channels.Count >= _limits.MaxChannelsPerUser) result = ChatResult.TooManyChannels;
            else if (channel == null && (channel = CreateChannel(session, name, now)) == null) result = ChatResult.ServerBusy;
        }
        // Sent before the history so the client learns the outcome first. The channel is still
        // null after any refusal, which ends the method on the next line.
        Send(session.PeerId, new ChatServerMessages.SubscribeResult { Channel = name, Result = result });
        if (channel == null) return;
        // Add returns false for a user who is already subscribed, which keeps the channel in the
        // session's list only once. Such a repeat request still gets the history again.
        if (channel.Subscribers.Add(session)) session.Channels.Add(channel);
        channel.Touch(now);
        // The smallest of three numbers wins: a request for 500 with a server limit of 100 gives
        // 100, and SendHistory then cuts that to 30 if the channel holds only 30 lines.
        SendHistory(session, channel, Math.Min(request.History, _limits.HistoryPerChannel));
    }

    private void HandleUnsubscribe(ChatSession session, string requested, DateTimeOffset now)
    {
        string name = Channel(requested).Name;
        ChatChannel? channel = FindChannel(session, name);
        var result = ChatResult.NotSubscribed;
        // Removing from the session's own list doubles as the test: it fails when the user was not
        // subscribed, and the result stays NotSubscribed.
        if (channel != null && session.Channels.Remove(channel))
        {
            channel.Subscribers.Remove(session);
            channel.Touch(now);
            result = ChatResult.Ok;
        }
        Send(session.PeerId, new ChatServerMessages.UnsubscribeResult { Channel = name, Result = result });
    }

    private void HandlePublish(ChatSession session, in ChatClientMessages.Publish request, DateTimeOffset now)
    {
        var (name, nameValid) = Channel(request.Channel);
        string text = request.Text;
        // The text is checked before the channel, so an overlong line to a forbidden channel is
        // reported as MessageTooLong. Length counts UTF-16 units, so many emoji count as two.
        // Refusals in this method are not violations.
        if (text.Length > _limits.MaxMessageLength)
        {
            SendRefused(session, (byte)ChatClientMessageId.Publish, ChatResult.MessageTooLong, name, $"Messages are limited to {_limits.MaxMessageLength} characters.");
            return;
        }
        if (!DisplayText.IsClean(text))
        {
            SendRefused(session, (byte)ChatClientMessageId.Publish, ChatResult.InvalidMessage, name, "Chat lines may not hold control or formatting characters.");
            return;
        }
        ChatResult result = CheckChannel(session, name, nameValid);
        ChatChannel? channel = result == ChatResult.Ok ? FindChannel(session, name) : null;
        // NotSubscribed covers both a channel that does not exist yet and one this user has not
        // joined; publishing does not create a channel.
        if (result == ChatResult.Ok && (channel == null || !channel.Subscribers.Contains(session))) result = ChatResult.NotSubscribed;
        if (channel == null || result != ChatResult.Ok)
        {
            SendRefused(session, (byte)ChatClientMessageId.Publish, result, name, $"Cannot publish to '{name}': {result}.");
            return;
        }
        channel.Append(session.UserId, text, now);
        // Each message goes out in its own batch: receivers may show only the last line of a batch.
        new ChatServerMessages.Messages { Channel = channel.Name, Lines = [new() { Sender = session.UserId, Text = text }] }.Write(_writer);
        // The message was encoded once above and the same bytes go to each subscriber, the sender
        // included. Nothing in this loop may write to _writer, or later subscribers would get
        // other bytes.
        foreach (ChatSession subscriber in channel.Subscribers)
        {
            _transport?.Send(subscriber.PeerId, _writer.Span, Delivery.ReliableOrdered);
        }
    }

    /// <summary>A requested channel name and whether it is valid; a name over the limit is cut, so the reply can name it.</summary>
    private (string Name, bool Valid) Channel(string name)
    {
        // With a limit of 64, a name of 70 characters gives its first 64 and false, and an empty
        // name gives itself and false.
        bool valid = name.Length > 0 && name.Length <= _limits.MaxChannelNameLength;
        return (name.Length > _limits.MaxChannelNameLength ? name[.._limits.MaxChannelNameLength] : name, valid);
    }

    private static ChatResult CheckChannel(ChatSession session, string name, bool nameValid)
    {
        // Tested first because a name cut to the limit could happen to equal the allowed channel.
        if (!nameValid) return ChatResult.InvalidChannel;
        return name == session.AllowedChannel ? ChatResult.Ok : ChatResult.ChannelNotAllowed;
    }

    private ChatChannel? FindChannel(ChatSession session, string name) =>
        _channels.GetValueOrDefault((session.AppVersion, name));

    private ChatChannel? CreateChannel(ChatSession session, string name, DateTimeOffset now)
    {
        // At the limit, idle channels are cleared at once instead of at the next timed sweep. If
        // none can go, the null result becomes ServerBusy.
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
        // Keys are gathered first and removed here, after the enumeration of _channels has
        // finished.
        foreach (var key in _expired) _channels.Remove(key);
        if (_expired.Count > 0) _log.Info($"chat.channels_forgotten count={_expired.Count} left={_channels.Count}");
        _expired.Clear();
    }

    private void SendHistory(ChatSession session, ChatChannel channel, int requested)
    {
        int count = Math.Min(requested, channel.HistoryCount);
        // A Messages batch must hold at least one line, so an empty history is not sent at all.
        if (count == 0) return;
        var lines = new ChatServerMessages.ChatLine[count];
        for (int i = 0; i < count; i++)
        {
            // Lines are copied in the order of i, and the receiver expects the oldest first.
            var (sender, text) = channel.RecentAt(count, i);
            lines[i] = new() { Sender = sender, Text = text };
        }
        Send(session.PeerId, new ChatServerMessages.Messages { Channel = channel.Name, Lines = lines });
    }

    /// <summary>
    /// For logged-in users. Unlike Refuse, it leaves the connection open.
    /// </summary>
    private void SendRefused(ChatSession session, byte operation, ChatResult result, string channel, string message) =>
        Send(session.PeerId, new ChatServerMessages.Refused { Operation = operation, Result = result, Channel = channel, Message = message });

    /// <summary>
    /// Counts bad messages over the whole session, with no reset for good ones. With a limit of 3,
    /// the first two are only logged and the third ends the session and closes the connection.
    /// </summary>
    private void Violation(ChatSession session, string what)
    {
        session.Violations++;
        _log.Warning($"chat.bad_message user={session.UserId} what={what} count={session.Violations}");
        if (session.Violations < _limits.MaxProtocolViolations) return;
        EndSession(session, "bad_messages");
        _transport?.Disconnect(session.PeerId, "Too many malformed messages.");
    }
}
