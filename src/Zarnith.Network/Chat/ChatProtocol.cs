using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Chat;

/// <summary>
/// The chat wire protocol: its version, the absolute size caps every decoder enforces, and its messages (below), in
/// the room protocol's encoding, over the room service's UDP transport under its own connection key. Every message
/// is sent reliable and ordered.
/// </summary>
internal static class ChatProtocol
{
    public const uint Version = 2;

    /// <summary>Largest string any peer decodes, in UTF-8 bytes; server limits must fit inside it.</summary>
    public const int MaxStringBytes = 4096;

    /// <summary>Largest number of messages in one delivered batch.</summary>
    public const int MaxBatchCount = 1024;

    /// <summary>The server's transport: messages from a client are small (a few fragments at most).</summary>
    public static UdpTransportSettings ServerTransport(ChatLimits limits) => UdpTransportSettings.Server with
    {
        ConnectionKey = ConnectionKey,
        MaxFragments = limits.MaxInboundBytes / 512 + 2,
        ReceiveBufferBytes = 0,
    };

    /// <summary>The client's transport: a history batch may take many fragments.</summary>
    public static UdpTransportSettings ClientTransport { get; } = UdpTransportSettings.Client with { ConnectionKey = ConnectionKey };

    private const string ConnectionKey = "zarnith-chat/2";

    /// <summary>What either side decodes: strings and batches within the caps above, no tables.</summary>
    public static ProtocolLimits Limits { get; } = new()
    {
        MaxStringBytes = MaxStringBytes,
        MaxArrayLength = MaxBatchCount,
        MaxTableEntries = 0,
        MaxDepth = 1,
        MaxMessageBytes = 1024 * 1024,
    };
}

/// <summary>Messages a chat client sends to the server.</summary>
[MessageSet("chat", MessageSender.Client, "ChatClientMessageId")]
internal static partial class ChatClientMessages
{
    /// <summary>Asks for a channel's last History messages; answered by SubscribeResult, then the history.</summary>
    [Message(1)]
    public partial struct Subscribe
    {
        public string Channel;
        [Range(0, ChatProtocol.MaxBatchCount)] public int History;
    }

    [Message(2)]
    public partial struct Unsubscribe
    {
        public string Channel;
    }

    [Message(3)]
    public partial struct Publish
    {
        public string Channel;
        public string Text;
    }

    /// <summary>The login, first message of a connection; the token is the one the room server issued with the room.</summary>
    [Message(4)]
    public partial struct Hello
    {
        public uint ProtocolVersion;
        public string AppId;
        [Length(1)] public string AppVersion;
        [Length(1)] public string UserId;
        public string Token;
    }
}

/// <summary>Messages the chat server sends to a client.</summary>
[MessageSet("chat", MessageSender.Server, "ChatServerMessageId")]
internal static partial class ChatServerMessages
{
    [Message(101)]
    public partial struct SubscribeResult
    {
        public string Channel;
        public ChatResult Result;
    }

    [Message(102)]
    public partial struct UnsubscribeResult
    {
        public string Channel;
        public ChatResult Result;
    }

    /// <summary>New messages of a channel, oldest first (history on subscribing, then one per publish).</summary>
    [Message(103)]
    public partial struct Messages
    {
        public string Channel;
        [Length(1, ChatProtocol.MaxBatchCount)] public ChatLine[] Lines;
    }

    [WireRecord]
    public partial struct ChatLine
    {
        public string Sender;
        public string Text;
    }

    /// <summary>A refused operation; Operation is the id the client sent, whatever it was.</summary>
    [Message(104)]
    public partial struct Refused
    {
        public byte Operation;
        public ChatResult Result;
        public string Channel;
        public string Message;
    }

    /// <summary>The login was accepted: the client can subscribe and publish.</summary>
    [Message(106)]
    public partial struct Welcome;

    /// <summary>The login was refused, for this cause; the connection closes right after.</summary>
    [Message(105)]
    public partial struct LoginRefused
    {
        public ChatDisconnectCause Cause;
        public string Message;
    }
}

/// <summary>Outcome of a chat operation, sent back by the server.</summary>
public enum ChatResult : byte
{
    /// <summary>The operation was carried out.</summary>
    Ok = 0,
    /// <summary>The user's token does not grant this channel.</summary>
    ChannelNotAllowed = 1,
    /// <summary>The channel name is empty or longer than the server allows.</summary>
    InvalidChannel = 2,
    /// <summary>The user is not subscribed to the channel.</summary>
    NotSubscribed = 3,
    /// <summary>The message text is longer than the server allows.</summary>
    MessageTooLong = 4,
    /// <summary>The user sent more messages per second than the server allows; the message was dropped.</summary>
    RateLimited = 5,
    /// <summary>The server holds as many channels as it may; try again later.</summary>
    ServerBusy = 6,
    /// <summary>The user already holds as many subscriptions as the server allows.</summary>
    TooManyChannels = 7,
    /// <summary>The message text holds characters no player may send (control or formatting characters).</summary>
    InvalidMessage = 8,
}

/// <summary>Why a chat connection ended or was refused.</summary>
public enum ChatDisconnectCause : byte
{
    /// <summary>No disconnection has happened.</summary>
    None = 0,
    /// <summary>The client's own decision (<see cref="ChatClient.Disconnect"/>).</summary>
    DisconnectByClientLogic = 1,
    /// <summary>The server did not answer the connection attempt.</summary>
    ConnectionFailed = 2,
    /// <summary>The server stopped answering an established connection.</summary>
    ServerTimeout = 3,
    /// <summary>The server closed the connection (shutdown or a persistent protocol violation).</summary>
    DisconnectByServer = 4,
    /// <summary>The user id and token did not match, or the token was forged or expired.</summary>
    InvalidAuthentication = 5,
    /// <summary>The application id is not the one this server serves.</summary>
    InvalidApplication = 6,
    /// <summary>The server holds as many connections as it may.</summary>
    ServerFull = 7,
    /// <summary>The connection request was malformed or of another protocol version.</summary>
    ProtocolMismatch = 8,
    /// <summary>The host name could not be resolved or the client could not start.</summary>
    InvalidAddress = 9,
}
