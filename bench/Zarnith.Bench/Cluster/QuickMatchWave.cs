/*
 * Launches the room servers against one Redis, connects the clients, lets each ask for a room at
 * its own random moment, and prints the outcome as a table. Run owns the processes; Wave drives
 * the clients through two Pump passes, first until they are connected, then until each has joined
 * or failed. The client callbacks record the outcome in WavePlayer while the worker threads
 * service it, and the figures are computed only after those threads have ended. A pass that times
 * out makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Zarnith.Bench.Relay;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Cluster;

/// <summary>
/// A wave of quick matchmaking over a cluster: N room server processes (each pinned to its own core) on one Redis, C
/// clients spread evenly over them, each pressing Quick Match (join-or-create, rooms of K) at a moment drawn
/// uniformly within the wave. Reports how many were placed, the rooms' fill per process, and request-to-joined times.
/// </summary>
internal static class QuickMatchWave
{
    public const string Usage = "wave [--servers N] [--clients C] [--seconds S] [--capacity K]";

    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        int servers = Options.Int(args, "--servers", 4);
        int clients = Options.Int(args, "--clients", 1000);
        double seconds = Options.Double(args, "--seconds", null, 10);
        byte capacity = (byte)Options.Int(args, "--capacity", 4);

        using var redis = new BenchRedis();
        // Comes before the launches, because a child process takes its copy of the environment
        // when it starts.
        BenchRedis.ShareSecret();
        var processes = new List<ServerProcess>();
        try
        {
            for (int i = 0; i < servers; i++)
            {
                int port = BenchRedis.FreeUdpPortPair();
                // Listed as soon as it is launched, so the finally block also stops the earlier
                // servers when a later launch throws. Redis is disposed after them, as its using
                // encloses the try.
                processes.Add(ServerProcess.Launch(i, "--port", port.ToString(c), "--cluster", redis.Url));
            }
            Console.Error.WriteLine($"wave: {servers} servers on cores 0-{servers - 1}, redis on port {redis.Port}; {clients} clients over {seconds} s, rooms of {capacity}");
            return Wave(processes, clients, seconds, capacity);
        }
        finally
        {
            foreach (var process in processes) process.Dispose();
        }
    }

    private static int Wave(List<ServerProcess> servers, int count, double seconds, byte capacity)
    {
        var c = CultureInfo.InvariantCulture;
        var clock = Stopwatch.StartNew();
        // The fixed seed gives the same press times on every run with the same client count and
        // wave length.
        var random = new Random(1);
        var players = Enumerable.Range(0, count).Select(i => new WavePlayer(i, servers[i % servers.Count].Port, random.NextDouble() * seconds)).ToList();
        foreach (var p in players) p.Client.Connect(new UdpClientTransport("127.0.0.1", p.Port, UdpTransportSettings.Client with { KeepAliveWhileIdle = false }));
        if (!Pump(players, () => players.All(p => p.Client.State == ClientState.ConnectedToMaster), TimeSpan.FromSeconds(60), (_, _) => { }))
        {
            Console.Error.WriteLine("wave: not every client connected");
            return 1;
        }
        // The connecting phase is left out of the wave: press times count from here. The same
        // clock goes to the second Pump, so PressedAt and JoinedAt can be subtracted from each
        // other.
        double start = clock.Elapsed.TotalSeconds;
        var options = new RoomOptions { MaxPlayers = capacity, CustomProperties = new() { ["isInMatchmaking"] = true }, LobbyProperties = ["isInMatchmaking"] };
        var quick = new PropertyTable { ["isInMatchmaking"] = true };
        // The last press can fall just before the wave ends, so 60 s more are left for it to be
        // answered. A failed player counts as settled and does not hold the pass open.
        bool placed = Pump(players, () => players.All(p => p.JoinedAt is not null || p.Failed), TimeSpan.FromSeconds(seconds + 60), (mine, now) =>
        {
            double t = now - start;
            foreach (var p in mine)
            {
                // PressedAt doubles as the mark that the request was sent, so each player asks
                // once, on the first pass at or after its moment.
                if (p.PressedAt is not null || t < p.PressAt) continue;
                p.PressedAt = now;
                p.Client.JoinOrCreateRoom(quick, 0, options);
            }
        }, clock);

        // Milliseconds from request to joined, leaving out players who never joined. Sorted
        // ascending, since the table takes the last entry as the maximum.
        List<float> TimesOf(IEnumerable<WavePlayer> some)
        {
            var list = some.Where(p => p.JoinedAt is not null).Select(p => (float)((p.JoinedAt!.Value - p.PressedAt!.Value) * 1000)).ToList();
            list.Sort();
            return list;
        }
        var times = TimesOf(players);
        var local = TimesOf(players.Where(p => !p.HandedOff));
        var moved = TimesOf(players.Where(p => p.HandedOff));
        // Rooms are rebuilt from what the clients report, so a room appears only if at least one
        // player joined it.
        var rooms = players.Where(p => p.Room is not null).GroupBy(p => p.Room!).ToList();
        // A room's process: where its members ended up (after a hand-off, the port before the chat port it names).
        var partlyFilled = rooms.Where(r => r.Count() < capacity).GroupBy(r => r.First().ServerPort).Select(g => g.Count()).DefaultIfEmpty(0).Max();
        var perProcess = rooms.GroupBy(r => r.First().ServerPort).OrderBy(g => g.Key).Select(g => $"{g.Count()} rooms/{g.Sum(r => r.Count())} players").ToList();
        Console.WriteLine("| servers | clients | wave s | placed | failed | rooms | full rooms | most partly filled rooms on one process | handed over | request→joined p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // With nobody placed there is no last entry, so the maximum is printed as NaN instead of
        // indexing an empty list.
        Console.WriteLine(string.Create(c,
            $"| {servers.Count} | {count} | {seconds:0} | {times.Count} | {players.Count(p => p.Failed)} | {rooms.Count} | {rooms.Count(r => r.Count() == capacity)} | {partlyFilled} | {players.Count(p => p.HandedOff)} | {Percentiles.Of(times, 0.5):0.0} | {Percentiles.Of(times, 0.99):0.0} | {(times.Count > 0 ? times[^1] : double.NaN):0.0} |"));
        Console.WriteLine("per process: " + string.Join(", ", perProcess));
        Console.WriteLine(string.Create(c, $"request→joined in a room of the same process p50 {Percentiles.Of(local, 0.5):0.0} p99 {Percentiles.Of(local, 0.99):0.0} ms; handed over p50 {Percentiles.Of(moved, 0.5):0.0} p99 {Percentiles.Of(moved, 0.99):0.0} ms"));
        if (rooms.Any(r => r.Count() > capacity)) Console.WriteLine("OVERFILLED: " + string.Join(", ", rooms.Where(r => r.Count() > capacity).Select(r => r.Key)));
        foreach (var p in players) p.Client.Dispose();
        return placed ? 0 : 1;
    }

    /// <summary>Services the players from several threads, each its own share (a client is used from one thread only).</summary>
    private static bool Pump(List<WavePlayer> players, Func<bool> done, TimeSpan timeout, Action<List<WavePlayer>, double> each, Stopwatch? clock = null)
    {
        clock ??= Stopwatch.StartNew();
        // Counted from the clock's present reading, as the clock may already be running: at 3 s
        // with a timeout of 70 s the deadline is 73 s.
        var deadline = clock.Elapsed + timeout;
        int threads = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Splits by index: with 8 threads, thread 3 takes players 3, 11, 19 and so on. No
            // player is in two shares, which keeps each client on one thread during a pass.
            var mine = players.Where((_, i) => i % threads == t).ToList();
            while (!done() && clock.Elapsed < deadline)
            {
                each(mine, clock.Elapsed.TotalSeconds);
                foreach (var p in mine)
                {
                    // Set before Service because the joined callback copies it into JoinedAt; a
                    // join is therefore stamped with the start of the service call that reported
                    // it.
                    p.Now = clock.Elapsed.TotalSeconds;
                    p.Client.Service();
                }
                Thread.Sleep(1);
            }
        })).ToList();
        foreach (var w in workers) w.Start();
        // Waiting for the workers lets the caller, or the next pass with its new threads, take
        // over the clients without overlap.
        foreach (var w in workers) w.Join();
        return done();
    }

    private sealed class WavePlayer
    {
        public WavePlayer(int index, int port, double pressAt)
        {
            Port = port;
            PressAt = pressAt;
            Client = new RoomClient(new RoomClientSettings { NickName = "w" + index.ToString(CultureInfo.InvariantCulture) });
            Client.JoinedRoom += () =>
            {
                JoinedAt = Now;
                Room = Client.CurrentRoom!.Name;
            };
            Client.CreateRoomFailed += (_, _) => Failed = true;
            // Losing the connection is a failure only for a player who has not joined yet.
            Client.Disconnected += (_, _) => Failed = JoinedAt is null;
        }

        public RoomClient Client { get; }
        public int Port { get; }
        public double PressAt { get; }
        public double? PressedAt { get; set; }
        public double? JoinedAt { get; private set; }
        public double Now { get; set; }
        public string? Room { get; private set; }
        public bool Failed { get; private set; }
        public bool HandedOff => Client.ChatAddress.Length > 0;

        /// <summary>
        /// A hand-off leaves only the chat address to tell the new process by, and its port is one
        /// above the game port: an address ending in :40001 means server port 40000. This relies on
        /// the port pairs reserved at launch. Without a hand-off it is the port first connected to.
        /// </summary>
        public int ServerPort => HandedOff ? int.Parse(Client.ChatAddress[(Client.ChatAddress.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture) - 1 : Port;
    }
}
