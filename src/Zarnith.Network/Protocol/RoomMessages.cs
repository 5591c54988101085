using System.Numerics;
using Zarnith.Network.Protocol.Schema;

namespace Zarnith.Network.Protocol;

// The room service's messages, each declared once: the generator derives from these the id enums, every message's
// Write and Read (bounds checked on receipt), the schema the fuzzer draws from and docs/protocol.md. Every datagram
// is one id byte followed by the fields in the order below. Client ids sit below 128 and server ids above, so a
// message sent the wrong way is obvious in a dump. Ids are never reused: a removed message keeps its number retired.

/// <summary>Messages a client sends to the room server.</summary>
[MessageSet("room", MessageSender.Client, "ClientMessageId")]
public static partial class ClientMessages
{
    /// <summary>The handshake: the first message, answered by Welcome or Refused.</summary>
    [Message(1)]
    public partial struct Hello
    {
        public string AppId;
        public string GameVersion;
        public string NickName;
        public uint ProtocolVersion;
    }

    /// <summary>A clock sample, answered by Pong.</summary>
    [Message(2, Unreliable = true)]
    public partial struct Ping
    {
        [Finite] public double ClientTime;
    }

    [Message(3)]
    public partial struct JoinLobby;

    [Message(4)]
    public partial struct LeaveLobby;

    /// <summary>An empty name lets the server pick one.</summary>
    [Message(5)]
    public partial struct CreateRoom
    {
        public string Name;
        public RoomSettings Settings;
    }

    /// <summary>
    /// What a new room is made with. Flags are RoomFlagBits' Open, Visible and CleanupCacheOnLeave. Room properties are
    /// the master client's to write, except OpenKeys, which any member may write while they are absent. A member may
    /// seed its own MasterPlayerKeys with 0 while they are absent; afterwards only the master writes them.
    /// </summary>
    [WireRecord]
    public partial struct RoomSettings
    {
        public byte MaxPlayers;
        public RoomFlagBits Flags;
        [Finite] public float EmptyTtl;
        public PropertyTable Properties;
        public string[] LobbyKeys;
        public string[] OpenKeys;
        public string[] MasterPlayerKeys;
        /// <summary>Seconds a member whose connection dropped keeps its place for a Rejoin (capped by the server); 0: none.</summary>
        [Finite] public float RejoinGrace;
    }

    [Message(6)]
    public partial struct JoinRoom
    {
        public string Name;
    }

    /// <summary>MaxPlayers 0: any capacity.</summary>
    [Message(7)]
    public partial struct JoinRandomRoom
    {
        public PropertyTable Expected;
        public byte MaxPlayers;
    }

    [Message(8)]
    public partial struct LeaveRoom;

    [Message(9)]
    public partial struct SetRoomProperties
    {
        public PropertyTable Changes;
    }

    [Message(10)]
    public partial struct SetPlayerProperties
    {
        public int Actor;
        public PropertyTable Changes;
    }

    [Message(11)]
    public partial struct SetNickName
    {
        public string NickName;
    }

    /// <summary>Which of open and visible is set (RoomFlagBits.SetsOpen, SetsVisible) and to what.</summary>
    [Message(12)]
    public partial struct SetRoomFlags
    {
        public RoomFlagBits Flags;
    }

    [Message(13)]
    public partial struct Kick
    {
        public int Actor;
    }

    [Message(14)]
    public partial struct Instantiate
    {
        public int ViewId;
        public string Template;
        public Vector3 Position;
        public Quaternion Rotation;
        public byte Group;
        public bool IsRoomObject;
        public object?[] Data;
        [Finite] public double SendTime;
    }

    [Message(15)]
    public partial struct Destroy
    {
        public int ViewId;
    }

    /// <summary>An RPC; the arguments follow as a value array, which the server checks and relays as it is.</summary>
    [Message(16, Payload = PayloadKind.Values)]
    public ref partial struct Rpc
    {
        public int ViewId;
        [Length(1)] public ReadOnlySpan<byte> Method;
        public RpcTarget Target;
        public int TargetActor;
        [Finite] public double SendTime;
    }

