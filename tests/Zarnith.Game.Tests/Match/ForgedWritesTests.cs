/*
 * Plays short headless matches against the room server and checks who may change shared results
 * and how peers treat bad data. In the first test a peer that is not the master sends five
 * property writes and three remote calls, waits for the refusals and warnings, then lets the match
 * run out and compares the final results. In the second the master writes malformed bot arrays,
 * which get past the server and must be refused by the peers themselves. Character and Vitality
 * read one peer's own copy of a character, so the copies can be compared.
 */
using System.Numerics;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Match;

/// <summary>
/// A player that is not the master client forges the match's results through the real server: rankings, its own
/// stats, the bots' scores, damage in another's name. None of it reaches any peer's final result.
/// </summary>
public class ForgedWritesTests
{
    /// <summary>
    /// Zero preparation removes the countdown, the 8 second length keeps the run to game over
    /// short, and zero invulnerability lets the honest 5 point hit count soon after spawning.
    /// </summary>
    private static readonly string[] Short = ["GameManager.preparationTime=0", "GameManager.gameLength=8", "GameManager.invulnerabilityDuration=0"];

    [Fact]
    public void ANonMastersForgedRankingsStatsAndHurtChangeNothingInAnyPeersFinalResult()
    {
        using var match = new HeadlessMatch(map: 2, humans: 3, bots: 0, Short);
        var master = match.Master;
        var others = match.Peers.Where(p => p != master).ToArray();
        var (mallory, victimPeer) = (others[0], others[1]);
        int malloryId = mallory.Session.LocalPlayer!.ActorNumber, victimId = victimPeer.Session.LocalPlayer!.ActorNumber;
        var errors = new List<ErrorCode>();
        // Subscribed before the first write, because the refusals arrive later through this event
        // and the wait below needs exactly five of them.
        mallory.Session.Client.OperationFailed += (code, _) => errors.Add(code);
        match.ExpectProblem("client.refused_operation");
        match.ExpectProblem("client.server_error");
        match.ExpectProblem("Ignored");
        match.ExpectProblem("which may not send it");
        match.ExpectProblem("claimed to start at");
        var client = mallory.Session.Client;

        client.SetRoomProperties(new PropertyTable { [PropertyKeys.Rankings] = new[] { "Mallory" }, [PropertyKeys.Draw] = false });
        client.SetRoomProperties(new PropertyTable { [PropertyKeys.BotScores] = new[] { new Vector3(float.NaN, 1e30f, -1f) } });
        client.SetRoomProperties(new PropertyTable { [PropertyKeys.Map] = 999 });
        // Even the sender's own kills are refused, so a player cannot credit itself; the next
        // write tries the same on another player's deaths.
        client.SetPlayerProperties(malloryId, new PropertyTable { [PropertyKeys.Kills] = 77 });
        client.SetPlayerProperties(victimId, new PropertyTable { [PropertyKeys.Deaths] = 50 });
        // Damage in the name of the master's player, sent on the victim's view; and a shot of the victim's own character.
        var victim = Character(mallory, victimId);
        int masterId = master.Session.LocalPlayer!.ActorNumber;
        client.SendRpc(victim.networkView!.ViewId, nameof(PlayerController.Hurt), RpcTarget.AllBuffered, masterId, 9999, false);
        client.SendRpc(victim.networkView!.ViewId, nameof(PlayerController.Shoot), RpcTarget.All, Vector3.Zero, new Vector2(0, -500), Vector2.Zero);
        // A shot of its own character from far below the map: the copies fire from where they see it instead.
        var own = Character(mallory, malloryId);
        client.SendRpc(own.networkView!.ViewId, nameof(PlayerController.Shoot), RpcTarget.All, Vector3.Zero, new Vector2(0, -500), Vector2.Zero);
        match.RunUntil(() => errors.Count == 5, "the server refuses every forged write");
        // The two warnings belong to the shot on Mallory's own view, one from each of the other
        // peers. The comparison is exact, so a third warning would make the wait fail.
        match.RunUntil(() => match.Problems().Count(p => p.Contains("claimed to start", StringComparison.Ordinal)) == 2, "both other peers correct the shot");
        Assert.All(errors, code => Assert.Equal(ErrorCode.NotAllowed, code));

        // An honest hit from Mallory in its own name still lands everywhere: the checks do not block fair play.
        int before = Vitality(Character(master, victimId));
        // Equal totals on the three peers show that the forged 9999 damage changed no copy, and
        // they give the honest hit a common baseline.
        Assert.All(match.Peers, p => Assert.Equal(before, Vitality(Character(p, victimId))));
        using (mallory.Runtime.Enter()) victim.ApplyDamage(malloryId, 5, false);
        match.RunUntil(() => match.Peers.All(p => Vitality(Character(p, victimId)) == before - 5), "the fair hit lands on every peer");

        match.RunUntil(() => match.Peers.All(p => HeadlessMatch.Manager(p)!.isGameOver), "the match ends on every peer", 60f);
        var results = match.Peers.Select(p => HeadlessMatch.Manager(p)!).ToArray();
        foreach (var gm in results)
        {
            Assert.Equal(results[0].playerRankings, gm.playerRankings);
            Assert.Equal(3, gm.playerRankings.Length);
            Assert.DoesNotContain("Mallory", gm.playerRankings);
            var forger = gm.GetPlayerInstance(malloryId)!;
            // The refused 77 kills would show here. The honest hit took only 5 points, so it adds
            // neither a kill nor a death.
            Assert.Equal((0, 0), (forger.kills, forger.deaths));
            Assert.Equal(0, gm.GetPlayerInstance(victimId)!.deaths);
            Assert.Equal(0, gm.GetPlayerInstance(malloryId)!.otherScore);
        }
        Assert.Contains(match.Problems(), p => p.Contains("Ignored damage to", StringComparison.Ordinal));
        Assert.Contains(match.Problems(), p => p.Contains("which may not send it", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("unequal lengths")]
    [InlineData("scores not finite")]
    [InlineData("scores too large")]
    [InlineData("character out of range")]
    [InlineData("name with markup")]
    public void BadBotArraysFromTheMasterAreIgnoredWithAWarningAndTheRosterKept(string fault)
    {
        using var match = new HeadlessMatch(map: 2, humans: 2, bots: 2, Short);
        match.ExpectProblem("Ignored the room's bot arrays");
        var master = match.Master;
        var bad = new PropertyTable
        {
            [PropertyKeys.BotNames] = new[] { fault == "name with markup" ? "<color=red>Bot0" : "Bot0", "Bot1" },
            [PropertyKeys.BotScores] = fault switch
            {
                "unequal lengths" => new[] { new Vector3(1, 0, 0) },
                "scores not finite" => new[] { new Vector3(float.NaN, 0, 0), Vector3.Zero },
                "scores too large" => new[] { new Vector3(0, 1e30f, 0), Vector3.Zero },
                _ => new[] { Vector3.Zero, Vector3.Zero },
            },
            [PropertyKeys.BotCharacters] = fault == "character out of range" ? new[] { 0, 99 } : new[] { 0, 1 },
            [PropertyKeys.BotHats] = new[] { -1, -1 },
        };
        master.Session.Client.SetRoomProperties(bad);
        // Two humans mean two warnings, so the master that wrote the arrays has to refuse them as
        // well.
        match.RunUntil(() => match.Problems().Count(p => p.Contains("Ignored the room's bot arrays", StringComparison.Ordinal)) == 2,
            "every peer refuses the arrays");
        foreach (var peer in match.Peers)
        {
            var gm = HeadlessMatch.Manager(peer)!;
            Assert.Equal(["Bot0", "Bot1"], gm.bots.Select(b => b.playerName));
            Assert.All(gm.bots, b => Assert.Equal((0, 0), (b.kills, b.deaths)));
        }
    }

    /// <summary>
    /// Health and shield are summed so that a 5 point hit lowers the result by 5 whichever of the
    /// two absorbs it.
    /// </summary>
    private static int Vitality(PlayerController character) => character.health + character.shield;

    /// <summary>
    /// Destroyed characters are skipped, and First throws when the actor has no other on that peer,
    /// so call this only once the character has spawned there.
    /// </summary>
    private static PlayerController Character(PeerCluster.Peer peer, int actor)
    {
        using var _ = peer.Runtime.Enter();
        return HeadlessMatch.Manager(peer)!.playerControllers.First(p => p.playerInstance?.playerID == actor && !p.IsDestroyed);
    }
}
