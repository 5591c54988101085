using Zarnith.Network.Protocol;

namespace Zarnith.Network.Directory;

/// <summary>
/// What the directory knows of one room. <see cref="Properties"/> holds every custom property (random join matches
/// against them); <see cref="LobbyProperties"/> only the lobby-visible ones, which the room list shows.
/// </summary>
public sealed record RoomListing(
    string Name,
    bool IsOpen,
    bool IsVisible,
    int PlayerCount,
    int MaxPlayers,
    PropertyTable LobbyProperties,
    PropertyTable Properties)
{
    /// <summary>A capacity of 0 means no limit beyond the server's.</summary>
    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}
