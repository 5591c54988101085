/*
 * Checks when and where a bot's character returns after it is removed. Both tests destroy the
 * character through the master's network session, wait for the BotSpawner to react, and look at
 * the new character. The first measures the delay on server time and checks that the other peer's
 * spawner creates nothing; the second blocks all spawn points but one and expects the bot there.
 */
using System.Numerics;
using Zarnith.Content.Bootstrap;
using Zarnith.Engine.Networking;
using Zarnith.Game.Testing;

namespace Zarnith.Game.Tests.Bots;

/// <summary>The bot's watcher brings it back on the master client once the respawn time has passed.</summary>
public class BotSpawnerTests
{
    [Fact]
    public void TheMasterRespawnsABotRespawnTimeAfterItsCharacterWentAndOthersNever()
    {
        using var match = new HeadlessMatch(map: 2, humans: 2, bots: 1, ["GameManager.preparationTime=0", "GameManager.gameLength=600", "GameManager.respawnTime=3"]);
        var master = match.Master;
        var other = match.Peers.First(p => p != master);
        var bot = HeadlessMatch.Bots(master).Single();
        var spawners = new List<BotSpawner>();
        other.Runtime.Scenes.ActiveScene.FindComponents(spawners);
        Assert.Single(spawners);

        using (master.Runtime.Enter()) master.Runtime.GetService<NetworkSession>()!.Destroy(bot.GameObject);
        // The delay counts from the moment the watcher notices the loss, not from the Destroy
        // call, so that moment is awaited and read first.
        match.RunUntil(() => MasterSpawner(match).dead, "the master's watcher saw the character go");
        double seen = MasterSpawner(match).lastDeathTime;
        // The loop stops 0.05 s early so that it does not assert on the very step in which the bot
        // returns. With a death seen at 10.0, it demands an empty list until 12.95, and the check
        // below demands at least 13.0.
        while (master.Session.ServerTime - seen < 3.0 - 0.05)
        {
            Assert.Empty(HeadlessMatch.Bots(master));
            match.Step();
        }
        match.RunUntil(() => HeadlessMatch.Bots(master).Count == 1, "the bot is back");
        Assert.True(master.Session.ServerTime - seen >= 3.0);
        match.RunUntil(() => HeadlessMatch.Bots(other).Count == 1, "the other peer sees the new character");
        var back = HeadlessMatch.Bots(master).Single();
        Assert.Equal(PlayerInstance.BotID(0), back.ai!.botID);
        Assert.Same(back, MasterSpawner(match).theBot);
        // The other peer's watcher stays in its dead state and made nothing.
        Assert.True(spawners[0].dead);
        Assert.Single(HeadlessMatch.Bots(other));
    }

    [Fact]
    public void ABotComesBackAtTheSpawnPointNobodyStandsNear()
    {
        using var match = new HeadlessMatch(map: 2, humans: 1, bots: 1, ["GameManager.preparationTime=0", "GameManager.gameLength=600", "GameManager.respawnTime=0"]);
        var master = match.Master;
        var gm = HeadlessMatch.Manager(master)!;
        var points = gm.maps[gm.chosenMap].playerSpawnPoints.Select(t => t.Position).ToList();
        var human = gm.ourPlayer!.Transform.Position;
        // Twice the clearance from the human leaves this point clearly free; First throws if the
        // map has no such point.
        var free = points.First(p => Vector3.Distance(p, human) > 2 * SpawnPointChooser.Clearance);
        var gone = HeadlessMatch.Bots(master).Single();
        // The blockers are placed before the bot is destroyed and no step runs in between, because
        // with a respawn time of 0 the point may be chosen as soon as the watcher reacts.
        using (master.Runtime.Enter())
        {
            // Characters of this peer alone stand at every other point.
            foreach (var p in points.Where(p => p != free)) master.Runtime.Templates.Instantiate("Player", p);
            master.Runtime.GetService<NetworkSession>()!.Destroy(gone.GameObject);
        }
        match.RunUntil(() => HeadlessMatch.Bots(master) is [var back] && back != gone, "the bot is back");
        Assert.True(Vector3.Distance(free, HeadlessMatch.Bots(master).Single().Transform.Position) < 1f);
    }

    /// <summary>
    /// Looks the spawner up afresh on each call; Single throws unless the master's scene has
    /// exactly one.
    /// </summary>
    private static BotSpawner MasterSpawner(HeadlessMatch match)
    {
        var found = new List<BotSpawner>();
        match.Master.Runtime.Scenes.ActiveScene.FindComponents(found);
        return found.Single();
    }
}
