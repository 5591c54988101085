/*
 * Plays matches with bots over two human peers and compares what each peer ends up with. The first
 * test runs a shortened game to its end, then checks that rankings, bot scores, pickup timers and
 * live pickups agree, and afterwards that each bot has a character again. The second makes the
 * master's bot choose an emote and listens on the other peer for the call that carries it.
 */
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;

namespace Zarnith.Game.Tests.Bots;

/// <summary>A whole short match with bots over two peers: both see the same items and the same end.</summary>
public class BotMatchAcrossPeersTests
{
    [Fact]
    public void EveryPeerSeesTheSamePickupsAndTheSameRankingsAndBotsComeBackAfterDying()
    {
        // No preparation, no invulnerability and a 1 s respawn leave room for kills, deaths and
        // returns within the 40 s game.
        using var match = new HeadlessMatch(map: 2, humans: 2, bots: 3,
            ["GameManager.preparationTime=0", "GameManager.gameLength=40", "GameManager.respawnTime=1", "GameManager.invulnerabilityDuration=0"]);
        var peers = match.Peers;
        // Each bot plays the character the room gave it (0, 1 and 2 here), on every peer.
        Assert.All(peers, p => Assert.Equal([0, 1, 2], HeadlessMatch.Bots(p).OrderBy(b => b.ai!.botID).Select(b => b.curCharacterID)));
        match.RunUntil(() => peers.All(p => HeadlessMatch.Manager(p)!.isGameOver), "the match ends on every peer", 90f);

        var first = HeadlessMatch.Manager(peers[0])!;
        var second = HeadlessMatch.Manager(peers[1])!;
        Assert.Equal(first.playerRankings, second.playerRankings);
        // Two humans and three bots make five ranked players.
        Assert.Equal(5, first.playerRankings.Length);
        Assert.Equal(first.bots.Select(b => (b.kills, b.deaths)), second.bots.Select(b => (b.kills, b.deaths)));
        Assert.True(first.bots.Sum(b => b.kills) > 0, "the bots scored");
        Assert.True(first.bots.Sum(b => b.deaths) > 0, "some bot died");
        Assert.Equal(first.itemSpawner!.nextWeaponSpawnIn, second.itemSpawner!.nextWeaponSpawnIn);
        Assert.Equal(first.itemSpawner.nextPowerUpSpawnIn, second.itemSpawner.nextPowerUpSpawnIn);
        Assert.Equal(LivePickupPoints(peers[0]), LivePickupPoints(peers[1]));
        Assert.True(first.itemSpawner.nextWeaponSpawnIn.Concat(first.itemSpawner.nextPowerUpSpawnIn).Distinct().Count() > 1,
            "some pickups were taken, so the points' timers went apart");
        // Every bot that died came back through its spawner (removal 1 s after death, then the respawn time):
        // each bot has exactly one character.
        match.Step(150);
        var bots = HeadlessMatch.Bots(match.Master);
        Assert.Equal(3, bots.Count);
        // Three characters with three different ids rule out one bot having two characters while
        // another has none.
        Assert.Equal(3, bots.Select(b => b.ai!.botID).Distinct().Count());
    }

    [Fact]
    public void ABotThatPickedAnEmoteSendsItToEveryPeer()
    {
        using var match = new HeadlessMatch(map: 0, humans: 2, bots: 1, ["GameManager.preparationTime=0", "GameManager.gameLength=600"]);
        var other = match.Peers.First(p => p != match.Master);
        var emotes = new List<object?[]>();
        // The handler is attached before the emote is chosen, so the call cannot arrive unheard.
        other.Session.Client.RpcReceived += rpc => { if (rpc.Method == "Emote") emotes.Add(rpc.Args); };
        var brain = HeadlessMatch.Bots(match.Master).Single().ai!;
        brain.chosenEmote = 1;
        match.RunUntil(() => emotes.Count > 0, "the bot's emote reaches the other peer", 8f);
        // The choice 1 arrives as argument 0, one lower than chosenEmote.
        Assert.Equal([0], emotes[0]);
    }

    /// <summary>
    /// Lists the pickups a peer still holds as kind and number, read from the third entry of their
    /// data. The letter keeps weapon 1 apart from power-up 1, and sorting makes the lists
    /// comparable whatever order the scene returns the components in.
    /// </summary>
    private static List<(string, int)> LivePickupPoints(PeerCluster.Peer peer)
    {
        var weapons = new List<WeaponPickup>();
        var powerUps = new List<PowerUpPickup>();
        peer.Runtime.Scenes.ActiveScene.FindComponents(weapons);
        peer.Runtime.Scenes.ActiveScene.FindComponents(powerUps);
        return weapons.Where(p => !p.GameObject.IsDestroyed).Select(p => ("w", (int)p.data[2]!))
            .Concat(powerUps.Where(p => !p.GameObject.IsDestroyed).Select(p => ("p", (int)p.data[2]!)))
            .OrderBy(x => x).ToList();
    }
}
