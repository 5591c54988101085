using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Relay;

/// <summary>
/// Relay sweep against a room server in a child process pinned to one core. Rooms of 6; every client sends a 32-byte
/// state (eight float32, all changing) 16 times a second and a 16-byte RPC (four float32) twice a second; every other
/// member receives each. Rooms are added step by step: warmup, a measured window, a drain; it stops after the first
/// step with p99 one-way latency over 50 ms, loss over 0.1 % or the server core 95 % busy.
/// </summary>
internal static class RelayBenchmark
{
    public const int PlayersPerRoom = 6;
    private const double StateInterval = 1.0 / 16;
    private const double RpcInterval = 0.5;
    private static readonly int[] DefaultSteps = [10, 25, 50, 75, 100, 110, 120, 130, 140, 150, 175, 200, 250, 300, 400, 500, 600, 700, 800, 1000];

    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        int[] steps = Options.Has(args, "--rooms") ? [Options.Int(args, "--rooms", 10)] : Options.Ints(args, "--steps", "STEPS", DefaultSteps);
        double window = Options.Double(args, "--seconds", "STEP_S", 20);
        double warmup = Options.Double(args, "--warmup", "WARMUP_S", 5);
        double drain = Options.Double(args, "--drain", "DRAIN_S", 2);
        int serverCore = Options.Int(args, "--server-core", Environment.GetEnvironmentVariable("SERVER_CORE") is { } sc ? int.Parse(sc, c) : 0);
        int threads = Options.Int(args, "--threads", Math.Clamp(Environment.ProcessorCount - 3, 1, 12));

