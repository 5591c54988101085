using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Relay;

/// <summary>
/// Relay sweep against a room server in a child process pinned to one core. Rooms of 6 (ROOM_SIZE); every client sends
/// a 32-byte state (eight float32, all changing) 16 times a second and a 16-byte RPC (four float32) twice a second;
/// every other member receives each. Rooms are added step by step: warmup, a measured window, a drain; it stops after
/// the first step with p99 one-way latency over 50 ms, loss over 0.1 %, the server 95 % busy (the larger of its process
/// CPU and its core's busy time) or, with a CPU budget per process (--cpu-budget 0.25: a quarter of its core), the
/// busiest process at 95 % of its budget.
/// </summary>
internal static class RelayBenchmark
{
    /// <summary>The default room size.</summary>
    public const int PlayersPerRoom = 6;
    public const double StateInterval = 1.0 / 16;
    public const double RpcInterval = 0.5;
    /// <summary>The peer's fine steps around 100 rooms, then steps of 50 through the region where the peak has been.</summary>
    private static readonly int[] DefaultSteps = [10, 25, 50, 75, 100, 110, 120, 130, 140, 150, 175, 200, 250, 300, 350, 400, 450, 500, 550, 600, 650, 700, 750, 800, 850, 900, 950, 1000, 1100, 1200, 1400, 1600];

    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        int[] steps = Options.Has(args, "--rooms") ? [Options.Int(args, "--rooms", 10)] : Options.Ints(args, "--steps", "STEPS", DefaultSteps);
        double window = Options.Double(args, "--seconds", "STEP_S", 20);
        double warmup = Options.Double(args, "--warmup", "WARMUP_S", 5);
        double drain = Options.Double(args, "--drain", "DRAIN_S", 2);
        int serverCore = Options.Int(args, "--server-core", Environment.GetEnvironmentVariable("SERVER_CORE") is { } sc ? int.Parse(sc, c) : 0);
        int threads = Options.Int(args, "--threads", LoadGenerator.DefaultThreads);
        int roomSize = Options.Int(args, "--room-size", Environment.GetEnvironmentVariable("ROOM_SIZE") is { } rs ? int.Parse(rs, c) : PlayersPerRoom);
        if (roomSize is < 2 or > 64)
        {
            Console.Error.WriteLine($"relay: room size {roomSize} is outside 2..64");
            return 2;
        }
        double passMs = Options.Double(args, "--pass-ms", "PASS_MS", 1);
        double cpuShare = Options.Double(args, "--cpu-budget", "CPU_BUDGET", 0);
        double periodMs = Options.Double(args, "--cpu-period-ms", "CPU_PERIOD_MS", 10);

        // --servers N: a cluster of N processes on cores serverCore.., sharing a Redis of the bench's own (--cluster: even one).
        int serverCount = Options.Int(args, "--servers", 1);
        using var redis = serverCount > 1 || Options.Has(args, "--cluster") ? new Cluster.BenchRedis() : null;
        if (redis is not null) Cluster.BenchRedis.ShareSecret();
        var processes = new List<ServerProcess>();
        using var stop = new Disposables(processes);
        for (int i = 0; i < serverCount; i++)
        {
            var budget = cpuShare > 0 ? CpuBudget.Create("core" + (serverCore + i).ToString(c), cpuShare, periodMs) : null;
            processes.Add(redis is null
                ? ServerProcess.Launch(serverCore + i, budget)
                : ServerProcess.Launch(serverCore + i, budget, "--port", Cluster.BenchRedis.FreeUdpPortPair().ToString(c), "--cluster", redis.Url));
        }
        var server = new ServerGroup(processes);
        string budgetText = cpuShare > 0 ? string.Create(c, $", each limited to {cpuShare:0.###} of its core ({cpuShare * periodMs:0.###} ms every {periodMs:0.###} ms)") : "";
        Console.Error.WriteLine(string.Create(c, $"relay: {serverCount} server(s) pid={string.Join(',', processes.Select(p => p.Pid))} on cores {serverCore}..{serverCore + serverCount - 1}{budgetText}; load generator threads={threads} on {Environment.ProcessorCount} cores, a pass at most every {passMs:0.##} ms, {LoadGenerator.GcMode}; rooms of {roomSize}; steps={string.Join(',', steps)}; window={window}s"));
        var load = new LoadGenerator([.. processes.Select(p => p.Port)], threads, roomSize, passMs);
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
        PrintTable(results, serverCount, cpuShare);
        if (Options.Text(args, "--json", "RELAY_JSON") is { Length: > 0 } json) File.WriteAllText(json, StepResult.Json(results));
        return results.Count > 0 ? 0 : 1;
    }

    private sealed class Disposables(IEnumerable<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }

    private static void PrintTable(List<StepResult> results, int servers, double cpuShare)
    {
        Console.WriteLine("| rooms | clients | sent msg/s | expected deliv/s | delivered msg/s | lost | duplicates | p50 ms | p99 ms | p99.9 ms | max ms | server CPU % | core busy % | busiest process % of budget | server RSS MB | RSS KB/client | loadgen CPU % busiest thread / all |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results) Console.WriteLine(r.Row());
        string on = (servers, cpuShare) switch
        {
            (1, 0) => "one server core",
            (_, 0) => $"{servers} server processes, one core each",
            _ => string.Create(CultureInfo.InvariantCulture, $"{servers} server process(es), each on its own core limited to {cpuShare:0.###} of it"),
        };
        Headline("HEADLINE", results.Where(r => r.P99 < 50 && r.Lost == 0), on);
        // UDP may drop a datagram where the peer's TCP would queue it; this line allows the stop rule's 0.1 %.
        Headline("HEADLINE (loss <= 0.1 %)", results.Where(r => r.P99 < 50 && r.Lost <= 0.001 * r.Expected), on);
    }

    private static void Headline(string label, IEnumerable<StepResult> candidates, string on)
    {
        var best = candidates.OrderByDescending(r => r.DeliveredPerSecond).FirstOrDefault();
        Console.WriteLine(best is null
            ? $"{label}: no step met p99 < 50 ms"
            : string.Create(CultureInfo.InvariantCulture, $"{label}: {best.DeliveredPerSecond:0} delivered msgs/s ({best.Rooms} rooms, {best.Clients} clients, p99 {best.P99:0.00} ms, {best.Lost} lost, server CPU {best.ServerCpu:0.0}%{(double.IsNaN(best.BudgetUsed) ? "" : $", busiest at {best.BudgetUsed:0.0}% of its budget")}, load generator CPU {best.LoadCpu:0}%, {best.RssMb * 1024 / best.Clients:0} KB RSS per client) on {on}"));
    }
}

