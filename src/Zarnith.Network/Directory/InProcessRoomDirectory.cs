/*
 * Keeps room listings in a list in creation order, with a dictionary from name to list index for
 * lookups. Publishing fills or replaces a slot, removal leaves a null hole, and both searches walk
 * the list from the oldest room, skipping holes. Each index in the dictionary must point at the
 * slot holding that name's listing.
 */
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Directory;

/// <summary>The directory of one server process. Not thread-safe: the room server uses it from its own thread.</summary>
public sealed class InProcessRoomDirectory : IRoomDirectory
{
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);
    private readonly List<RoomListing?> _listings = new();
    private int _removed;

    public int Count => _indexByName.Count;

    public bool Contains(string name) => _indexByName.ContainsKey(name);

    public void Publish(RoomListing listing)
    {
        // Replacing in place keeps the room's age; a name removed and published again goes to the
        // end.
        if (_indexByName.TryGetValue(listing.Name, out int index)) _listings[index] = listing;
        else
        {
            _indexByName.Add(listing.Name, _listings.Count);
            _listings.Add(listing);
        }
    }

    public void Remove(string name)
    {
        if (!_indexByName.Remove(name, out int index)) return;
        // Taking the slot out would shift later listings and make their stored indexes wrong.
        _listings[index] = null;
        // With 129 slots, the 65th hole compacts (65 > 64); with 200, the 101st does.
        if (++_removed > 64 && _removed > _listings.Count / 2) Compact();
    }

    public string? FindRandom(PropertyTable expected, int maxPlayers)
    {
        foreach (var listing in _listings)
        {
            if (listing is null || !listing.IsOpen || !listing.IsVisible || listing.IsFull) continue;
            if (maxPlayers != 0 && listing.MaxPlayers != maxPlayers) continue;
            if (listing.Properties.Contains(expected)) return listing.Name;
        }
        return null;
    }

    public IReadOnlyList<RoomListing> VisibleRooms(int limit)
    {
        var visible = new List<RoomListing>();
        foreach (var listing in _listings)
        {
            if (visible.Count >= limit) break;
            if (listing is { IsVisible: true }) visible.Add(listing);
        }
        return visible;
    }

    private void Compact()
    {
        // RemoveAll preserves order, so only the indexes need rebuilding.
        _listings.RemoveAll(listing => listing is null);
        _indexByName.Clear();
        for (int i = 0; i < _listings.Count; i++) _indexByName.Add(_listings[i]!.Name, i);
        _removed = 0;
    }
}
