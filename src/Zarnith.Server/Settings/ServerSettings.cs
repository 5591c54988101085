/*
 * Holds the table through which text from outside reaches a ServerConfig. Each entry joins a name,
 * a help text and the accepted values to two lambdas, one reading and one writing the same config
 * property. The table itself keeps no configured values: a caller picks an entry, from the list or
 * by its key, and hands it a config and a text. The entry trims and checks the text and calls the
 * writing lambda only when it passes, so a refused value leaves the config as it was. The list is
 * built once, when the type is initialized, and is shared by its users.
 */
namespace Zarnith.Server.Settings;

/// <summary>Every setting of the server, in the order --help lists them.</summary>
public static class ServerSettings
{
    /// <summary>
    /// Marks a number without an upper limit of its own. IntSetting compares its maximum with
    /// int.MaxValue to word the error text: with Max it says "a whole number from 1 up", with any
    /// other bound "within 1..255". Text beyond the int range, such as 2147483648, is still
    /// refused, because int.TryParse fails on it.
    /// </summary>
    private const int Max = int.MaxValue;

    /// <summary>
    /// Both bounds of a number are inclusive: port takes 0 and 65535 and refuses 65536. The two
    /// lambdas of an entry must name the same property, or ValueText would show one value while
    /// TryAssign stores another. A name needs at least one character between its hyphens, since Key
    /// upper-cases the first character of each later part ("max-rooms" gives "maxRooms"); an empty
    /// part would throw while this list is built and make the whole class unusable. Words in OneOf
    /// are matched with their case, so "json" passes and "JSON" does not.
    /// </summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        new TextSetting("bind", "Address to listen on", c => c.Bind, (c, v) => c.Bind = v) { IsAddress = true },
        new IntSetting("port", "Room server UDP port (0: any free port)", 0, 65535, c => c.Port, (c, v) => c.Port = v),
        new IntSetting("chat-port", "Chat UDP port (0: port + 1)", 0, 65535, c => c.ChatPort, (c, v) => c.ChatPort = v),
        new TextSetting("region", "Region reported to clients", c => c.Region, (c, v) => c.Region = v),
        new TextSetting("app-id", "Application id clients must present", c => c.AppId, (c, v) => c.AppId = v),
        new TextSetting("game-version", "Game version clients must run", c => c.GameVersion, (c, v) => c.GameVersion = v),
        new IntSetting("max-rooms", "Rooms on this server", 1, Max, c => c.MaxRooms, (c, v) => c.MaxRooms = v),
        new IntSetting("max-players", "Largest room capacity", 1, 255, c => c.MaxPlayers, (c, v) => c.MaxPlayers = v),
        new IntSetting("max-connections", "Connected clients per service", 1, Max, c => c.MaxConnections, (c, v) => c.MaxConnections = v),
        new IntSetting("message-rate", "Room messages per second per client", 1, Max, c => c.MessageRate, (c, v) => c.MessageRate = v),
        new IntSetting("byte-rate", "Bytes per second per client", 1, Max, c => c.ByteRate, (c, v) => c.ByteRate = v),
        new IntSetting("connect-rate", "Connection attempts per address per minute", 1, Max, c => c.ConnectRate, (c, v) => c.ConnectRate = v),
        new IntSetting("clients-per-address", "Clients connected at once from one address", 1, Max, c => c.ClientsPerAddress, (c, v) => c.ClientsPerAddress = v),
        new IntSetting("datagram-rate", "Datagrams per second per address, the excess dropped unread", 1, Max, c => c.DatagramRate, (c, v) => c.DatagramRate = v),
        new IntSetting("empty-rooms-per-client", "Empty rooms one client may keep waiting; its older ones close", 0, Max, c => c.EmptyRoomsPerClient, (c, v) => c.EmptyRoomsPerClient = v),
        new IntSetting("empty-rooms-per-address", "Empty rooms the clients of one address may keep waiting", 0, Max, c => c.EmptyRoomsPerAddress, (c, v) => c.EmptyRoomsPerAddress = v),
        new IntSetting("abandoned-room-seconds", "Seconds an empty room is kept once its creator disconnected", 0, 3600, c => c.AbandonedRoomSeconds, (c, v) => c.AbandonedRoomSeconds = v),
        new IntSetting("room-property-bytes", "Encoded bytes of one room's properties", 1024, 256 * 1024, c => c.RoomPropertyBytes, (c, v) => c.RoomPropertyBytes = v),
        new IntSetting("player-property-bytes", "Encoded bytes of one player's properties", 256, 64 * 1024, c => c.PlayerPropertyBytes, (c, v) => c.PlayerPropertyBytes = v),
        new IntSetting("cache-per-member", "Objects and buffered RPCs one member may keep for late joiners", 1, Max, c => c.CachePerMember, (c, v) => c.CachePerMember = v),
        new IntSetting("cache-room-reserve", "Places of a room's late-joiner cache kept for room objects", 0, Max, c => c.CacheRoomReserve, (c, v) => c.CacheRoomReserve = v),
        new TextSetting("chat-app-id", "Chat application id games must present", c => c.ChatAppId, (c, v) => c.ChatAppId = v),
        new TextSetting("chat-token-secret", "Base64 secret (16+ bytes) of chat tokens; config file or environment only (default: random at each start)",
            c => c.ChatTokenSecret, (c, v) => c.ChatTokenSecret = v) { OnCommandLine = false },
        new IntSetting("chat-token-minutes", "Lifetime of a chat token", 1, Max, c => c.ChatTokenMinutes, (c, v) => c.ChatTokenMinutes = v),
        new IntSetting("chat-rate", "Chat messages per second per user", 1, Max, c => c.ChatRate, (c, v) => c.ChatRate = v),
        new IntSetting("chat-burst", "Chat messages one user may send at once", 1, Max, c => c.ChatBurst, (c, v) => c.ChatBurst = v),
        new IntSetting("chat-max-length", "Longest chat message, characters", 1, 1365, c => c.ChatMaxLength, (c, v) => c.ChatMaxLength = v),
        new IntSetting("chat-history", "Chat messages kept per channel", 0, 1024, c => c.ChatHistory, (c, v) => c.ChatHistory = v),
        new IntSetting("chat-idle-minutes", "Minutes an empty chat channel is kept", 1, Max, c => c.ChatIdleMinutes, (c, v) => c.ChatIdleMinutes = v),
        new TextSetting("cluster", "Join the cluster whose directory is this Redis (redis://host:port); none: a lone server",
            c => c.Cluster, (c, v) => c.Cluster = v),
        new TextSetting("public-address", "host:port where players reach this server from the other servers of its cluster",
            c => c.PublicAddress, (c, v) => c.PublicAddress = v),
        new TextSetting("cluster-secret", "Base64 secret (16+ bytes) shared by a cluster's servers to sign seat tickets; config file or environment only",
            c => c.ClusterSecret, (c, v) => c.ClusterSecret = v) { OnCommandLine = false },
        new IntSetting("metrics-port", "TCP port of /metrics (Prometheus) and /healthz (0: none)", 0, 65535, c => c.MetricsPort, (c, v) => c.MetricsPort = v),
        new TextSetting("metrics-bind", "Address of the metrics and health endpoints", c => c.MetricsBind, (c, v) => c.MetricsBind = v) { IsAddress = true },
        new IntSetting("drain-seconds", "On SIGTERM, seconds running matches may go on before the server stops", 0, 3600, c => c.DrainSeconds, (c, v) => c.DrainSeconds = v),
        new IntSetting("stats-every", "Log memory, handles, rooms and clients every S seconds (0: never)", 0, Max, c => c.StatsEvery, (c, v) => c.StatsEvery = v),
        new BoolSetting("adaptive-sends", "Relay at once while the server has room, batching per client turn only as it gets busy (default false: always batch)",
            c => c.AdaptiveSends, (c, v) => c.AdaptiveSends = v),
        new IntSetting("adaptive-send-gap-ms", "With adaptive sends, the shortest time between two datagrams to one client while the server has room (messages close behind a datagram share the next)",
            0, 33, c => c.AdaptiveSendGapMs, (c, v) => c.AdaptiveSendGapMs = v),
        new BoolSetting("stats-full-gc", "Full garbage collection before each stats line, so the heap figure is what is live (soak runs)",
            c => c.StatsFullGc, (c, v) => c.StatsFullGc = v),
        new TextSetting("log-format", "Log lines as plain text or one JSON object per line", c => c.LogFormat, (c, v) => c.LogFormat = v) { OneOf = ["plain", "json"] },
    ];

    /// <summary>
    /// Searches by the camel-case Key, not by Name: "maxPlayers" and "MAXPLAYERS" both find
    /// max-players, while "max-players" finds nothing, because Key has no hyphens. An unknown key
    /// gives null, which the caller has to handle. The first match in list order wins, so two
    /// entries whose keys differ only in case would leave the second out of reach. Entries with
    /// OnCommandLine false are returned like the others; respecting that flag is up to the caller.
    /// </summary>
    public static Setting? ByKey(string key) => All.FirstOrDefault(s => string.Equals(s.Key, key, StringComparison.OrdinalIgnoreCase));
}