/// <summary>What one step measured. Lost counts messages never delivered; a repeat of one already delivered counts apart.</summary>
internal sealed record StepResult(int Rooms, int RoomSize, double SentPerSecond, double ExpectedPerSecond, double DeliveredPerSecond, long Lost, long Expected,
    long Duplicates, double P50, double P99, double P999, double Max, double ServerCpu, double BusiestServerCpu, double CoreBusy, double BudgetUsed, double RssMb, double LoadCpuBusiestThread, double LoadCpu)
{
    public int Clients => Rooms * RoomSize;

    /// <summary>The peer benchmark's stop rule.</summary>
    public string? StopReason()
    {
        if (!(P99 <= 50)) return string.Create(CultureInfo.InvariantCulture, $"p99 {P99:0.0} ms > 50 ms");
        if (Lost > 0.001 * Expected) return string.Create(CultureInfo.InvariantCulture, $"loss {Lost} of {Expected} > 0.1 %");
        // Per process, so that a cluster stops when one of its processes is saturated, not on their sum.
        double saturation = Math.Max(BusiestServerCpu, CoreBusy);
        if (saturation >= 95) return string.Create(CultureInfo.InvariantCulture, $"server core saturated ({saturation:0.0} % >= 95 %)");
        if (BudgetUsed >= 95) return string.Create(CultureInfo.InvariantCulture, $"busiest server process at {BudgetUsed:0.0} % of its CPU budget");
        return null;
    }

    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"| {Rooms} | {Clients} | {SentPerSecond:0} | {ExpectedPerSecond:0} | {DeliveredPerSecond:0} | {Lost} | {Duplicates} | {P50:0.00} | {P99:0.00} | {P999:0.00} | {Max:0.0} | {ServerCpu:0.0} | {CoreBusy:0.0} | {(double.IsNaN(BudgetUsed) ? "" : BudgetUsed.ToString("0.0", CultureInfo.InvariantCulture))} | {RssMb:0} | {RssMb * 1024 / Clients:0} | {LoadCpuBusiestThread:0} / {LoadCpu:0} |");

    /// <summary>The steps in the shape of the peer's results file (its field names), for one evaluation of both.</summary>
    public static string Json(IEnumerable<StepResult> results) => System.Text.Json.JsonSerializer.Serialize<object>(new
    {
        results = results.Select(r => new
        {
            rooms = r.Rooms, clients = r.Clients, deliveredPerS = r.DeliveredPerSecond, expectedPerS = r.ExpectedPerSecond, lost = r.Lost,
            lossPct = r.Expected == 0 ? 0 : 100.0 * r.Lost / r.Expected, duplicates = r.Duplicates,
            p50 = r.P50, p99 = r.P99, p999 = r.P999, serverCpuPct = r.ServerCpu, coreBusyPct = r.CoreBusy, lgCpuMaxPct = r.LoadCpuBusiestThread, lgCpuTotalPct = r.LoadCpu,
        }),
    }, new System.Text.Json.JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals });
}
