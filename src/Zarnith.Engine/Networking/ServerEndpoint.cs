using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Network.Chat;
using Zarnith.Network.Client;
using Zarnith.Network.Hosting;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Engine.Networking;

/// <summary>
/// Where the game's room server is: the one named on the command line, else a server already answering on the
/// local default port, else one started inside this process (so a single command plays). Opens the runtime's
/// network session to it.
/// </summary>
public sealed class ServerEndpoint : IDisposable
{
    public const int DefaultPort = 5055;
    public const string LocalHost = "127.0.0.1";
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    private readonly RoomClientSettings _client;
    private ServiceHost? _embedded;

    private ServerEndpoint(string host, int port, RoomClientSettings client, ServiceHost? embedded)
    {
        Host = host;
        Port = port;
        _client = client;
        _embedded = embedded;
    }

    public string Host { get; }
    public int Port { get; }

    /// <summary>The chat service's port: the embedded one's, else the room port + 1 as servers default to.</summary>
    public int ChatPort => _embedded?.ChatPort ?? Port + 1;

    /// <param name="host">The server named by the player; null looks for a local one.</param>
    /// <param name="chatAppId">The application id an embedded chat service admits.</param>
    public static ServerEndpoint Resolve(string? host, int? port, string gameVersion, string chatAppId, EngineLog log)
    {
        var client = new RoomClientSettings { GameVersion = gameVersion };
        if (host is not null) return new ServerEndpoint(host, port ?? DefaultPort, client, null);
        if (Answers(LocalHost, DefaultPort, client))
        {
            log.Info($"Using the server on {LocalHost}:{DefaultPort}.");
            return new ServerEndpoint(LocalHost, DefaultPort, client, null);
        }
        var embedded = StartEmbedded(client, chatAppId, log);
        log.Info($"No server answered on port {DefaultPort}; started one in this process on port {embedded.RoomPort} (chat {embedded.ChatPort}).");
        return new ServerEndpoint(LocalHost, embedded.RoomPort, client, embedded);
    }

    /// <summary>Gives the runtime its network session to this server, under the player's nickname; it connects when
    /// the game asks (<see cref="NetworkSession.ConnectUsingSettings"/>).</summary>
    public NetworkSession OpenSession(GameRuntime runtime, string nickName) =>
        new(runtime, _client with { NickName = nickName }) { TransportFactory = () => new UdpClientTransport(Host, Port) };

    /// <summary>True when a room server (of any version) answers the handshake within a second.</summary>
    private static bool Answers(string host, int port, RoomClientSettings settings)
    {
        bool answered = false;
        using var probe = new RoomClient(settings with { NickName = "probe" });
        probe.Connected += () => answered = true;
        probe.Disconnected += (cause, _) => answered |= cause == DisconnectCause.Refused;
        probe.Connect(host, port);
        var clock = Stopwatch.StartNew();
        while (!answered && probe.State != ClientState.Disconnected && clock.Elapsed < ProbeTimeout)
        {
            probe.Service();
            Thread.Sleep(5);
        }
        return answered;
    }

    private static ServiceHost StartEmbedded(RoomClientSettings client, string chatAppId, EngineLog log)
    {
        var serverLog = new NetworkLogBridge(log, NetworkLogBridge.EmbeddedServer);
        var rooms = new RoomServerOptions { AppId = client.AppId, GameVersion = client.GameVersion, Region = "local", BindAddress = LocalHost, Log = serverLog };
        var chat = new ChatServerOptions { AppId = chatAppId, Tokens = rooms.ChatTokens, BindAddress = IPAddress.Loopback, Log = serverLog };
        var host = new ServiceHost(rooms with { Port = DefaultPort }, chat with { Port = DefaultPort + 1 });
        try
        {
            host.Start();
            return host;
        }
        catch (Exception e) when (e is InvalidOperationException or SocketException)
        {
            host.Dispose();
            // Something holds the default ports without answering: any free ports do for a server of our own.
            log.Warning($"The default server ports are taken ({e.Message}); the local server uses free ports.");
            host = new ServiceHost(rooms, chat);
            host.Start();
            return host;
        }
    }

    public void Dispose()
    {
        _embedded?.Dispose();
        _embedded = null;
    }
}
