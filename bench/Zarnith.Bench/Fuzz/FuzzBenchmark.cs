using System.Globalization;
using Zarnith.Network.Testing;

namespace Zarnith.Bench.Fuzz;

/// <summary>
/// Long runs of the protocol and datagram fuzzers: <c>fuzz [--seconds N] [--seed S]</c>. Half the time goes to the
/// protocol, a quarter to simulated links and handshakes, a quarter to a real server under attack. Exits 1 when
/// either found anything.
/// </summary>
internal static class FuzzBenchmark
{
    public static int Run(string[] args)
    {
        double seconds = Options.Double(args, "--seconds", null, 60);
        int seed = Options.Int(args, "--seed", Environment.TickCount);
        var protocol = new ProtocolFuzzer(seed);
        protocol.Run(TimeSpan.FromSeconds(seconds / 2));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz: seed {seed}, {protocol.Cases} cases in {seconds / 2:0} s ({protocol.RelayedChecked} relayed state batches and RPCs decoded by a member, {protocol.RelayedDeltas} state deltas among them delivered), {protocol.Findings.Count} findings"));
        foreach (string finding in protocol.Findings) Console.WriteLine(finding);

        var datagrams = new DatagramFuzzer(seed);
        datagrams.Run(TimeSpan.FromSeconds(seconds / 4));
        long linkCases = datagrams.Cases;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"datagram fuzz (links, handshake): {linkCases} cases in {seconds / 4:0} s ({datagrams.ReliableChecked} reliable and {datagrams.UnreliableChecked} unreliable messages of clean sessions checked, {datagrams.Malformed} datagrams refused as malformed)"));
        datagrams.RunSockets(TimeSpan.FromSeconds(seconds / 4));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"datagram fuzz (real server): {datagrams.Cases - linkCases} datagrams sent in {seconds / 4:0} s ({datagrams.SocketMessagesChecked} honest messages checked, {datagrams.SocketAccepts} fuzzing ports accepted, {datagrams.SocketFuzzMessages} of their messages delivered), {datagrams.Findings.Count} findings"));
        foreach (string finding in datagrams.Findings) Console.WriteLine(finding);
        return protocol.Findings.Count == 0 && datagrams.Findings.Count == 0 ? 0 : 1;
    }
}
