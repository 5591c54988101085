/*
 * Plays two-player matches against a test room server and checks that a player who vanishes gets
 * the same actor number, character and kills back. One test cuts the link of a running game, which
 * reconnects by itself; the other kills the peer and starts a new one, which finds its old seat
 * through a ticket file on disk. Both credit kills to bob first, so a return with a fresh record
 * would show up as a wrong count. Each waits until ann's match is down to one character before
 * looking for the return, since otherwise the count of two would already hold.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Storage;
using Zarnith.Engine.Testing;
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
        // The server gives up on a silent client after 3 s, well within the wait of 20 below, and
        // a game length of 600 keeps the match from ending while bob is away.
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
        // Taken before the drop, so that Assert.Same can later tell a surviving match object from
        // a newly loaded one.
        var bobsMatch = GamePeers.Manager(bob);

        peers.ExpectProblem("reconnecting for up to 60 s");
        peers.Cluster.Drop(bob);
        var annsMatch = GamePeers.Manager(ann)!;
        peers.RunUntil(() => annsMatch.playerControllers.Count == 1, "bob's character leaves play for ann", 20);
        Assert.Contains("bob lost connection", Feed(annsMatch));
        // Only the character has gone: bob's seat still counts as a player in the room, which is
        // what lets him return under the same actor number.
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
        // A return that added a second record for the same actor, instead of reusing the first,
        // would fail here.
        Assert.Single(GamePeers.Manager(ann)!.players, p => p.playerID == bobActor);
    }

    [Fact]
    public void AGameRestartedAfterItsProcessDiedTakesItsPlaceBackFromTheTicketFileAndFinishesTheMatchListedOnce()
    {
        string folder = Directory.CreateTempSubdirectory("zarnith-rejoin-").FullName;
        try
        {
            string ticketPath = RejoinTicketFile.PathBeside(Path.Combine(folder, "bob.prefs.json"));
            // This match has to reach its end, so it lasts 30; the 3 s timeout leaves most of that
            // for bob's return.
            using var peers = GamePeers.Create(2).WithOverrides(["GameManager.preparationTime=0", "GameManager.gameLength=30"])
                .WithServer(new RoomServerOptions { ClientTimeoutSeconds = 3 }).KeepingDroppedPlayers().Build();
            var ann = peers.Join("ann");
            var bob = peers.Join("bob");
            Keep(bob, ticketPath);
            peers.AwaitEveryoneInRoom();
            peers.StartMatchWithEveryCharacter();
            int bobActor = bob.Session.LocalPlayer!.ActorNumber;
            ann.Session.SetPlayerProperties(bobActor, new PropertyTable { [PropertyKeys.Kills] = 3 });
            peers.RunUntil(() => Kills(bob, bobActor) == 3, "bob's kills are counted");
            Assert.True(File.Exists(ticketPath));
            // The ticket holds a secret, so elsewhere than on Windows the file must be readable
            // and writable by its owner alone.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ticketPath));

            peers.Cluster.Kill(bob);
            var annsMatch = GamePeers.Manager(ann)!;
            peers.RunUntil(() => annsMatch.playerControllers.Count == 1, "bob's character leaves play for ann", 20);

            // The new peer shares only the name and the ticket path with the killed one, so the
            // offer below can come only from the file.
            var restarted = peers.AddPeer("bob");
            var keeper = Keep(restarted, ticketPath);
            var offer = keeper.TakeOffer();
            Assert.NotNull(offer);
            Assert.Equal(bobActor, offer.Actor);
            // Text made from a ticket, for instance for a log line, must not reveal its secret.
            Assert.DoesNotContain(offer.Secret, offer.ToString());
            Assert.True(restarted.Session.Rejoin(offer));
            peers.RunUntil(() => GamePeers.Manager(restarted)?.ourPlayer is not null && annsMatch.playerControllers.Count == 2,
                "the restarted game is back in the match with its own character", 30);
            Assert.Equal(bobActor, restarted.Session.LocalPlayer!.ActorNumber);
            Assert.Equal(2, GamePeers.Manager(restarted)!.playerControllers.Count);
            Assert.Equal(3, Kills(restarted, bobActor));

            peers.RunUntil(() => peers.Peers.All(p => GamePeers.Manager(p)!.isGameOver), "the match ends for both", 60);
            foreach (var peer in peers.Peers)
            {
                var match = GamePeers.Manager(peer)!;
                // Rankings list names, so a player entered once before the crash and once after it
                // would appear twice.
                Assert.Single(match.playerRankings, name => name == "bob");
                Assert.Equal(3, Assert.Single(match.players, p => p.playerID == bobActor).kills);
            }
        }
        finally
        {
            // The peers are declared inside the try block and so are disposed before this delete,
            // which also runs when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds the keeper inside the peer's own runtime and ties it to that peer's session and
    /// ticket file. It relies on Do running the action before it returns, because keeper is null
    /// until then.
    /// </summary>
    private static RejoinKeeper Keep(PeerCluster.Peer peer, string ticketPath)
    {
        RejoinKeeper keeper = null!;
        GamePeers.Do(peer, () =>
        {
            keeper = new GameObject("Rejoin Keeper").AddComponent<RejoinKeeper>();
            // The keeper is created before the match starts and has to outlive the change of
            // scene.
            keeper.GameObject.DontDestroyOnLoad();
            keeper.Attach(peer.Session, new RejoinTicketFile(ticketPath, peer.Runtime.Log), "test");
            peer.Runtime.SetService(keeper);
        });
        return keeper;
    }

    /// <summary>
    /// Reads the peer's copy of the room properties rather than its roster; with no room, or no
    /// such actor, the reader is handed null.
    /// </summary>
    private static int Kills(PeerCluster.Peer peer, int actor) =>
        PropertyReader.Int(peer.Session.CurrentRoom?.Players.GetValueOrDefault(actor)?.CustomProperties, PropertyKeys.Kills);

    private static List<string> Feed(GameManager match) => HudArena.Entries(match.ui!.messagePanel!).Select(t => t.Text).ToList();
}
