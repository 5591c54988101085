namespace Zarnith.Cluster;

/// <summary>How a server process joins a cluster.</summary>
public sealed record ClusterOptions
{
    /// <summary>redis://[:password@]host[:port][/database]</summary>
    public required string RedisUrl { get; init; }
    /// <summary>"host:port" where clients of other processes reach this one.</summary>
    public required string PublicAddress { get; init; }
    /// <summary>"host:port" of this process's chat service, which serves the channels of its rooms.</summary>
    public required string PublicChatAddress { get; init; }
    /// <summary>Signs seat tickets; every process of the cluster holds the same one.</summary>
    public required byte[] Secret { get; init; }
    public string KeyPrefix { get; init; } = "zarnith:";
    /// <summary>A process, and each of its room listings, leaves the directory this long after its last renewal.</summary>
    public TimeSpan Expiry { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>How often the room list of the whole cluster is read for the lobby.</summary>
    public TimeSpan ListInterval { get; init; } = TimeSpan.FromMilliseconds(500);
    /// <summary>Changes of a room's listing are gathered for this long, so a busy room does not flood Redis.</summary>
    public TimeSpan PublishInterval { get; init; } = TimeSpan.FromMilliseconds(100);
    /// <summary>Lifetime of a seat ticket; the reservation behind it lasts a little longer.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromSeconds(8);
    public int MaxListedRooms { get; init; } = 200;
}
