namespace Zarnith.Network.Server;

/// <summary>Rooms open and closed to new players, players in rooms, and those of them in rooms that loaded a match scene.</summary>
public sealed record RoomCensus(int OpenRooms, int ClosedRooms, int PlayersInRooms, int PlayersInMatches);
