/*
 * Checks how a match turns humans and bots into roster records, and how those records are ranked.
 * Tests built on MatchRig run whole peers and question each one's GameManager; the others call the
 * sorter, the property reader and the key builders directly. A human's id is the actor number and
 * the stats come from that player's properties, while a bot's id comes from PlayerInstance.BotID
 * and its stats from a Vector3 per bot in the room properties, holding kills, deaths and other
 * score in that order. Sorting has a side effect on the static GameManager.isDraw, which the
 * sorter test sets beforehand.
 */
using System.Numerics;
using Zarnith.Engine.Hosting;
using Zarnith.Network.Protocol;
using static Zarnith.Game.Tests.Match.MatchRig;

namespace Zarnith.Game.Tests.Match;

/// <summary>The roster's ids, lookups and stats reading, and the ranking comparison with its draw flag.</summary>
public class RosterRulesTests
{
    [Fact]
    public void BotsAreNumberedFromTheirOwnRangeAndReadFromTheBotArrays()
    {
        using var rig = new MatchRig(capacity: 4, bots: ["Bot A", "Bot B"]);
        var ann = rig.Join("Ann", hat: 3);
        rig.Join("Ben");
        // Written before the match starts, with fractions on purpose, so that the roster has to
        // round what it reads.
        ann.Session.Client.SetRoomProperties(new PropertyTable
        {
            [PropertyKeys.BotScores] = new[] { new Vector3(2f, 1f, -1f), new Vector3(2.5f, 3.5f, -0.5f) },
        });
        rig.StartMatch();

        foreach (var peer in rig.Peers)
        {
            var gm = Manager(peer)!;
            Assert.Equal([1, 2, PlayerInstance.BotID(0), PlayerInstance.BotID(1)], gm.GetPlayerList().Select(p => p.playerID));
            var botA = gm.GetPlayerInstance(PlayerInstance.BotID(0))!;
            Assert.True(botA.isBot);
            // Bot A must read element 0 of each bot array and Bot B element 1; the expected
            // character and hat differ between them, so an index off by one is noticed.
            Assert.Equal(("Bot A", 0, 1, -1), (botA.playerName, botA.character, botA.cosmeticItems.hat, botA.cosmeticItems.backpack));
            Assert.Equal((2, 1, -1), (botA.kills, botA.deaths, botA.otherScore));
            var botB = gm.GetPlayerInstance("Bot B")!;
            // Stored as 2.5, 3.5 and -0.5: halves go to the even neighbour, which gives 2, 4 and
            // 0.
            Assert.Equal((2, 4, 0), (botB.kills, botB.deaths, botB.otherScore));
            Assert.Equal((1, 2), (botB.character, botB.cosmeticItems.hat));
            var human = gm.GetPlayerInstance("Ann")!;
            Assert.Equal((3, -1, false), (human.cosmeticItems.hat, human.cosmeticItems.backpack, human.isBot));
            Assert.Equal(peer == ann, human.isMine);
            // Lookup by name is case-sensitive.
            Assert.Null(gm.GetPlayerInstance("ann"));
            // Two humans hold ids 1 and 2 and the bots are numbered elsewhere, so 3 belongs to
            // nobody although the room has four places.
            Assert.Null(gm.GetPlayerInstance(3));
        }
    }

