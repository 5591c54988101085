using System.Collections;
using Zarnith.Content.Bootstrap;
using Zarnith.Content.Data;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Scheduling;

namespace Zarnith;

/// <summary>
/// The main menu's link to the room service: stays connected, joins the lobby, runs quick matchmaking, writes the
/// joining player's properties, counts humans plus bots, and has the master client load the match once the room
/// is full. Bots and custom games add their members in the other partial files of this class.
/// </summary>
public partial class Connector : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IPlayerConnectionCallbacks
{
    public const float RetryInterval = 2f;
    /// <summary>Seconds a player whose connection drops keeps its place in the match.</summary>
    public const float RejoinGraceSeconds = 60f;

    public string gameVersion = "0.1";
    public string gameSceneName = "";
    // A room's capacity travels as a byte.
    [DesignRange(1, 255)] public int requiredPlayers;
    public string[] maps = [];
    /// <summary>Index into <see cref="maps"/> every new matchmaking room plays; -1 picks one at random.</summary>
    public int forcedMap = -1;
    public bool createBots;
    public float startCreatingBotsAfter;
    public float minBotCreationTime;
    public float maxBotCreationTime;
    public string[] botPrefixes = [];
    public CharacterSelector? characterSelector;

    public readonly List<Action<int>> onRoomListChange = new();
    public readonly List<Action> onCreateRoomFailed = new();
    public readonly List<Action> onJoinRoom = new();
    public readonly List<Action> onLeaveRoom = new();
    public readonly List<Action> onDisconnect = new();
    public readonly List<Action<NetworkPlayer>> onPlayerJoin = new();
    public readonly List<Action<NetworkPlayer>> onPlayerLeave = new();

    public bool autoReconnect = true;

    private bool _inCustom;
    // Set by the custom-game start request; remembered while the connector exists.
    private bool startCustomGameNow { get; set; }
    private bool _loadNow;
    private bool _isLoadingGameScene;

    public static Connector? instance { get => Peer.instance; set => Peer.instance = value; }

    private static Statics Peer => GameRuntime.Current.Statics.Get<Statics>();

    public bool tryingToJoinCustom { get; protected set; }
    public int totalPlayerCount { get; protected set; }
    public List<RoomInfo> rooms { get; protected set; } = new();

    public bool isInCustomGame => _inCustom && Net is { InRoom: true };

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    protected override void OnCreate() => instance = this;

    protected override void OnEnabled() => Net?.AddCallbackTarget(this);

