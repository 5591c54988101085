using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Relay;

/// <summary>
/// Every simulated client, serviced by a few threads; grows room by room between steps. With several server ports
/// (a cluster), room r is opened on port r mod N and its other members connect to the next ports in turn and join it
/// by name, so the directory hands them over to the room's process.
/// </summary>
internal sealed class LoadGenerator : IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<BenchPlayer> _players = new();
    private readonly int[] _ports;
    private readonly int _roomSize;
    private readonly Worker[] _workers;
    private int _rooms;

    /// <param name="passMs">A worker starts a pass over its players at most this often (and sleeps at least 1 ms between).</param>
    public LoadGenerator(int[] ports, int threadCount, int roomSize = RelayBenchmark.PlayersPerRoom, double passMs = 1)
    {
        _ports = ports;
        _roomSize = roomSize;
        _workers = Enumerable.Range(0, threadCount).Select(_ => new Worker(_clock, passMs)).ToArray();
    }

    public LoadGenerator(int port, int threadCount) : this([port], threadCount) { }

    /// <summary>One worker per core the process may use (taskset counts).</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount, 1, 12);

    /// <summary>
    /// Workstation GC stops every worker for each collection (~17 ms at 1800 clients, several a second), which shows as
    /// the server's latency; run with DOTNET_gcServer=1 (the scripts do).
    /// </summary>
    public static string GcMode => System.Runtime.GCSettings.IsServerGC ? "server GC" : "workstation GC (set DOTNET_gcServer=1: its pauses count as latency)";

    public bool GrowTo(int rooms)
    {
        var added = new List<BenchPlayer>();
        for (int i = _rooms * _roomSize; i < rooms * _roomSize; i++)
        {
            var p = new BenchPlayer(i, _clock);
            added.Add(p);
            _players.Add(p);
            _workers[i % _workers.Length].Players.Add(p);
        }
        foreach (var p in added)
        {
            int room = p.Index / _roomSize, seat = p.Index % _roomSize;
            p.Client.Connect(new UdpClientTransport("127.0.0.1", _ports[(room + seat) % _ports.Length], UdpTransportSettings.Client with { KeepAliveWhileIdle = false }));
        }
        if (!Pump(() => added.All(p => p.Client.State == ClientState.ConnectedToMaster), "connect")) return false;
        for (int r = _rooms; r < rooms; r++) _players[r * _roomSize].Client.CreateRoom("bench-" + r, new RoomOptions { MaxPlayers = (byte)_roomSize });
        if (!Pump(() => Enumerable.Range(_rooms, rooms - _rooms).All(r => _players[r * _roomSize].Client.InRoom), "create rooms")) return false;
        foreach (var p in added.Where(p => p.Index % _roomSize != 0)) p.Client.JoinRoom("bench-" + p.Index / _roomSize);
        if (!Pump(() => added.All(p => p.Client.CurrentRoom?.PlayerCount == _roomSize), "join rooms")) return false;
        foreach (var p in added) p.ViewId = p.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        if (!Pump(() => added.All(p => p.Client.Views.Count == _roomSize), "instantiate")) return false;
        // View ids repeat from room to room, so each player looks senders up among its own room only.
        foreach (var p in added)
        {
            int room = p.Index / _roomSize;
            p.Views = _players.Skip(room * _roomSize).Take(_roomSize).ToDictionary(o => o.ViewId, o => new SenderView(o.Track));
        }
        _rooms = rooms;
        return true;
    }

    public StepResult Measure(int rooms, double warmup, double window, double drain, ServerGroup server)
    {
        foreach (var w in _workers) w.Start();
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        var pauseBefore = GC.GetTotalPauseDuration();
        int gcBefore = GC.CollectionCount(0);
        // The window's bounds are set before it opens, so a sender and its receivers judge every message alike.
        long lead = Stopwatch.Frequency / 10;
        long start = _clock.ElapsedTicks + lead;
        long end = start + (long)(window * Stopwatch.Frequency);
        foreach (var p in _players) p.SetWindow(start, end);
        Thread.Sleep(TimeSpan.FromSeconds(0.1));
        var before = server.Sample();
        var wireBefore = server.Wire();
        var loadBefore = LoadCpu.Sample();
        foreach (var w in _workers) w.ResetPasses();
        Thread.Sleep(TimeSpan.FromSeconds(window));
        var after = server.Sample();
        var wireAfter = server.Wire();
        var (loadBusiest, loadAll) = LoadCpu.Sample().PercentSince(loadBefore);
        double longestPassMs = _workers.Max(w => w.LongestPassMs), passesPerSecond = _workers.Average(w => w.Passes) / window;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay: load generator GCs {GC.CollectionCount(0) - gcBefore}, paused {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:0} ms in the window"));
        double seconds = (double)(end - start) / Stopwatch.Frequency;
        var use = server.Use(before, after, seconds);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay: load generator CPU {loadAll:0} % of one core (busiest thread {loadBusiest:0} %, {Environment.ProcessorCount} cores), {passesPerSecond:0} passes/s a worker, longest pass {longestPassMs:0.0} ms; server processes waited on their CPU budget {use.ThrottledPercent:0.0} % of the time"));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay: server datagrams/s in {(wireAfter.PacketsReceived - wireBefore.PacketsReceived) / seconds:0} out {(wireAfter.PacketsSent - wireBefore.PacketsSent) / seconds:0}; bytes/s out {(wireAfter.BytesSent - wireBefore.BytesSent) / seconds:0}; server allocated {(wireAfter.AllocatedBytes - wireBefore.AllocatedBytes) / seconds / 1024:0} KB/s, GCs {wireAfter.Gcs - wireBefore.Gcs}, paused {wireAfter.GcPauseMs - wireBefore.GcPauseMs} ms; longest tick {wireAfter.LongestTickMs:0.0} ms"));
        Thread.Sleep(TimeSpan.FromSeconds(drain));
        foreach (var w in _workers) w.Stop();

        var latencies = new List<float>();
        var rpcLatencies = new List<float>();
        long sent = 0, delivered = 0, duplicates = 0;
        foreach (var p in _players)
        {
            latencies.AddRange(p.Latencies);
            rpcLatencies.AddRange(p.RpcLatencies);
            sent += p.SentInWindow;
            delivered += p.Latencies.Count;
            duplicates += p.Duplicates;
            p.ResetWindow();
        }
        latencies.Sort();
        rpcLatencies.Sort();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay: rpc p50 {Percentiles.Of(rpcLatencies, 0.5):0.00} p99 {Percentiles.Of(rpcLatencies, 0.99):0.00} ms"));
        long expected = sent * (_roomSize - 1);
        return new StepResult(rooms, _roomSize, sent / seconds, expected / seconds, delivered / seconds, Math.Max(0, expected - delivered), expected, duplicates,
            Percentiles.Of(latencies, 0.50), Percentiles.Of(latencies, 0.99), Percentiles.Of(latencies, 0.999), latencies.Count > 0 ? latencies[^1] : double.NaN,
            use.CpuPercent, use.BusiestCpuPercent, use.CoreBusyPercent, use.BusiestOfBudgetPercent, use.RssMb, loadBusiest, loadAll);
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
internal sealed class Worker(Stopwatch clock, double passMs)
{
    private readonly long _passTicks = (long)(passMs / 1000 * Stopwatch.Frequency);
    private Thread? _thread;
    private volatile bool _running;
    private volatile bool _resetAsked;
    private long _passes;
    private long _longestPass;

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