    [Fact]
    public void AfterSomeoneLeftBeforeTheRoomFilledEveryParticipantStillHasAnIdOfItsOwn()
    {
        // Ben leaves the waiting room, so Cid gets actor number 3: the number the room's capacity would give the bot.
        using var rig = new MatchRig(capacity: 3, bots: ["Bot A"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben");
        ben.Session.Client.LeaveRoom();
        rig.RunUntil(() => ann.Session.CurrentRoom!.Players.Count == 1, "Ben has left");
        rig.Cluster.Remove(ben);
        var cid = rig.Join("Cid");
        Assert.Equal(3, Actor(cid));
        rig.StartMatch();
        rig.RunUntil(() => rig.Peers.All(p => Characters(p).Count == 3), "every peer sees three characters");

        foreach (var peer in rig.Peers)
        {
            var gm = Manager(peer)!;
            var ids = gm.GetPlayerList().Select(p => p.playerID).ToArray();
            Assert.Equal(ids.Length, ids.Distinct().Count());
            Assert.Equal(("Cid", false), (gm.GetPlayerInstance(3)!.playerName, gm.GetPlayerInstance(3)!.isBot));
            // The first item of a bot character's spawn data is its participant id. It must lead
            // to Bot A's record, not to Cid's.
            var bot = Characters(peer).Single(c => c.roomObject);
            Assert.Equal("Bot A", gm.GetPlayerInstance((int)bot.data[0]!)!.playerName);
        }
    }

    [Fact]
    public void ARefreshAfterTheRankingSortKeepsEveryPlayersOwnStats()
    {
        using var rig = new MatchRig(capacity: 3, overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben");
        rig.StartMatch();
        Do(ann, () => GameManager.instance!.SomeoneDied(1, 2));
        rig.RunUntil(() => Manager(ann)!.GetPlayerInstance(2)!.kills == 1, "Ben's kill arrives");
        // Ben now stands before Ann, so a position in the list no longer matches the order of
        // joining. A refresh that copied stats by position would swap the two.
        Do(ann, () => GameManager.instance!.SortPlayersByScore());
        Assert.Equal("Ben", Manager(ann)!.players[0].playerName);

        // A newcomer makes every peer refresh its human roster.
        var cid = rig.Join("Cid", hasMatchScene: false);
        rig.Cluster.RunSeconds(0.5f);
        var gm = Manager(ann)!;
        Assert.Equal((1, 0), (gm.GetPlayerInstance("Ben")!.kills, gm.GetPlayerInstance("Ben")!.deaths));
        Assert.Equal((0, 1), (gm.GetPlayerInstance("Ann")!.kills, gm.GetPlayerInstance("Ann")!.deaths));
        // The shared property is checked too, since a mixed-up roster could also have been
        // uploaded.
        Assert.Equal(1, PropertyReader.Int(ann.Session.CurrentRoom!.Players[Actor(ben)].CustomProperties, PropertyKeys.Kills));
        Assert.NotNull(cid);
    }

    [Theory]
    [InlineData(new[] { 3, 3, 3 }, true)]
    [InlineData(new[] { 3, 3, 2 }, false)]
    [InlineData(new[] { 1, 5, 3 }, false)]
    [InlineData(new[] { 7 }, true)] // one participant: nothing is compared
    public void TheSortRanksByTotalAndClearsTheDrawFlagOnlyWhenTotalsDiffer(int[] totals, bool draw)
    {
        using var _ = new GameRuntime().Enter();
        var list = totals.Select((t, i) => Record(((char)('A' + i)).ToString(), kills: t, deaths: 0, other: 0)).ToArray();
        // The sorter only ever clears the flag, so it must be true beforehand. With 3, 3, 2 one
        // unequal pair is enough to clear it; with a single entry no comparison takes place and it
        // stays true.
        GameManager.isDraw = true;
        Array.Sort(list, new PlayerSorter());
        Assert.Equal(draw, GameManager.isDraw);
        Assert.Equal(totals.OrderDescending(), list.Select(p => p.kills));
    }

    [Theory]
    [InlineData(5, 9, 0, 4, 0, 0, -1)] // deaths never count
    [InlineData(2, 0, -1, 1, 5, 0, 0)] // a suicide's -1 makes 1, equal to 1
    [InlineData(0, 0, 2, 1, 0, 0, -1)] // bonuses count like kills
    public void TheComparisonUsesKillsPlusOtherScore(int ak, int ad, int ao, int bk, int bd, int bo, int expected)
    {
        using var _ = new GameRuntime().Enter();
        // A negative result puts the first record ahead, so the higher total ranks first: 5 + 0
        // against 4 + 0 gives -1.
        Assert.Equal(expected, new PlayerSorter().Compare(Record("A", ak, ad, ao), Record("B", bk, bd, bo)));
    }

    /// <summary>
    /// The rows 2.5 and 3.5 together rule out the other usual ways: rounding halves up would give 3
    /// and 4, cutting off the fraction 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 2)]
    [InlineData(-1f, -1)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.49f, 0)]
    public void BotStatsRoundToTheNearestWholeNumberWithHalvesToEven(float stored, int read) =>
        Assert.Equal(read, PropertyReader.WholeNumber(stored));

    [Fact]
    public void SpawnTimerKeysHaveNoPadding()
    {
        // The index is appended as a plain decimal number; one of two digits and a zero show that
        // no width is imposed.
        Assert.Equal("NextWeaponSpawn10", PropertyKeys.WeaponSpawnKey(10));
        Assert.Equal("NextPowerUpSpawn0", PropertyKeys.PowerUpSpawnKey(0));
    }

    private static PlayerInstance Record(string name, int kills, int deaths, int other) =>
        new(0, name, false, false, 0, new Cosmetics(-1, -1), kills, deaths, other, null);
}
