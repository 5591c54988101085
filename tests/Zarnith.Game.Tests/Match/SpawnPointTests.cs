/*
 * Checks the two ways a character gets its place. At the start of a match
 * SpawnPointChooser.StartingPoint deals the points out from the participant's id, the list of ids,
 * the number of points and the room name. Later GameManager.TryChooseSpawnPoint picks among points
 * with no other living character near, or among all of them if none is free. Its choice varies, so
 * the tests draw many times and compare the set of results.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Game.Tests.Character;
using static Zarnith.Game.Tests.Match.MatchRig;

namespace Zarnith.Game.Tests.Match;

/// <summary>Where characters come in: at the start of a match, and later among the points nobody stands near.</summary>
public class SpawnPointTests
{
    [Fact]
    public void EveryoneStartsTheMatchAtASpawnPointOfItsOwn()
    {
        using var rig = new MatchRig(capacity: 6, bots: ["Bot A", "Bot B"]);
        foreach (var name in new[] { "Ann", "Ben", "Cid", "Dan" }) rig.Join(name);
        rig.StartMatch();
        rig.RunUntil(() => rig.Peers.All(p => Characters(p).Count == 6), "every peer sees six characters");

        foreach (var peer in rig.Peers)
        {
            var places = Characters(peer).Select(c => c.Transform.Position).ToList();
            Assert.Equal(6, places.Distinct().Count());
        }
    }

    [Fact]
    public void ALaterSpawnAvoidsPointsWhereAnotherLiveCharacterStands()
    {
        var arena = new OfflineArena();
        var points = SpawnPoints(arena, -10f, 0f, 10f);
        arena.Character(2, new Vector2(-12.5f, 0f)); // near: within the clearance of the point at -10
        var dead = arena.Character(3, new Vector2(0f, 0f));
        // Kills the character standing on the point at 0, which must then be free again; the step
        // and the check make sure that it really is dead before any draw.
        using (arena.Runtime.Enter()) dead.Hurt(2, 10_000, false);
        arena.Step();
        Assert.True(dead.isDead);
        arena.Character(1, new Vector2(10f, 0f)); // the spawning participant's own character does not count

        // If both free points are equally likely, 40 draws practically cannot miss one, while a
        // single draw of the point at -10 fails the test.
        var chosen = Choices(arena, participant: 1, draws: 40);
        Assert.Equal([points[1].X, points[2].X], chosen.Order());
    }

    [Fact]
    public void WhenEveryPointIsTakenAnyPointMayBeChosen()
    {
        var arena = new OfflineArena();
        var points = SpawnPoints(arena, -10f, 0f, 10f);
        // Ids start at 2 so that none of the characters belongs to participant 1, whose own
        // character would not block a point.
        foreach (var (p, id) in points.Select((p, i) => (p, i + 2))) arena.Character(id, new Vector2(p.X + 1f, 0f));

        Assert.Equal(points.Select(p => p.X), Choices(arena, participant: 1, draws: 60).Order());
    }

    [Fact]
    public void TheFirstPlacesAreOnePermutationPerRoomThatDiffersFromRoomToRoom()
    {
        // Actor number 3 is missing, as after somebody left, and bots have a range of their own,
        // so an id cannot simply serve as an index into the points.
        int[] ids = [1, 2, 4, PlayerInstance.BotID(0), PlayerInstance.BotID(1)];
        var dealt = ids.Select(id => SpawnPointChooser.StartingPoint(id, ids, 5, "room A")).ToArray();
        Assert.Equal([0, 1, 2, 3, 4], dealt.Order());
        Assert.Equal(-1, SpawnPointChooser.StartingPoint(PlayerInstance.BotID(1), ids, 4, "room A")); // more participants than points
        Assert.Equal(-1, SpawnPointChooser.StartingPoint(3, ids, 5, "room A")); // not in the match
        var firsts = Enumerable.Range(0, 20).Select(i => SpawnPointChooser.StartingPoint(1, ids, 5, "room " + i)).Distinct();
        Assert.True(firsts.Count() > 1, "the deal depends on the room");
    }

    /// <summary>
    /// Adds one spawn point per x to the arena's map and returns the positions in the same order,
    /// so callers can refer to them by index.
    /// </summary>
    private static List<Vector3> SpawnPoints(OfflineArena arena, params float[] xs)
    {
        using var _ = arena.Runtime.Enter();
        foreach (float x in xs)
        {
            var point = new GameObject("Spawn");
            point.Transform.Position = new Vector3(x, 0.05f, 0f);
            arena.Map.playerSpawnPoints.Add(point.Transform);
        }
        arena.Manager.chosenMap = 0;
        return arena.Map.playerSpawnPoints.Select(t => t.Position).ToList();
    }

    /// <summary>
    /// Collects the distinct x values of repeated draws; each draw must succeed, even when all
    /// points are taken.
    /// </summary>
    private static HashSet<float> Choices(OfflineArena arena, int participant, int draws)
    {
        using var _ = arena.Runtime.Enter();
        var seen = new HashSet<float>();
        for (int i = 0; i < draws; i++)
        {
            Assert.True(arena.Manager.TryChooseSpawnPoint(participant, -1, out var at));
            seen.Add(at.X);
        }
        return seen;
    }
}
