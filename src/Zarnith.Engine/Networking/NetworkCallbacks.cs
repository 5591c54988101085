using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Engine.Networking;

/// <summary>Connection notifications; register with <see cref="NetworkSession.AddCallbackTarget"/>.</summary>
public interface IConnectionCallbacks
{
    void OnConnected();
    void OnDisconnected(DisconnectCause cause, string message);
}

/// <summary>Lobby notifications.</summary>
public interface ILobbyCallbacks
{
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms);
}

/// <summary>Room entry and exit, with the service's failure codes and messages.</summary>
public interface IMatchmakingCallbacks
{
    void OnJoinedRoom();
    void OnLeftRoom();
    void OnJoinRoomFailed(ErrorCode code, string message);
    void OnJoinRandomFailed(ErrorCode code, string message);
    void OnCreateRoomFailed(ErrorCode code, string message);
}

/// <summary>What happens inside the current room.</summary>
public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(NetworkPlayer player);
    void OnPlayerLeftRoom(NetworkPlayer player);
    void OnMasterClientSwitched(NetworkPlayer newMaster);
    void OnRoomPropertiesUpdate(PropertyTable changed);
    void OnPlayerPropertiesUpdate(NetworkPlayer player, PropertyTable changed);
}

/// <summary>What the service tells a player about its place on the server.</summary>
public interface IServiceNoticeCallbacks
{
    /// <summary>The master client removed this player from its room; the room's <see cref="IMatchmakingCallbacks.OnLeftRoom"/> follows.</summary>
    void OnKicked();

    /// <summary>The server is shutting down: no new rooms or joins, running matches end within <paramref name="seconds"/>.</summary>
    void OnServerClosing(float seconds, string message);
}

/// <summary>Players whose connection dropped mid-match, and this player's own way back.</summary>
public interface IPlayerConnectionCallbacks
{
    /// <summary>Another player's connection dropped; the room keeps its place for a while.</summary>
    void OnPlayerDropped(NetworkPlayer player);

    /// <summary>A player whose connection dropped took its place back.</summary>
    void OnPlayerReturned(NetworkPlayer player);

    /// <summary>This player's own connection dropped (why, as for a disconnect); the session reconnects and takes its place back by itself.</summary>
    void OnReconnecting(DisconnectCause cause, string message);

    /// <summary>This player took its place back after a drop; the match goes on from where it was.</summary>
    void OnRejoined();
}
