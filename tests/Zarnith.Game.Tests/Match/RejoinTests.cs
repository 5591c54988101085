using Zarnith.Game.Testing;
using Zarnith.Game.Tests.Hud;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Game.Tests.Match;

/// <summary>A player's link drops mid-match: the others play on without its character, and it comes back to its place.</summary>
public class RejoinTests
{
    [Fact]
    public void APlayerWhoseLinkDropsIsOutOfPlayMeanwhileAndComesBackToItsPlaceWithItsKills()
    {
        using var peers = GamePeers.Create(2).WithOverrides(["GameManager.preparationTime=0", "GameManager.gameLength=600"])
            .WithServer(new RoomServerOptions { ClientTimeoutSeconds = 3 }).KeepingDroppedPlayers().Build();
        var ann = peers.Join("ann");
        var bob = peers.Join("bob");
        peers.AwaitEveryoneInRoom();
        peers.StartMatchWithEveryCharacter();
        int bobActor = bob.Session.LocalPlayer!.ActorNumber;
        // Kills are the master's to credit.
        ann.Session.SetPlayerProperties(bobActor, new PropertyTable { [PropertyKeys.Kills] = 2 });
        peers.RunUntil(() => Kills(bob, bobActor) == 2, "bob's kills are counted");
        var bobsMatch = GamePeers.Manager(bob);

        peers.Cluster.Drop(bob);
        var annsMatch = GamePeers.Manager(ann)!;
        peers.RunUntil(() => annsMatch.playerControllers.Count == 1, "bob's character leaves play for ann", 20);
        Assert.Contains("bob lost connection", Feed(annsMatch));
        Assert.Equal(2, ann.Session.CurrentRoom!.Players.Count);

        peers.RunUntil(() => annsMatch.playerControllers.Count == 2 && bob.Session.InRoom, "bob's game reconnects by itself and its character is back in play", 40);
        Assert.Contains("bob is back", Feed(annsMatch));
        Assert.Equal(bobActor, bob.Session.LocalPlayer!.ActorNumber);
        // Bob's match went on where it was: the same scene, nothing loaded again.
        Assert.Same(bobsMatch, GamePeers.Manager(bob));
        Assert.Equal(2, GamePeers.Manager(bob)!.playerControllers.Count);
        Assert.Equal(2, Kills(bob, bobActor));
        Assert.Equal(2, Kills(ann, bobActor));
        Assert.Equal(2, ann.Session.CurrentRoom.Players.Count);
        Assert.Single(GamePeers.Manager(ann)!.players, p => p.playerID == bobActor);
    }

    private static int Kills(Engine.Testing.PeerCluster.Peer peer, int actor) =>
        PropertyReader.Int(peer.Session.CurrentRoom?.Players.GetValueOrDefault(actor)?.CustomProperties, PropertyKeys.Kills);

    private static List<string> Feed(GameManager match) => HudArena.Entries(match.ui!.messagePanel!).Select(t => t.Text).ToList();
}
