using Zarnith.Network.Chat;
using Zarnith.Network.Server;

namespace Zarnith.Server.Settings;

/// <summary>
/// Settings of the dedicated server, defaults first (the room service's own); <see cref="ConfigLayers"/> fills them
/// from the config file, the environment and the command line, one name per setting (<see cref="ServerSettings"/>).
/// </summary>
public sealed class ServerConfig
{
    private static readonly RoomServerOptions RoomDefaults = new();
    private static readonly ChatLimits ChatDefaults = new();

    public string Bind { get; set; } = "0.0.0.0";
    public int Port { get; set; } = 5055;

    /// <summary>Chat UDP port; 0 means the room port + 1.</summary>
    public int ChatPort { get; set; }

    public string Region { get; set; } = "local";
    public string AppId { get; set; } = RoomDefaults.AppId;
    public string GameVersion { get; set; } = RoomDefaults.GameVersion;
    public string ChatAppId { get; set; } = "zarnith-chat";

    /// <summary>Base64 secret for chat tokens (at least 16 bytes); a random one is made when absent.</summary>
    public string? ChatTokenSecret { get; set; }

    public int ChatTokenMinutes { get; set; } = 60;
    public int MaxRooms { get; set; } = RoomDefaults.MaxRooms;
    public int MaxPlayers { get; set; } = RoomDefaults.MaxPlayersPerRoom;
    public int MaxConnections { get; set; } = RoomDefaults.MaxClients;
    public int MessageRate { get; set; } = RoomDefaults.MaxMessagesPerSecond;
    public int ByteRate { get; set; } = RoomDefaults.MaxBytesPerSecond;
    public int ConnectRate { get; set; } = RoomDefaults.MaxConnectAttemptsPerAddressPerMinute;
    public int ClientsPerAddress { get; set; } = RoomDefaults.MaxClientsPerAddress;
    public int DatagramRate { get; set; } = RoomDefaults.MaxDatagramsPerAddressPerSecond;
    public int EmptyRoomsPerClient { get; set; } = RoomDefaults.MaxEmptyRoomsPerClient;
    public int EmptyRoomsPerAddress { get; set; } = RoomDefaults.MaxEmptyRoomsPerAddress;
    public int AbandonedRoomSeconds { get; set; } = (int)RoomDefaults.AbandonedRoomSeconds;
    public int RoomPropertyBytes { get; set; } = RoomDefaults.MaxRoomPropertyBytes;
    public int PlayerPropertyBytes { get; set; } = RoomDefaults.MaxPlayerPropertyBytes;
    public int CachePerMember { get; set; } = RoomDefaults.MaxCachedEventsPerMember;
    public int CacheRoomReserve { get; set; } = RoomDefaults.CachedEventsReservedForRoomObjects;
    public int ChatRate { get; set; } = (int)ChatDefaults.MessagesPerSecond;
    public int ChatBurst { get; set; } = ChatDefaults.MessageBurst;
    public int ChatMaxLength { get; set; } = ChatDefaults.MaxMessageLength;
    public int ChatHistory { get; set; } = ChatDefaults.HistoryPerChannel;
    public int ChatIdleMinutes { get; set; } = (int)ChatDefaults.ChannelIdleTimeout.TotalMinutes;

    public bool AdaptiveSends { get; set; } = RoomDefaults.AdaptiveSends;
    public int AdaptiveSendGapMs { get; set; } = (int)Math.Round(RoomDefaults.AdaptiveSendGapSeconds * 1000);

    /// <summary>Seconds between stats lines in the log; 0 writes none.</summary>
    public int StatsEvery { get; set; }

    /// <summary>Collect garbage before each stats line, so its heap figure shows live objects only (soak runs).</summary>
    public bool StatsFullGc { get; set; }

    /// <summary>TCP port of /metrics and /healthz; 0: none.</summary>
    public int MetricsPort { get; set; }
    public string MetricsBind { get; set; } = "127.0.0.1";

    /// <summary>On SIGTERM, how long running matches may go on before the server stops.</summary>
    public int DrainSeconds { get; set; } = 180;

    public string LogFormat { get; set; } = "plain";

    /// <summary>redis:// address of the cluster's directory; null: a lone server.</summary>
    public string? Cluster { get; set; }

    /// <summary>"host:port" the cluster hands players over to.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>Base64 secret signing the cluster's seat tickets (at least 16 bytes).</summary>
    public string? ClusterSecret { get; set; }

    public int EffectiveChatPort => ChatPort != 0 ? ChatPort : Port == 0 ? 0 : Port + 1;

    /// <summary>Rules between settings; each setting's own range is checked as it is read.</summary>
    public void Validate()
    {
        if (EffectiveChatPort > 65535) throw new ConfigException("the chat port would be above 65535; set chat-port");
        if (Port != 0 && EffectiveChatPort == Port) throw new ConfigException("the chat port must differ from the room port");
        TokenSecret();
        if (Cluster is null) return;
        try
        {
            Zarnith.Cluster.RedisRoomDirectory.RedisConfiguration(Cluster);
        }
        catch (FormatException e)
        {
            throw new ConfigException("cluster: " + e.Message);
        }
        int colon = PublicAddress?.LastIndexOf(':') ?? -1;
        if (PublicAddress is null || colon <= 0 || !int.TryParse(PublicAddress[(colon + 1)..], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw new ConfigException("cluster needs public-address as host:port, the address players of other servers are sent to");
        ClusterSecretBytes();
    }

    /// <summary>The chat service as the cluster's players reach it: the public host and this server's chat port.</summary>
    public string PublicChatAddress => $"{PublicAddress![..PublicAddress!.LastIndexOf(':')]}:{EffectiveChatPort}";

    public byte[] ClusterSecretBytes()
    {
        if (ClusterSecret is null) throw new ConfigException("cluster needs cluster-secret (config file or ZARNITH_CLUSTER_SECRET), the same on every server");
        return Base64Secret(ClusterSecret, "cluster-secret");
    }

    public byte[] TokenSecret()
    {
        if (ChatTokenSecret == null) return System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        return Base64Secret(ChatTokenSecret, "chat-token-secret");
    }

    private static byte[] Base64Secret(string text, string name)
    {
        try
        {
            byte[] secret = Convert.FromBase64String(text);
            if (secret.Length < 16) throw new ConfigException($"{name} must decode to at least 16 bytes");
            return secret;
        }
        catch (FormatException)
        {
            throw new ConfigException($"{name} is not valid base64");
        }
    }
}

/// <summary>A configuration mistake, reported to the operator as one line (exit code 2).</summary>
public sealed class ConfigException(string message) : Exception(message);

/// <summary>A failure outside the operator's settings: a file that cannot be read, a port that cannot be bound (exit code 1).</summary>
public sealed class StartupException(string message) : Exception(message);
