using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Bench.Relay;

/// <summary>
/// R rooms of 6 UDP clients against a room server in a child process. Every client streams a character-sized state
/// (six values) 16 times a second and sends a small RPC twice a second to the others; the figures are delivered
/// messages per second, one-way latency, loss, the server's CPU and memory, and bytes per state message.
/// </summary>
internal static class RelayBenchmark
{
    private const int PlayersPerRoom = 6;
    private const double StateInterval = 1.0 / 16;
    private const double RpcInterval = 0.5;

    public static int Run(string[] args)
    {
        int rooms = IntOption(args, "--rooms", 10);
        double seconds = IntOption(args, "--seconds", 10);
        double warmup = IntOption(args, "--warmup", 2);

        using var server = ServerProcess.Launch();
        Console.WriteLine($"relay: rooms={rooms} clients={rooms * PlayersPerRoom} seconds={seconds} server port={server.Port}");

        var clock = Stopwatch.StartNew();
        var players = new List<BenchPlayer>();
        for (int i = 0; i < rooms * PlayersPerRoom; i++) players.Add(new BenchPlayer(i, clock));
        int threadCount = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var workers = Enumerable.Range(0, threadCount).Select(t => new Worker(players.Where(p => p.Index % threadCount == t).ToList())).ToList();

        if (!Setup(players, workers, server.Port, rooms)) return 1;
        // View ids repeat from room to room, so each player looks senders up among its own room only.
        foreach (var p in players)
            p.Views = players.Where(o => o.Index / PlayersPerRoom == p.Index / PlayersPerRoom).ToDictionary(o => o.ViewId, o => o.Track);

        using var stop = new CancellationTokenSource();
        var threads = workers.Select(w => new Thread(() => w.Loop(stop.Token)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());

        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        var cpuBefore = server.Cpu();
        var wireBefore = server.Wire();
        long windowStart = clock.ElapsedTicks;
        foreach (var p in players) p.BeginWindow(windowStart);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long windowEnd = clock.ElapsedTicks;
        foreach (var p in players) p.EndSending(windowEnd);
        var cpuAfter = server.Cpu();
        var wireAfter = server.Wire();
        Thread.Sleep(500); // let the last messages of the window arrive
        stop.Cancel();
        threads.ForEach(t => t.Join());

        Report(players, seconds, (cpuAfter - cpuBefore).TotalSeconds, server.PeakMemoryMb(), wireAfter, wireBefore);
        foreach (var p in players) p.Client.Dispose();
        return 0;
    }

    private static bool Setup(List<BenchPlayer> players, List<Worker> workers, int port, int rooms)
    {
        foreach (var p in players) p.Client.Connect("127.0.0.1", port);
        if (!Pump(workers, () => players.All(p => p.Client.State == ClientState.ConnectedToMaster), "connect")) return false;
        for (int r = 0; r < rooms; r++) players[r * PlayersPerRoom].Client.CreateRoom("bench-" + r, new RoomOptions { MaxPlayers = PlayersPerRoom });
        if (!Pump(workers, () => Enumerable.Range(0, rooms).All(r => players[r * PlayersPerRoom].Client.InRoom), "create rooms")) return false;
        foreach (var p in players.Where(p => p.Index % PlayersPerRoom != 0)) p.Client.JoinRoom("bench-" + p.Index / PlayersPerRoom);
        if (!Pump(workers, () => players.All(p => p.Client.CurrentRoom?.PlayerCount == PlayersPerRoom), "join rooms")) return false;
        foreach (var p in players) p.ViewId = p.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity, data: [0, -1]);
        return Pump(workers, () => players.All(p => p.Client.Views.Count == PlayersPerRoom), "instantiate");
    }

