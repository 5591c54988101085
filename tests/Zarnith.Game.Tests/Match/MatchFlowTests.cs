/*
 * Runs matches from start to ranking and checks that the peers agree, covering kills, draws, the
 * ready check, players or the master leaving, and respawning. A test joins its players, calls
 * StartMatch, waits with RunUntil for a state such as gameStarted, and then acts through Do or a
 * peer's network client. Join order matters: the first player creates the room and starts as
 * master, and the first two hold actor numbers 1 and 2. Game statics belong to a runtime, so they
 * are reached through In and Do.
 */
using Zarnith.Engine.Testing;
using Zarnith.Network.Protocol;
using static Zarnith.Game.Tests.Match.MatchRig;

namespace Zarnith.Game.Tests.Match;

/// <summary>Whole matches played by several peers over the real room server on the real match scene.</summary>
public class MatchFlowTests
{
    private static readonly int Bot = PlayerInstance.BotID(0);

    [Fact]
    public void AFullMatchSpawnsEveryoneCountsKillsOnTheMasterAndEndsWithTheSameRankingsEverywhere()
    {
        using var rig = new MatchRig(capacity: 3, bots: ["Bot One"]);
        var ann = rig.Join("Ann", hat: 4);
        var ben = rig.Join("Ben", hat: 2);
        rig.StartMatch();

        // One human character per peer with (0, hat), one bot character made by the master only with its id.
        rig.RunUntil(() => rig.Peers.All(p => Characters(p).Count == 3), "every peer sees three characters");
        foreach (var peer in rig.Peers)
        {
            var chars = Characters(peer);
            Assert.Equal([0, 4], chars.Single(c => !c.roomObject && c.owner == Actor(ann)).data);
            Assert.Equal([0, 2], chars.Single(c => !c.roomObject && c.owner == Actor(ben)).data);
            Assert.Equal([Bot], chars.Single(c => c.roomObject).data);
            Assert.Equal([1, 2, Bot], Manager(peer)!.GetPlayerList().Select(p => p.playerID));
        }

        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.gameStarted), "the clock runs on every peer");
        double startsIn = Manager(ann)!.gameStartsIn;
        Assert.All(rig.Peers, p => Assert.True(Manager(p)!.startTime >= startsIn, "the clock starts when the countdown ends"));

        // Ann kills the bot, Ben kills himself; every peer reports each death, only the master credits it.
        foreach (var peer in rig.Peers) Do(peer, () => GameManager.instance!.SomeoneDied(Bot, 1));
        // The victim comes first and the killer second, so equal ids mean a suicide.
        foreach (var peer in rig.Peers) Do(peer, () => GameManager.instance!.SomeoneDied(2, 2));
        // No frame has run since the reports, so this shows that Ben's own report did not raise
        // Ann's kills on his peer; the credit has to come from the master.
        Assert.Equal(0, Manager(ben)!.GetPlayerInstance(1)!.kills);

        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.isGameOver), "the match ends on every peer");
        foreach (var peer in rig.Peers)
        {
            var gm = Manager(peer)!;
            // The single kill puts Ann first. The bot and Ben both have 0 kills and 1 death, and
            // the -1 that the suicide puts in Ben's otherScore ranks him last.
            Assert.Equal(["Ann", "Bot One", "Ben"], gm.playerRankings);
            Assert.False(In(peer, () => GameManager.isDraw));
            Assert.Equal((1, 0, 0), Stats(gm, 1));
            Assert.Equal((0, 1, -1), Stats(gm, 2));
            Assert.Equal((0, 1, 0), Stats(gm, Bot));
            // Ended when at most one second of the six-second clock was left.
            Assert.InRange(gm.timeElapsed, 5f, 6f);
        }
        Assert.False(ann.Session.CurrentRoom!.IsVisible);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void EqualTotalsAtTheEndAreADraw(bool annScores, bool draw)
    {
        using var rig = new MatchRig(capacity: 2);
        var ann = rig.Join("Ann");
        rig.Join("Ben");
        rig.StartMatch();
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.gameStarted), "the clock runs");
        // Only Ann, the master, reports the death, which is enough for the credit. Without it both
        // players finish level on 0 and the match is a draw.
        if (annScores) Do(ann, () => GameManager.instance!.SomeoneDied(2, 1));

        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.isGameOver), "the match ends");
        foreach (var peer in rig.Peers)
        {
            Assert.Equal(draw, In(peer, () => GameManager.isDraw));
            Assert.Equal(draw, PropertyReaderBool(peer));
            Assert.Equal(2, Manager(peer)!.playerRankings.Length);
        }
    }

    /// <summary>
    /// A marker that was never written does not hold the start back, while -1 does. Ann and Ben
    /// also join with -1, but they have the match scene and so become ready; Cid's scene is empty,
    /// so his marker stays as given.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(-1, false)]
    public void TheCountdownWaitsForEveryMarkerThatIsStillMinusOne(int? stuckMarker, bool startsAtOnce)
    {
        using var rig = new MatchRig(capacity: 3);
        var ann = rig.Join("Ann");
        rig.Join("Ben");
        var cid = rig.Join("Cid", marker: stuckMarker, hasMatchScene: false);
        rig.StartMatch();

        rig.Cluster.RunSeconds(3f);
        Assert.Equal(startsAtOnce, Room(ann).ContainsKey(PropertyKeys.GameStartsIn));
        if (startsAtOnce) return;

        // Replacing -1 with 0 by hand does what Cid's empty match scene cannot, and the countdown
        // follows.
        cid.Session.Client.SetPlayerProperties(Actor(cid), new PropertyTable { [PropertyKeys.Score] = 0 });
        rig.RunUntil(() => Manager(ann)!.countdownStarted, "the countdown starts once Cid is ready");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLastOtherHumanLeavingEndsTheMatchUnlessBotsRemain(bool withBot)
    {
        // The 60 second clock is longer than RunUntil's 20 second limit, so a match that ends
        // within the wait below ended because Ben left, not because time ran out.
        using var rig = new MatchRig(capacity: 3, bots: withBot ? ["Bot One"] : null,
            overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben");
        rig.StartMatch();
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.gameStarted), "the clock runs");

        ben.Session.Client.LeaveRoom();
        rig.RunUntil(() => SceneOf(ben) == GameManager.MainMenuScene, "Ben is back in the main menu");
        Assert.Equal("", In(ben, () => DataCarrier.message));

        if (withBot)
        {
            rig.Cluster.RunSeconds(2f);
            Assert.False(Manager(ann)!.isGameOver);
            Assert.Equal(["Ann", "Bot One"], Manager(ann)!.GetPlayerList().Select(p => p.playerName));
            return;
        }
        rig.RunUntil(() => Manager(ann)!.isGameOver, "Ann's match ends");
        Assert.Equal(["Ann"], Manager(ann)!.playerRankings);
        Assert.False(In(ann, () => GameManager.isDraw));
        Assert.Contains("GAME OVER!", rig.LogOf(ann));
    }

    [Fact]
    public void TheMasterLeavingDuringTheCountdownHandsTheStartToTheNewMaster()
    {
        using var rig = new MatchRig(capacity: 3, overrides: [.. ShortMatch, "GameManager.preparationTime=3"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben");
        var cid = rig.Join("Cid");
        rig.StartMatch();
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.countdownStarted), "the countdown runs");
        // Read before the master leaves, as the reference for both later checks: the start time
        // property may be written earlier than this moment, but the clock itself must not start
        // before it.
        double startsIn = Manager(ben)!.gameStartsIn;

        // Both remaining peers write the start time once the master is gone; the server keeps the first.
        rig.Cluster.ExpectProblem("is written once");
        ann.Session.Client.LeaveRoom();
        rig.RunUntil(() => Room(ben).ContainsKey(PropertyKeys.GameStartTime), "the remaining peers write a start time");
        Assert.True(ben.Session.IsMasterClient);
        Assert.False(Manager(ben)!.gameStarted);
        Assert.True(PropertyReader.Double(Room(ben), PropertyKeys.GameStartTime) < startsIn);

        rig.RunUntil(() => Manager(ben)!.gameStarted && Manager(cid)!.gameStarted, "the new master starts the clock");
        Assert.True(Manager(cid)!.startTime >= startsIn, "the clock starts at the end of the countdown, not at the hand-over");
        rig.RunUntil(() => Manager(ben)!.isGameOver && Manager(cid)!.isGameOver, "the new master ends the match");
        Assert.Equal(Manager(ben)!.playerRankings, Manager(cid)!.playerRankings);
        Assert.Equal(2, Manager(cid)!.playerRankings.Length);
    }

    [Fact]
    public void ALocalDeathRespawnsANewCharacterAfterTheRespawnTimeOfServerTime()
    {
        using var rig = new MatchRig(capacity: 2, overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var ann = rig.Join("Ann");
        rig.Join("Ben");
        rig.StartMatch();
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.gameStarted), "the clock runs");

        // Sets only the flag, so the old character stays in the scene. Ann then owns two
        // characters, and with Ben's one the final count is 3.
        Manager(ann)!.dead = true;
        double diedAt = ann.Session.ServerTime;
        rig.Cluster.Step();
        // One 0.05 s frame into the 2 second wait leaves about 1.95.
        Assert.InRange(Manager(ann)!.curRespawnTime, 1.9f, 2f);

        rig.RunUntil(() => Characters(ann).Count(c => c.owner == Actor(ann)) == 2, "a second character of Ann's appears");
        // The upper bound of 2.1 allows two 0.05 s frames of delay past the respawn time.
        Assert.InRange(ann.Session.ServerTime - diedAt, 2.0, 2.1);
        Assert.False(Manager(ann)!.dead);
        rig.RunUntil(() => rig.Peers.All(p => Characters(p).Count == 3), "the new character reaches the other peer");
    }

    /// <summary>
    /// The order is kills, deaths, otherScore, so a lone suicide reads (0, 1, -1).
    /// </summary>
    private static (int, int, int) Stats(GameManager gm, int id)
    {
        var p = gm.GetPlayerInstance(id)!;
        return (p.kills, p.deaths, p.otherScore);
    }

    /// <summary>
    /// Reads the flag from the room properties as this peer sees them, to be compared with its
    /// static GameManager.isDraw.
    /// </summary>
    private static bool PropertyReaderBool(PeerCluster.Peer peer) => PropertyReader.Bool(Room(peer), PropertyKeys.Draw);
}
