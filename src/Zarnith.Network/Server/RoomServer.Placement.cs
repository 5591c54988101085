using Zarnith.Network.Protocol;

namespace Zarnith.Network.Server;

// Quick matchmaking decided by the server: one message either seats the player in the oldest room that fits or opens
// a new one. The server handles messages one at a time, so requests arriving together fill a room before the next opens.
public sealed partial class RoomServer
{
    private void JoinOrCreateRoom(ClientSession session, ref PacketReader reader)
    {
        var request = ClientMessages.JoinOrCreateRoom.Read(ref reader);
        if (session.Room is not null)
        {
            CreateRoomFailed(session, ErrorCode.InvalidOperation, "Leave the current room before joining another.");
            return;
        }
        if (IsDraining)
        {
            RefuseWhileDraining(session, CreateRoomFailed);
            return;
        }
        if (_directory.FindRandom(request.Expected, request.ExpectedMaxPlayers) is { } name && _rooms.TryGetValue(name, out var room) && room.IsOpen && !room.IsFull)
        {
            EnterRoom(session, room);
            return;
        }
        CreateRoom(session, "", request.MaxPlayers, request.Flags, request.EmptyTtl, request.Properties, request.LobbyKeys);
    }
}