    /// <summary>Passes counted since <see cref="ResetPasses"/>.</summary>
    public long Passes => Volatile.Read(ref _passes);

    public double LongestPassMs => Volatile.Read(ref _longestPass) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The worker starts counting again at its next pass (it alone writes the counts).</summary>
    public void ResetPasses() => _resetAsked = true;

    private void Loop()
    {
        while (_running)
        {
            if (_resetAsked)
            {
                _resetAsked = false;
                Volatile.Write(ref _passes, 0);
                Volatile.Write(ref _longestPass, 0);
            }
            long start = clock.ElapsedTicks;
            foreach (var p in Players) p.Tick(start);
            long took = clock.ElapsedTicks - start;
            Volatile.Write(ref _passes, _passes + 1);
            if (took > _longestPass) Volatile.Write(ref _longestPass, took);
            double restMs = (double)(_passTicks - took) * 1000 / Stopwatch.Frequency;
            Thread.Sleep(Math.Max(1, (int)Math.Round(restMs)));
        }
    }
}

/// <summary>One simulated player: sends on schedule and times what it receives.</summary>
internal sealed class BenchPlayer
{
    private readonly Stopwatch _clock;
    private readonly double _phase;
    private readonly float[] _state = new float[8];
    private readonly float[] _rpc = new float[4];
    private static readonly long StateTicks = (long)(RelayBenchmark.StateInterval * Stopwatch.Frequency);
    private static readonly long RpcTicks = (long)(RelayBenchmark.RpcInterval * Stopwatch.Frequency);
    private long _nextState;
    private long _nextRpc;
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
    public Dictionary<int, SenderView> Views { get; set; } = new();
    public List<float> Latencies { get; } = new();
    public List<float> RpcLatencies { get; } = new();
    public long SentInWindow { get; private set; }
    /// <summary>Messages of the window received a second time (not counted as delivered).</summary>
    public long Duplicates { get; private set; }

    public void SetWindow(long start, long end)
    {
        Volatile.Write(ref _windowEnd, end);
        Volatile.Write(ref _windowStart, start);
    }

    public void ResetWindow()
    {
        Latencies.Clear();
        RpcLatencies.Clear();
        SentInWindow = 0;
        Duplicates = 0;
        _windowStart = _windowEnd = long.MaxValue;
    }

    /// <summary>Random phases, so sends spread over the interval as independent clients' would.</summary>
    public void Resume()
    {
        long now = _clock.ElapsedTicks;
        _nextState = now + (long)(_phase * StateTicks);
        _nextRpc = now + (long)(_phase * RpcTicks);
    }

    /// <summary>Sends what is due by <paramref name="passTicks"/> (the worker's clock reading for this pass), then services the client.</summary>
    public void Tick(long passTicks)
    {
        if (passTicks >= _nextState || passTicks >= _nextRpc) SendDue();
        Client.Service();
    }

