namespace Zarnith.Network.Chat;

/// <summary>Bounds the chat server enforces on every user and channel.</summary>
public sealed record ChatLimits
{
    public int MaxConnections { get; init; } = 2000;
    public int MaxUserIdLength { get; init; } = 64;
    public int MaxAppIdLength { get; init; } = 64;
    public int MaxAppVersionLength { get; init; } = 32;
    public int MaxTokenLength { get; init; } = 512;
    public int MaxChannelNameLength { get; init; } = 128;
    public int MaxMessageLength { get; init; } = 500;

    /// <summary>Messages kept per channel; also the most a subscriber can ask to receive as history.</summary>
    public int HistoryPerChannel { get; init; } = 100;

    public int MaxChannels { get; init; } = 10_000;
    public int MaxChannelsPerUser { get; init; } = 1;

    /// <summary>Sustained messages per second a user may send (every kind counts).</summary>
    public double MessagesPerSecond { get; init; } = 5;

    /// <summary>Messages a user may send at once before the per-second rate applies.</summary>
    public int MessageBurst { get; init; } = 10;

    /// <summary>Malformed messages tolerated from one connection before it is dropped.</summary>
    public int MaxProtocolViolations { get; init; } = 10;

    /// <summary>A channel nobody is subscribed to is forgotten, history included, once idle this long.</summary>
    public TimeSpan ChannelIdleTimeout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Largest message a client may send, in bytes, derived from the string limits.</summary>
    internal int MaxInboundBytes => 1 + 2 + MaxChannelNameLength * 3 + 2 + MaxMessageLength * 3;

    internal void Validate()
    {
        Positive(MaxConnections, nameof(MaxConnections));
        Positive(MaxChannels, nameof(MaxChannels));
        Positive(MaxChannelsPerUser, nameof(MaxChannelsPerUser));
        Positive(MessageBurst, nameof(MessageBurst));
        Positive(MaxProtocolViolations, nameof(MaxProtocolViolations));
        if (HistoryPerChannel < 0 || HistoryPerChannel > ChatProtocol.MaxBatchCount)
            throw new ArgumentOutOfRangeException(nameof(HistoryPerChannel), $"Must be within 0..{ChatProtocol.MaxBatchCount}.");
        if (MessagesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(MessagesPerSecond), "Must be positive.");
        if (ChannelIdleTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(ChannelIdleTimeout), "Must be positive.");
        StringLimit(MaxUserIdLength, nameof(MaxUserIdLength));
        StringLimit(MaxAppIdLength, nameof(MaxAppIdLength));
        StringLimit(MaxAppVersionLength, nameof(MaxAppVersionLength));
        StringLimit(MaxTokenLength, nameof(MaxTokenLength));
        StringLimit(MaxChannelNameLength, nameof(MaxChannelNameLength));
        StringLimit(MaxMessageLength, nameof(MaxMessageLength));
    }

    private static void Positive(int value, string name)
    {
        if (value <= 0) throw new ArgumentOutOfRangeException(name, "Must be positive.");
    }

    private static void StringLimit(int value, string name)
    {
        if (value <= 0 || value * 3 > ChatProtocol.MaxStringBytes)
            throw new ArgumentOutOfRangeException(name, $"Must be within 1..{ChatProtocol.MaxStringBytes / 3}.");
    }
}
