using System.Net;
using Zarnith.Network.Chat;

namespace Zarnith.Server;

/// <summary>The services of one dedicated server process, started together and stopped together.</summary>
public sealed class ServerHost : IDisposable
{
    private readonly ServerConfig _config;
    private readonly ConsoleLog _log;
    private readonly ChatServer _chat;

    public ServerHost(ServerConfig config, ConsoleLog log)
    {
        _config = config;
        _log = log;
        // One authority for both services: the room server issues what the chat server checks.
        Tokens = new ChatTokenAuthority(config.TokenSecret(), TimeSpan.FromMinutes(config.ChatTokenLifetimeMinutes));
        _chat = new ChatServer(new ChatServerOptions
        {
            AppId = config.ChatAppId,
            Tokens = Tokens,
            BindAddress = IPAddress.Parse(config.Bind),
            Port = config.EffectiveChatPort,
            Log = log.ForChat(),
            Limits = new ChatLimits
            {
                MaxConnections = config.MaxConnections,
                MaxMessageLength = config.ChatMaxMessageLength,
                HistoryPerChannel = config.ChatHistoryPerChannel,
                MessagesPerSecond = config.ChatMessagesPerSecond,
                MessageBurst = config.ChatMessageBurst,
                ChannelIdleTimeout = TimeSpan.FromMinutes(config.ChatChannelIdleMinutes),
            },
        });
    }

    public ChatTokenAuthority Tokens { get; }
    public int ChatPort => _chat.Port;

    public void Start()
    {
        _chat.Start();
    }

    /// <summary>The line operators and tests wait for. The room service is not part of this build yet, so only chat is named.</summary>
    public string ReadyLine =>
        $"Zarnith server listening on {_config.Bind} (chat {ChatPort}; room service not in this build), region {_config.Region}";

    public void Dispose()
    {
        _chat.Dispose();
        _log.Write("INFO", "host", "services stopped");
    }
}