    /// <summary>One state of a view's stream; the compact payload (StateCodec) follows.</summary>
    [Message(17, Payload = PayloadKind.State, Unreliable = true)]
    public partial struct State
    {
        public int ViewId;
        // Wraps at 256; stale states are dropped on the way.
        public byte Sequence;
        [Finite] public double SendTime;
    }

    [Message(18)]
    public partial struct LoadScene
    {
        public string Scene;
    }

    /// <summary>This client lost the base of the view's state stream and asks its controller for a full payload.</summary>
    [Message(19)]
    public partial struct StateResync
    {
        public int ViewId;
    }

    /// <summary>
    /// Quick matchmaking in one step: the oldest open, visible room that fits (properties containing Expected and, when
    /// ExpectedMaxPlayers is not 0, that capacity), or else a new room with the settings, as CreateRoom's.
    /// The server decides it at once for everybody, so players asking in the same instant fill one room before a
    /// second opens. Answered by JoinedRoom, CreateRoomFailed or, in a cluster, HandOff.
    /// </summary>
    [Message(20)]
    public partial struct JoinOrCreateRoom
    {
        public PropertyTable Expected;
        public byte ExpectedMaxPlayers;
        public RoomSettings Settings;
    }

    /// <summary>
    /// The first request on a server a HandOff pointed to: the seat ticket it carried, and whether the client came
    /// from the lobby (so leaving the room takes it back there). Answered by JoinedRoom or JoinRoomFailed.
    /// </summary>
    [Message(21)]
    public partial struct ClaimSeat
    {
        public string Ticket;
        public bool ReturnToLobby;
    }

    /// <summary>
    /// Takes back the place of a member whose connection dropped, with the secret its JoinedRoom carried; answered by
    /// JoinedRoom (the same actor, a new secret), JoinRoomFailed or, in a cluster when the room is on another server,
    /// HandOff without a ticket: the client sends the same Rejoin there.
    /// </summary>
    [Message(22)]
    public partial struct Rejoin
    {
        public string Name;
        public int Actor;
        public string Secret;
    }
}

/// <summary>Messages the room server sends to a client.</summary>
[MessageSet("room", MessageSender.Server, "ServerMessageId")]
public static partial class ServerMessages
{
    /// <summary>The handshake succeeded.</summary>
    [Message(128)]
    public partial struct Welcome
    {
        public string Region;
        [Finite] public double ServerTime;
    }

    /// <summary>The handshake failed; the connection is closed right after.</summary>
    [Message(129)]
    public partial struct Refused
    {
        public ErrorCode Code;
        public string Message;
    }

    [Message(130, Unreliable = true)]
    public partial struct Pong
    {
        [Finite] public double ClientTime;
        [Finite] public double ServerTime;
    }

    /// <summary>A refused operation, or a warning about dropped input.</summary>
    [Message(131)]
    public partial struct Error
    {
        public ErrorCode Code;
        public string Message;
    }

    /// <summary>Every visible room, on joining the lobby and then at most every interval while it changes.</summary>
    [Message(132)]
    public partial struct RoomList
    {
        public RoomEntry[] Rooms;
    }

    [WireRecord]
    public partial struct RoomEntry
    {
        public string Name;
        public bool IsOpen;
        public uint PlayerCount;
        public byte MaxPlayers;
        public PropertyTable LobbyProperties;
    }

    /// <summary>The room as it is now; the room's cached events follow as separate messages.</summary>
    [Message(133)]
    public partial struct JoinedRoom
    {
        public string Name;
        public byte MaxPlayers;
        public bool IsOpen;
        public bool IsVisible;
        public PropertyTable Properties;
        public int LocalActor;
        public int MasterActor;
        public string Scene;
        public string ChatToken;
        public string ChatChannel;
        public PlayerEntry[] Players;
        /// <summary>Lets this member, and nobody else, take its place back after a drop; empty when the room keeps no places.</summary>
        public string RejoinSecret;
    }

    [WireRecord]
    public partial struct PlayerEntry
    {
        public int Actor;
        public string NickName;
        public PropertyTable Properties;
        /// <summary>Its connection dropped; its place is kept for a Rejoin.</summary>
        public bool IsInactive;
    }

