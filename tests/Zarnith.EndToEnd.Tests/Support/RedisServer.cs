using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>A redis-server of the test's own on a free loopback port, without persistence; stopped by its process id.</summary>
public sealed class RedisServer : IDisposable
{
    private Process? _process;

    private RedisServer(int port)
    {
        Port = port;
        Start();
    }

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    /// <summary>Why the cluster tests cannot run here, or null.</summary>
    public static string? Unavailable { get; } = Executable() is null ? "redis-server is not installed (apt-get install redis-server)" : null;

    public static RedisServer Start(ProcessGroup group)
    {
        var server = new RedisServer(FreePort.Tcp());
        group.Assert(server.WaitUntilServing(TimeSpan.FromSeconds(10)), $"redis-server on port {server.Port} did not start");
        return server;
    }

    /// <summary>Stops it (all its data goes: it keeps nothing on disk).</summary>
    public void Stop()
    {
        if (_process is null) return;
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        _process = null;
    }

    /// <summary>Starts it again on the same port, empty.</summary>
    public void Restart(ProcessGroup group)
    {
        Stop();
        Start();
        group.Assert(WaitUntilServing(TimeSpan.FromSeconds(10)), $"redis-server on port {Port} did not start again");
    }

    private void Start()
    {
        var info = new ProcessStartInfo(Executable()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) info.ArgumentList.Add(arg);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private bool WaitUntilServing(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                var stream = client.GetStream();
                stream.Write("PING\r\n"u8);
                var reply = new byte[7];
                if (stream.Read(reply) > 0 && reply[0] == (byte)'+') return true;
            }
            catch (SocketException)
            {
                // not up yet
            }
            Thread.Sleep(50);
        }
        return false;
    }

    private static string? Executable() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);


    public void Dispose() => Stop();
}

/// <summary>A test that needs redis-server; skipped, with the reason, where it is not installed.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (RedisServer.Unavailable is { } reason) Skip = reason;
    }
}
