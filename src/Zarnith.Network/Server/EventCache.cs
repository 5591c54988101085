namespace Zarnith.Network.Server;

/// <summary>
/// The events a room keeps for late joiners, charged to whoever they belong to: each member has a share, and room
/// objects (the master's, charged to actor 0) keep a reserve no member can take, so one member filling its share
/// stops neither the others' buffered calls nor the master's instantiations. The reserve is at most a quarter of
/// the cache, so a small cache still leaves members most of it.
/// </summary>
internal sealed class EventCache(int capacity, int perMember, int roomObjectReserve)
{
    private readonly int _reserve = Math.Min(roomObjectReserve, capacity / 4);
    private readonly List<CachedEvent> _events = new();
    private readonly Dictionary<int, int> _byActor = new();
    private int _members;

    public IReadOnlyList<CachedEvent> Events => _events;

    /// <summary>Why an event charged to <paramref name="actor"/> (0: a room object) cannot be kept; null when it can.</summary>
    public string? Refusal(int actor)
    {
        if (_events.Count >= capacity) return $"the room keeps at most {capacity} events for late joiners";
        if (actor == 0) return null;
        if (_byActor.GetValueOrDefault(actor) >= perMember) return $"a player keeps at most {perMember} events for late joiners";
        return _members >= capacity - _reserve ? $"the room keeps its last {_reserve} places for room objects" : null;
    }

    public void Add(CachedEvent cached)
    {
        _events.Add(cached);
        Count(cached.SenderActor, +1);
    }

    public void RemoveAll(Predicate<CachedEvent> match)
    {
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            if (!match(_events[i])) continue;
            Count(_events[i].SenderActor, -1);
            _events.RemoveAt(i);
        }
    }

    private void Count(int actor, int change)
    {
        if (actor == 0) return;
        _members += change;
        int now = _byActor.GetValueOrDefault(actor) + change;
        if (now == 0) _byActor.Remove(actor);
        else _byActor[actor] = now;
    }
}