    protected override void OnDisabled() => Net?.RemoveCallbackTarget(this);

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        // Scene synchronisation is always on in the bridge: the master client's scene load reaches every member.
        _loadNow = false;
        rooms = new List<RoomInfo>();
        autoReconnect = true;
        StartRoutine(ReconnectRoutine());
    }

    /// <summary>What the menu shows while the server does not answer or refuses this client; null while it is reachable.</summary>
    public string? connectionProblem { get; private set; }

    private IEnumerator ReconnectRoutine()
    {
        while (autoReconnect)
        {
            yield return new WaitForSeconds(RetryInterval);
            var net = Net;
            if (net is null || net.State is not (ClientState.Disconnected or ClientState.Connecting)) continue;
            // An attempt still unanswered after a whole interval is started over, as a silent server never refuses.
            if (net.State == ClientState.Connecting) ReportProblem(ConnectionNotices.NotAnswering(ServerAddress, RetryInterval));
            if (!net.ConnectUsingSettings()) Runtime.Log.Warning("Connector: no server is configured to connect to.");
        }
    }

    private string ServerAddress => ConnectionNotices.ServerAddress(Runtime);

    /// <summary>Says once, not at every retry, why the server cannot be reached.</summary>
    private void ReportProblem(string problem)
    {
        if (problem == connectionProblem) return;
        connectionProblem = problem;
        Runtime.Log.Warning(problem);
    }

    public const string ServerFullMessage = "The server is full right now. Please try again in a minute.";

    /// <summary>
    /// Quick matchmaking: the oldest open room marked for matchmaking, of any capacity, or else a new matchmaking
    /// room. The service makes the choice in one step, so players who press at the same moment meet in one room.
    /// </summary>
    public void FindMatch()
    {
        var net = Net;
        if (net is null || !net.IsReady || net.InRoom) return;
        JoinOrCreateMatchmakingRoom(net, new PropertyTable { [PropertyKeys.IsInMatchmaking] = true });
    }

    public void CancelMatchmaking()
    {
        Net?.LeaveRoom();
        ClearBots();
        MusicController.instance?.buttonSound?.Play();
    }

    protected override void OnUpdate()
    {
        var net = Net;
        if (net is null || !net.InRoom || _isLoadingGameScene) return;
        var room = net.CurrentRoom!;
        if (totalPlayerCount >= room.MaxPlayers && (!_inCustom || startCustomGameNow)) _loadNow = true;
        if (_loadNow && net.IsMasterClient)
        {
            net.CloseRoom();
            net.LoadScene(gameSceneName);
            _loadNow = false;
            _isLoadingGameScene = true;
        }
    }

    /// <summary>Humans in the room plus its bots.</summary>
    public void UpdatePlayerCount()
    {
        var room = Net?.CurrentRoom;
        // A dropped player's kept place does not hold up the waiting room: bots fill in as for a leave.
        totalPlayerCount = room is null ? 0 : room.ConnectedPlayerCount + BotCount(room);
    }

    private static int BotCount(NetworkRoom room) =>
        room.CustomProperties.TryGetValue(PropertyKeys.BotNames, out var names) && names is string[] list ? list.Length : 0;

    private void JoinOrCreateMatchmakingRoom(NetworkSession net, PropertyTable expected)
    {
        var props = new PropertyTable
        {
            [PropertyKeys.Started] = false,
            [PropertyKeys.Map] = forcedMap >= 0 && forcedMap < maps.Length ? forcedMap : Runtime.Random.Range(0, maps.Length),
            [PropertyKeys.IsInMatchmaking] = true,
        };
        net.JoinOrCreateRoom(expected, 0, PropertyKeys.WithMatchAuthority(new RoomOptions
        {
            MaxPlayers = unchecked((byte)requiredPlayers),
            IsVisible = true,
            CleanupCacheOnLeave = true,
            RejoinGrace = RejoinGraceSeconds,
            CustomProperties = props,
            LobbyProperties = [PropertyKeys.Map, PropertyKeys.IsInMatchmaking],
        }));
    }

    /// <summary>Takes back this player's place in a match it dropped out of; a refusal is told to the player.</summary>
    public void RejoinMatch(RejoinTicket ticket)
    {
        if (Net is not { IsReady: true } net) return;
        _tryingToRejoin = net.Rejoin(ticket);
    }

    public const string RejoinRefusedMessage = "That match is over, or it no longer keeps your place.";
    private bool _tryingToRejoin;

    private void WriteJoiningPlayerProperties(NetworkSession net)
    {
        int actor = net.LocalPlayer!.ActorNumber;
        net.SetPlayerProperties(actor, new PropertyTable { [PropertyKeys.Score] = -1 });
        net.SetPlayerProperties(actor, new PropertyTable
        {
            [PropertyKeys.Kills] = 0,
            [PropertyKeys.Deaths] = 0,
            [PropertyKeys.OtherScore] = 0,
            [PropertyKeys.Character] = DataCarrier.chosenCharacter,
            [PropertyKeys.Cosmetics] = new[] { DataCarrier.chosenHat },
        });
    }

    private static void Raise(List<Action> handlers)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }

    private static void Raise<T>(List<Action<T>> handlers, T arg)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i](arg);
    }

    // Extension points for the bot members (another partial file of this class).
    partial void OnJoinedRoomBots();
    partial void OnPlayerLeftBots(NetworkPlayer player);
    partial void ClearBots();

    // ---- Network notifications ----

    void IConnectionCallbacks.OnConnected()
    {
        connectionProblem = null;
        var net = Net;
        if (net is { State: ClientState.ConnectedToMaster }) net.JoinLobby();
    }

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause, string message)
    {
        _isLoadingGameScene = false;
        // The retry loop reconnects by itself; the log says why the connection ended (a refusal names its reason).
        if (cause == DisconnectCause.ConnectionFailed) ReportProblem(ConnectionNotices.NotAnswering(ServerAddress, RetryInterval));
        else if (cause == DisconnectCause.Refused) ReportProblem(ConnectionNotices.Ended(ServerAddress, cause, message));
        else if (cause != DisconnectCause.ClientRequest) Runtime.Log.Warning(ConnectionNotices.Ended(ServerAddress, cause, message));
        Raise(onDisconnect);
    }

    void ILobbyCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> report)
    {
        var custom = new List<RoomInfo>();
        foreach (var room in report)
            if (room.CustomProperties.TryGetValue(PropertyKeys.IsInMatchmaking, out var v) && v is false) custom.Add(room);
        rooms = custom;
        Raise(onRoomListChange, report.Count);
    }

    // Quick matchmaking never asks for a bare random join, so a refusal of one comes from another caller.
    void IMatchmakingCallbacks.OnJoinRandomFailed(ErrorCode code, string message) => Runtime.Log.Info("<color=red>" + message + "</color>");

    void IMatchmakingCallbacks.OnJoinRoomFailed(ErrorCode code, string message)
    {
        if (_tryingToRejoin)
        {
            _tryingToRejoin = false;
            DataCarrier.message = RejoinRefusedMessage;
            return;
        }
        DataCarrier.message = message;
        // Any open room will do, else a new matchmaking room.
        if (!tryingToJoinCustom && Net is { IsReady: true } net) JoinOrCreateMatchmakingRoom(net, new PropertyTable());
    }

    void IMatchmakingCallbacks.OnCreateRoomFailed(ErrorCode code, string message)
    {
        // The server said why; a full server is told to the player as such, not retried as if no room matched.
        if (code == ErrorCode.ServerFull) DataCarrier.message = ServerFullMessage;
        tryingToJoinCustom = false;
        Raise(onCreateRoomFailed);
    }

    void IMatchmakingCallbacks.OnJoinedRoom()
    {
        var net = Net!;
        tryingToJoinCustom = false;
        _tryingToRejoin = false;
        _inCustom = !(net.CurrentRoom!.CustomProperties.TryGetValue(PropertyKeys.IsInMatchmaking, out var v) && v is true);
        // A player taking its place back keeps its kills, deaths and character.
        if (!net.RoomWasRejoined) WriteJoiningPlayerProperties(net);
        UpdatePlayerCount();
        OnJoinedRoomBots();
        Raise(onJoinRoom);
    }

    void IMatchmakingCallbacks.OnLeftRoom()
    {
        tryingToJoinCustom = false;
        _isLoadingGameScene = false;
        Raise(onLeaveRoom);
    }

    void IInRoomCallbacks.OnPlayerEnteredRoom(NetworkPlayer player)
    {
        UpdatePlayerCount();
        Raise(onPlayerJoin, player);
    }

    void IInRoomCallbacks.OnPlayerLeftRoom(NetworkPlayer player)
    {
        UpdatePlayerCount();
        OnPlayerLeftBots(player);
        Raise(onPlayerLeave, player);
    }

    void IInRoomCallbacks.OnMasterClientSwitched(NetworkPlayer newMaster) { }

    // In the waiting room a dropped player counts as gone: bots fill in for it as for a leave.
    void IPlayerConnectionCallbacks.OnPlayerDropped(NetworkPlayer player)
    {
        UpdatePlayerCount();
        OnPlayerLeftBots(player);
    }

    void IPlayerConnectionCallbacks.OnPlayerReturned(NetworkPlayer player) => UpdatePlayerCount();

    void IPlayerConnectionCallbacks.OnReconnecting(DisconnectCause cause, string message) { }

    void IPlayerConnectionCallbacks.OnRejoined() { }

    void IInRoomCallbacks.OnRoomPropertiesUpdate(PropertyTable changed) => UpdatePlayerCount();

    void IInRoomCallbacks.OnPlayerPropertiesUpdate(NetworkPlayer player, PropertyTable changed) { }

    private sealed class Statics
    {
        public Connector? instance;
    }
}
