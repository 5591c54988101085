/*
 * Reports deaths and bonuses on one chosen peer and checks whose report changes the scores that
 * everybody sees. Ann joins first and acts as master: her GameManager uploads a human's stats as
 * player properties and a bot's as an entry in the room's BotScores, and the rosters follow from
 * what comes back. On another peer a death is only announced locally, while a bonus for that
 * peer's own player is passed on to the master. Each test therefore acts inside Do on one peer and
 * then runs the cluster until the rosters have caught up.
 */
using System.Numerics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing;
using static Zarnith.Game.Tests.Match.MatchRig;

namespace Zarnith.Game.Tests.Match;

/// <summary>Who credits kills, deaths and bonuses, and what every peer's roster shows afterwards.</summary>
public class ScoringTests
{
    [Fact]
    public void OnlyTheMasterCreditsADeathWhileEveryPeerAnnouncesItAtOnce()
    {
        // A game length of 60 leaves time for the uploads to travel before the match ends and
        // scores are frozen.
        using var rig = new MatchRig(capacity: 2, overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben");
        rig.StartMatch();
        var announced = new List<(string?, string?)>();
        Manager(ben)!.Died += (victim, killer) => announced.Add((victim?.playerName, killer?.playerName));

        // The arguments are victim, then killer: Ann died by Ben's hand. The cluster is not run
        // before the next check, so the event must be raised within the call itself.
        Do(ben, () => GameManager.instance!.SomeoneDied(1, 2));
        Assert.Equal([("Ann", "Ben")], announced);
        // Ben is not the master, so his own roster must not run ahead of the shared score either.
        Assert.Equal(0, Manager(ben)!.GetPlayerInstance(2)!.kills);

        Do(ann, () => GameManager.instance!.SomeoneDied(1, 2));
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.GetPlayerInstance(2)!.kills == 1 && Manager(p)!.GetPlayerInstance(1)!.deaths == 1),
            "the master's upload reaches every roster");
        Assert.Equal(1, PropertyReader.Int(ann.Session.CurrentRoom!.Players[2].CustomProperties, PropertyKeys.Kills));
    }

    [Fact]
    public void ScoresStayAsRankedOnceTheMasterHasWrittenTheRankings()
    {
        // The master is on a slow link: its rankings reach Ben a round trip before they come back to it, and the
        // master's match runs on meanwhile.
        using var rig = new MatchRig(capacity: 2);
        var ann = rig.Join("Ann", link: new LinkConditions(Latency: 0.3));
        var ben = rig.Join("Ben");
        rig.StartMatch();
        rig.RunUntil(() => Manager(ben)!.isGameOver, "Ben has the rankings");
        // This is the window under test: the rankings are written, yet the master's own game is
        // not over. Scoring must stop at the writing, not when the rankings return.
        Assert.False(Manager(ann)!.isGameOver);

        // A kill and a bonus fall inside the window, and a further death follows once the rankings
        // are back; none of them may count.
        Do(ann, () => GameManager.instance!.SomeoneDied(2, 1));
        Do(ann, () => GameManager.instance!.AddScore(GameManager.instance.GetPlayerInstance(1)!, 0, 0, 3));
        rig.RunUntil(() => Manager(ann)!.isGameOver, "the rankings come back to the master");
        Do(ann, () => GameManager.instance!.SomeoneDied(1, 2));
        // Gives an upload sent by mistake time to cross the slow link and reach both peers.
        rig.Cluster.RunSeconds(1.5f);

        foreach (var peer in rig.Peers)
        {
            var gm = Manager(peer)!;
            Assert.Equal((0, 0, 0, 0), (gm.GetPlayerInstance(1)!.kills, gm.GetPlayerInstance(1)!.deaths, gm.GetPlayerInstance(1)!.otherScore, gm.GetPlayerInstance(2)!.deaths));
            Assert.Equal(0, PropertyReader.Int(peer.Session.CurrentRoom!.Players[1].CustomProperties, PropertyKeys.Kills));
            Assert.Equal(0, PropertyReader.Int(peer.Session.CurrentRoom!.Players[2].CustomProperties, PropertyKeys.Deaths));
        }
    }

    [Fact]
    public void ADeathWithNoKnownKillerCountsTheDeathWithoutASuicidePenalty()
    {
        using var rig = new MatchRig(capacity: 2, overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var ann = rig.Join("Ann");
        rig.Join("Ben");
        rig.StartMatch();

        // No participant has the id -1, so nobody gets a kill. The victim's other score must stay
        // 0, because only a suicide costs a point there.
        Do(ann, () => GameManager.instance!.SomeoneDied(2, -1));
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.GetPlayerInstance(2)!.deaths == 1), "the death is counted");
        Assert.All(rig.Peers, p => Assert.Equal(0, Manager(p)!.GetPlayerInstance(2)!.otherScore));
        Assert.All(rig.Peers, p => Assert.Equal(0, Manager(p)!.GetPlayerInstance(1)!.kills));
    }

    [Fact]
    public void ABotKillingAHumanIsOneBotScoresWriteAndOneWriteOfTheHumansProperties()
    {
        using var rig = new MatchRig(capacity: 2, bots: ["Bot One"], overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var ann = rig.Join("Ann");
        rig.StartMatch();
        var roomWrites = new List<string[]>();
        var playerWrites = new List<string[]>();
        // The item spawner's timers are room writes of their own.
        ann.Session.Client.RoomPropertiesChanged += changed =>
        {
            // A write is skipped only when all its keys are spawn timers; one that mixed a timer
            // with a score would still be recorded.
            if (!changed.Keys.All(k => k.StartsWith(PropertyKeys.NextWeaponSpawn) || k.StartsWith(PropertyKeys.NextPowerUpSpawn))) roomWrites.Add(changed.Keys.ToArray());
        };
        ann.Session.Client.PlayerPropertiesChanged += (_, changed) => playerWrites.Add(changed.Keys.ToArray());
        rig.RunUntil(() => Manager(ann)!.gameStarted, "the clock runs");
        // Whatever was written while the match was being set up is not part of the count.
        roomWrites.Clear();
        playerWrites.Clear();

        Do(ann, () => GameManager.instance!.SomeoneDied(1, PlayerInstance.BotID(0)));
        rig.RunUntil(() => roomWrites.Count > 0 && playerWrites.Count > 0, "both uploads come back");
        // The wait above ends at the first write of each kind; this extra half second would reveal
        // a second one.
        rig.Cluster.RunSeconds(0.5f);
        Assert.Equal([[PropertyKeys.BotScores]], roomWrites);
        var humanWrite = Assert.Single(playerWrites);
        // All three stats travel in one write, including the two that did not change for a victim.
        // The keys are sorted because their order in the table does not matter.
        Assert.Equal(new[] { PropertyKeys.Deaths, PropertyKeys.Kills, PropertyKeys.OtherScore }, humanWrite.Order(StringComparer.Ordinal));
        Assert.Equal([new Vector3(1, 0, 0)], (Vector3[])MatchRig.Room(ann)[PropertyKeys.BotScores]!);
    }

    [Fact]
    public void TwoPlayersOfTheSameNameKeepTheirOwnScores()
    {
        // With equal names only the actor numbers 1 and 2 tell the players apart, so crediting by
        // name would give the kill to the wrong record or to both.
        using var rig = new MatchRig(capacity: 2, overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var first = rig.Join("Sam");
        rig.Join("Sam");
        rig.StartMatch();

        Do(first, () => GameManager.instance!.SomeoneDied(1, 2));
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.GetPlayerInstance(2)!.kills == 1), "the kill reaches every roster");
        rig.Cluster.RunSeconds(0.5f);
        foreach (var peer in rig.Peers)
        {
            var gm = Manager(peer)!;
            Assert.Equal((0, 1), (gm.GetPlayerInstance(1)!.kills, gm.GetPlayerInstance(1)!.deaths));
            Assert.Equal((1, 0), (gm.GetPlayerInstance(2)!.kills, gm.GetPlayerInstance(2)!.deaths));
        }
    }

    [Fact]
    public void ABonusCountedOnItsPlayersOwnPeerReachesTheSharedStatsThroughTheMaster()
    {
        using var rig = new MatchRig(capacity: 2, overrides: [.. ShortMatch, "GameManager.gameLength=60"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben");
        rig.StartMatch();

        // The numbers after the player are kills, deaths and other score. Ben raises his own other
        // score by 2, and the master has to publish it.
        Do(ben, () => GameManager.instance!.AddScore(GameManager.instance.GetPlayerInstance(2)!, 0, 0, 2));
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.GetPlayerInstance(2)!.otherScore == 2), "Ben's bonus is published");

        // A peer may not hand out score for someone else's player.
        rig.Cluster.ExpectProblem("Ignored a score change");
        Do(ben, () => GameManager.instance!.AddScore(GameManager.instance.GetPlayerInstance(1)!, 0, 0, 5));
        // The refusal appears in the master's log, so by then the request has arrived and the
        // zeros below are not merely early.
        rig.RunUntil(() => rig.LogOf(ann).Any(l => l.Contains("Ignored a score change")), "the master refuses it");
        Assert.All(rig.Peers, p => Assert.Equal(0, Manager(p)!.GetPlayerInstance(1)!.otherScore));
    }
}
