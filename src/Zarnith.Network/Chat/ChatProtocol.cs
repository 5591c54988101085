namespace Zarnith.Network.Chat;

/// <summary>
/// The chat wire protocol: message ids by direction, handshake layout and the absolute size caps every decoder
/// enforces. Strings travel as a ushort byte count followed by strict UTF-8. Every message is sent reliable and
/// ordered.
/// </summary>
internal static class ChatProtocol
{
    /// <summary>First bytes of a connection request ("ZCHT") followed by <see cref="Version"/>.</summary>
    public const uint Magic = 0x5448435A;
    public const byte Version = 1;

    /// <summary>Largest string any peer decodes, in UTF-8 bytes; server limits must fit inside it.</summary>
    public const int MaxStringBytes = 4096;

    /// <summary>Largest number of messages in one delivered batch.</summary>
    public const int MaxBatchCount = 1024;

    // Handshake (connection request data): Magic, Version, appId, appVersion, userId, token.
    // Refusal (connection reject / server disconnect data): byte ChatDisconnectCause, string message.
}

/// <summary>Message ids sent by a chat client to the server.</summary>
internal enum ClientMessage : byte
{
    /// <summary>string channel, ushort history count.</summary>
    Subscribe = 1,
    /// <summary>string channel.</summary>
    Unsubscribe = 2,
    /// <summary>string channel, string text.</summary>
    Publish = 3,
}

/// <summary>Message ids sent by the chat server to a client.</summary>
internal enum ServerMessage : byte
{
    /// <summary>string channel, byte <see cref="ChatResult"/>.</summary>
    SubscribeResult = 101,
    /// <summary>string channel, byte <see cref="ChatResult"/>.</summary>
    UnsubscribeResult = 102,
    /// <summary>string channel, ushort count, then count pairs of string sender, string text.</summary>
    Messages = 103,
    /// <summary>byte <see cref="ClientMessage"/> refused, byte <see cref="ChatResult"/>, string channel, string message.</summary>
    Refused = 104,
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
