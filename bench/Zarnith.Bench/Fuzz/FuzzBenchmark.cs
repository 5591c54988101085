using System.Globalization;
using Zarnith.Network.Diagnostics;

namespace Zarnith.Bench.Fuzz;

/// <summary>Long runs of the protocol fuzzer: <c>fuzz [--seconds N] [--seed S]</c>; exits 1 when it found anything.</summary>
internal static class FuzzBenchmark
{
    public static int Run(string[] args)
    {
        double seconds = Options.Double(args, "--seconds", null, 60);
        int seed = Options.Int(args, "--seed", Environment.TickCount);
        var fuzzer = new ProtocolFuzzer(seed);
        fuzzer.Run(TimeSpan.FromSeconds(seconds));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz: seed {seed}, {fuzzer.Cases} cases in {seconds:0} s ({fuzzer.RelayedChecked} relayed state batches and RPCs decoded by a member, {fuzzer.RelayedDeltas} state deltas among them delivered), {fuzzer.Findings.Count} findings"));
        foreach (string finding in fuzzer.Findings) Console.WriteLine(finding);
        return fuzzer.Findings.Count == 0 ? 0 : 1;
    }
}
