using Zarnith.Network.Directory;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Server;

// Quick matchmaking decided by the service: one message either seats the player in the oldest room that fits or opens
// a new one. A lone server handles messages one at a time, so requests arriving together fill a room before the next
// opens; in a cluster the shared directory makes the same choice atomically for every process, and a seat on another
// process is handed over with a ticket.
public sealed partial class RoomServer
{
    private IClusterDirectory? Cluster => _directory is IClusterDirectory { IsAvailable: true } cluster ? cluster : null;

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
        var template = request.Settings with { MaxPlayers = Room.CapacityFor(request.Settings.MaxPlayers, _options) };
        if (Cluster is { } cluster && Seat(session, cluster.JoinOrCreate(request.Expected, request.ExpectedMaxPlayers, GenerateRoomName(), template), CreateRoomFailed))
            return;
        if (_directory.FindRandom(request.Expected, request.ExpectedMaxPlayers) is { } name && _rooms.TryGetValue(name, out var room) && room.IsOpen && !room.IsFull)
        {
            EnterRoom(session, room);
            return;
        }
        CreateRoom(session, "", template);
    }

    /// <summary>Join by name of another process's room; false for a room of this process (its listing in the cluster may
    /// lag a moment behind) and when the cluster cannot answer: the local rooms decide.</summary>
    private bool JoinThroughCluster(ClientSession session, string name) =>
        !_rooms.ContainsKey(name) && Cluster is { } cluster && Seat(session, cluster.Reserve(name), JoinRoomFailed);

    private void ClaimSeat(ClientSession session, ref PacketReader reader)
    {
        var (ticket, returnToLobby) = ClientMessages.ClaimSeat.Read(ref reader);
        if (session.Room is not null)
        {
            JoinRoomFailed(session, ErrorCode.InvalidOperation, "Leave the current room before joining another.");
            return;
        }
        var claim = _directory is IClusterDirectory cluster ? cluster.Claim(ticket) : SeatClaim.Refuse("this server is not part of a cluster");
        if (!claim.Admitted)
        {
            // The ticket itself is never logged: a valid one would admit whoever copies it from the log.
            _log.Warning($"room.seat_refused {session} reason=\"{claim.Refusal}\"");
            _options.Metrics.Refused("seat_ticket");
            JoinRoomFailed(session, ErrorCode.SeatTicketRefused, $"The seat could not be taken: {claim.Refusal}.");
            return;
        }
        Seat(session, new Placement(PlacementKind.Local, claim.Room, claim.SeatId, Template: claim.Template), JoinRoomFailed);
        if (session.Room is not null) session.ReturnsToLobby = returnToLobby;
    }

    /// <summary>Carries out a placement; false when the cluster could not decide.</summary>
    private bool Seat(ClientSession session, Placement placement, Action<ClientSession, ErrorCode, string> fail)
    {
        switch (placement.Kind)
        {
            case PlacementKind.Unavailable:
                return false;
            case PlacementKind.Refused:
                fail(session, placement.Code, placement.Message);
                return true;
            case PlacementKind.Remote:
                HandOff(session, placement);
                return true;
        }
        if (_rooms.TryGetValue(placement.Room, out var room))
        {
            if (!room.IsOpen) fail(session, ErrorCode.RoomClosed, $"The room '{room.Name}' is closed.");
            else if (room.IsFull) fail(session, ErrorCode.RoomFull, $"The room '{room.Name}' is full.");
            else EnterRoom(session, room);
        }
        else if (placement.Template is { } template) CreateRoom(session, placement.Room, template);
        else fail(session, ErrorCode.RoomDoesNotExist, $"The room '{placement.Room}' does not exist.");
        if (session.Room is { } seated && _directory is IClusterDirectory cluster) cluster.Seated(seated.Name, placement.SeatId, seated.PlayerCount);
        return true;
    }

    private void HandOff(ClientSession session, Placement placement)
    {
        _log.Info($"room.handed_off room=\"{placement.Room}\" {session} to={placement.Address}");
        _outbox.Send(session, new ServerMessages.HandOff { Address = placement.Address, ChatAddress = placement.ChatAddress, Ticket = placement.Ticket });
    }

    /// <summary>A rejoin of another process's room goes there; false when no other live process holds it (or the cluster
    /// cannot say).</summary>
    private bool RejoinThroughCluster(ClientSession session, string name)
    {
        if (Cluster?.Locate(name) is not { Kind: PlacementKind.Remote } owner) return false;
        HandOff(session, owner);
        return true;
    }

    /// <summary>A room named by its creator takes the name for the whole cluster, or is refused when another process holds it.</summary>
    private bool NameFreeInCluster(string name, byte maxPlayers, RoomFlagBits flags) =>
        Cluster is not { } cluster || cluster.ClaimName(name, Room.CapacityFor(maxPlayers, _options), flags.HasFlag(RoomFlagBits.Open), flags.HasFlag(RoomFlagBits.Visible));

}
