/*
 * Assembles the room server, the chat server and, if configured, the Redis room directory from one
 * config, and runs them as a unit. The constructor only builds options and objects; Start binds
 * the ports, then connects the client count and the stats timer, which both read the running
 * services. BeginDrain closes the server to newcomers but leaves the waiting to the caller, and
 * Dispose takes everything down. The expected order is therefore construct, Start, optionally
 * BeginDrain, then Dispose.
 */
using System.Net;
using Zarnith.Cluster;
using Zarnith.Network.Chat;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Directory;
using Zarnith.Network.Hosting;
using Zarnith.Network.Server;
using Zarnith.Server.Logging;
using Zarnith.Server.Settings;

namespace Zarnith.Server.Hosting;

/// <summary>The services of one dedicated server process, started together and stopped together.</summary>
public sealed class ServerHost : IDisposable
{
    private readonly ServerConfig _config;
    private readonly ConsoleLog _log;
    private readonly ServiceHost _services;
    private readonly RedisRoomDirectory? _cluster;
    /// <summary>
    /// Stays null until Start has succeeded, and after that too when StatsEvery is 0.
    /// </summary>
    private StatsReporter? _stats;

    public ServerHost(ServerConfig config, ConsoleLog log, IServerMetrics metrics)
    {
        _config = config;
        _log = log;
        // One authority for both services: the room server issues what the chat server checks.
        var tokens = new ChatTokenAuthority(config.TokenSecret(), TimeSpan.FromMinutes(config.ChatTokenMinutes));
        // Without a Cluster setting _cluster stays null and the room server is given no directory.
        // With one, PublicAddress must be set as well: the null check is only silenced here, not
        // made.
        if (config.Cluster is { } redis)
            _cluster = new RedisRoomDirectory(new ClusterOptions
            {
                RedisUrl = redis,
                PublicAddress = config.PublicAddress!,
                PublicChatAddress = config.PublicChatAddress,
                Secret = config.ClusterSecretBytes(),
            },
                log.For("cluster"));
        // MaxConnections is handed to the room server here and to the chat server below, so it
        // limits each service by itself: 1000 allows 1000 room clients and another 1000 chat
        // connections. The adaptive send gap goes from milliseconds to seconds, divided by 1000.0
        // because whole-number division would turn 50 ms into 0 instead of 0.05.
        var roomOptions = new RoomServerOptions
        {
            Directory = _cluster,
            Region = config.Region,
            Port = config.Port,
            BindAddress = config.Bind,
            ChatTokens = tokens,
            Log = log.For("room"),
            Metrics = metrics,
            AppId = config.AppId,
            GameVersion = config.GameVersion,
            MaxClients = config.MaxConnections,
            MaxRooms = config.MaxRooms,
            MaxPlayersPerRoom = config.MaxPlayers,
            MaxMessagesPerSecond = config.MessageRate,
            MaxBytesPerSecond = config.ByteRate,
            MaxConnectAttemptsPerAddressPerMinute = config.ConnectRate,
            MaxClientsPerAddress = config.ClientsPerAddress,
            MaxDatagramsPerAddressPerSecond = config.DatagramRate,
            MaxEmptyRoomsPerClient = config.EmptyRoomsPerClient,
            MaxEmptyRoomsPerAddress = config.EmptyRoomsPerAddress,
            AbandonedRoomSeconds = config.AbandonedRoomSeconds,
            MaxRoomPropertyBytes = config.RoomPropertyBytes,
            MaxPlayerPropertyBytes = config.PlayerPropertyBytes,
            MaxCachedEventsPerMember = config.CachePerMember,
            CachedEventsReservedForRoomObjects = config.CacheRoomReserve,
            AdaptiveSends = config.AdaptiveSends,
            AdaptiveSendGapSeconds = config.AdaptiveSendGapMs / 1000.0,
        };
        // Only settings of type IntSetting are listed, in the order of ServerSettings.All, giving
        // text such as "a=1 b=2". It is built once here and does not follow later changes to the
        // config.
        Limits = string.Join(' ', ServerSettings.All.OfType<IntSetting>().Select(s => $"{s.Key}={s.ValueText(config)}"));
        // Bind has to be a literal IP address, because IPAddress.Parse throws on a host name. The
        // chat server gets the same token authority object as the room server; with separate
        // secrets it could not accept the tokens players bring from there.
        _services = new ServiceHost(roomOptions, new ChatServerOptions
        {
            AppId = config.ChatAppId,
            Tokens = tokens,
            BindAddress = IPAddress.Parse(config.Bind),
            Port = config.EffectiveChatPort,
            Log = log.For("chat"),
            Limits = new ChatLimits
            {
                MaxConnections = config.MaxConnections,
                MaxMessageLength = config.ChatMaxLength,
                HistoryPerChannel = config.ChatHistory,
                MessagesPerSecond = config.ChatRate,
                MessageBurst = config.ChatBurst,
                ChannelIdleTimeout = TimeSpan.FromMinutes(config.ChatIdleMinutes),
            },
        });
    }

    /// <summary>The limits and numbers in force as key=value pairs, for the start-up log.</summary>
    public string Limits { get; }

    public ServiceHost Services => _services;

    /// <summary>The shared directory in cluster mode; null for a lone server.</summary>
    public IClusterDirectory? Cluster => _cluster;

    /// <summary>Binds both ports; a port taken or an address not on this machine is a <see cref="StartupException"/>.</summary>
    public void Start()
    {
        try
        {
            // Nothing after this runs if binding fails, so neither the cluster callback nor the
            // stats timer is set up for a server that is not listening.
            _services.Start();
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // The inner exception's message is preferred when there is one, as it is closer to the
            // cause. Only the text is carried over, and both ports are named because the exception
            // caught here covers either service.
            throw new StartupException($"cannot listen on {_config.Bind} port {_config.Port} or chat port {_config.EffectiveChatPort}: " +
                                       (e.InnerException ?? e).Message);
        }
        // A callback rather than a number, so the directory gets the current client count each
        // time it asks.
        if (_cluster is not null) _cluster.ClientCount = () => _services.ClientCount;
        // The interval is also the delay before the first line: with 60, the first stats appear
        // after a minute.
        if (_config.StatsEvery > 0) _stats = new StatsReporter(_services, _log, TimeSpan.FromSeconds(_config.StatsEvery), _config.StatsFullGc);
    }

    /// <summary>The line operators and tests wait for, with the ports actually bound.</summary>
    public string ReadyLine =>
        $"Zarnith server listening on {_config.Bind}:{_services.RoomPort} (chat {_services.ChatPort}), region {_config.Region}";

    /// <summary>No new clients, rooms or joins; in a cluster the other servers stop sending players here as well.</summary>
    public void BeginDrain(double seconds)
    {
        // Newcomers are refused locally before the directory is told, so players still being sent
        // here meanwhile meet a server that is already draining. GameServerService then polls the
        // census and calls Dispose.
        _services.BeginDrain(seconds);
        _cluster?.Withdraw();
    }

    /// <summary>
    /// Users go before what they use: the stats timer reads counts from the services, and the room
    /// server holds the cluster directory, so the directory is released last.
    /// </summary>
    public void Dispose()
    {
        _stats?.Dispose();
        _services.Dispose();
        _cluster?.Dispose();
        _log.Write("INFO", "host", "host.stopped services=room,chat");
    }
}
