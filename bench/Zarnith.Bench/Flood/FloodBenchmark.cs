using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zarnith.Bench.Relay;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Flood;

/// <summary>
/// The relay workload at a fixed number of rooms, measured twice: quiet, then while one address (127.0.0.2) floods the
/// server with malformed datagrams: random bytes, data and handshake headers with garbage behind them, and a connected
/// client that sends malformed game messages as fast as it can and reconnects whenever it is thrown out. Goal: the other
/// clients' p99 rises by no more than 10 %.
/// </summary>
internal static class FloodBenchmark
{
    private const string FloodAddress = "127.0.0.2";

    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        int rooms = Options.Int(args, "--rooms", 50);
        double window = Options.Double(args, "--seconds", null, 15);
        int rate = Options.Int(args, "--rate", 50_000);
        bool rogue = !Options.Has(args, "--no-rogue");
        // The honest clients all share 127.0.0.1 here, so the per-address budget is set above their ~46 datagrams/s each;
        // the flooding address meets the same budget.
        int budget = Options.Int(args, "--datagrams-per-address", Math.Max(5_000, rooms * RelayBenchmark.PlayersPerRoom * 70));
        using var server = ServerProcess.Launch(0, "--datagrams-per-address", budget.ToString(c));
        using var load = new LoadGenerator(server.Port, LoadGenerator.DefaultThreads);
        if (!load.GrowTo(rooms)) return 1;
        var probe = new ServerGroup([server]);

        var quiet = load.Measure(rooms, 3, window, 1, probe);
        Console.Error.WriteLine("flood: quiet " + quiet.Row());
        using var flooder = new Flooder(server.Port, rate, rogue);
        var flooded = load.Measure(rooms, 3, window, 1, probe);
        Console.Error.WriteLine("flood: flooded " + flooded.Row());
        flooder.Stop();

        double rise = (flooded.P99 - quiet.P99) / quiet.P99 * 100;
        Console.WriteLine(string.Create(c, $"flood: {rooms} rooms ({rooms * RelayBenchmark.PlayersPerRoom} clients), {window:0} s windows, {rate} malformed datagrams/s from {FloodAddress} plus a rogue client there; per-address budget {budget}/s"));
        Console.WriteLine(string.Create(c, $"quiet:   p50 {quiet.P50:0.00} ms, p99 {quiet.P99:0.00} ms, lost {quiet.Lost}, server CPU {quiet.ServerCpu:0.0} %"));
        Console.WriteLine(string.Create(c, $"flooded: p50 {flooded.P50:0.00} ms, p99 {flooded.P99:0.00} ms, lost {flooded.Lost}, server CPU {flooded.ServerCpu:0.0} %"));
        Console.WriteLine(string.Create(c, $"p99 change: {rise:+0.0;-0.0} % (goal: at most +10 %); the rogue client was thrown out {flooder.Disconnects} times"));
        return rise <= 10 ? 0 : 1;
    }

    /// <summary>Sends malformed traffic on its own thread until stopped.</summary>
    private sealed class Flooder : IDisposable, ITransportHandler
    {
        private readonly Thread _thread;
        private readonly int _port;
        private readonly int _rate;
        private volatile bool _running = true;
        private long _sent;
        private int _disconnects;
        private bool _connected;
        private bool _dropped;
        private UdpClientTransport? _rogue;

        private readonly bool _withRogue;

        public Flooder(int port, int rate, bool withRogue)
        {
            _withRogue = withRogue;
            _port = port;
            _rate = rate;
            _thread = new Thread(Run) { IsBackground = true, Name = "Flooder" };
            _thread.Start();
        }

        public long Sent => Interlocked.Read(ref _sent);
        public int Disconnects => _disconnects;

        public void Stop()
        {
            _running = false;
            _thread.Join();
        }

        public void Dispose() => Stop();

        private void Run()
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(FloodAddress), 0));
            var target = new IPEndPoint(IPAddress.Loopback, _port);
            var random = new Random(7);
            var datagram = new byte[64];
            var clock = Stopwatch.StartNew();
            long due = 0;
            while (_running)
            {
                long shouldHave = (long)(clock.Elapsed.TotalSeconds * _rate);
                for (; due < shouldHave; due++)
                {
                    int length = random.Next(1, datagram.Length);
                    random.NextBytes(datagram.AsSpan(0, length));
                    // A third start like data datagrams and a third like handshake ones, so they get past the first check.
                    if (due % 3 == 0) datagram[0] = (byte)(0x80 | random.Next(0, 0x80));
                    else if (due % 3 == 1) datagram[0] = (byte)random.Next(1, 5);
                    socket.SendTo(datagram.AsSpan(0, length), SocketFlags.None, target);
                    Interlocked.Increment(ref _sent);
                }
                if (_withRogue) DriveRogue(random);
                Thread.Sleep(1);
            }
            _rogue?.Dispose();
        }

        /// <summary>A connected client that sends garbage game messages; a new one replaces it when the server drops it.</summary>
        private void DriveRogue(Random random)
        {
            if (_rogue is null)
            {
                _connected = false;
                _rogue = new UdpClientTransport("127.0.0.1", _port, UdpTransportSettings.Client with { LocalAddress = FloodAddress, KeepAliveWhileIdle = false });
                _rogue.Connect();
            }
            _rogue.Poll(this);
            if (_connected)
            {
                var garbage = new byte[random.Next(1, 200)];
                for (int i = 0; i < 50; i++)
                {
                    random.NextBytes(garbage);
                    garbage[0] = (byte)random.Next(0, 20); // client message ids, mostly
                    _rogue.Send(garbage, i % 2 == 0 ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);
                }
            }
            _rogue?.Flush();
            if (!_dropped) return;
            _rogue?.Dispose();
            _rogue = null;
            _dropped = false;
        }

        void ITransportHandler.OnPeerConnected(int peerId)
        {
            _connected = true;
            // A proper handshake first, so its garbage reaches the game-message decoder.
            var hello = new PacketWriter().Begin((byte)ClientMessageId.Hello);
            hello.WriteString("zarnith");
            hello.WriteString("0.1");
            hello.WriteString("rogue");
            hello.WriteVarUInt(ProtocolVersion.Current);
            _rogue?.Send(hello.Span, Delivery.ReliableOrdered);
        }

        void ITransportHandler.OnPeerDisconnected(int peerId, string reason)
        {
            _connected = false;
            _dropped = true;
            Interlocked.Increment(ref _disconnects);
        }

        void ITransportHandler.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery) { }
    }
}
