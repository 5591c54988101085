using System.Numerics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Client;

/// <summary>
/// Client of the room server. Call <see cref="Receive"/> at the start of every frame of the game's main loop and
/// <see cref="Flush"/> at its end (or <see cref="Service"/> for both at once): Receive reads the network, and it is
/// the only place where the events below are raised, one at a time, in the order the server sent
/// them. Operations only send requests; what they change arrives as events (a client's own property writes too).
/// Refusals come back as <see cref="JoinRoomFailed"/>, <see cref="JoinRandomFailed"/>, <see cref="CreateRoomFailed"/>
/// or <see cref="OperationFailed"/> with an <see cref="ErrorCode"/> and a readable message. Not thread-safe: use one thread.
/// </summary>
public sealed partial class RoomClient : ITransportHandler, IDisposable
{
    // Leaves room for the server's record header inside one batch datagram.
    private const int MaxStateBytes = 900;
    // The server takes no longer string from a client.
    private static readonly int MaxRpcNameBytes = ProtocolLimits.FromClient.MaxStringBytes;
    private readonly RoomClientSettings _settings;
    private readonly IClock _clock;
    private readonly PacketWriter _writer = new(512);
    private readonly Queue<Pending> _queue = new();
    private readonly ServerClock _serverClock = new();
    private readonly ConnectionMeter _meter = new();
    private readonly Dictionary<int, NetworkObjectInfo> _views = new();
    private readonly Dictionary<int, StateEncoder> _encoders = new();
    private readonly Dictionary<int, StateDecoder> _decoders = new();
    // When this client last asked for each view's stream in full.
    private readonly Dictionary<int, double> _resyncAsked = new();
    private readonly HashSet<int> _allocatedViewIds = new();
    private IClientTransport? _transport;
    private int _nextViewIndex = 1;
    private double _nextPingAt;
    private int _quickPings;
    private double _lastHeard;
    private bool _delivering;
    private bool _returnToLobby;
    private ClientState _stateBeforeJoin;

    public RoomClient(RoomClientSettings settings)
    {
        _settings = settings;
        _clock = settings.Clock;
        NickName = settings.NickName;
    }

    // ---- Notifications (C# events, raised only inside Receive) ----

