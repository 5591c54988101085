namespace Zarnith.Network.Client;

/// <summary>Where a <see cref="RoomClient"/> stands. Operations are accepted in the states their docs name.</summary>
public enum ClientState
{
    Disconnected,
    /// <summary>Transport and handshake under way.</summary>
    Connecting,
    /// <summary>Connected and ready for operations, outside the lobby and any room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    /// <summary>Ready, and receiving room-list reports.</summary>
    InLobby,
    /// <summary>A create, join or random join is under way.</summary>
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}

/// <summary>Why the connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>This client called <see cref="RoomClient.Disconnect"/>.</summary>
    ClientRequest,
    /// <summary>The server refused the handshake (see the code and message: version, app id, full).</summary>
    Refused,
    /// <summary>No connection could be made.</summary>
    ConnectionFailed,
    /// <summary>An established connection broke or the server closed it.</summary>
    ConnectionLost,
    /// <summary>Nothing was heard from the server for the timeout.</summary>
    Timeout,
}
