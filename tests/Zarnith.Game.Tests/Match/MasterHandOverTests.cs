using System.Numerics;
using Zarnith.Engine.Hosting;
using Zarnith.Game.Testing;
using Zarnith.Network.Server;

namespace Zarnith.Game.Tests.Match;

/// <summary>The master client's process dies mid-match: the server times it out and the others play on.</summary>
public class MasterHandOverTests
{
    private const double ClientTimeout = 2;

    [Fact]
    public void WhenTheMasterDiesTheNewMasterPlaysTheBotsAndEveryoneFinishesTheMatch()
    {
        using var match = new HeadlessMatch(map: 2, humans: 3, bots: 2,
            ["GameManager.preparationTime=0", "GameManager.gameLength=45", "GameManager.respawnTime=1", "GameManager.invulnerabilityDuration=0"],
            serverOptions: new RoomServerOptions { ClientTimeoutSeconds = ClientTimeout });
        var dying = match.Master;
        match.Step(50);
        match.Cluster.Kill(dying);
        var survivors = match.Peers;
        match.RunUntil(() => survivors.Any(p => p.Session.IsMasterClient) && survivors.All(p => p.Session.CurrentRoom!.Players.Count == 2),
            "the server drops the dead master and names a new one", 10f);
        var master = match.Master;

        // The new master now simulates the bots: they walk, fall and fight as before.
        var bots = HeadlessMatch.Bots(master);
        Assert.Equal(2, bots.Count);
        Assert.All(bots, b => Assert.True(b.isOwnedHere));
        var before = bots.Select(b => (b.Transform.Position, b.curWeapon, b.curWeapon?.curAmmo)).ToArray();
        match.Step(150);
        // A bot that stands and fires, or dies in the fight, was played here as much as one that walked.
        var moved = bots.Select((b, i) => b.IsDestroyed || b.isDead || Vector3.Distance(b.Transform.Position, before[i].Position) > 1f
            || b.curWeapon != before[i].curWeapon || b.curWeapon?.curAmmo != before[i].Item3).ToArray();
        Assert.All(moved, Assert.True);

        match.RunUntil(() => survivors.All(p => HeadlessMatch.Manager(p)!.isGameOver), "the match ends on both survivors", 90f);
        var first = HeadlessMatch.Manager(survivors[0])!;
        var second = HeadlessMatch.Manager(survivors[1])!;
        Assert.Equal(first.playerRankings, second.playerRankings);
        Assert.Equal(4, first.playerRankings.Length);
        Assert.Equal(first.bots.Select(b => (b.kills, b.deaths)), second.bots.Select(b => (b.kills, b.deaths)));
        Assert.True(first.bots.Sum(b => b.kills) > 0, "the bots scored under the new master");
        // Every bot that died came back through its spawner under the new master: one live character per bot.
        match.Step(150);
        Assert.Equal([PlayerInstance.BotID(0), PlayerInstance.BotID(1)], HeadlessMatch.Bots(master).Select(b => b.ai!.botID).Order().ToArray());
    }

    [Fact]
    public void ABotThatDiedJustBeforeTheMasterDiedIsRemovedAndBroughtBackByTheNewMaster()
    {
        using var match = new HeadlessMatch(map: 2, humans: 2, bots: 1,
            ["GameManager.preparationTime=0", "GameManager.gameLength=600", "GameManager.respawnTime=1", "GameManager.invulnerabilityDuration=0", "GameManager.maxBlastDamage=10000"],
            serverOptions: new RoomServerOptions { ClientTimeoutSeconds = ClientTimeout });
        var dying = match.Master;
        var survivor = match.Peers.Single(p => p != dying);
        var bot = HeadlessMatch.Bots(dying).Single();
        using (dying.Runtime.Enter()) bot.ApplyDamage(bot.playerInstance!.playerID, 10_000, false);
        var copy = HeadlessMatch.Bots(survivor).Single();
        match.RunUntil(() => copy.isDead, "the bot dies on the other peer too", 2f);
        // Before the master's removal of the dead character leaves it.
        match.Cluster.Kill(dying);

        match.RunUntil(() => survivor.Session.IsMasterClient, "the survivor becomes master client", 10f);
        match.RunUntil(() => copy.IsDestroyed, "the new master removes the dead character", 5f);
        match.RunUntil(() => HeadlessMatch.Bots(survivor) is [{ isDead: false, isOwnedHere: true }], "the new master brings the bot back", 5f);
    }
}
