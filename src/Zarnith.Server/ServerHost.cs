/*
 * Turns a ServerConfig into the options of the room and chat services and owns both through one
 * ServiceHost. The constructor only builds; Start opens the services and, if asked for, the
 * periodic stats reporter. Dispose takes them down in the opposite order. Config, log and services
 * are shared by these steps, so Start belongs before ReadyLine is read for its ports.
 */
using System.Net;
using Zarnith.Network.Chat;
using Zarnith.Network.Hosting;
using Zarnith.Network.Server;

namespace Zarnith.Server;

/// <summary>The services of one dedicated server process, started together and stopped together.</summary>
public sealed class ServerHost : IDisposable
{
    private readonly ServerConfig _config;
    private readonly ConsoleLog _log;
    private readonly ServiceHost _services;
    /// <summary>
    /// Stays null until Start, and after it too when StatsEverySeconds is 0.
    /// </summary>
    private StatsReporter? _stats;

    /// <summary>
    /// Expects a config that passed Validate: the bind address is parsed here without a check of
    /// its own. A malformed token secret still surfaces as a ConfigException from TokenSecret.
    /// </summary>
    public ServerHost(ServerConfig config, ConsoleLog log)
    {
        _config = config;
        _log = log;
        // One authority for both services: the room server issues what the chat server checks.
        var tokens = new ChatTokenAuthority(config.TokenSecret(), TimeSpan.FromMinutes(config.ChatTokenLifetimeMinutes));
        // Holds the settings that always have a value; the optional ones are laid over it below.
        var roomOptions = new RoomServerOptions
        {
            Region = config.Region,
            Port = config.Port,
            BindAddress = config.Bind,
            ChatTokens = tokens,
            Log = log.For("room"),
        };
        // A null setting leaves the service's default standing, and a given one replaces it in a
        // copy of the options. With MaxRooms null and MaxConnections 200, MaxClients becomes 200
        // while MaxRooms keeps its default.
        if (config.MaxConnections is int clients) roomOptions = roomOptions with { MaxClients = clients };
        if (config.MaxRooms is int rooms) roomOptions = roomOptions with { MaxRooms = rooms };
        if (config.MaxPlayersPerRoom is int players) roomOptions = roomOptions with { MaxPlayersPerRoom = players };
        if (config.MessagesPerSecond is int rate) roomOptions = roomOptions with { MaxMessagesPerSecond = rate };
        if (config.BytesPerSecond is int bytes) roomOptions = roomOptions with { MaxBytesPerSecond = bytes };
        if (config.ConnectAttemptsPerMinute is int attempts) roomOptions = roomOptions with { MaxConnectAttemptsPerAddressPerMinute = attempts };
        if (config.ClientsPerAddress is int perAddress) roomOptions = roomOptions with { MaxClientsPerAddress = perAddress };
        if (config.DatagramsPerSecond is int datagrams) roomOptions = roomOptions with { MaxDatagramsPerAddressPerSecond = datagrams };
        if (config.AppId != null) roomOptions = roomOptions with { AppId = config.AppId };
        if (config.GameVersion != null) roomOptions = roomOptions with { GameVersion = config.GameVersion };
        // Must come after the overrides above, so that it shows the resulting numbers, defaults
        // included, rather than just what was configured.
        Limits = $"rooms {roomOptions.MaxRooms}, players per room {roomOptions.MaxPlayersPerRoom}, clients {roomOptions.MaxClients}, " +
                 $"messages/s {roomOptions.MaxMessagesPerSecond}, bytes/s {roomOptions.MaxBytesPerSecond}, " +
                 $"connects/min per address {roomOptions.MaxConnectAttemptsPerAddressPerMinute}, clients per address {roomOptions.MaxClientsPerAddress}, " +
                 $"datagrams/s per address {roomOptions.MaxDatagramsPerAddressPerSecond}, chat messages/s {config.ChatMessagesPerSecond}";
        // The chat port follows the room port unless set: 5055 with ChatPort 0 gives 5056, and
        // room port 0 gives chat port 0. MaxConnections is passed to both services as a separate
        // limit, so 200 allows 200 room clients and 200 chat connections. When it is null, chat
        // falls back to the ChatLimits default, which may differ from the room's.
        _services = new ServiceHost(roomOptions, new ChatServerOptions
        {
            AppId = config.ChatAppId,
            Tokens = tokens,
            BindAddress = IPAddress.Parse(config.Bind),
            Port = config.EffectiveChatPort,
            Log = log.For("chat"),
            Limits = new ChatLimits
            {
                MaxConnections = config.MaxConnections ?? new ChatLimits().MaxConnections,
                MaxMessageLength = config.ChatMaxMessageLength,
                HistoryPerChannel = config.ChatHistoryPerChannel,
                MessagesPerSecond = config.ChatMessagesPerSecond,
                MessageBurst = config.ChatMessageBurst,
                ChannelIdleTimeout = TimeSpan.FromMinutes(config.ChatChannelIdleMinutes),
            },
        });
    }

    /// <summary>The limits in force, for the start-up log.</summary>
    public string Limits { get; }

    /// <summary>
    /// The services start first; if that throws, no reporter has been created over services that
    /// are not running.
    /// </summary>
    public void Start()
    {
        _services.Start();
        if (_config.StatsEverySeconds > 0) _stats = new StatsReporter(_services, _log, TimeSpan.FromSeconds(_config.StatsEverySeconds), _config.StatsFullCollection);
    }

    /// <summary>The line operators and tests wait for, with the ports actually bound.</summary>
    public string ReadyLine =>
        $"Zarnith server listening on {_config.Bind}:{_services.RoomPort} (chat {_services.ChatPort}), region {_config.Region}";

    /// <summary>
    /// The reporter reads from the services, so it is stopped before they are disposed. Works
    /// without a prior Start as far as the reporter goes, since it is then null.
    /// </summary>
    public void Dispose()
    {
        _stats?.Dispose();
        _services.Dispose();
        _log.Write("INFO", "host", "services stopped");
    }
}
