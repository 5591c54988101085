using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zarnith.Server;

/// <summary>
/// Settings of the dedicated server: defaults here, then the JSON config file, then the command line.
/// Property names in the file are camelCase (e.g. "chatPort"); an unknown name is an error, so typos show.
/// </summary>
public sealed class ServerConfig
{
    public string Bind { get; set; } = "0.0.0.0";
    public int Port { get; set; } = 5055;

    /// <summary>Chat UDP port; 0 means the room port + 1.</summary>
    public int ChatPort { get; set; }

    public string Region { get; set; } = "local";

    /// <summary>Application id and game version clients of the room server must present; null keeps the service's own defaults.</summary>
    public string? AppId { get; set; }
    public string? GameVersion { get; set; }

    /// <summary>The chat application id games must present (the game's chat app id setting).</summary>
    public string ChatAppId { get; set; } = "zarnith-chat";

    /// <summary>Base64 secret for chat tokens (at least 16 bytes); a random one is made when absent.</summary>
    public string? ChatTokenSecret { get; set; }

    public int ChatTokenLifetimeMinutes { get; set; } = 60;

    // Room and connection limits: null keeps each service's own default.
    public int? MaxRooms { get; set; }
    public int? MaxPlayersPerRoom { get; set; }
    public int? MaxConnections { get; set; }

    /// <summary>Sustained messages per second one client may send to the room server.</summary>
    public int? MessagesPerSecond { get; set; }

    /// <summary>Bytes per second one client may send to the room server.</summary>
    public int? BytesPerSecond { get; set; }

    /// <summary>Connection attempts one address may make per minute.</summary>
    public int? ConnectAttemptsPerMinute { get; set; }

    /// <summary>Clients connected at once from one address.</summary>
    public int? ClientsPerAddress { get; set; }

    /// <summary>Datagrams one address may send per second; the excess is dropped before it is read.</summary>
    public int? DatagramsPerSecond { get; set; }

    public int ChatMessagesPerSecond { get; set; } = 5;
    public int ChatMessageBurst { get; set; } = 10;
    public int ChatMaxMessageLength { get; set; } = 500;
    public int ChatHistoryPerChannel { get; set; } = 100;
    public int ChatChannelIdleMinutes { get; set; } = 10;

    /// <summary>Seconds between stats lines in the log; 0 writes none.</summary>
    public int StatsEverySeconds { get; set; }

    /// <summary>Collect garbage before each stats line, so its heap figure shows live objects only (soak runs).</summary>
    public bool StatsFullCollection { get; set; }

    [JsonIgnore]
    public int EffectiveChatPort => ChatPort != 0 ? ChatPort : Port == 0 ? 0 : Port + 1;

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static ServerConfig Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException($"cannot read config file '{path}': {e.Message}");
        }
        try
        {
            return JsonSerializer.Deserialize<ServerConfig>(json, FileOptions) ?? throw new ConfigException($"config file '{path}' is empty");
        }
        catch (JsonException e)
        {
            throw new ConfigException($"config file '{path}' is not valid: {e.Message}");
        }
    }

    public void Validate()
    {
        CheckPort(Port, "port");
        CheckPort(ChatPort, "chat-port");
        if (EffectiveChatPort > 65535) throw new ConfigException("chat port would be above 65535; set --chat-port");
        if (Port != 0 && EffectiveChatPort == Port) throw new ConfigException("the chat port must differ from the room port");
        if (!System.Net.IPAddress.TryParse(Bind, out _)) throw new ConfigException($"bind address '{Bind}' is not an IP address");
        if (string.IsNullOrWhiteSpace(Region)) throw new ConfigException("region must not be empty");
        if (string.IsNullOrWhiteSpace(ChatAppId)) throw new ConfigException("chat app id must not be empty");
        Positive(ChatTokenLifetimeMinutes, "chatTokenLifetimeMinutes");
        Positive(MaxRooms, "max-rooms");
        Positive(MaxPlayersPerRoom, "max-players");
        if (MaxPlayersPerRoom > 255) throw new ConfigException("max-players must be at most 255 (room capacity is a byte)");
        Positive(MaxConnections, "max-connections");
        Positive(MessagesPerSecond, "message-rate");
        Positive(BytesPerSecond, "byte-rate");
        Positive(ConnectAttemptsPerMinute, "connect-rate");
        Positive(ClientsPerAddress, "clients-per-address");
        Positive(DatagramsPerSecond, "datagram-rate");
        Positive(ChatMessagesPerSecond, "chat-rate");
        Positive(ChatMessageBurst, "chatMessageBurst");
        Positive(ChatMaxMessageLength, "chatMaxMessageLength");
        Positive(ChatChannelIdleMinutes, "chatChannelIdleMinutes");
        if (StatsEverySeconds < 0) throw new ConfigException("stats-every must not be negative");
        if (ChatHistoryPerChannel < 0) throw new ConfigException("chatHistoryPerChannel must not be negative");
    }

    public byte[] TokenSecret()
    {
        if (ChatTokenSecret == null) return System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        try
        {
            byte[] secret = Convert.FromBase64String(ChatTokenSecret);
            if (secret.Length < 16) throw new ConfigException("chatTokenSecret must decode to at least 16 bytes");
            return secret;
        }
        catch (FormatException)
        {
            throw new ConfigException("chatTokenSecret is not valid base64");
        }
    }

    private static void CheckPort(int port, string name)
    {
        if (port < 0 || port > 65535) throw new ConfigException($"{name} must be within 0..65535");
    }

    private static void Positive(int? value, string name)
    {
        if (value <= 0) throw new ConfigException($"{name} must be positive");
    }
}

/// <summary>A configuration problem, reported to the operator as one line.</summary>
public sealed class ConfigException(string message) : Exception(message);