    /// <summary>The handshake succeeded; the client is <see cref="ClientState.ConnectedToMaster"/>.</summary>
    public event Action? Connected;
    /// <summary>The connection ended; the cause, and the server's message when it refused the client.</summary>
    public event Action<DisconnectCause, string>? Disconnected;
    /// <summary>A lobby room-list report: every visible room (on joining the lobby, then at most ~4 per second while it changes).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>Join by name refused: <see cref="ErrorCode.RoomDoesNotExist"/>, <see cref="ErrorCode.RoomFull"/>, <see cref="ErrorCode.RoomClosed"/>, <see cref="ErrorCode.InvalidOperation"/>.</summary>
    public event Action<ErrorCode, string>? JoinRoomFailed;
    /// <summary>Random join found nothing (<see cref="ErrorCode.NoMatchFound"/>) or was refused (<see cref="ErrorCode.InvalidOperation"/>).</summary>
    public event Action<ErrorCode, string>? JoinRandomFailed;
    /// <summary>Create refused: <see cref="ErrorCode.RoomNameTaken"/>, <see cref="ErrorCode.ServerFull"/>, <see cref="ErrorCode.InvalidArgument"/>, <see cref="ErrorCode.InvalidOperation"/>.</summary>
    public event Action<ErrorCode, string>? CreateRoomFailed;
    /// <summary>Any other refusal or warning: <see cref="ErrorCode.NotAllowed"/> (master-only or another player's data),
    /// <see cref="ErrorCode.InvalidArgument"/>, <see cref="ErrorCode.InvalidOperation"/>, <see cref="ErrorCode.MalformedMessage"/>, <see cref="ErrorCode.RateLimited"/>.</summary>
    public event Action<ErrorCode, string>? OperationFailed;
    /// <summary>This client is in <see cref="CurrentRoom"/> (created or joined). Cached objects and buffered RPCs follow.</summary>
    public event Action? JoinedRoom;
    /// <summary>This client left its room (on request or kicked). <see cref="CurrentRoom"/> is null.</summary>
    public event Action? LeftRoom;
    public event Action<NetworkPlayer>? PlayerEntered;
    /// <summary>Another player left or timed out; it is no longer in the room's player list.</summary>
    public event Action<NetworkPlayer>? PlayerLeft;
    /// <summary>Another player's connection dropped; the room keeps its place (<see cref="NetworkPlayer.IsInactive"/>) until it returns or its grace period ends in <see cref="PlayerLeft"/>.</summary>
    public event Action<NetworkPlayer>? PlayerDropped;
    /// <summary>A player whose connection dropped took its place back: the same actor number, properties and objects.</summary>
    public event Action<NetworkPlayer>? PlayerReturned;
    /// <summary>The master client changed (the former one left); raised before the matching <see cref="PlayerLeft"/>.</summary>
    public event Action<NetworkPlayer>? MasterClientSwitched;
    /// <summary>Room properties changed: only the keys written (a null value: key removed). The room's copy is already updated.</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;
    /// <summary>A player's properties changed: only the keys written. The player's copy is already updated.</summary>
    public event Action<NetworkPlayer, PropertyTable>? PlayerPropertiesChanged;
    public event Action<NetworkPlayer>? NickNameChanged;
    /// <summary>An object was network-instantiated (this client's own ones too, through the server).</summary>
    public event Action<NetworkObjectInfo>? Instantiated;
    /// <summary>A network object was destroyed, on request or with its departed owner.</summary>
    public event Action<int>? Destroyed;
    /// <summary>An RPC for a view; its arguments are valid during the event only (see <see cref="RpcEvent"/>).</summary>
    public event Action<RpcEvent>? RpcReceived;
    /// <summary>A state of a view; its values are valid until the next state of that view (see <see cref="StateEvent"/>).</summary>
    public event Action<StateEvent>? StateReceived;
    /// <summary>The master client loaded a scene for the room (raised on every member, the master too, and on joining a room that has one).</summary>
    public event Action<string>? SceneLoadRequested;
    /// <summary>The master client removed this client from the room (the actor number of the master); <see cref="LeftRoom"/> follows.</summary>
    public event Action<int>? Kicked;
    /// <summary>The server is shutting down: running matches get at most this many seconds; the text is for the player.</summary>
    public event Action<float, string>? ServerClosing;

    // ---- State ----

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>Connected and able to take room operations (outside a room, in the lobby, or in a room).</summary>
    public bool IsReady => State is ClientState.ConnectedToMaster or ClientState.JoiningLobby or ClientState.InLobby or ClientState.InRoom;

    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;

    /// <summary>The region the server reports.</summary>
    public string Region { get; private set; } = "";

    /// <summary>Smoothed round trip to the server in milliseconds.</summary>
    public int RoundTripTime => (int)Math.Round(_serverClock.RoundTrip * 1000);

    /// <summary>Ping, jitter, loss and traffic as this client measured them (see <see cref="ConnectionQuality"/>).</summary>
    public ConnectionQuality Quality => new(RoundTripTime, (int)Math.Round(_serverClock.Jitter * 1000), _meter.LossPercent,
        _meter.KbitPerSecondIn, _meter.KbitPerSecondOut, _meter.ServerSendRate, IsWelcomed ? Math.Max(0, _clock.Now - _lastHeard) : 0);

    /// <summary>Estimated server time in seconds; shared by every client of the server, and never going backwards.</summary>
    public double ServerTime => _serverClock.Now(_clock.Now);

    public string NickName { get; private set; }

    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    public NetworkRoom? CurrentRoom { get; private set; }

    public NetworkPlayer? LocalPlayer { get; private set; }

    public bool IsMasterClient => LocalPlayer?.IsMasterClient ?? false;