        using var server = ServerProcess.Launch(serverCore);
        Console.Error.WriteLine($"relay: server pid={server.Pid} port={server.Port} on core {serverCore}; load generator threads={threads}; steps={string.Join(',', steps)}; window={window}s");
        var load = new LoadGenerator(server.Port, threads);
        var results = new List<StepResult>();
        try
        {
            foreach (int rooms in steps)
            {
                var setup = Stopwatch.StartNew();
                if (!load.GrowTo(rooms)) break;
                Console.Error.WriteLine(string.Create(c, $"relay: step {rooms} rooms ready in {setup.Elapsed.TotalSeconds:0.0} s"));
                var result = load.Measure(rooms, warmup, window, drain, server);
                results.Add(result);
                Console.Error.WriteLine(result.Row());
                if (result.StopReason() is { } reason)
                {
                    Console.Error.WriteLine($"relay: stopped after {rooms} rooms: {reason}");
                    break;
                }
            }
        }
        finally
        {
            load.Dispose();
        }
        PrintTable(results);
        return results.Count > 0 ? 0 : 1;
    }

    private static void PrintTable(List<StepResult> results)
    {
        Console.WriteLine("| rooms | clients | sent msg/s | expected deliv/s | delivered msg/s | lost | p50 ms | p99 ms | p99.9 ms | max ms | server CPU % | core busy % | server RSS MB | RSS KB/client |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results) Console.WriteLine(r.Row());
        Headline("HEADLINE", results.Where(r => r.P99 < 50 && r.Lost == 0));
        // UDP may drop a datagram where the peer's TCP would queue it; this line allows the stop rule's 0.1 %.
        Headline("HEADLINE (loss <= 0.1 %)", results.Where(r => r.P99 < 50 && r.Lost <= 0.001 * r.Expected));
    }

    private static void Headline(string label, IEnumerable<StepResult> candidates)
    {
        var best = candidates.OrderByDescending(r => r.DeliveredPerSecond).FirstOrDefault();
        Console.WriteLine(best is null
            ? $"{label}: no step met p99 < 50 ms"
            : string.Create(CultureInfo.InvariantCulture, $"{label}: {best.DeliveredPerSecond:0} delivered msgs/s ({best.Rooms} rooms, {best.Rooms * PlayersPerRoom} clients, p99 {best.P99:0.00} ms, {best.Lost} lost, server CPU {best.ServerCpu:0.0}%, {best.RssMb * 1024 / (best.Rooms * PlayersPerRoom):0} KB RSS per client) on one server core"));
    }

    /// <summary>Every simulated client, serviced by a few threads; grows room by room between steps.</summary>
    private sealed class LoadGenerator(int port, int threadCount) : IDisposable
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<BenchPlayer> _players = new();
        private readonly Worker[] _workers = Enumerable.Range(0, threadCount).Select(_ => new Worker()).ToArray();
        private int _rooms;

        public bool GrowTo(int rooms)
        {
            var added = new List<BenchPlayer>();
            for (int i = _rooms * PlayersPerRoom; i < rooms * PlayersPerRoom; i++)
            {
                var p = new BenchPlayer(i, _clock);
                added.Add(p);
                _players.Add(p);
                _workers[i % _workers.Length].Players.Add(p);
            }
            foreach (var p in added) p.Client.Connect(new UdpClientTransport("127.0.0.1", port, UdpTransportSettings.Client with { ManualMode = true }));
            if (!Pump(() => added.All(p => p.Client.State == ClientState.ConnectedToMaster), "connect")) return false;
            for (int r = _rooms; r < rooms; r++) _players[r * PlayersPerRoom].Client.CreateRoom("bench-" + r, new RoomOptions { MaxPlayers = PlayersPerRoom });
            if (!Pump(() => Enumerable.Range(_rooms, rooms - _rooms).All(r => _players[r * PlayersPerRoom].Client.InRoom), "create rooms")) return false;
            foreach (var p in added.Where(p => p.Index % PlayersPerRoom != 0)) p.Client.JoinRoom("bench-" + p.Index / PlayersPerRoom);
            if (!Pump(() => added.All(p => p.Client.CurrentRoom?.PlayerCount == PlayersPerRoom), "join rooms")) return false;
            foreach (var p in added) p.ViewId = p.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
            if (!Pump(() => added.All(p => p.Client.Views.Count == PlayersPerRoom), "instantiate")) return false;
            // View ids repeat from room to room, so each player looks senders up among its own room only.
            foreach (var p in added)
            {
                int room = p.Index / PlayersPerRoom;
                p.Views = _players.Skip(room * PlayersPerRoom).Take(PlayersPerRoom).ToDictionary(o => o.ViewId, o => o.Track);
            }
            _rooms = rooms;
            return true;
        }

        public StepResult Measure(int rooms, double warmup, double window, double drain, ServerProcess server)
        {
            foreach (var w in _workers) w.Start();
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            var pauseBefore = GC.GetTotalPauseDuration();
            int gcBefore = GC.CollectionCount(0);
            var before = server.Sample();
            var wireBefore = server.Wire();
            long start = _clock.ElapsedTicks;
            foreach (var p in _players) p.BeginWindow(start);
            Thread.Sleep(TimeSpan.FromSeconds(window));
            long end = _clock.ElapsedTicks;
            foreach (var p in _players) p.EndWindow(end);
            var after = server.Sample();
            var wireAfter = server.Wire();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay: load generator GCs {GC.CollectionCount(0) - gcBefore}, paused {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:0} ms in the window"));
            double seconds = (double)(end - start) / Stopwatch.Frequency;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay: server datagrams/s in {(wireAfter.PacketsReceived - wireBefore.PacketsReceived) / seconds:0} out {(wireAfter.PacketsSent - wireBefore.PacketsSent) / seconds:0}; bytes/s out {(wireAfter.BytesSent - wireBefore.BytesSent) / seconds:0}"));
            Thread.Sleep(TimeSpan.FromSeconds(drain));
            foreach (var w in _workers) w.Stop();

            var latencies = new List<float>();
            var rpcLatencies = new List<float>();
            long sent = 0, delivered = 0;
            foreach (var p in _players)
            {
                latencies.AddRange(p.Latencies);
                rpcLatencies.AddRange(p.RpcLatencies);
                sent += p.SentInWindow;
                delivered += p.Latencies.Count;
                p.ResetWindow();
            }
            latencies.Sort();
            rpcLatencies.Sort();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay: rpc p50 {Percentile(rpcLatencies, 0.5):0.00} p99 {Percentile(rpcLatencies, 0.99):0.00} ms"));
            long expected = sent * (PlayersPerRoom - 1);
            return new StepResult(rooms, sent / seconds, expected / seconds, delivered / seconds, Math.Max(0, expected - delivered), expected,
                Percentile(latencies, 0.50), Percentile(latencies, 0.99), Percentile(latencies, 0.999), latencies.Count > 0 ? latencies[^1] : double.NaN,
                (after.CpuSeconds - before.CpuSeconds) / seconds * 100, after.CoreBusyPercent(before), after.RssMb);
        }

        private bool Pump(Func<bool> done, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine($"relay: timed out during {what}");
                    return false;
                }
                foreach (var p in _players) p.Client.Service();
                Thread.Sleep(1);
            }
            return true;
        }

        public void Dispose()
        {
            foreach (var w in _workers) w.Stop();
            foreach (var p in _players) p.Client.Dispose();
        }
    }

    /// <summary>Players serviced by one thread; each player is only ever touched by its worker while it runs.</summary>
    private sealed class Worker
    {
        private Thread? _thread;
        private volatile bool _running;

        public List<BenchPlayer> Players { get; } = new();

        public void Start()
        {
            foreach (var p in Players) p.Resume();
            _running = true;
            _thread = new Thread(Loop) { IsBackground = true };
            _thread.Start();
        }

        public void Stop()
        {
            _running = false;
            _thread?.Join();
            _thread = null;
        }

        private void Loop()
        {
            while (_running)
            {
                foreach (var p in Players) p.Tick();
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>One simulated player: sends on schedule and times what it receives.</summary>
    private sealed class BenchPlayer
    {
        private readonly Stopwatch _clock;
        private readonly double _phase;
        private readonly float[] _state = new float[8];
        private readonly float[] _rpc = new float[4];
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
            _phase = Random.Shared.NextDouble();
            Client = new RoomClient(new RoomClientSettings { NickName = "bench" + index });
            Client.StateReceived += OnState;
            Client.RpcReceived += OnRpc;
        }

        public int Index { get; }
        public RoomClient Client { get; }
        public int ViewId { get; set; }
        public SendTrack Track { get; } = new();
        public Dictionary<int, SendTrack> Views { get; set; } = new();
        public List<float> Latencies { get; } = new();
        public List<float> RpcLatencies { get; } = new();
        public long SentInWindow { get; private set; }

        public void BeginWindow(long start) => Volatile.Write(ref _windowStart, start);

        public void EndWindow(long end) => Volatile.Write(ref _windowEnd, end);

        public void ResetWindow()
        {
            Latencies.Clear();
            RpcLatencies.Clear();
            SentInWindow = 0;
            _windowStart = _windowEnd = long.MaxValue;
        }

        /// <summary>Random phases, so sends spread over the interval as independent clients' would.</summary>
        public void Resume()
        {
            double now = _clock.Elapsed.TotalSeconds;
            _nextState = now + _phase * StateInterval;
            _nextRpc = now + _phase * RpcInterval;
        }

        public void Tick()
        {
            double now = _clock.Elapsed.TotalSeconds;
            long ticks = _clock.ElapsedTicks;
            bool counted = ticks >= Volatile.Read(ref _windowStart) && ticks < Volatile.Read(ref _windowEnd);
            if (now >= _nextState)
            {
                _nextState = Math.Max(_nextState + StateInterval, now - StateInterval);
                int seq = ++_stateSeq;
                Track.StateTicks[seq & SendTrack.Mask] = ticks;
                _state[0] = seq;
                for (int i = 1; i < _state.Length; i++) _state[i] = seq * 0.25f + i;
                Client.SendState(ViewId, _state);
                if (counted) SentInWindow++;
            }
            if (now >= _nextRpc)
            {
                _nextRpc = Math.Max(_nextRpc + RpcInterval, now - RpcInterval);
                int seq = ++_rpcSeq;
                Track.RpcTicks[seq & SendTrack.Mask] = ticks;
                _rpc[0] = seq;
                _rpc[1] = _rpc[2] = _rpc[3] = seq * 0.5f;
                Client.SendRpc(ViewId, "Emote", RpcTarget.Others, _rpc);
                if (counted) SentInWindow++;
            }
            Client.Service();
        }

        private void OnState(StateEvent e)
        {
            if (Views.TryGetValue(e.ViewId, out var track) && e.Payload is [float[] values, ..])
                Record(track.StateTicks[(int)values[0] & SendTrack.Mask]);
        }

        private void OnRpc(RpcEvent e)
        {
            if (Views.TryGetValue(e.ViewId, out var track) && e.Args is [float[] values, ..])
                Record(track.RpcTicks[(int)values[0] & SendTrack.Mask], RpcLatencies);
        }

        private void Record(long sentTicks, List<float>? alsoInto = null)
        {
            if (sentTicks < Volatile.Read(ref _windowStart) || sentTicks >= Volatile.Read(ref _windowEnd)) return;
            float ms = (float)((_clock.ElapsedTicks - sentTicks) * 1000.0 / Stopwatch.Frequency);
            Latencies.Add(ms);
            alsoInto?.Add(ms);
        }
    }

    /// <summary>Send times of a view's recent messages, by sequence number.</summary>
    private sealed class SendTrack
    {
        public const int Mask = 1023;
        public long[] StateTicks { get; } = new long[Mask + 1];
        public long[] RpcTicks { get; } = new long[Mask + 1];
    }

    private static double Percentile(List<float> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];
}

/// <summary>What one step measured.</summary>
internal sealed record StepResult(int Rooms, double SentPerSecond, double ExpectedPerSecond, double DeliveredPerSecond, long Lost, long Expected,
    double P50, double P99, double P999, double Max, double ServerCpu, double CoreBusy, double RssMb)
{
    /// <summary>The peer benchmark's stop rule.</summary>
    public string? StopReason()
    {
        if (!(P99 <= 50)) return string.Create(CultureInfo.InvariantCulture, $"p99 {P99:0.0} ms > 50 ms");
        if (Lost > 0.001 * Expected) return string.Create(CultureInfo.InvariantCulture, $"loss {Lost} of {Expected} > 0.1 %");
        if (CoreBusy >= 95) return string.Create(CultureInfo.InvariantCulture, $"server core {CoreBusy:0.0} % busy");
        return null;
    }

    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"| {Rooms} | {Rooms * RelayBenchmark.PlayersPerRoom} | {SentPerSecond:0} | {ExpectedPerSecond:0} | {DeliveredPerSecond:0} | {Lost} | {P50:0.00} | {P99:0.00} | {P999:0.00} | {Max:0.0} | {ServerCpu:0.0} | {CoreBusy:0.0} | {RssMb:0} | {RssMb * 1024 / (Rooms * RelayBenchmark.PlayersPerRoom):0} |");
}
