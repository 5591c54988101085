namespace Zarnith.Network.Protocol;

/// <summary>Codes the room server gives with every refusal; each comes with a readable message.</summary>
public enum ErrorCode
{
    None = 0,
    /// <summary>Join by name: no room of that name exists.</summary>
    RoomDoesNotExist = 1,
    /// <summary>Join: the room has as many players as its capacity.</summary>
    RoomFull = 2,
    /// <summary>Join: the room is closed to new players.</summary>
    RoomClosed = 3,
    /// <summary>Random join: no open, visible, non-full room matches the expected properties.</summary>
    NoMatchFound = 4,
    /// <summary>Create: a room of that name already exists.</summary>
    RoomNameTaken = 5,
    /// <summary>Create: the server holds as many rooms as it allows; or connect: it holds as many clients as it allows.</summary>
    ServerFull = 6,
    /// <summary>The operation is reserved to the master client, or to a player for its own data.</summary>
    NotAllowed = 7,
    /// <summary>The operation does not fit the client's state (for example a room operation outside a room).</summary>
    InvalidOperation = 8,
    /// <summary>Connect: the client's game version differs from the server's.</summary>
    VersionMismatch = 9,
    /// <summary>Connect: the client's application id differs from the server's.</summary>
    AppIdMismatch = 10,
    /// <summary>A message could not be decoded or broke a limit; it was dropped.</summary>
    MalformedMessage = 11,
    /// <summary>The client sent more messages per second than allowed; some were dropped.</summary>
    RateLimited = 12,
    /// <summary>An argument is out of its allowed range (name too long, too many properties, unknown view).</summary>
    InvalidArgument = 13,
    /// <summary>Connect: the client's protocol version is not the server's.</summary>
    ProtocolMismatch = 14,
    /// <summary>A message was larger than the server takes; it was dropped whole.</summary>
    MessageTooLarge = 15,
    /// <summary>Join: the room as it is now is more than a client can take in one message.</summary>
    RoomTooLarge = 16,
    /// <summary>Join: the master client kicked this player from the room, which it may not rejoin.</summary>
    Banned = 17,
    /// <summary>Claim of a seat: the ticket is forged, expired, already used or for another server.</summary>
    SeatTicketRefused = 18,
}