    /// <summary>The chat token of the current room, or empty.</summary>
    public string ChatToken => CurrentRoom?.ChatToken ?? "";

    public bool IsDeliveryPaused { get; private set; }

    /// <summary>Network objects of the current room by view id.</summary>
    public IReadOnlyDictionary<int, NetworkObjectInfo> Views => _views;

    /// <summary>The actor whose peer controls a view: its owner while present, else the master client.</summary>
    public int ControllerOf(int viewId)
    {
        var room = CurrentRoom;
        if (room is null) return 0;
        if (_views.TryGetValue(viewId, out var view) && !view.IsRoomObject && room.Players.ContainsKey(view.OwnerActorNumber)) return view.OwnerActorNumber;
        return room.MasterClientActorNumber;
    }

    /// <summary>True when this client controls the view.</summary>
    public bool IsMine(int viewId) => LocalPlayer is { } local && ControllerOf(viewId) == local.ActorNumber;

    // ---- Connection ----

    /// <summary>Connects over UDP, as <see cref="Connect(IClientTransport)"/>; false while connected.</summary>
    public bool Connect(string host, int port) => Connect(_settings.ConnectTo(host, port));

    /// <summary>Connects over the given transport (in-memory in tests). From <see cref="ClientState.Disconnected"/>, or while an
    /// earlier attempt is still unanswered: that attempt is dropped without an event.</summary>
    public bool Connect(IClientTransport transport)
    {
        if (State is not (ClientState.Disconnected or ClientState.Connecting))
        {
            transport.Dispose();
            return false;
        }
        _queue.Clear();
        _transport?.Dispose();
        _transport = transport;
        ChatAddress = "";
        _serverClock.Reset();
        _meter.Reset();
        State = ClientState.Connecting;
        _lastHeard = _clock.Now;
        transport.Connect();
        return true;
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> with <see cref="DisconnectCause.ClientRequest"/> follows in the next Receive.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected || _transport is null) return;
        State = ClientState.Disconnecting;
        _transport.Disconnect();
        _transport.Flush();
        _queue.Enqueue(Pending.Disconnect(DisconnectCause.ClientRequest, "Disconnected by the client."));
    }

    public void Dispose()
    {
        Disconnect();
        _transport?.Dispose();
        _transport = null;
    }

    // ---- Per frame ----

    /// <summary>Reads the network, notices a silent server, and raises every queued event unless delivery is paused.
    /// Call it at the start of a frame; what it and the frame send waits for <see cref="Flush"/>.</summary>
    public void Receive()
    {
        var transport = _transport;
        if (transport is not null)
        {
            transport.Poll(this);
            if (State is not (ClientState.Disconnected or ClientState.Disconnecting) && _clock.Now - _lastHeard > _settings.ServerTimeout)
                Lose(DisconnectCause.Timeout, "The server stopped answering.");
        }
        Deliver();
    }

    /// <summary>Puts on the wire everything sent since the last flush, with a ping when one is due. Call it at the end
    /// of a frame, so what the frame sent leaves within it.</summary>
    public void Flush()
    {
        var transport = _transport;
        if (transport is null) return;
        // The ping is stamped here, just before it leaves, so the frame's work does not count as network delay.
        double now = _clock.Now;
        if (IsWelcomed && now >= _nextPingAt) SendPing(now);
        transport.Flush();
        if (transport is ICountingTransport counted) _meter.Sample(counted.Counters, now);
    }

    /// <summary><see cref="Receive"/> then <see cref="Flush"/>, for a loop with a single network point (tools, probes).</summary>
    public void Service()
    {
        Receive();
        Flush();
    }

    /// <summary>Holds every event in the queue (nothing is lost) until <see cref="ResumeDelivery"/>; used while a scene loads.</summary>
    public void PauseDelivery() => IsDeliveryPaused = true;

    public void ResumeDelivery() => IsDeliveryPaused = false;

    // ---- Lobby and rooms ----

    /// <summary>Enters the lobby; the room list arrives at once and on every change. From ConnectedToMaster.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        State = ClientState.JoiningLobby;
        Send(new ClientMessages.JoinLobby());
        return true;
    }

    /// <summary>Creates a room and enters it as its master client. An empty or null name lets the server pick a unique one.
    /// Failure: <see cref="CreateRoomFailed"/>. From ConnectedToMaster or InLobby.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (!BeginJoin(JoinKind.Create)) return false;
        Send(new ClientMessages.CreateRoom { Name = name ?? "", Settings = SettingsOf(options) });
        return true;
    }

    /// <summary>
    /// Quick matchmaking as one server decision: joins the oldest open, visible, non-full room whose properties contain
    /// every expected entry (and, when <paramref name="expectedMaxPlayers"/> is not 0, of that capacity), or else
    /// creates a room with <paramref name="options"/> as its master client. Players asking at the same moment fill one
    /// room before another opens. Success: <see cref="JoinedRoom"/>; failure: <see cref="CreateRoomFailed"/>.
    /// </summary>
    public bool JoinOrCreateRoom(PropertyTable? expectedProperties, byte expectedMaxPlayers, RoomOptions options)
    {
        if (!BeginJoin(JoinKind.Create)) return false;
        Send(new ClientMessages.JoinOrCreateRoom
        {
            Expected = expectedProperties ?? new(),
            ExpectedMaxPlayers = expectedMaxPlayers,
            Settings = SettingsOf(options),
        });
        return true;
    }

    private static ClientMessages.RoomSettings SettingsOf(RoomOptions options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        Flags = (options.IsOpen ? RoomFlagBits.Open : 0) | (options.IsVisible ? RoomFlagBits.Visible : 0)
            | (options.CleanupCacheOnLeave ? RoomFlagBits.CleanupCacheOnLeave : 0),
        EmptyTtl = options.EmptyRoomTtl,
        Properties = options.CustomProperties,
        LobbyKeys = [.. options.LobbyProperties],
        OpenKeys = [.. options.OpenRoomKeys],
        MasterPlayerKeys = [.. options.MasterPlayerKeys],
        RejoinGrace = options.RejoinGrace,
    };

    /// <summary>Takes back this player's place in a room after its connection dropped, with the room's
    /// <see cref="NetworkRoom.RejoinSecret"/>: the same actor number, properties and objects. Failure: <see cref="JoinRoomFailed"/>
    /// (<see cref="ErrorCode.NotAllowed"/>: no place kept for this secret; <see cref="ErrorCode.Banned"/>: the place was kicked).
    /// In a cluster the server of the room takes it, wherever it is. From ConnectedToMaster or InLobby.</summary>
    public bool Rejoin(string roomName, int actorNumber, string secret)
    {
        if (!BeginJoin(JoinKind.Rejoin)) return false;
        _rejoin = (roomName, actorNumber, secret);
        SendRejoin();
        return true;
    }

    private void SendRejoin() => Send(new ClientMessages.Rejoin { Name = _rejoin.Room, Actor = _rejoin.Actor, Secret = _rejoin.Secret });

    /// <summary>Joins a room by name. Failure: <see cref="JoinRoomFailed"/> (does not exist, full, closed). From ConnectedToMaster or InLobby.</summary>
    public bool JoinRoom(string name)
    {
        if (!BeginJoin(JoinKind.Named)) return false;
        Send(new ClientMessages.JoinRoom { Name = name });
        return true;
    }

    /// <summary>Joins the oldest open, visible, non-full room whose properties contain every expected entry (and, when
    /// <paramref name="maxPlayers"/> is not 0, of that capacity). Failure: <see cref="JoinRandomFailed"/> with <see cref="ErrorCode.NoMatchFound"/>.</summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties = null, byte maxPlayers = 0)
    {
        if (!BeginJoin(JoinKind.Random)) return false;
        Send(new ClientMessages.JoinRandomRoom { Expected = expectedProperties ?? new(), MaxPlayers = maxPlayers });
        return true;
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> follows. A client that was in the lobby goes back to it.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom) return false;
        State = ClientState.Leaving;
        Send(new ClientMessages.LeaveRoom());
        return true;
    }

    /// <summary>Merges the table into the room's properties on the server; every member, this one too, gets
    /// <see cref="RoomPropertiesChanged"/>. The local copy changes only then. A null value removes a key.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom) return false;
        Send(new ClientMessages.SetRoomProperties { Changes = changes });
        return true;
    }

    /// <summary>Merges the table into a player's properties: allowed for the local player, and for anyone by the master
    /// client (else <see cref="OperationFailed"/> with <see cref="ErrorCode.NotAllowed"/>). Echoed like room properties.</summary>
    public bool SetPlayerProperties(int actorNumber, PropertyTable changes)
    {
        if (!InRoom) return false;
        Send(new ClientMessages.SetPlayerProperties { Actor = actorNumber, Changes = changes });
        return true;
    }

    /// <summary>Sets the nickname. In a room, the players' copies (this one's too) change with <see cref="NickNameChanged"/>.</summary>
    public void SetNickName(string nickName)
    {
        NickName = nickName;
        if (IsWelcomed) Send(new ClientMessages.SetNickName { NickName = nickName });
    }

    /// <summary>Master client only: no more joins.</summary>
    public bool CloseRoom() => SetRoomFlags(RoomFlagBits.SetsOpen);

    /// <summary>Master client only: the room leaves the lobby's list and random join.</summary>
    public bool HideRoom() => SetRoomFlags(RoomFlagBits.SetsVisible);

    /// <summary>Master client only: removes a player from the room; it gets <see cref="Kicked"/> then <see cref="LeftRoom"/>. A player
    /// whose connection dropped loses its kept place at once. Either way it may not come back into the room.</summary>
    public bool Kick(int actorNumber)
    {
        if (!InRoom) return false;
        Send(new ClientMessages.Kick { Actor = actorNumber });
        return true;
    }

    /// <summary>Master client only: every member (this one too) gets <see cref="SceneLoadRequested"/>; later joiners get it on joining.</summary>
    public bool LoadScene(string sceneName)
    {
        if (!InRoom) return false;
        Send(new ClientMessages.LoadScene { Scene = sceneName });
        return true;
    }

    // ---- Objects, RPCs, states ----

    /// <summary>
    /// Network-instantiates a template. Returns the view id allocated for it, or 0 outside a room. Every member,
    /// this one too, gets <see cref="Instantiated"/> with the data; later joiners get it on joining. A room object
    /// (master client only) is controlled by whoever is master and outlives its creator.
    /// </summary>
    public int Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null, bool roomObject = false)
    {
        if (!InRoom || LocalPlayer is null) return 0;
        int viewId = AllocateViewId(LocalPlayer.ActorNumber);
        Send(new ClientMessages.Instantiate
        {
            ViewId = viewId,
            Template = templateName,
            Position = position,
            Rotation = rotation,
            Group = group,
            IsRoomObject = roomObject,
            Data = data ?? [],
            SendTime = ServerTime,
        });
        return viewId;
    }

    /// <summary>Destroys a network object for everyone (<see cref="Destroyed"/> on every member). Allowed for its owner,
    /// and for the master client on room objects and objects of departed players.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom) return false;
        Send(new ClientMessages.Destroy { ViewId = viewId });
        return true;
    }

    /// <summary>
    /// Calls <paramref name="method"/> on a view. For <see cref="RpcTarget.All"/> and <see cref="RpcTarget.AllBuffered"/>
    /// the server relays it to the others only: the caller runs its own copy itself.
    /// Throws <see cref="ArgumentException"/> for an argument type the network cannot carry.
    /// </summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, params object?[] args) => SendRpc(viewId, method, target, 0, args);

    /// <summary>Calls <paramref name="method"/> on a view for one player (<see cref="RpcTarget.Player"/>).</summary>
    public bool SendRpcTo(int viewId, string method, int targetActorNumber, params object?[] args) =>
        SendRpc(viewId, method, RpcTarget.Player, targetActorNumber, args);

    /// <summary>Sends one state-stream message for a view this client controls; unreliable, sequenced: stale ones are
    /// dropped on the way. Values that stayed the same are left out on the wire and arrive as they were.
    /// False outside a room or when the payload exceeds about 900 bytes.</summary>
    public bool SendState(int viewId, params object?[] payload)
    {
        if (!InRoom) return false;
        if (!_encoders.TryGetValue(viewId, out var encoder)) _encoders.Add(viewId, encoder = new StateEncoder());
        var writer = new ClientMessages.State { ViewId = viewId, Sequence = encoder.NextSequence(), SendTime = ServerTime }.Write(_writer);
        encoder.Write(writer, payload);
        if (writer.Length > MaxStateBytes)
        {
            encoder.Forget();
            return false;
        }
        _transport?.Send(writer.Span, Delivery.UnreliableSequenced);
        return true;
    }

    /// <summary>Every stream sends its next payload in full, for a receiver that holds none of its values yet.</summary>
    private void ResendStatesInFull()
    {
        foreach (var encoder in _encoders.Values) encoder.Forget();
    }

    private bool SendRpc(int viewId, string method, RpcTarget target, int targetActor, object?[] args)
    {
        if (!InRoom || LocalPlayer is null) return false;
        double sendTime = ServerTime;
        Span<byte> name = stackalloc byte[MaxRpcNameBytes];
        if (!System.Text.Encoding.UTF8.TryGetBytes(method, name, out int nameBytes))
            throw new ArgumentException($"An RPC name is at most {MaxRpcNameBytes} bytes of UTF-8.", nameof(method));
        var message = new ClientMessages.Rpc { ViewId = viewId, Method = name[..nameBytes], Target = target, TargetActor = targetActor, SendTime = sendTime };
        message.Write(_writer).WriteValues(args);
        SendWriter();
        return true;
    }

    private int AllocateViewId(int actor)
    {
        int block = actor * ViewIds.PerActor;
        for (int tries = 0; tries < ViewIds.PerActor; tries++)
        {
            int viewId = block + _nextViewIndex;
            _nextViewIndex = _nextViewIndex % (ViewIds.PerActor - 1) + 1;
            if (!_views.ContainsKey(viewId) && _allocatedViewIds.Add(viewId)) return viewId;
        }
        throw new InvalidOperationException("No free view id is left for this player.");
    }

    private bool SetRoomFlags(RoomFlagBits flags)
    {
        if (!InRoom) return false;
        Send(new ClientMessages.SetRoomFlags { Flags = flags });
        return true;
    }

    private bool BeginJoin(JoinKind kind)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby or ClientState.JoiningLobby)) return false;
        _joinKind = kind;
        _stateBeforeJoin = State == ClientState.JoiningLobby ? ClientState.InLobby : State;
        // As the server decides: a client that joins from its lobby goes back there on leaving, any other does not
        // (one that reconnected to rejoin its room is in no lobby, whatever it was in before).
        _returnToLobby = _stateBeforeJoin == ClientState.InLobby;
        State = ClientState.Joining;
        return true;
    }

    private bool IsWelcomed => _handOff is null && State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);

    private void SendPing(double now)
    {
        // A few quick pings right after connecting settle the clock; then one per interval.
        _nextPingAt = now + (_quickPings++ < 5 ? 0.1 : _settings.PingInterval);
        new ClientMessages.Ping { ClientTime = now }.Write(_writer);
        _transport?.Send(_writer.Span, Delivery.UnreliableSequenced);
    }

    /// <summary>Sends a message reliable and ordered.</summary>
    private void Send<T>(in T message) where T : IWireMessage, allows ref struct
    {
        message.Write(_writer);
        SendWriter();
    }

    private void SendWriter() => _transport?.Send(_writer.Span, Delivery.ReliableOrdered);
}
