using Zarnith.Network.Chat;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Directory;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Server;

/// <summary>Settings of a <see cref="RoomServer"/>. Every limit on what clients may send lives here.</summary>
public sealed record RoomServerOptions
{
    /// <summary>Clients must name this application id.</summary>
    public string AppId { get; init; } = "zarnith";
    /// <summary>Clients must run this game version; others are refused with <see cref="ErrorCode.VersionMismatch"/>.</summary>
    public string GameVersion { get; init; } = "0.1";
    /// <summary>Region string reported to clients.</summary>
    public string Region { get; init; } = "local";
    /// <summary>UDP port for <see cref="RoomServer.CreateUdp"/>; 0 picks a free one.</summary>
    public int Port { get; init; }
    public string BindAddress { get; init; } = "0.0.0.0";

    /// <summary>Issues the chat token a client gets with each joined room. Share it with the chat server.</summary>
    public ChatTokenAuthority ChatTokens { get; init; } = ChatTokenAuthority.WithRandomSecret(TimeSpan.FromHours(12));
    public Func<DateTimeOffset> WallClock { get; init; } = () => DateTimeOffset.UtcNow;
    public INetworkLog Log { get; init; } = NullNetworkLog.Instance;
    public IServerMetrics Metrics { get; init; } = NullServerMetrics.Instance;
    public IRoomDirectory? Directory { get; init; }
    public ProtocolLimits Limits { get; init; } = ProtocolLimits.FromClient;

    public int MaxClients { get; init; } = 1000;
    public int MaxRooms { get; init; } = 500;
    /// <summary>Upper bound of any room's capacity; a room created with capacity 0 gets this one.</summary>
    public int MaxPlayersPerRoom { get; init; } = 32;
    /// <summary>Most keys a merged room or player property table may hold.</summary>
    public int MaxPropertyKeys { get; init; } = 256;
    /// <summary>Most encoded bytes of a room's merged property table.</summary>
    public int MaxRoomPropertyBytes { get; init; } = 64 * 1024;
    /// <summary>Most encoded bytes of one player's merged property table.</summary>
    public int MaxPlayerPropertyBytes { get; init; } = 16 * 1024;
    /// <summary>
    /// Largest join snapshot (the room, its players and their properties in one message); a join that would need more
    /// fails with <see cref="ErrorCode.RoomTooLarge"/>. Stays under what a client takes: 1 MiB and 1024 transport fragments.
    /// </summary>
    public int MaxJoinSnapshotBytes { get; init; } = 900 * 1024;
    public int MaxObjectsPerRoom { get; init; } = 2048;
    /// <summary>Most cached instantiations and buffered RPCs a room keeps for late joiners.</summary>
    public int MaxCachedEventsPerRoom { get; init; } = 4096;
    /// <summary>Most of those one member's objects and buffered RPCs may take.</summary>
    public int MaxCachedEventsPerMember { get; init; } = 1024;
    /// <summary>Places of the cache only room objects (the master client's) may take; at most a quarter of it.</summary>
    public int CachedEventsReservedForRoomObjects { get; init; } = 1024;
    public int MaxNickNameLength { get; init; } = 32;
    public int MaxRoomNameLength { get; init; } = 64;
    /// <summary>Longest time a room may keep the place of a member whose connection dropped, whatever its creator asked.</summary>
    public double MaxRejoinGrace { get; init; } = 300;
    /// <summary>Longest time an empty room may be kept, whatever its creator asked.</summary>
    public double MaxEmptyRoomTtl { get; init; } = 300;
    /// <summary>Empty rooms one client may keep waiting (their time to live running); its older ones go at once.</summary>
    public int MaxEmptyRoomsPerClient { get; init; } = 2;
    /// <summary>Empty rooms the clients of one network address may keep waiting together.</summary>
    public int MaxEmptyRoomsPerAddress { get; init; } = 8;
    /// <summary>Seconds an empty room is kept once its creator has disconnected, whatever its time to live.</summary>
    public double AbandonedRoomSeconds { get; init; } = 5;
    public int MaxListedRooms { get; init; } = 200;

    /// <summary>Sustained messages per second per client; bursts of one second's worth pass.</summary>
    public int MaxMessagesPerSecond { get; init; } = 600;
    /// <summary>Sustained bytes per second per client (message bodies); bursts of one second's worth pass.</summary>
    public int MaxBytesPerSecond { get; init; } = 32 * 1024;
    /// <summary>UDP: connection attempts one IP address may make per minute.</summary>
    public int MaxConnectAttemptsPerAddressPerMinute { get; init; } = 60;
    /// <summary>UDP: datagrams per second one IP address may send; the excess is dropped before it is read.</summary>
    public int MaxDatagramsPerAddressPerSecond { get; init; } = 5_000;
    /// <summary>UDP: clients connected at once from one IP address.</summary>
    public int MaxClientsPerAddress { get; init; } = 16;
    /// <summary>Offences (malformed message, or a second with dropped over-rate messages) that get a client disconnected.</summary>
    public int MaxStrikes { get; init; } = 10;
    /// <summary>Offences are forgotten after this many quiet seconds.</summary>
    public double StrikeMemorySeconds { get; init; } = 30;

    /// <summary>
    /// A client that sent nothing for this long is treated as gone (its room sees it leave); 0 leaves liveness to the
    /// transport. Off by default: the UDP client keeps its connection alive from a thread of its own, so it keeps a client whose game is
    /// busy loading, which a silence rule on game messages would drop. Transports without keep-alive need it.
    /// </summary>
    public double ClientTimeoutSeconds { get; init; }
    /// <summary>
    /// Send tick: relayed states wait up to this long, then each client gets its tick's states in one datagram, and
    /// the transport sends everything queued. Longer saves bandwidth and per-datagram work; shorter saves latency.
    /// With <see cref="AdaptiveSends"/> this is the longest wait, reached only when the server is busy.
    /// </summary>
    public double SendIntervalSeconds { get; init; } = 1.0 / 30;
    /// <summary>
    /// Relayed messages leave at the next tick while the server thread has room, and wait longer (up to
    /// <see cref="SendIntervalSeconds"/>, more messages per datagram) only as it gets busy. Off (the default): always
    /// the full interval. On, a client of a room whose players each send on their own gets one datagram per message
    /// while the server is idle, several times the downstream headers.
    /// </summary>
    public bool AdaptiveSends { get; init; }
    /// <summary>
    /// With <see cref="AdaptiveSends"/>, while the server has room: the shortest time between two datagrams to one
    /// client. A message to a client that had none for this long leaves at once; those arriving within it after a
    /// datagram wait for the gap's end and share the next one (0: every tick sends what arrived).
    /// </summary>
    public double AdaptiveSendGapSeconds { get; init; }
    /// <summary>
    /// Clients are flushed in this many groups spread over the send interval (each still once per interval), so a
    /// busy server sends in short bursts and reads what arrives between them.
    /// </summary>
    public int SendGroups { get; init; } = 4;
    /// <summary>Largest state batch datagram (stays under the transport's MTU).</summary>
    public int MaxStateBatchBytes { get; init; } = 1000;
    /// <summary>Smallest gap between two room-list reports to the lobby.</summary>
    public double RoomListIntervalSeconds { get; init; } = 0.25;
}
