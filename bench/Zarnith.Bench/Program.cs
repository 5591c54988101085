/*
 * Picks one benchmark by the first command-line argument and hands it the remaining ones. Main
 * wraps Run, and whatever number the chosen benchmark returns becomes the process exit code. A
 * BenchSetupException from anywhere below ends as one line on standard error and code 2, while
 * other exceptions pass through Main uncaught.
 */
using Zarnith.Bench.Bots;
using Zarnith.Bench.Engine;
using Zarnith.Bench.Flood;
using Zarnith.Bench.Fuzz;
using Zarnith.Bench.Game;
using Zarnith.Bench.Relay;
using Zarnith.Bench.Wire;

namespace Zarnith.Bench;

/// <summary>Benchmarks by subcommand: <c>Zarnith.Bench relay [--rooms R] [--seconds S]</c>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (BenchSetupException ex)
        {
            Console.Error.WriteLine("Zarnith.Bench: " + ex.Message);
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        // The length check matters because slicing an empty array from 1 throws. For "relay-cpu
        // --rooms 5" the benchmark receives only "--rooms" and "5".
        string[] rest = args.Length > 0 ? args[1..] : [];
        switch (command)
        {
            case "engine": return EngineBenchmark.Run(rest);
            case "relay": return RelayBenchmark.Run(rest);
            case "relay-cpu": return InProcessRelayBenchmark.Run(rest);
            case "wire": return WireBenchmark.Run(rest);
            // The label is the class's own constant, so renaming the subcommand there changes the
            // dispatch too; it must stay a compile-time constant.
            case CountingProxy.Command: return CountingProxy.Run(rest);
            case "fuzz": return FuzzBenchmark.Run(rest);
            case "match": return MatchBenchmark.Run(rest);
            case "bots": return BotBenchmark.Run(rest);
            case "bot-levels": return BotLevelBenchmark.Run(rest);
            case "shot-latency": return ShotLatencyBenchmark.Run(rest);
            case "flood": return FloodBenchmark.Run(rest);
            case "sockets": return Sockets.SocketBenchmark.Run(rest);
            case "wave": return Cluster.QuickMatchWave.Run(rest);
            case RelayServerProcess.Command: return RelayServerProcess.Run(rest);
            default:
                Console.Error.WriteLine("usage: Zarnith.Bench " + EngineBenchmark.Usage + " | " + MatchBenchmark.Usage + " | relay [--steps 10,25,..|--rooms R] [--seconds S] [--warmup S] | " + InProcessRelayBenchmark.Usage + " | wire [--seconds S] [--send-interval-ms MS] | fuzz [--seconds N] [--seed S] | flood [--rooms R] [--seconds S] [--rate N] | " + BotBenchmark.Usage);
                // The same code as a setup failure, so a script tells the two apart only by the
                // text on standard error.
                return 2;
        }
    }
}
