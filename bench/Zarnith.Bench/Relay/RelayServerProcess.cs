using Zarnith.Cluster;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Relay;

/// <summary>
/// The room server in a child process. Prints <c>port=N</c>, then answers each <c>stats</c> line on stdin with its wire
/// counters; exits on <c>stop</c> or EOF. Limits are raised so that thousands of clients from one address may connect.
/// </summary>
internal static class RelayServerProcess
{
    public const string Command = "relay-server";

    public static int Run(string[] args)
    {
        // Every simulated client comes from 127.0.0.1, so the per-address limits are lifted.
        var settings = UdpTransportSettings.Server with
        {
            MaxConnections = 20_000, MaxClientsPerAddress = 20_000, MaxConnectAttemptsPerAddressPerMinute = 1_000_000,
            // 127.0.0.1 carries every simulated client, so its datagram budget is the caller's to set (0: none).
            MaxDatagramsPerAddressPerSecond = Options.Int(args, "--datagrams-per-address", 0),
        };
        int port = Options.Int(args, "--port", 0);
        var transport = new UdpServerTransport(port, "127.0.0.1", settings);
        // --cluster URL: one process of a cluster (the secret comes from ZARNITH_CLUSTER_SECRET, as for the dedicated server).
        using var directory = Options.Text(args, "--cluster") is { } url
            ? new RedisRoomDirectory(new ClusterOptions
            {
                RedisUrl = url,
                PublicAddress = $"127.0.0.1:{port}",
                PublicChatAddress = $"127.0.0.1:{port + 1}",
                Secret = Convert.FromBase64String(Environment.GetEnvironmentVariable("ZARNITH_CLUSTER_SECRET")!),
            }, NullNetworkLog.Instance)
            : null;
        var options = new RoomServerOptions { MaxClients = 20_000, MaxRooms = 5_000, Directory = directory };
        if (Options.Text(args, "--send-groups", "SEND_GROUPS") is { } groups) options = options with { SendGroups = int.Parse(groups, System.Globalization.CultureInfo.InvariantCulture) };
        if (Options.Text(args, "--send-interval-ms", "SEND_INTERVAL_MS") is { } ms) options = options with { SendIntervalSeconds = double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture) / 1000 };
        // Adaptive sends unless ADAPTIVE_SENDS=0 (every client waits for its turn: the server's default); ADAPTIVE_GAP_MS sets their idle gap.
        options = options with { AdaptiveSends = Options.Text(args, "--adaptive-sends", "ADAPTIVE_SENDS") != "0" };
        if (Options.Text(args, "--adaptive-gap-ms", "ADAPTIVE_GAP_MS") is { } gap) options = options with { AdaptiveSendGapSeconds = double.Parse(gap, System.Globalization.CultureInfo.InvariantCulture) / 1000 };
        using var server = new RoomServer(options, transport);
        server.Start();
        if (directory is not null) directory.ClientCount = () => server.ClientCount;
        Console.WriteLine($"port={server.Port}");
        Console.Out.Flush();
        while (Console.ReadLine() is { } line && line != "stop")
        {
            if (line != "stats") continue;
            var s = transport.Statistics;
            Console.WriteLine($"stats {s.PacketsSent} {s.BytesSent} {s.PacketsReceived} {s.BytesReceived} {GC.CollectionCount(0)} {(long)GC.GetTotalPauseDuration().TotalMilliseconds} {server.TakeLongestTick() * 1000:0.0} {GC.GetTotalAllocatedBytes()}");
            Console.Out.Flush();
        }
        return 0;
    }
}
