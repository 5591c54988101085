using Zarnith.Network.Protocol;

namespace Zarnith.Network.Directory;

/// <summary>
/// A directory shared by several server processes. Placement (the choice of a room and the reservation of a seat in
/// it) is decided once for the whole cluster; the calls block briefly and are made from the room server's thread.
/// While <see cref="IsAvailable"/> is false the room server places players in its own rooms only.
/// </summary>
public interface IClusterDirectory : IRoomDirectory
{
    bool IsAvailable { get; }

    /// <summary>The oldest open, visible room that fits anywhere in the cluster, or a new room (named <paramref name="newName"/>)
    /// on the least-loaded live process; a seat is reserved either way.</summary>
    Placement JoinOrCreate(PropertyTable expected, int expectedMaxPlayers, string newName, ClientMessages.RoomSettings template);

    /// <summary>Reserves a seat in the named room, wherever it lives.</summary>
    Placement Reserve(string name);

    /// <summary>The process that holds the named room, reserving nothing (a kept place holds its seat already): Remote
    /// with its addresses and no ticket, Local for this process, Refused when no live process holds it.</summary>
    Placement Locate(string name);

    /// <summary>Takes a room name for this process, listed at once as given; false when a room of another live process has
    /// it. True when the cluster cannot answer (the name is then checked among this process's rooms only).</summary>
    bool ClaimName(string name, byte maxPlayers, bool open, bool visible);

    /// <summary>Checks a seat ticket presented to this process.</summary>
    SeatClaim Claim(string ticket);

    /// <summary>The player took the reserved seat: the reservation becomes a player of the room's listing.</summary>
    void Seated(string room, string seatId, int playerCount);

    /// <summary>True once after the rooms of other processes changed (the lobby then sends a fresh list).</summary>
    bool TakeOutsideChanges();
}

public enum PlacementKind : byte
{
    /// <summary>The shared directory did not answer: place locally.</summary>
    Unavailable,
    /// <summary>A seat in a room of this process (opened here when it does not exist yet).</summary>
    Local,
    /// <summary>A seat on another process: hand the client over.</summary>
    Remote,
    Refused,
}

/// <summary>The outcome of a placement; <see cref="Template"/> is set when this process must open the room.</summary>
public sealed record Placement(PlacementKind Kind, string Room = "", string SeatId = "", string Address = "", string ChatAddress = "",
    string Ticket = "", ClientMessages.RoomSettings? Template = null, ErrorCode Code = ErrorCode.None, string Message = "")
{
    public static readonly Placement Unavailable = new(PlacementKind.Unavailable);

    public static Placement Refused(ErrorCode code, string message) => new(PlacementKind.Refused, Code: code, Message: message);
}

/// <summary>A checked seat ticket: the room and seat it admits to (and how to open the room), or why it is refused.</summary>
public sealed record SeatClaim(bool Admitted, string Room, string SeatId, ClientMessages.RoomSettings? Template, string Refusal)
{
    public static SeatClaim Refuse(string why) => new(false, "", "", null, why);
}