    private static bool Pump(List<Worker> workers, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                Console.Error.WriteLine($"relay: timed out during {what}");
                return false;
            }
            foreach (var w in workers) w.ServiceOnce();
            Thread.Sleep(1);
        }
        return true;
    }

    private static void Report(List<BenchPlayer> players, double seconds, double serverCpuSeconds, double peakMb,
        (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) after,
        (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) before)
    {
        var stateLatency = players.SelectMany(p => p.StateLatencyMs).Order().ToList();
        var rpcLatency = players.SelectMany(p => p.RpcLatencyMs).Order().ToList();
        long statesSent = players.Sum(p => p.StatesSent), rpcsSent = players.Sum(p => p.RpcsSent);
        long statesExpected = statesSent * (PlayersPerRoom - 1), rpcsExpected = rpcsSent * (PlayersPerRoom - 1);
        long delivered = stateLatency.Count + rpcLatency.Count;
        long relayed = delivered;
        long bytesSent = after.BytesSent - before.BytesSent, packetsSent = after.PacketsSent - before.PacketsSent;
        var (clientStateBytes, relayedStateBytes, payloadBytes) = StateMessageSizes();

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"delivered msgs/s: {delivered / seconds:0} (states {stateLatency.Count / seconds:0}, rpcs {rpcLatency.Count / seconds:0})"));
        Console.WriteLine(string.Create(c, $"state one-way latency ms: p50 {Percentile(stateLatency, 0.50):0.00} p99 {Percentile(stateLatency, 0.99):0.00}"));
        Console.WriteLine(string.Create(c, $"rpc one-way latency ms:   p50 {Percentile(rpcLatency, 0.50):0.00} p99 {Percentile(rpcLatency, 0.99):0.00}"));
        Console.WriteLine(string.Create(c, $"loss: states {Loss(stateLatency.Count, statesExpected):0.000}% of {statesExpected}, rpcs {Loss(rpcLatency.Count, rpcsExpected):0.000}% of {rpcsExpected}"));
        Console.WriteLine(string.Create(c, $"server cpu: {serverCpuSeconds / seconds * 100:0.0}% of one core; peak working set {peakMb:0.0} MB"));
        Console.WriteLine(string.Create(c, $"state message: payload {payloadBytes} B (six values), client->server {clientStateBytes} B, server->client {relayedStateBytes} B before UDP/transport headers"));
        Console.WriteLine(string.Create(c, $"server wire: {bytesSent / seconds / 1024:0.0} KiB/s in {packetsSent / seconds:0} datagrams/s; {(relayed > 0 ? (double)bytesSent / relayed : 0):0.0} B sent per delivered message (all traffic, LiteNetLib headers, merged datagrams, no IP/UDP)"));
    }

    private static (int Client, int Relayed, int Payload) StateMessageSizes()
    {
        object?[] payload = [new Vector2(1, 2), new Vector2(3, 4), new Vector2(5, 6), true, false, 0.5f];
        var w = new PacketWriter();
        w.WriteValues(payload);
        int payloadBytes = w.Length;
        w.Begin((byte)ClientMessageId.State);
        w.WriteVarInt(ViewIds.PerActor + 1);
        w.WriteVarUInt(1000);
        w.WriteDouble(100);
        w.WriteValues(payload);
        int client = w.Length;
        w.Begin((byte)ServerMessageId.State);
        w.WriteVarInt(ViewIds.PerActor + 1);
        w.WriteVarInt(1);
        w.WriteVarUInt(1000);
        w.WriteDouble(100);
        w.WriteValues(payload);
        return (client, w.Length, payloadBytes);
    }

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];

    private static double Loss(long delivered, long expected) => expected == 0 ? 0 : Math.Max(0, 100.0 * (expected - delivered) / expected);

    private static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }

    /// <summary>Clients serviced by one thread; each client is only ever touched by its worker.</summary>
    private sealed class Worker(List<BenchPlayer> players)
    {
        public void ServiceOnce()
        {
            foreach (var p in players) p.Client.Service();
        }

        public void Loop(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var p in players) p.Tick();
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>One simulated player: sends on schedule and times what it receives.</summary>
    private sealed class BenchPlayer
    {
        private readonly Stopwatch _clock;
        private readonly double _phase;
        private double _nextState;
        private double _nextRpc;
        private int _stateSeq;
        private int _rpcSeq;
        private long _windowStart = long.MaxValue;
        private long _windowEnd = long.MaxValue;

        public BenchPlayer(int index, Stopwatch clock)
        {
            Index = index;
            _clock = clock;
            _phase = index * 0.0137 % StateInterval;
            Client = new RoomClient(new RoomClientSettings { NickName = "bench" + index });
            Client.StateReceived += OnState;
            Client.RpcReceived += OnRpc;
        }

        public int Index { get; }
        public RoomClient Client { get; }
        public int ViewId { get; set; }
        public SendTrack Track { get; } = new();
        public Dictionary<int, SendTrack> Views { get; set; } = new();
        public List<double> StateLatencyMs { get; } = new();
        public List<double> RpcLatencyMs { get; } = new();
        public long StatesSent { get; private set; }
        public long RpcsSent { get; private set; }

        public void BeginWindow(long start) => Volatile.Write(ref _windowStart, start);

        public void EndSending(long end) => Volatile.Write(ref _windowEnd, end);

        public void Tick()
        {
            double now = _clock.Elapsed.TotalSeconds;
            long ticks = _clock.ElapsedTicks;
            bool sending = ticks < Volatile.Read(ref _windowEnd);
            if (sending && now >= _nextState)
            {
                _nextState = Math.Max(_nextState + StateInterval, now - StateInterval) + (_nextState == 0 ? _phase : 0);
                int seq = ++_stateSeq;
                Track.StateTicks[seq & SendTrack.Mask] = ticks;
                Client.SendState(ViewId, new Vector2(seq, 1), new Vector2(0.5f, 0), new Vector2(3, 4), true, false, (float)seq);
                if (ticks >= Volatile.Read(ref _windowStart)) StatesSent++;
            }
            if (sending && now >= _nextRpc)
            {
                _nextRpc = Math.Max(_nextRpc + RpcInterval, now - RpcInterval) + (_nextRpc == 0 ? _phase * 8 : 0);
                int seq = ++_rpcSeq;
                Track.RpcTicks[seq & SendTrack.Mask] = ticks;
                Client.SendRpc(ViewId, "Emote", RpcTarget.Others, seq, new Vector2(1, 1));
                if (ticks >= Volatile.Read(ref _windowStart)) RpcsSent++;
            }
            Client.Service();
        }

        private void OnState(StateEvent e)
        {
            if (Views.TryGetValue(e.ViewId, out var track) && e.Payload[5] is float seq)
                Record(track.StateTicks[(int)seq & SendTrack.Mask], StateLatencyMs);
        }

        private void OnRpc(RpcEvent e)
        {
            if (Views.TryGetValue(e.ViewId, out var track) && e.Args[0] is int seq) Record(track.RpcTicks[seq & SendTrack.Mask], RpcLatencyMs);
        }

        private void Record(long sentTicks, List<double> into)
        {
            if (sentTicks < Volatile.Read(ref _windowStart) || sentTicks >= Volatile.Read(ref _windowEnd)) return;
            into.Add((_clock.ElapsedTicks - sentTicks) * 1000.0 / Stopwatch.Frequency);
        }
    }

    /// <summary>Send times of a view's recent messages, by sequence number.</summary>
    private sealed class SendTrack
    {
        public const int Mask = 1023;
        public long[] StateTicks { get; } = new long[Mask + 1];
        public long[] RpcTicks { get; } = new long[Mask + 1];
    }

    /// <summary>The child process running the server.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public static ServerProcess Launch()
        {
            string self = Environment.ProcessPath!;
            var info = Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? new ProcessStartInfo(self, [typeof(RelayBenchmark).Assembly.Location, RelayServerProcess.Command])
                : new ProcessStartInfo(self, [RelayServerProcess.Command]);
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            var process = Process.Start(info)!;
            string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay server did not start");
            return new ServerProcess(process, int.Parse(line["port=".Length..], CultureInfo.InvariantCulture));
        }

        public TimeSpan Cpu()
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }

        public double PeakMemoryMb()
        {
            _process.Refresh();
            return _process.PeakWorkingSet64 / (1024.0 * 1024.0);
        }

        public (long, long, long, long) Wire()
        {
            _process.StandardInput.WriteLine("stats");
            _process.StandardInput.Flush();
            string[] parts = (_process.StandardOutput.ReadLine() ?? "stats 0 0 0 0").Split(' ');
            long At(int i) => long.Parse(parts[i], CultureInfo.InvariantCulture);
            return (At(1), At(2), At(3), At(4));
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.WriteLine("stop");
                _process.StandardInput.Flush();
                if (!_process.WaitForExit(5000)) _process.Kill();
            }
            catch (IOException)
            {
                // Already gone.
            }
            _process.Dispose();
        }
    }
}
