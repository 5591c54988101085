/*
 * Drives DatagramFuzzer in two ways: Run for the link cases, and RunSockets for a server with an
 * honest client beside fuzzing ports. Each test first requires Findings to be empty, then checks
 * the fuzzer's counters, because a run that exercised nothing would also report no findings.
 */
using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Robustness;

public class DatagramFuzzTests
{
    // Short, seeded runs bounded by cases (the time is only a safety net); `Zarnith.Bench fuzz --seconds N` runs long.
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void LinksDeliverInOrderThroughLossAndSurviveDamagedDatagrams(int seed)
    {
        var fuzzer = new DatagramFuzzer(seed);
        fuzzer.Run(TimeSpan.FromSeconds(60), maxCases: 40_000);
        Assert.Empty(fuzzer.Findings);
        // A run cut off by the 60 seconds falls short of its cases and fails here, so the time
        // limit cannot hide missing coverage.
        Assert.True(fuzzer.Cases >= 40_000, $"only {fuzzer.Cases} cases ran");
        Assert.True(fuzzer.ReliableChecked > 0, "no reliable message of a clean session was delivered");
        Assert.True(fuzzer.UnreliableChecked > 0, "no unreliable message of a clean session was delivered");
        Assert.True(fuzzer.Malformed > 0, "no datagram was refused as malformed");
    }

    [Fact]
    public void RealServerKeepsAnHonestClientWhileOtherPortsSendFuzz()
    {
        var fuzzer = new DatagramFuzzer(23);
        fuzzer.RunSockets(TimeSpan.FromSeconds(60), maxCases: 2_000);
        Assert.Empty(fuzzer.Findings);
        Assert.Equal(2_000, fuzzer.Cases);
        Assert.True(fuzzer.SocketMessagesChecked > 0, "no honest message went through");
        Assert.True(fuzzer.SocketAccepts > 0, "no fuzzing port got a connection");
        Assert.True(fuzzer.SocketFuzzMessages > 0, "no fuzzing port's message reached the server through its connection");
    }
}
