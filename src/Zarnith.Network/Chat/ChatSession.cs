using Zarnith.Network.Protocol;

namespace Zarnith.Network.Chat;

/// <summary>One authenticated connection: who it is, what its token grants and what it has subscribed.</summary>
internal sealed class ChatSession
{
    public ChatSession(int peerId, string userId, string appVersion, string allowedChannel)
    {
        PeerId = peerId;
        UserId = userId;
        AppVersion = appVersion;
        AllowedChannel = allowedChannel;
    }

    /// <summary>The connection's id on the chat server's transport.</summary>
    public int PeerId { get; }
    public string UserId { get; }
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