    private void SendDue()
    {
        // Stamped with the moment of sending, not the pass's start.
        long ticks = _clock.ElapsedTicks;
        bool counted = ticks >= Volatile.Read(ref _windowStart) && ticks < Volatile.Read(ref _windowEnd);
        if (ticks >= _nextState)
        {
            _nextState = Math.Max(_nextState + StateTicks, ticks - StateTicks);
            int seq = ++_stateSeq;
            Track.StateTicks[seq & SendTrack.Mask] = ticks;
            _state[0] = seq;
            for (int i = 1; i < _state.Length; i++) _state[i] = seq * 0.25f + i;
            Client.SendState(ViewId, _state);
            if (counted) SentInWindow++;
        }
        if (ticks >= _nextRpc)
        {
            _nextRpc = Math.Max(_nextRpc + RpcTicks, ticks - RpcTicks);
            int seq = ++_rpcSeq;
            Track.RpcTicks[seq & SendTrack.Mask] = ticks;
            _rpc[0] = seq;
            _rpc[1] = _rpc[2] = _rpc[3] = seq * 0.5f;
            Client.SendRpc(ViewId, "Emote", RpcTarget.Others, _rpc);
            if (counted) SentInWindow++;
        }
    }

    private void OnState(StateEvent e)
    {
        if (Views.TryGetValue(e.ViewId, out var view) && e.Payload is [float[] values, ..])
            Record((int)values[0], view.Track.StateTicks, view.States);
    }

    private void OnRpc(RpcEvent e)
    {
        if (Views.TryGetValue(e.ViewId, out var view) && e.Args is [float[] values, ..])
            Record((int)values[0], view.Track.RpcTicks, view.Rpcs, RpcLatencies);
    }

    private void Record(int sequence, long[] sendTicks, SeenSequences seen, List<float>? alsoInto = null)
    {
        long sentTicks = sendTicks[sequence & SendTrack.Mask];
        if (sentTicks < Volatile.Read(ref _windowStart) || sentTicks >= Volatile.Read(ref _windowEnd)) return;
        if (!seen.FirstTime(sequence))
        {
            Duplicates++;
            return;
        }
        float ms = (float)((_clock.ElapsedTicks - sentTicks) * 1000.0 / Stopwatch.Frequency);
        Latencies.Add(ms);
        alsoInto?.Add(ms);
    }
}

/// <summary>One sender as one receiver tracks it: the sender's send times, and which of its sequences arrived.</summary>
internal sealed class SenderView(SendTrack track)
{
    public SendTrack Track { get; } = track;
    public SeenSequences States { get; } = new();
    public SeenSequences Rpcs { get; } = new();
}

/// <summary>
/// Which sequence numbers arrived, over the last 64 below the highest (states arrive newest only and RPCs in order,
/// so anything older than that is a repeat too).
/// </summary>
internal sealed class SeenSequences
{
    private long _highest;
    private ulong _below;

    public bool FirstTime(long sequence)
    {
        if (sequence > _highest)
        {
            long shift = sequence - _highest;
            _below = shift > 64 ? 0 : shift == 64 ? 1UL << 63 : (_below << (int)shift) | (1UL << (int)(shift - 1));
            _highest = sequence;
            return true;
        }
        long back = _highest - sequence;
        if (back == 0 || back > 64) return false;
        ulong bit = 1UL << (int)(back - 1);
        if ((_below & bit) != 0) return false;
        _below |= bit;
        return true;
    }
}

/// <summary>Send times of a view's recent messages, by sequence number.</summary>
internal sealed class SendTrack
{
    public const int Mask = 1023;
    public long[] StateTicks { get; } = new long[Mask + 1];
    public long[] RpcTicks { get; } = new long[Mask + 1];
}

internal static class Percentiles
{
    public static double Of(List<float> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];
}

/// <summary>CPU time of this process's threads (the load generator's workers among them), from /proc/self/task.</summary>
internal sealed class LoadCpu
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux
    private readonly Dictionary<string, long> _threads;
    private readonly long _total;
    private readonly long _at;

    private LoadCpu(Dictionary<string, long> threads, long total, long at) => (_threads, _total, _at) = (threads, total, at);

    public static LoadCpu Sample()
    {
        var threads = new Dictionary<string, long>();
        long total = 0;
        foreach (string dir in System.IO.Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                threads[Path.GetFileName(dir)] = ticks;
                total += ticks;
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return new LoadCpu(threads, total, Stopwatch.GetTimestamp());
    }

    /// <summary>Percent of one core since <paramref name="before"/>: the busiest thread's, and all threads' together.</summary>
    public (double Busiest, double All) PercentSince(LoadCpu before)
    {
        double seconds = Stopwatch.GetElapsedTime(before._at, _at).TotalSeconds;
        long busiest = _threads.Max(t => t.Value - before._threads.GetValueOrDefault(t.Key));
        return (busiest / TicksPerSecond / seconds * 100, (_total - before._total) / TicksPerSecond / seconds * 100);
    }
}
