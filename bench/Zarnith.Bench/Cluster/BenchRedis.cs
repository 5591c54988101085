/*
 * Runs a private redis-server as a child process for a cluster benchmark. The constructor returns
 * only after a TCP connection to the server succeeds, so Url can be used at once. The static
 * helpers prepare the room servers: the secret goes into this process's own environment, so it has
 * to be set before the children that inherit it start.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zarnith.Bench.Cluster;

/// <summary>A redis-server of the benchmark's own on a free loopback port, without persistence, stopped by its pid.</summary>
internal sealed class BenchRedis : IDisposable
{
    private readonly Process _process;

    public BenchRedis()
    {
        // Port 0 lets the system pick a free port; it is read back before the listener stops,
        // which frees it for redis-server.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) info.ArgumentList.Add(arg);
        _process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start (apt-get install redis-server)");
        // The output is thrown away, but it must be read: a full pipe would block the server.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        // Each refused connection costs a 25 ms pause, so 200 tries give the server about 5 s to
        // start listening.
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        throw new InvalidOperationException($"redis-server did not listen on port {Port}");
    }

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    /// <summary>Processes of one cluster sign their seat tickets with one secret, handed to them in the environment.</summary>
    public static void ShareSecret() =>
        Environment.SetEnvironmentVariable("ZARNITH_CLUSTER_SECRET", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));

    public static int FreeUdpPortPair()
    {
        while (true)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            // 65535 has no port above it, and the endpoint for port + 1 would throw something the
            // catch below does not handle.
            if (port >= 65535) continue;
            try
            {
                using var next = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                next.Bind(new IPEndPoint(IPAddress.Loopback, port + 1));
                return port;
            }
            catch (SocketException)
            {
                // taken: try another pair
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
