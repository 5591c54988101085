using Zarnith.Network.Protocol;

namespace Zarnith.Network.Chat;

/// <summary>One authenticated connection: who it is, what its token grants and what it has subscribed.</summary>
internal sealed class ChatSession
{
    public ChatSession(int peerId, ChatGrant grant, string appVersion)
    {
        PeerId = peerId;
        UserId = grant.Identity;
        TokenId = grant.TokenId;
        AppVersion = appVersion;
        AllowedChannel = grant.Channel;
    }

    /// <summary>The connection's id on the chat server's transport.</summary>
    public int PeerId { get; }
    /// <summary>The sender name others see: the token's user and, for a room member, its actor number.</summary>
    public string UserId { get; }
    /// <summary>The token this connection was admitted with; once it is revoked the connection is dropped.</summary>
    public string TokenId { get; }
    public string AppVersion { get; }

    /// <summary>The only channel this connection's token lets it read and write.</summary>
    public string AllowedChannel { get; }

    /// <summary>Lines this user may still publish now (messages per second with a burst).</summary>
    public TokenBucket Rate { get; } = new();
    public List<ChatChannel> Channels { get; } = new();
    public int Violations { get; set; }

    /// <summary>Last time this session was told it is over the rate, so a flood gets one warning per second.</summary>
    public DateTimeOffset LastRateWarning { get; set; } = DateTimeOffset.MinValue;
}
