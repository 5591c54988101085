using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>
/// Where a character comes in: a random spawn point with no other live character near it, or any point when
/// every one is taken. At the start of a match every peer places its own character before it sees anybody
/// else's, so the first places are dealt from one shuffle that every peer of the room computes alike.
/// </summary>
public static class SpawnPointChooser
{
    /// <summary>How near another live character may stand before a spawn point counts as taken, in world units.</summary>
    public const float Clearance = 3f;

    /// <summary>
    /// The index of the point for <paramref name="participant"/>'s character: <paramref name="preferred"/> when it
    /// is a clear point, else a random clear point, else a random point.
    /// </summary>
    public static int Choose(IReadOnlyList<Transform> points, IReadOnlyList<PlayerController> characters, int participant,
        EngineRandom random, int preferred = -1)
    {
        if (preferred >= 0 && preferred < points.Count && IsClear(points[preferred], characters, participant)) return preferred;
        int clear = 0;
        for (int i = 0; i < points.Count; i++)
            if (IsClear(points[i], characters, participant)) clear++;
        if (clear == 0) return random.Range(0, points.Count);
        int pick = random.Range(0, clear);
        for (int i = 0; i < points.Count; i++)
            if (IsClear(points[i], characters, participant) && pick-- == 0) return i;
        return 0;
    }

    /// <summary>
    /// The first point of <paramref name="participant"/>: participants in ascending id order take the points of a
    /// shuffle seeded by the room's name. -1 for a participant not in <paramref name="participantIDs"/>, or one
    /// ranked past the number of points.
    /// </summary>
    public static int StartingPoint(int participant, IReadOnlyList<int> participantIDs, int pointCount, string roomName)
    {
        int rank = 0;
        bool listed = false;
        foreach (int id in participantIDs)
        {
            if (id < participant) rank++;
            else if (id == participant) listed = true;
        }
        if (!listed || rank >= pointCount) return -1;
        var order = new int[pointCount];
        for (int i = 0; i < pointCount; i++) order[i] = i;
        // A seeded System.Random draws the same numbers in every process.
        new Random(StableHash(roomName)).Shuffle(order);
        return order[rank];
    }

    private static bool IsClear(Transform point, IReadOnlyList<PlayerController> characters, int participant)
    {
        var at = point.Position;
        for (int i = 0; i < characters.Count; i++)
        {
            var pc = characters[i];
            if (pc.IsDestroyed || pc.isDead || pc.playerInstance?.playerID == participant) continue;
            var p = pc.Transform.Position;
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y)) < Clearance * Clearance) return false;
        }
        return true;
    }

    // string.GetHashCode differs from process to process.
    private static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        return unchecked((int)hash);
    }
}
