using System.Net;
using System.Net.Sockets;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>The dedicated server process on free ports (chat on the next port, where game clients look for it).</summary>
public sealed class DedicatedServer
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private DedicatedServer(LiveProcess process, int port)
    {
        Process = process;
        Port = port;
    }

    public LiveProcess Process { get; }
    public int Port { get; }

    /// <summary>"127.0.0.1:PORT" for a client's --server.</summary>
    public string Address => $"127.0.0.1:{Port}";

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Zarnith.Server.dll");

    /// <summary>A secret for the cluster tests' servers, given through the environment as an operator would.</summary>
    public static readonly string ClusterSecret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>A server of the cluster whose directory is <paramref name="redisUrl"/>.</summary>
    public static DedicatedServer StartInCluster(ProcessGroup group, string redisUrl, string label, params string[] extraArgs) =>
        Start(group, label, port => ["--cluster", redisUrl, "--public-address", $"127.0.0.1:{port}", .. extraArgs],
            new Dictionary<string, string> { ["ZARNITH_CLUSTER_SECRET"] = ClusterSecret });

    public static DedicatedServer Start(ProcessGroup group, string label = "server", Func<int, string[]>? extraArgs = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // Another test can take a port between the probe and the bind: try again on fresh ports.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePortPair();
            var process = group.Start(label, Dll, new[] { "--port", port.ToString(), "--chat-port", (port + 1).ToString() }.Concat(extraArgs?.Invoke(port) ?? []),
                environment);
            if (process.WaitForLine(l => l.StartsWith("Zarnith server listening on", StringComparison.Ordinal), StartTimeout) is not null)
                return new DedicatedServer(process, port);
            if (attempt == 3 || !process.HasExited) throw group.Failure($"{label} did not report it was listening");
        }
    }

    /// <summary>Waits for the server's log line naming <paramref name="nick"/> and an event ("room.joined", "room.left").</summary>
    public OutputLine ExpectEvent(ProcessGroup group, string evt, string nick, TimeSpan timeout, DateTime after = default) =>
        group.Expect(Process, l => l.Contains($" {evt} ", StringComparison.Ordinal) && l.Contains($"\"{nick}\"", StringComparison.Ordinal),
            timeout, $"the server's {evt} for {nick}", after);

    /// <summary>The room="..." value of a server log line ("" when it names none).</summary>
    public static string RoomOf(OutputLine line)
    {
        const string key = "room=\"";
        int start = line.Text.IndexOf(key, StringComparison.Ordinal);
        if (start < 0) return "";
        start += key.Length;
        int end = line.Text.IndexOf('"', start);
        return end < 0 ? "" : line.Text[start..end];
    }

    /// <summary>A UDP port whose successor is free too.</summary>
    public static int FreePortPair()
    {
        while (true)
        {
            int port = FreePort.Udp();
            if (port >= 65535) continue;
            try
            {
                using var next = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                next.Bind(new IPEndPoint(IPAddress.Any, port + 1));
                return port;
            }
            catch (SocketException)
            {
                // taken: probe another pair
            }
        }
    }
}
