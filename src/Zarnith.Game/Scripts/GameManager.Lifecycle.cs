using Zarnith.Content.Bootstrap;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith;

// The match's timeline: readiness, countdown, clock, rankings; and the room service's notifications.
public sealed partial class GameManager : IInRoomCallbacks, IMatchmakingCallbacks, IConnectionCallbacks
{
    public const string MainMenuScene = "MainMenu";
    public const string DisconnectedMessage = "You've been disconnected from the game!";

    protected override void OnCreate()
    {
        instance = this;
        BuildRoster();
        Runtime.App.SleepTimeout = AppSettings.SleepNever;
    }

    protected override void OnEnabled()
    {
        if (Net is { } net)
        {
            net.RejoinWindowSeconds = rejoinWindow;
            net.AddCallbackTarget(this);
        }
    }

    protected override void OnDisabled() => Net?.RemoveCallbackTarget(this);

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        isDraw = false;
        if (gameCam is not null) gameCam.gm = this;
        if (controlsManager is not null) controlsManager.mobileControls = useMobileControls;
        ChooseMap();
        Ready();
        InvokeRepeating(nameof(CheckIfAllPlayersReady), 1f, 0.5f);
    }

    protected override void OnUpdate()
    {
        if (isGameOver) return;

        if (_startingCountdownStarted && elapsedTime >= gameStartsIn - startTime && !gameStarted && !_doneGameStart)
        {
            if (IsMaster)
            {
                _doneGameStart = true;
                // One write, so no peer ever sees "started" without the clock's start time.
                Net!.SetRoomProperties(new PropertyTable
                {
                    [PropertyKeys.Started] = true,
                    [PropertyKeys.GameStartTime] = ServerTime,
                });
            }
            CancelInvoke(nameof(CheckIfAllPlayersReady));
        }

        if (_adoptWaitFrames > 0) AdoptOwnCharacter();
        UpdateLocalRespawn();
        CheckTime();

        if (IsMaster && elapsedTime + 1 >= gameLength && gameStarted && !isGameOver && !_rankingsPublished) PublishRankings();

        if (playerRankings.Length > 0) isGameOver = true;
    }

    /// <summary>Leaves the match; the room service's notice takes this peer back to the menu.</summary>
    public void QuitMatch()
    {
        Net?.LeaveRoom();
        MusicController.instance?.buttonSound?.Play();
    }

    /// <summary>Ends a match that has at most one participant left, unless the room is for one player.</summary>
    public void CheckPlayersLeft()
    {
        if (GetPlayerList().Length > 1 || RoomCapacity < 2) return;
        Runtime.Log.Info("GAME OVER!");
        Net?.SetRoomProperties(new PropertyTable { [PropertyKeys.GameStartTime] = 0.0 });
    }

    private void ChooseMap()
    {
        chosenMap = PropertyReader.Int(Net?.CurrentRoom?.CustomProperties, PropertyKeys.Map, -1);
        if (chosenMap < 0 || chosenMap >= maps.Length)
        {
            Helper.LogError(this, $"The room's map {chosenMap} is not one of this scene's {maps.Length} maps; playing the first.");
            chosenMap = 0;
        }
        for (int i = 0; i < maps.Length; i++) maps[i].GameObject.SetActive(i == chosenMap);
        if (chosenMap < maps.Length && maps[chosenMap].hasDeadZone) deadZoneOffset = maps[chosenMap].deadZoneTop;
    }

    private void Ready()
    {
        var net = Net;
        if (net is { RoomWasRejoined: true })
        {
            // Back in a running match after a restart: this player's character is still in the room.
            _adoptWaitFrames = AdoptWaitFrames;
            return;
        }
        if (net?.LocalPlayer is { } local)
            net.SetPlayerProperties(local.ActorNumber, new PropertyTable { [PropertyKeys.Score] = 0 });
        SpawnFirstCharacters();
    }

    private void CheckIfAllPlayersReady()
    {
        if (isGameOver || _startingCountdownStarted) return;
        foreach (var p in _netPlayersAll)
            if (PropertyReader.Int(p.CustomProperties, PropertyKeys.Score) == -1) return;
        if (IsMaster) StartGamePrepare();
    }

    private void StartGamePrepare() =>
        Net?.SetRoomProperties(new PropertyTable { [PropertyKeys.GameStartsIn] = ServerTime + preparationTime });

    private void StartGameTimer() =>
        Net?.SetRoomProperties(new PropertyTable { [PropertyKeys.GameStartTime] = ServerTime });

    private void CheckTime()
    {
        elapsedTime = ServerTime - startTime;
        remainingTime = gameLength - elapsedTime % gameLength;
    }

    /// <summary>
    /// Publishes the rankings and the draw flag; their notification ends the match on every peer. Written once: the master's own copy arrives only after a round trip, and a second write with the ties in
    /// another order would give peers that saw different writes different results.
    /// </summary>
    private void PublishRankings()
    {
        _rankingsPublished = true;
        isDraw = true;
        var ranked = SortPlayersByScore();
        var names = new string[ranked.Length];
        for (int i = 0; i < ranked.Length; i++) names[i] = ranked[i].playerName;
        if (ranked.Length < 2) isDraw = false;
        var net = Net!;
        net.SetRoomProperties(new PropertyTable { [PropertyKeys.Rankings] = names, [PropertyKeys.Draw] = isDraw });
        net.HideRoom();
    }

    /// <summary>
    /// True from the master's rankings write on: the match is decided, and a kill in the round trip before the
    /// rankings come back would leave peers that read the scores at different moments with different results.
    /// </summary>
    private bool ScoresFinal => _rankingsPublished || playerRankings.Length > 0;

    public void OnRoomPropertiesUpdate(PropertyTable changed)
    {
        var room = Net?.CurrentRoom?.CustomProperties;
        if (changed.ContainsKey(PropertyKeys.Started)) gameStarted = PropertyReader.Bool(room, PropertyKeys.Started);
        if (changed.ContainsKey(PropertyKeys.GameStartsIn) && TimeOf(changed, PropertyKeys.GameStartsIn) is { } startsIn)
        {
            _startingCountdownStarted = true;
            gameStartsIn = startsIn;
        }
        if (changed.ContainsKey(PropertyKeys.GameStartTime) && TimeOf(changed, PropertyKeys.GameStartTime) is { } started)
        {
            startTime = started;
            CheckTime();
        }
        if (changed.ContainsKey(PropertyKeys.Rankings))
        {
            var rankings = PropertyReader.Strings(changed, PropertyKeys.Rankings);
            if (SharedValueCheck.Rankings(rankings, GetPlayerList().Length) is { } problem)
                Runtime.Log.Warning($"Ignored the room's rankings: {problem}.");
            else
            {
                playerRankings = rankings;
                isDraw = PropertyReader.Bool(changed, PropertyKeys.Draw);
            }
        }
        if ((changed.ContainsKey(PropertyKeys.BotNames) || changed.ContainsKey(PropertyKeys.BotScores)
            || changed.ContainsKey(PropertyKeys.BotCharacters) || changed.ContainsKey(PropertyKeys.BotHats)) && ReadBotArrays(room))
            bots = GenerateBotPlayerInstances();
    }

    /// <summary>A time stamp of the change that passes the check on receipt; null (after a warning) when it does not.</summary>
    private double? TimeOf(PropertyTable changed, string key)
    {
        double value = PropertyReader.Double(changed, key, double.NaN);
        if (SharedValueCheck.Time(value) is not { } problem) return value;
        Runtime.Log.Warning($"Ignored the room's \"{key}\": {problem}.");
        return null;
    }

    public void OnPlayerPropertiesUpdate(NetworkPlayer player, PropertyTable changed)
    {
        SetPlayerInstance(player);
        ui?.UpdateBoards();
    }

    public void OnMasterClientSwitched(NetworkPlayer newMaster)
    {
        if (!PropertyReader.Has(Net?.CurrentRoom?.CustomProperties, PropertyKeys.GameStartTime)) StartGameTimer();
    }

    public void OnPlayerEnteredRoom(NetworkPlayer player)
    {
        ReadNetPlayers();
        players = GeneratePlayerInstances(false);
    }

    public void OnPlayerLeftRoom(NetworkPlayer player)
    {
        _outOfPlay.Remove(player.ActorNumber);
        ReadNetPlayers();
        players = GeneratePlayerInstances(true);
        ui?.DisplayMessage(player.NickName + " left the match", MessageType.LeftTheGame);
        if (_hasBots) bots = GenerateBotPlayerInstances();
        ui?.UpdateBoards();
        CheckPlayersLeft();
    }

    public void OnLeftRoom()
    {
        DataCarrier.message = "";
        DataCarrier.LoadScene(MainMenuScene);
    }

    public void OnDisconnected(DisconnectCause cause, string message)
    {
        DataCarrier.message = DisconnectedMessage;
        if (cause != DisconnectCause.ClientRequest)
        {
            string ended = ConnectionNotices.Ended(ConnectionNotices.ServerAddress(Runtime), cause, message);
            Runtime.Log.Warning(ended);
            DataCarrier.message += "\n" + ended;
        }
        DataCarrier.LoadScene(MainMenuScene);
    }

    public void OnConnected() { }
    public void OnJoinedRoom() { }
    public void OnJoinRoomFailed(ErrorCode code, string message) { }
    public void OnJoinRandomFailed(ErrorCode code, string message) { }
    public void OnCreateRoomFailed(ErrorCode code, string message) { }
}