    [Message(134)]
    public partial struct JoinRoomFailed
    {
        public ErrorCode Code;
        public string Message;
    }

    [Message(135)]
    public partial struct JoinRandomFailed
    {
        public ErrorCode Code;
        public string Message;
    }

    [Message(136)]
    public partial struct CreateRoomFailed
    {
        public ErrorCode Code;
        public string Message;
    }

    [Message(137)]
    public partial struct LeftRoom;

    [Message(138)]
    public partial struct PlayerEntered
    {
        public int Actor;
        public string NickName;
        public PropertyTable Properties;
    }

    [Message(139)]
    public partial struct PlayerLeft
    {
        public int Actor;
    }

    [Message(140)]
    public partial struct MasterClientChanged
    {
        public int Actor;
    }

    /// <summary>Only the keys written; a null value removes a key.</summary>
    [Message(141)]
    public partial struct RoomPropertiesChanged
    {
        public PropertyTable Changes;
    }

    [Message(142)]
    public partial struct PlayerPropertiesChanged
    {
        public int Actor;
        public PropertyTable Changes;
    }

    [Message(143)]
    public partial struct NickNameChanged
    {
        public int Actor;
        public string NickName;
    }

    [Message(144)]
    public partial struct RoomFlagsChanged
    {
        public bool IsOpen;
        public bool IsVisible;
    }

    /// <summary>Owner 0: a room object.</summary>
    [Message(145)]
    public partial struct Instantiated
    {
        public int ViewId;
        public int Owner;
        public int Creator;
        public string Template;
        public Vector3 Position;
        public Quaternion Rotation;
        public byte Group;
        public object?[] Data;
        [Finite] public double SendTime;
    }

    [Message(146)]
    public partial struct Destroyed
    {
        public int ViewId;
    }

    /// <summary>A relayed RPC; the sender's arguments follow as it sent them (a value array).</summary>
    [Message(147, Payload = PayloadKind.Values)]
    public ref partial struct Rpc
    {
        public int ViewId;
        [Length(1)] public ReadOnlySpan<byte> Method;
        public int Sender;
        /// <summary>The sender's send time: server time in ms, within 100 s of the server's clock when it relayed it.</summary>
        public long SendMilliseconds;
    }

    // 148 (one state per datagram) is retired: states travel in StateBatch.

    [Message(149)]
    public partial struct LoadScene
    {
        public string Scene;
    }

    /// <summary>The master client removed this client from the room; a LeftRoom follows.</summary>
    [Message(150)]
    public partial struct Kicked
    {
        public int By;
    }

    /// <summary>The states relayed to one client in one send tick: a base time, then records up to the end (StateBatchFormat).</summary>
    [Message(151, Payload = PayloadKind.StateBatch, Unreliable = true)]
    public partial struct StateBatch;

    /// <summary>A member, or the server itself, lost the base of this view's stream; send its next payload in full.</summary>
    [Message(152)]
    public partial struct StateResync
    {
        public int ViewId;
    }

    /// <summary>The server is draining: running matches may go on for this many seconds, then it stops.</summary>
    [Message(153)]
    public partial struct ServerClosing
    {
        [Finite] public float Seconds;
        public string Message;
    }

    /// <summary>
    /// The seat is on another server of the cluster ("host:port"): connect there and present the ticket with
    /// ClaimSeat within a few seconds. The ticket is signed, admits one player once, and only on that server. The
    /// room's chat channel is on that server's chat service, at ChatAddress. In answer to a Rejoin the ticket is empty:
    /// the kept place holds its seat already, and the client presents the Rejoin there instead.
    /// </summary>
    [Message(154)]
    public partial struct HandOff
    {
        public string Address;
        public string ChatAddress;
        public string Ticket;
    }

    /// <summary>A member's connection dropped (Active false; its place is kept for a while) or it took its place back (true).</summary>
    [Message(155)]
    public partial struct PlayerActivity
    {
        public int Actor;
        public bool Active;
    }
}
