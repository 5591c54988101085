/*
 * Plays one match with real processes: a Redis, two servers that share it, and a game client
 * started against each server. The servers are followed through their log lines, which tell where
 * each player was placed and so which process hosts the match. The results of both clients are
 * then compared with each other. Each step depends on the one before: the servers need the Redis
 * URL, the clients a server address, and the choice of the host both placements.
 */
using Xunit.Abstractions;
using Zarnith.EndToEnd.Tests.Support;

namespace Zarnith.EndToEnd.Tests.Cluster;

/// <summary>Two headless games that entered the cluster through different server processes meet by quick
/// matchmaking, play a short match to game over on one process and agree on the result.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterMatchTests(ITestOutputHelper output)
{
    private const int GameLength = 20;
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Follows the match length: 20 s of play plus 60 s of margin gives 80 s.
    /// </summary>
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromSeconds(GameLength + 60);

    private static readonly string[] Settings = ["Connector.requiredPlayers=2", $"GameManager.gameLength={GameLength}", "Connector.createBots=false"];

    [ClusterFact]
    public void GamesThatEnteredThroughDifferentProcessesPlayOneMatchToGameOverWithTheSameRankings()
    {
        using var group = new ProcessGroup("cluster-match");
        using var redis = RedisServer.Start(group);
        var a = DedicatedServer.StartInCluster(group, redis.Url, "serverA");
        var b = DedicatedServer.StartInCluster(group, redis.Url, "serverB");

        var ada = GameClient.StartHeadless(group, a.Address, "Ada", Settings);
        var bob = GameClient.StartHeadless(group, b.Address, "Bob", Settings);
        // Either line settles the placement: the player joined a room here or was sent to the
        // other process.
        var adaJoined = group.Expect(a.Process, l => l.Contains(" room.joined ", StringComparison.Ordinal) || l.Contains(" room.handed_off ", StringComparison.Ordinal),
            JoinTimeout, "Ada's placement");
        group.Expect(b.Process, l => l.Contains(" room.joined ", StringComparison.Ordinal) || l.Contains(" room.handed_off ", StringComparison.Ordinal),
            JoinTimeout, "Bob's placement");
        // One of the two was handed over to the other's process, and the match runs there.
        static bool HandedOff(OutputLine l) => l.Text.Contains(" room.handed_off ", StringComparison.Ordinal);
        var handedOff = a.Process.Lines.Concat(b.Process.Lines).Where(HandedOff).ToList();
        // The process that handed a player off is not the one that hosts. Without any hand-off
        // this picks A, and the count check below then fails.
        var host = a.Process.Lines.Any(HandedOff) ? b : a;
        group.Expect(host.Process, l => l.Contains("room.scene", StringComparison.Ordinal) && l.Contains("\"GamePlay\"", StringComparison.Ordinal),
            JoinTimeout, "the match scene loading for the room");
        group.Assert(handedOff.Count == 1, $"exactly one player moves to the other process, not {handedOff.Count} (Ada placed: {adaJoined.Text})");

        var (adaResult, _) = GameClient.ExpectResult(group, ada, ResultTimeout);
        var (bobResult, _) = GameClient.ExpectResult(group, bob, ResultTimeout);
        output.WriteLine($"Ada saw {adaResult}\nBob saw {bobResult}");
        // Sorted first, so either player may have won; the next check compares the order itself.
        group.Assert(adaResult.rankings.Order().SequenceEqual(new[] { "Ada", "Bob" }), $"the rankings must name both players: {adaResult}");
        group.Assert(adaResult.rankings.SequenceEqual(bobResult.rankings), $"the peers disagree on the rankings: Ada {adaResult}, Bob {bobResult}");
        group.Assert(adaResult.Scores == bobResult.Scores, $"the peers disagree on the scores: Ada {adaResult}, Bob {bobResult}");
    }
}
