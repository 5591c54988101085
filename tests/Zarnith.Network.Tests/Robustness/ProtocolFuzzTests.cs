using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Robustness;

public class ProtocolFuzzTests
{
    // Short, seeded runs; `Zarnith.Bench fuzz --seconds N` runs the same fuzzer for long.
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void DecodersCheckerAndServerSurviveRandomAndMutatedInput(int seed)
    {
        var fuzzer = new ProtocolFuzzer(seed);
        // The run ends on its cases; the time is only a backstop, wide enough for a machine under load.
        fuzzer.Run(TimeSpan.FromSeconds(90), maxCases: 20_000);
        Assert.Empty(fuzzer.Findings);
        Assert.Equal(20_000, fuzzer.Cases);
        Assert.True(fuzzer.RelayedChecked > 0, "no fuzzed state or RPC was relayed to the watching member");
        Assert.True(fuzzer.RelayedDeltas > 0, "no state delta reached the watching member");
        Assert.True(fuzzer.ChatAnswered > 0, "no fuzzed chat message got past the login");
    }
}
