using Xunit.Abstractions;
using Zarnith.EndToEnd.Tests.Support;
using Zarnith.Network.Testing;

namespace Zarnith.EndToEnd.Tests.Faults;

/// <summary>Three players and bots play a whole match through a link with latency, jitter and loss; everyone agrees on the result.</summary>
public sealed class LaggyNetworkMatchTests
{
    private const int GameLength = 30;
    private static readonly LinkConditions BadLink = new(Latency: 0.100, Jitter: 0.030, Loss: 0.10);
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromSeconds(GameLength + 90);

    private readonly ITestOutputHelper _output;

    public LaggyNetworkMatchTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void AMatchThroughALossyLaggyLinkEndsWithTheSameResultOnEveryPeer()
    {
        using var group = new ProcessGroup("laggy");
        var server = DedicatedServer.Start(group);
        using var proxy = new UdpLagProxy(server.Port, BadLink, seed: 8);
        string address = $"127.0.0.1:{proxy.Port}"; // chat (the next port) stays unreachable: the match does not need it
        string[] settings =
        {
            "Connector.requiredPlayers=5", $"GameManager.gameLength={GameLength}",
            // The bots come after the three people are in, then quickly. The people join within about 5 s on a
            // busy machine; a bot that came first would fill the room and send the last one to a room of its own.
            "Connector.startCreatingBotsAfter=15", "Connector.minBotCreationTime=0.3", "Connector.maxBotCreationTime=0.6",
        };

        var first = GameClient.StartHeadless(group, address, "Ann", settings);
        var opened = server.ExpectEvent(group, "room.joined", "Ann", JoinTimeout);
        var others = new[] { "Ben", "Cid" }.Select(name => GameClient.StartHeadless(group, address, name, settings)).ToArray();
        foreach (var name in new[] { "Ben", "Cid" })
        {
            var joined = server.ExpectEvent(group, "room.joined", name, JoinTimeout);
            _output.WriteLine($"+{(joined.At - opened.At).TotalSeconds:0.0} s: {name} joined");
            group.Assert(DedicatedServer.RoomOf(joined) == DedicatedServer.RoomOf(opened), $"{name} joined another room than Ann's");
        }

        var results = new[] { first }.Concat(others).Select(c => (Client: c, GameClient.ExpectResult(group, c, ResultTimeout).Result)).ToArray();
        foreach (var (client, result) in results) _output.WriteLine($"{client.Label} saw {result}");
        _output.WriteLine($"proxy: {proxy.Forwarded} datagrams forwarded, {proxy.Dropped} dropped");

        var reference = results[0].Result;
        group.Assert(reference.rankings.Length == 5 && new[] { "Ann", "Ben", "Cid" }.All(reference.rankings.Contains),
            $"the rankings must list the three players and two bots: {reference}");
        foreach (var (client, result) in results)
        {
            string who = client.Label;
            // Each run ends by itself, back in the menu after its one match.
            group.Assert(group.ExpectExit(client, TimeSpan.FromSeconds(30)) == 0, $"{who} did not end with exit code 0");
            group.Assert(result.rankings.SequenceEqual(reference.rankings), $"{who} disagrees on the rankings: {result} against {reference}");
            group.Assert(result.Scores == reference.Scores, $"{who} disagrees on the scores: {result} against {reference}");
        }
        group.Assert(proxy.Dropped > 0, "the proxy dropped nothing: the link was not lossy");
    }
}
