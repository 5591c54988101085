using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zarnith.Network.Testing;

/// <summary>
/// A UDP relay for tests and benchmarks that puts latency, jitter and loss between clients and a server on real
/// sockets. Clients connect to <see cref="Port"/>; each
/// client gets its own upstream socket, so the server sees one address per client as it would without the proxy.
/// Faults apply to each direction on their own; jitter can reorder datagrams, as a real network may.
/// </summary>
public sealed class UdpLagProxy : IDisposable
{
    private const int MaxClients = 1024;
    private readonly Socket _listen;
    private readonly IPEndPoint _server;
    private readonly LinkConditions _conditions;
    private readonly Random _random;
    private readonly Dictionary<EndPoint, Socket> _upstream = new();
    private readonly Dictionary<Socket, EndPoint> _clientOf = new();
    private readonly PriorityQueue<Pending, double> _due = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly byte[] _buffer = new byte[2048];
    private readonly Thread _thread;
    private volatile bool _running = true;
    private long _forwarded;
    private long _dropped;

    /// <param name="serverPort">The server on 127.0.0.1.</param>
    /// <param name="conditions">One-way latency plus a uniform jitter in [0, jitter] seconds, and loss as a probability, for each direction.</param>
    public UdpLagProxy(int serverPort, LinkConditions conditions, int seed = 1)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _conditions = conditions;
        _random = new Random(seed);
        _listen = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "UdpLagProxy" };
        _thread.Start();
    }

    /// <summary>The port clients connect to, on 127.0.0.1.</summary>
    public int Port => ((IPEndPoint)_listen.LocalEndPoint!).Port;

    public long Forwarded => Interlocked.Read(ref _forwarded);

    public long Dropped => Interlocked.Read(ref _dropped);

    public void Dispose()
    {
        _running = false;
        _thread.Join();
        _listen.Dispose();
        foreach (var socket in _upstream.Values) socket.Dispose();
    }

    private void Run()
    {
        var sockets = new List<Socket>();
        while (_running)
        {
            sockets.Clear();
            sockets.Add(_listen);
            sockets.AddRange(_clientOf.Keys);
            // Wakes for incoming datagrams, or after a millisecond to send what has come due.
            Socket.Select(sockets, null, null, 1000);
            foreach (var socket in sockets) Drain(socket);
            SendDue();
        }
    }

    private void Drain(Socket socket)
    {
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(_buffer, ref from);
            }
            catch (SocketException)
            {
                return; // e.g. the far end's port closed; the next datagram may still come
            }
            if (socket == _listen)
            {
                if (Upstream(from) is { } upstream) Schedule(upstream, _server, length);
            }
            else if (_clientOf.TryGetValue(socket, out var client))
            {
                Schedule(_listen, client, length);
            }
        }
    }

    private Socket? Upstream(EndPoint client)
    {
        if (_upstream.TryGetValue(client, out var socket)) return socket;
        if (_upstream.Count >= MaxClients) return null;
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _upstream.Add(client, socket);
        _clientOf.Add(socket, client);
        return socket;
    }

    private void Schedule(Socket via, EndPoint to, int length)
    {
        if (_random.NextDouble() < _conditions.Loss)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        double at = _clock.Elapsed.TotalSeconds + _conditions.Latency + _random.NextDouble() * _conditions.Jitter;
        _due.Enqueue(new Pending(via, to, _buffer.AsSpan(0, length).ToArray()), at);
    }

    private void SendDue()
    {
        double now = _clock.Elapsed.TotalSeconds;
        while (_due.TryPeek(out var pending, out double at) && at <= now)
        {
            _due.Dequeue();
            try
            {
                pending.Via.SendTo(pending.Data, pending.To);
                Interlocked.Increment(ref _forwarded);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _dropped);
            }
        }
    }

    private readonly record struct Pending(Socket Via, EndPoint To, byte[] Data);
}
