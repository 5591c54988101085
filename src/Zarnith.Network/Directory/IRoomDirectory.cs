using Zarnith.Network.Protocol;

namespace Zarnith.Network.Directory;

/// <summary>
/// Which rooms exist and how full they are, and the random-join choice. Behind an interface so that several server
/// processes can later share one directory.
/// </summary>
public interface IRoomDirectory
{
    int Count { get; }

    bool Contains(string name);

    /// <summary>Adds the listing or replaces the one of the same name.</summary>
    void Publish(RoomListing listing);

    void Remove(string name);

    /// <summary>
    /// The name of an open, visible, non-full room whose properties contain every expected entry and, when
    /// <paramref name="maxPlayers"/> is not 0, whose capacity equals it; null when none fits. The oldest fitting room
    /// is chosen so rooms fill one at a time.
    /// </summary>
    string? FindRandom(PropertyTable expected, int maxPlayers);

    /// <summary>Visible rooms in creation order, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<RoomListing> VisibleRooms(int limit);
}
