using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Scenes;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Engine.Networking;

/// <summary>
/// The bridge between a runtime and the room service, and the game's one door to it: carries the room, player and
/// matchmaking operations, delivers the client's notifications to registered callback targets and network views at
/// the start of every frame, instantiates and destroys networked objects from templates, dispatches RPCs to marked
/// handlers, runs the state streams at the end of every frame and then flushes the client, so what a frame sends
/// leaves within that frame, and follows the room's scene. The client writes its log into the runtime's.
/// Message delivery is held while a scene loads and resumes once it is active.
/// </summary>
public sealed class NetworkSession
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly List<object> _targets = new();
    private readonly List<object> _targetBuffer = new();
    private readonly List<NetworkView> _viewBuffer = new();
    private readonly NetworkStream _stream = new();
    private int _nextSceneViewId = 1;
    private bool _loadingScene;
    // Set while a dropped connection is being restored: until when to keep trying (engine time).
    private double? _rejoinUntil;
    // The room's scene as it was on taking the place back: it is running already and is not loaded again.
    private string? _resumedScene;
    // The room was taken back: objects that went while away are removed once its cached objects have arrived.
    private bool _pruneAfterRejoin;

    public NetworkSession(GameRuntime runtime, RoomClientSettings settings)
    {
        _runtime = runtime;
        var client = new RoomClient(settings with { Log = new NetworkLogBridge(runtime.Log, NetworkLogBridge.Client) });
        Client = client;
        // The calls are static lambdas and their values travel as an argument, so a notification allocates no closure.
        client.Connected += OnConnected;
        client.Disconnected += OnDisconnected;
        client.RoomListUpdated += rooms => Each<ILobbyCallbacks, IReadOnlyList<RoomInfo>>(rooms, static (t, r) => t.OnRoomListUpdate(r));
        client.JoinedRoom += OnJoinedRoom;
        client.LeftRoom += OnLeftRoom;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.JoinRandomFailed += (code, msg) => Each<IMatchmakingCallbacks, (ErrorCode, string)>((code, msg), static (t, e) => t.OnJoinRandomFailed(e.Item1, e.Item2));
        client.CreateRoomFailed += (code, msg) => Each<IMatchmakingCallbacks, (ErrorCode, string)>((code, msg), static (t, e) => t.OnCreateRoomFailed(e.Item1, e.Item2));
        client.PlayerEntered += p => Each<IInRoomCallbacks, NetworkPlayer>(p, static (t, p) => t.OnPlayerEnteredRoom(p));
        client.PlayerLeft += p => Each<IInRoomCallbacks, NetworkPlayer>(p, static (t, p) => t.OnPlayerLeftRoom(p));
        client.PlayerDropped += p => Each<IPlayerConnectionCallbacks, NetworkPlayer>(p, static (t, p) => t.OnPlayerDropped(p));
        client.PlayerReturned += p => Each<IPlayerConnectionCallbacks, NetworkPlayer>(p, static (t, p) => t.OnPlayerReturned(p));
        client.MasterClientSwitched += p => Each<IInRoomCallbacks, NetworkPlayer>(p, static (t, p) => t.OnMasterClientSwitched(p));
        client.RoomPropertiesChanged += changed => Each<IInRoomCallbacks, PropertyTable>(changed, static (t, c) => t.OnRoomPropertiesUpdate(c));
        client.PlayerPropertiesChanged += (p, changed) =>
            Each<IInRoomCallbacks, (NetworkPlayer, PropertyTable)>((p, changed), static (t, e) => t.OnPlayerPropertiesUpdate(e.Item1, e.Item2));
        client.Instantiated += OnInstantiated;
        client.Destroyed += OnDestroyed;
        client.RpcReceived += OnRpc;
        client.StateReceived += OnState;
        client.SceneLoadRequested += OnSceneLoadRequested;
        client.Kicked += OnKicked;
        client.ServerClosing += OnServerClosing;
        runtime.Scenes.SceneUnloading += OnSceneUnloading;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.SetService(this);
        runtime.Loop.AddNetworkStage(new ReceiveStage(this));
        runtime.Loop.AddEndOfFrameNetworkStage(new SendStage(this));
    }

    /// <summary>The room service's client, for hosts, tools and tests; the game goes through the members below.</summary>
    public RoomClient Client { get; }

    /// <summary>The place this player may take back after a drop; null outside a room that keeps places.</summary>
    public RejoinTicket? Ticket { get; private set; }

    /// <summary>The ticket was issued, renewed or ended (null); a game keeps it to offer the match again after a restart.</summary>
    public event Action<RejoinTicket?>? TicketChanged;

    /// <summary>How long, in seconds, the session keeps trying to restore a dropped connection before it gives up.</summary>
    public double RejoinWindowSeconds { get; set; } = 60;

    /// <summary>A dropped connection is being restored; the match scene stays as it is meanwhile.</summary>
    public bool IsRejoining => _rejoinUntil is not null;

    /// <summary>True once the current room was entered by taking back a kept place rather than by joining anew.</summary>
    public bool RoomWasRejoined { get; private set; }

    /// <summary>Opens a fresh link to the configured server; set by the host so the game can reconnect by itself.</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }
    public ClientState State => Client.State;
    /// <summary>Connected and able to take room operations (outside a room, in the lobby, or in a room).</summary>
    public bool IsReady => Client.IsReady;
    public bool InRoom => Client.InRoom;
    public bool IsMasterClient => Client.IsMasterClient;
    public NetworkPlayer? LocalPlayer => Client.LocalPlayer;
    public NetworkRoom? CurrentRoom => Client.CurrentRoom;
    public double ServerTime => Client.ServerTime;
    public string Region => Client.Region;
    /// <summary>Smoothed round trip to the server in milliseconds.</summary>
    public int RoundTripTime => Client.RoundTripTime;
    /// <summary>Ping, jitter, loss and traffic of the link to the server, as this client measured them.</summary>
    public ConnectionQuality Quality => Client.Quality;
    public string NickName => Client.NickName;
    /// <summary>Admits this player to the current room's channel on the chat service; empty outside a room.</summary>
    public string ChatToken => Client.ChatToken;
    /// <summary>"host:port" of the chat service of the room's server after a move within a cluster; empty: the configured one.</summary>
    public string ChatAddress => Client.ChatAddress;

    /// <summary>This player's sender name in the room's chat: its nickname and actor number, as others see it.</summary>
    public string ChatIdentity => LocalPlayer is { } local ? Zarnith.Network.Chat.ChatTokenAuthority.IdentityOf(NickName, local.ActorNumber) : "";

    /// <summary>False holds every incoming message until it is set true again.</summary>
    public bool IsMessageQueueRunning
    {
        get => !Client.IsDeliveryPaused;
        set
        {
            if (value) Client.ResumeDelivery();
            else Client.PauseDelivery();
        }
    }

    /// <summary>Connects to the configured server (<see cref="TransportFactory"/>), starting over when an attempt is still
    /// unanswered. False while connected, or when no server is configured.</summary>
    public bool ConnectUsingSettings() =>
        TransportFactory is { } factory && Client.State is ClientState.Disconnected or ClientState.Connecting && Client.Connect(factory());

    public void Disconnect() => Client.Disconnect();

    /// <summary>Sets the nickname; in a room every member's copy of this player follows.</summary>
    public void SetNickName(string nickName) => Client.SetNickName(nickName);

    /// <summary>Enters the lobby, whose room lists arrive through <see cref="ILobbyCallbacks"/>.</summary>
    public bool JoinLobby() => Client.JoinLobby();

    /// <summary>Joins a random open room holding every expected property (of that capacity when not 0).</summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties = null, byte maxPlayers = 0) => Client.JoinRandomRoom(expectedProperties, maxPlayers);

    public bool JoinRoom(string name) => Client.JoinRoom(name);

    /// <summary>Joins the oldest open room holding every expected property (of that capacity when not 0), or creates
    /// one with the options; the service decides for everybody at once. Failure arrives as a creation failure.</summary>
    public bool JoinOrCreateRoom(PropertyTable? expectedProperties, byte expectedMaxPlayers, RoomOptions options) =>
        Client.JoinOrCreateRoom(expectedProperties, expectedMaxPlayers, options);

    /// <summary>Takes back the place a ticket names (after a restart of the game, say). Failure: OnJoinRoomFailed.</summary>
    public bool Rejoin(RejoinTicket ticket)
    {
        _pendingRejoin = true;
        return Client.Rejoin(ticket.Room, ticket.Actor, ticket.Secret);
    }

    private bool _pendingRejoin;

    /// <summary>Creates a room and enters it as master client; a null name lets the server choose one.</summary>
    public bool CreateRoom(string? name, RoomOptions options) => Client.CreateRoom(name, options);

    public bool LeaveRoom() => Client.LeaveRoom();

    /// <summary>Master client only: the room takes no more joins.</summary>
    public bool CloseRoom() => Client.CloseRoom();

    /// <summary>Master client only: the room leaves the lobby's list and random join.</summary>
    public bool HideRoom() => Client.HideRoom();

    /// <summary>Master client only: removes a player from the room.</summary>
    public bool Kick(int actorNumber) => Client.Kick(actorNumber);

    /// <summary>Merges into the room's properties; the local copy changes with everyone's, on the change notification.</summary>
    public bool SetRoomProperties(PropertyTable changes) => Client.SetRoomProperties(changes);

    /// <summary>Merges into a player's properties (the local player's, or anyone's from the master client).</summary>
    public bool SetPlayerProperties(int actorNumber, PropertyTable changes) => Client.SetPlayerProperties(actorNumber, changes);

    /// <summary>Registers an object for the callback interfaces it implements.</summary>
    public void AddCallbackTarget(object target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(object target) => _targets.Remove(target);

    /// <summary>Network-instantiates a template owned by this peer; the local copy exists at once. Null outside a room.</summary>
    public GameObject? Instantiate(string templateName, Vector3 position, float rotation = 0f, byte group = 0, object?[]? data = null) =>
        Create(templateName, position, rotation, group, data, roomObject: false);

    /// <summary>As <see cref="Instantiate"/>, as a room object controlled by the master client (master only).</summary>
    public GameObject? InstantiateRoomObject(string templateName, Vector3 position, float rotation = 0f, byte group = 0, object?[]? data = null) =>
        IsMasterClient ? Create(templateName, position, rotation, group, data, roomObject: true) : null;

    /// <summary>Destroys a networked object everywhere (owner, or master for room objects and departed owners).</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var view = obj.GetComponent<NetworkView>();
        if (view is { IsNetworked: true } && InRoom) Client.Destroy(view.ViewId);
        GameObject.Destroy(obj);
    }

    /// <summary>Asks the server to load a scene for the whole room (master only); every member, this one too, loads it.</summary>
    public bool LoadScene(string sceneName) => IsMasterClient && Client.LoadScene(sceneName);

    /// <summary>Start of the frame: what arrived is delivered before the components run.</summary>
    private sealed class ReceiveStage(NetworkSession session) : IFrameStage
    {
        public void Run(GameRuntime runtime)
        {
            session.Client.Receive();
            if (session._pruneAfterRejoin) session.PruneAfterRejoin();
        }
    }

    /// <summary>End of the frame: the streams carry this frame's state, and the frame's sends leave with them.</summary>
    private sealed class SendStage(NetworkSession session) : IFrameStage
    {
        public void Run(GameRuntime runtime)
        {
            session.SendStreams();
            session.Client.Flush();
        }
    }

    internal bool IsMine(NetworkView view) => LocalPlayer is { } local && ControllerOf(view) == local.ActorNumber;

    internal int ControllerOf(NetworkView view)
    {
        var room = CurrentRoom;
        if (room is null) return 0;
        if (!view.IsRoomObject && room.Players.ContainsKey(view.OwnerActorNumber)) return view.OwnerActorNumber;
        return room.MasterClientActorNumber;
    }

    internal void Register(NetworkView view)
    {
        if (view.ViewId == 0 && view.GameObject.Scene.IsWaking)
        {
            // Built into the scene: every peer builds the same scene, so ids given in wake-up order agree.
            view.ViewId = _nextSceneViewId++;
        }
        if (view.ViewId != 0) _views[view.ViewId] = view;
    }

    internal void Unregister(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var registered) && registered == view) _views.Remove(view.ViewId);
    }

    internal void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        if (!view.IsNetworked || !InRoom)
        {
            // Not on the network: only a local copy exists, so "everyone" is just this peer.
            if (target is not (RpcTarget.Others or RpcTarget.OthersBuffered)) InvokeLocal(view, method, args, default);
            return;
        }
        Client.SendRpc(view.ViewId, method, target, args);
        // "All" runs on the sender here, at once; the server relays it to the others only.
        if (target is RpcTarget.All or RpcTarget.AllBuffered) InvokeLocal(view, method, args, new RpcInfo(LocalPlayer!.ActorNumber, LocalPlayer, ServerTime));
    }

    internal static void InvokeLocal(NetworkView view, string method, object?[] args, RpcInfo info)
    {
        RpcDispatcher.Invoke(view, method, args, info, view.Runtime.Log);
    }

    private GameObject? Create(string templateName, Vector3 position, float rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!InRoom || LocalPlayer is null) return null;
        if (!_runtime.Templates.TryGet(templateName, out var template))
        {
            _runtime.Log.Error($"No template named \"{templateName}\" to instantiate over the network.");
            return null;
        }
        int viewId = Client.Instantiate(templateName, position, ToQuaternion(rotation), group, data, roomObject);
        if (viewId == 0) return null;
        int owner = roomObject ? 0 : LocalPlayer.ActorNumber;
        return Build(template, viewId, owner, LocalPlayer.ActorNumber, position, rotation, group, data ?? []);
    }

    private GameObject Build(Template template, int viewId, int owner, int creator, Vector3 position, float rotation, byte group, object?[] data) =>
        _runtime.Templates.Instantiate(template, position, rotation, null, obj =>
        {
            var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
            view.ViewId = viewId;
            view.OwnerActorNumber = owner;
            view.CreatorActorNumber = creator;
            view.TemplateName = template.Name;
            view.Group = group;
            view.InstantiationData = data;
        });

    private void OnInstantiated(NetworkObjectInfo info)
    {
        if (_views.ContainsKey(info.ViewId)) return; // our own, made at once
        if (!_runtime.Templates.TryGet(info.TemplateName, out var template))
        {
            _runtime.Log.Error($"The room instantiated \"{info.TemplateName}\", a template this game does not have.");
            return;
        }
        Build(template, info.ViewId, info.OwnerActorNumber, info.CreatorActorNumber, info.Position, ToDegrees(info.Rotation), info.Group, info.Data);
    }

    private void OnDestroyed(int viewId)
    {
        if (_views.Remove(viewId, out var view)) GameObject.Destroy(view.GameObject);
    }

    private void OnRpc(RpcEvent rpc)
    {
        if (!_views.TryGetValue(rpc.ViewId, out var view) || view.IsDestroyed)
        {
            _runtime.Log.Warning($"RPC \"{rpc.Method}\" for view {rpc.ViewId}, which does not exist here; dropped.");
            return;
        }
        var sender = CurrentRoom?.Players.GetValueOrDefault(rpc.SenderActorNumber);
        InvokeLocal(view, rpc.Method, rpc.Args, new RpcInfo(rpc.SenderActorNumber, sender, rpc.SendTime));
    }

    private void OnState(StateEvent state)
    {
        if (!_views.TryGetValue(state.ViewId, out var view) || view.IsDestroyed || view.IsMine) return;
        var sender = CurrentRoom?.Players.GetValueOrDefault(state.SenderActorNumber);
        var info = new RpcInfo(state.SenderActorNumber, sender, state.SendTime);
        _stream.BeginRead(state.Payload);
        RunStreamed(view, info);
    }

    private void SendStreams()
    {
        if (!InRoom || _loadingScene) return;
        // Sends fall on a grid of server time that every peer shares, so the states of one step reach the server
        // together and travel to each receiver in one batch rather than spread over several.
        double now = ServerTime;
        _viewBuffer.Clear();
        foreach (var view in _views.Values) _viewBuffer.Add(view);
        // In id order, a view's record follows the one before it in each receiver's batch with a one-byte head.
        _viewBuffer.Sort(static (a, b) => a.ViewId.CompareTo(b.ViewId));
        var info = new RpcInfo(LocalPlayer!.ActorNumber, LocalPlayer, now);
        foreach (var view in _viewBuffer)
        {
            if (view.StreamRate <= 0 || view.Streamed.Count == 0 || view.IsDestroyed || !view.IsMine) continue;
            double period = 1.0 / view.StreamRate;
            if (view.NextStreamAt > now + period) view.NextStreamAt = now; // the server time estimate stepped back
            if (now < view.NextStreamAt) continue;
            // A late frame skips the backlog; rounding can leave the next grid point at or below now.
            double next = (Math.Floor(now / period) + 1) * period;
            view.NextStreamAt = next > now ? next : next + period;
            var slots = view.StreamSlots;
            _stream.BeginWrite(slots);
            RunStreamed(view, info);
            if (_stream.Count > 0 && Client.SendState(view.ViewId, _stream.WrittenValues())) slots.Sent();
        }
        _viewBuffer.Clear();
    }

    private void RunStreamed(NetworkView view, RpcInfo info)
    {
        var streamed = view.Streamed;
        for (int i = 0; i < streamed.Count; i++)
        {
            if (streamed[i] is Component { IsActiveAndEnabled: false }) continue;
            streamed[i].OnNetworkStream(_stream, info);
        }
    }

    private void OnSceneLoadRequested(string sceneName)
    {
        if (_resumedScene is { } resumed)
        {
            _resumedScene = null;
            if (resumed == sceneName && _runtime.Scenes.ActiveScene.Name == sceneName) return;
        }
        if (!_runtime.Scenes.IsRegistered(sceneName))
        {
            _runtime.Log.Error($"The room asked for scene \"{sceneName}\", which this game does not have.");
            return;
        }
        _loadingScene = true;
        IsMessageQueueRunning = false;
        _runtime.Scenes.LoadScene(sceneName);
    }

    private void OnSceneUnloading(Scene scene)
    {
        _nextSceneViewId = 1;
        _viewBuffer.Clear();
        foreach (var view in _views.Values)
            if (view.GameObject.Scene == scene) _viewBuffer.Add(view);
        foreach (var view in _viewBuffer) _views.Remove(view.ViewId);
        _viewBuffer.Clear();
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!_loadingScene) return;
        _loadingScene = false;
        IsMessageQueueRunning = true;
    }

    private void OnConnected()
    {
        if (_rejoinUntil is not null && Ticket is { } ticket)
        {
            Client.Rejoin(ticket.Room, ticket.Actor, ticket.Secret);
            return;
        }
        Each<IConnectionCallbacks, int>(0, static (t, _) => t.OnConnected());
    }

    private void OnJoinedRoom()
    {
        var room = CurrentRoom!;
        bool resumed = _rejoinUntil is not null;
        RoomWasRejoined = resumed || _pendingRejoin;
        _pendingRejoin = false;
        _rejoinUntil = null;
        SetTicket(room.RejoinSecret.Length > 0 ? new RejoinTicket(room.Name, LocalPlayer!.ActorNumber, room.RejoinSecret) : null);
        if (resumed)
        {
            _runtime.Log.Info($"Took this player's place in room \"{room.Name}\" back after the connection dropped.");
            _resumedScene = room.Scene;
            _pruneAfterRejoin = true;
            Each<IPlayerConnectionCallbacks, int>(0, static (t, _) => t.OnRejoined());
            return;
        }
        Each<IMatchmakingCallbacks, int>(0, static (t, _) => t.OnJoinedRoom());
    }

    private void OnJoinRoomFailed(ErrorCode code, string message)
    {
        _pendingRejoin = false;
        if (_rejoinUntil is not null)
        {
            // The place is gone (its grace period ended): the drop ends the match for this player after all.
            GiveUpRejoin(DisconnectCause.ConnectionLost, $"Could not rejoin the match: {message}");
            Client.Disconnect();
            return;
        }
        if (code == ErrorCode.NotAllowed) SetTicket(null);
        Each<IMatchmakingCallbacks, (ErrorCode, string)>((code, message), static (t, e) => t.OnJoinRoomFailed(e.Item1, e.Item2));
    }

    private void SetTicket(RejoinTicket? ticket)
    {
        if (ticket == Ticket) return;
        Ticket = ticket;
        TicketChanged?.Invoke(ticket);
    }

    private void PruneAfterRejoin()
    {
        _pruneAfterRejoin = false;
        _viewBuffer.Clear();
        foreach (var view in _views.Values)
            if (!ViewIds.IsSceneView(view.ViewId) && !Client.Views.ContainsKey(view.ViewId)) _viewBuffer.Add(view);
        foreach (var view in _viewBuffer)
        {
            _views.Remove(view.ViewId);
            GameObject.Destroy(view.GameObject);
        }
        _viewBuffer.Clear();
    }

    private void OnLeftRoom()
    {
        SetTicket(null);
        RoomWasRejoined = false;
        DestroyNetworkedObjects();
        Each<IMatchmakingCallbacks, int>(0, static (t, _) => t.OnLeftRoom());
    }

    private void OnKicked(int masterActorNumber)
    {
        SetTicket(null);
        string room = CurrentRoom?.Name ?? "";
        _runtime.Log.Warning($"The master client (actor {masterActorNumber}) removed this player from room \"{room}\".");
        Each<IServiceNoticeCallbacks, int>(masterActorNumber, static (t, _) => t.OnKicked());
    }

    private void OnServerClosing(float seconds, string message)
    {
        _runtime.Log.Warning($"The server is shutting down: {message}");
        Each<IServiceNoticeCallbacks, (float, string)>((seconds, message), static (t, e) => t.OnServerClosing(e.Item1, e.Item2));
    }

    private void OnDisconnected(DisconnectCause cause, string message)
    {
        if (TryRestore(cause, message)) return;
        DestroyNetworkedObjects();
        Each<IConnectionCallbacks, (DisconnectCause, string)>((cause, message), static (t, e) => t.OnDisconnected(e.Item1, e.Item2));
    }

    /// <summary>
    /// A drop (not this player's choice, nor a refusal) while holding a kept place: reconnects and takes the place back,
    /// again after each failed attempt until the window closes; the game keeps its scene and objects meanwhile.
    /// </summary>
    private bool TryRestore(DisconnectCause cause, string message)
    {
        bool drop = cause is DisconnectCause.ConnectionLost or DisconnectCause.Timeout
            || (_rejoinUntil is not null && cause == DisconnectCause.ConnectionFailed);
        if (!drop || Ticket is null || TransportFactory is not { } factory) return false;
        double now = _runtime.Time.UnscaledTime;
        if (_rejoinUntil is null)
        {
            _rejoinUntil = now + RejoinWindowSeconds;
            _runtime.Log.Info($"The connection dropped ({cause}); reconnecting to take this player's place back.");
            Each<IPlayerConnectionCallbacks, (DisconnectCause, string)>((cause, message), static (t, e) => t.OnReconnecting(e.Item1, e.Item2));
        }
        else if (now >= _rejoinUntil)
        {
            _rejoinUntil = null;
            SetTicket(null);
            return false;
        }
        Client.Connect(factory());
        return true;
    }

    private void GiveUpRejoin(DisconnectCause cause, string message)
    {
        _rejoinUntil = null;
        SetTicket(null);
        _runtime.Log.Warning(message);
        DestroyNetworkedObjects();
        Each<IConnectionCallbacks, (DisconnectCause, string)>((cause, message), static (t, e) => t.OnDisconnected(e.Item1, e.Item2));
    }

    private void DestroyNetworkedObjects()
    {
        _viewBuffer.Clear();
        foreach (var view in _views.Values)
            if (!Zarnith.Network.Protocol.ViewIds.IsSceneView(view.ViewId)) _viewBuffer.Add(view);
        foreach (var view in _viewBuffer)
        {
            _views.Remove(view.ViewId);
            GameObject.Destroy(view.GameObject);
        }
        _viewBuffer.Clear();
    }

    private void Each<T, TArg>(TArg arg, Action<T, TArg> call) where T : class
    {
        _targetBuffer.Clear();
        _targetBuffer.AddRange(_targets);
        foreach (var target in _targetBuffer)
        {
            if (target is not T typed) continue;
            if (target is Component { IsDestroyed: true }) continue;
            try
            {
                call(typed, arg);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"{target.GetType().Name} failed handling a network notification: {e}");
            }
        }
        _targetBuffer.Clear();
    }

    private static Quaternion ToQuaternion(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Angles.DegreesToRadians);

    private static float ToDegrees(Quaternion q) => MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * Angles.RadiansToDegrees;
}
