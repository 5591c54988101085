namespace Zarnith.Network.Protocol;

// The whole wire protocol's message ids, by direction. Ids are explicit and never reused: a removed message keeps its
// number retired. Client ids sit below 128 and server ids above, so a message sent the wrong way is obvious in a dump.

/// <summary>Messages a client sends to the room server. Every datagram is one id byte followed by its body.</summary>
public enum ClientMessageId : byte
{
    /// <summary>appId string, gameVersion string, nickname string, protocol version varuint.</summary>
    Hello = 1,
    /// <summary>client clock double.</summary>
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    /// <summary>name string (empty: generated), maxPlayers byte, flags byte (RoomFlagBits), emptyTtl float, properties table, lobby keys string[].</summary>
    CreateRoom = 5,
    /// <summary>name string.</summary>
    JoinRoom = 6,
    /// <summary>expected properties table, maxPlayers byte (0: any).</summary>
    JoinRandomRoom = 7,
    LeaveRoom = 8,
    /// <summary>changed properties table.</summary>
    SetRoomProperties = 9,
    /// <summary>actor varint, changed properties table.</summary>
    SetPlayerProperties = 10,
    /// <summary>nickname string.</summary>
    SetNickName = 11,
    /// <summary>flags byte (RoomFlagBits: which of open/visible is set and to what).</summary>
    SetRoomFlags = 12,
    /// <summary>actor varint.</summary>
    Kick = 13,
    /// <summary>viewId varint, template string, position Vector3, rotation 4 floats, group byte, isRoomObject bool, data object[].</summary>
    Instantiate = 14,
    /// <summary>viewId varint.</summary>
    Destroy = 15,
    /// <summary>viewId varint, method string, target byte, target actor varint, send time double, args object[].</summary>
    Rpc = 16,
    /// <summary>viewId varint, sequence byte (wrapping), send time double, compact payload (StateCodec). Unreliable, sequenced.</summary>
    State = 17,
    /// <summary>scene name string.</summary>
    LoadScene = 18,
    /// <summary>viewId varint: this client lost the base of the view's state stream and asks its controller for a full payload.</summary>
    StateResync = 19,
}

/// <summary>Messages the room server sends to a client.</summary>
public enum ServerMessageId : byte
{
    /// <summary>region string, server time double.</summary>
    Welcome = 128,
    /// <summary>error code varint, message string; the connection is closed right after.</summary>
    Refused = 129,
    /// <summary>echoed client clock double, server time double.</summary>
    Pong = 130,
    /// <summary>error code varint, message string: a refused operation or a warning about dropped input.</summary>
    Error = 131,
    /// <summary>count varuint, then per room: name, open bool, player count varuint, max players byte, lobby properties table.</summary>
    RoomList = 132,
    /// <summary>room snapshot (see RoomServer's join encoding) followed, as separate messages, by the room's cached events.</summary>
    JoinedRoom = 133,
    /// <summary>error code varint, message string.</summary>
    JoinRoomFailed = 134,
    /// <summary>error code varint, message string.</summary>
    JoinRandomFailed = 135,
    /// <summary>error code varint, message string.</summary>
    CreateRoomFailed = 136,
    LeftRoom = 137,
    /// <summary>actor varint, nickname string, properties table.</summary>
    PlayerEntered = 138,
    /// <summary>actor varint.</summary>
    PlayerLeft = 139,
    /// <summary>new master actor varint.</summary>
    MasterClientChanged = 140,
    /// <summary>changed properties table.</summary>
    RoomPropertiesChanged = 141,
    /// <summary>actor varint, changed properties table.</summary>
    PlayerPropertiesChanged = 142,
    /// <summary>actor varint, nickname string.</summary>
    NickNameChanged = 143,
    /// <summary>open bool, visible bool.</summary>
    RoomFlagsChanged = 144,
    /// <summary>viewId, owner actor (0: room object), creator actor, template, position, rotation, group, data object[], send time double.</summary>
    Instantiated = 145,
    /// <summary>viewId varint.</summary>
    Destroyed = 146,
    /// <summary>viewId varint, method string, sender actor varint, send time double, args object[].</summary>
    Rpc = 147,
    // 148 (one state per datagram) is retired: states travel in StateBatch.
    /// <summary>scene name string.</summary>
    LoadScene = 149,
    /// <summary>kicking actor varint; a LeftRoom follows.</summary>
    Kicked = 150,
    /// <summary>
    /// The states relayed to one client in one server tick: base time, then records up to the end, each a view head,
    /// sequence byte, age and compact payload (StateCodec). Layout in StateBatchFormat. Unreliable, sequenced.
    /// </summary>
    StateBatch = 151,
    /// <summary>viewId varint: a member, or the server itself, lost the base of this view's stream; send its next payload in full.</summary>
    StateResync = 152,
    /// <summary>seconds float, message string: the server is shutting down; running matches get at most that long, no new rooms or joins.</summary>
    ServerClosing = 153,
}

/// <summary>Bits of the flags byte of <see cref="ClientMessageId.CreateRoom"/> and <see cref="ClientMessageId.SetRoomFlags"/>.</summary>
[Flags]
public enum RoomFlagBits : byte
{
    None = 0,
    Open = 1,
    Visible = 2,
    CleanupCacheOnLeave = 4,
    /// <summary>SetRoomFlags only: the Open bit is meant (otherwise it is left as it is).</summary>
    SetsOpen = 8,
    /// <summary>SetRoomFlags only: the Visible bit is meant.</summary>
    SetsVisible = 16,
}

/// <summary>Targets of an RPC.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member; the sender applies its copy at once, the others get it through the server.</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
    /// <summary>Every member, the sender included, in the order the server relays them.</summary>
    AllViaServer = 2,
    /// <summary>As <see cref="All"/>, and kept by the server for members that join later, until the view is destroyed.</summary>
    AllBuffered = 3,
    /// <summary>As <see cref="AllViaServer"/>, and kept for later joiners.</summary>
    AllBufferedViaServer = 4,
    /// <summary>As <see cref="Others"/>, and kept for later joiners.</summary>
    OthersBuffered = 5,
    /// <summary>Only the current master client (the sender too, through the server, when it is the master).</summary>
    MasterClient = 6,
    /// <summary>Only the player given as target actor (the sender too, through the server, when it names itself).</summary>
    Player = 7,
}

internal static class ProtocolVersion
{
    public const int Current = 3;
}
