/*
 * Connects the custom-game screen to the Connector's events and to the current network room. While
 * enabled it listens to one Connector: room list changes rebuild the browser rows, joining a room
 * fills the settings view, and players coming or going rebuild the player rows and post a chat
 * line. Both lists are rebuilt from scratch by destroying the old rows and instantiating
 * templates, whose RoomItem or CustomGamePlayerItem then fills itself. Button methods pass
 * creating, joining and starting to the Connector, while leaving goes straight to the session.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>
/// The custom-game screen: the room list with the create form, and, inside a custom game, the room's settings and
/// players with the host's kick and start buttons. Room operations are the connector's.
/// </summary>
public sealed class LobbyBrowserUI : Component
{
    public const string NoGamesText = "No games are currently available";
    public const string CreationFailedText = "Custom game creation failed.";

    public Transform? roomItemHandler;
    public Template? roomItemTemplate;
    public UiText? listStatusText;
    public UiText? mapNameText;
    public SelectorUI? mapSelector;
    public SelectorUI? playerNumberSelector;
    public UiToggle? enableBotsOption;
    public SelectorUI? botLevelSelector;
    public Template? playerItemTemplate;
    public Transform? playerItemHandler;
    public ChatSystem? chatSystem;
    public UiText? chosenMapText;
    public UiText? chosenPlayerNumberText;
    public UiText? enableBotsText;
    public UiText? currentNumberOfPlayersInRoomText;
    public UiButton? startBTN;

    /// <summary>
    /// The handlers are kept in fields so that OnDisabled removes the very delegates OnEnabled
    /// added; a lambda written anew at each place would not match.
    /// </summary>
    private readonly Action<int> _roomListChanged;
    private readonly Action _createFailed;
    private readonly Action _joined;
    private readonly Action _left;
    private readonly Action<NetworkPlayer> _playerJoined;
    private readonly Action<NetworkPlayer> _playerLeft;
    /// <summary>
    /// The connector subscribed to, remembered because Connector.instance may have changed or gone
    /// by the time of unsubscribing.
    /// </summary>
    private Connector? _listeningTo;
    /// <summary>
    /// Selection whose name is currently displayed; -1 differs from any real index, so the first
    /// update writes the text.
    /// </summary>
    private int _namedMap = -1;

    public LobbyBrowserUI()
    {
        _roomListChanged = _ => RefreshBrowser();
        _createFailed = () => DataCarrier.message = CreationFailedText;
        _joined = SetUpRoomView;
        _left = LeaveIfStillInRoom;
        _playerJoined = p => PlayerCameOrWent(p, " joined the game.", negative: false);
        _playerLeft = p => PlayerCameOrWent(p, " left the game.", negative: true);
    }

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    /// <summary>Display name of the map at <paramref name="index"/> of the connector's list; "?" outside it.</summary>
    public static string MapName(int index) =>
        Connector.instance?.maps is { } maps && index >= 0 && index < maps.Length ? maps[index] : "?";

    protected override void OnEnabled()
    {
        _listeningTo = Connector.instance;
        // With no connector yet, nothing is subscribed, and this is not tried again until the
        // component is next enabled.
        if (_listeningTo is null) return;
        _listeningTo.onRoomListChange.Add(_roomListChanged);
        _listeningTo.onCreateRoomFailed.Add(_createFailed);
        _listeningTo.onJoinRoom.Add(_joined);
        _listeningTo.onLeaveRoom.Add(_left);
        _listeningTo.onPlayerJoin.Add(_playerJoined);
        _listeningTo.onPlayerLeave.Add(_playerLeft);
    }

    protected override void OnDisabled()
    {
        if (_listeningTo is null) return;
        _listeningTo.onRoomListChange.Remove(_roomListChanged);
        _listeningTo.onCreateRoomFailed.Remove(_createFailed);
        _listeningTo.onJoinRoom.Remove(_joined);
        _listeningTo.onLeaveRoom.Remove(_left);
        _listeningTo.onPlayerJoin.Remove(_playerJoined);
        _listeningTo.onPlayerLeave.Remove(_playerLeft);
        _listeningTo = null;
    }

    protected override void OnUpdate()
    {
        // The text is rebuilt only when the selection changes, so idle frames allocate nothing.
        if (mapNameText is null || mapSelector is null || mapSelector.curSelected == _namedMap) return;
        _namedMap = mapSelector.curSelected;
        mapNameText.Text = MapName(_namedMap);
    }

    public void Create()
    {
        var items = playerNumberSelector?.items;
        int selected = playerNumberSelector?.curSelected ?? 0;
        // A game is created only when the player-number selector has an entry at the selected
        // index. The other controls are optional: without them the map is 0, bots are off and
        // their level is Normal. The click sounds either way.
        if (Connector.instance is { } connector && items is { Length: > 0 } && selected < items.Length)
            connector.CreateCustomGame(mapSelector?.curSelected ?? 0, items[selected].value, enableBotsOption?.IsOn ?? false,
                botLevelSelector is { items.Length: > 0 } level ? level.GetSelectedItem.value : BotLevel.Normal);
        MusicController.instance?.buttonSound?.Play();
    }

    public void StartGame()
    {
        Connector.instance?.StartCustomGame();
        MusicController.instance?.buttonSound?.Play();
    }

    public void Leave()
    {
        if (Net is { InRoom: true } net) net.LeaveRoom();
        MusicController.instance?.buttonSound?.Play();
    }

    public void Join(RoomInfo room) => Connector.instance?.JoinCustomGame(room);

    public void RefreshBrowser()
    {
        // Also run by the room list event, whose integer argument is ignored because the rooms are
        // read from the connector itself.
        if (roomItemHandler is null) return;
        // Old rows go before the empty check, so a list that has become empty leaves none behind.
        DestroyChildren(roomItemHandler);
        var rooms = Connector.instance?.rooms;
        if (rooms is null || rooms.Count == 0)
        {
            if (listStatusText is not null) listStatusText.Text = NoGamesText;
            return;
        }
        if (listStatusText is not null) listStatusText.Text = "";
        if (roomItemTemplate is null) return;
        // Each row gets this screen as well as its room, so that its join button can come back
        // through Join.
        foreach (var room in rooms)
            Instantiate(roomItemTemplate, roomItemHandler.Position, 0f, roomItemHandler).GetComponent<RoomItem>()?.Set(room, this);
    }

    public void RefreshPlayerList()
    {
        var room = Net?.CurrentRoom;
        // Outside a room nothing is touched. Without a row parent the player count and the start
        // button are not updated either.
        if (playerItemHandler is null || room is null) return;
        DestroyChildren(playerItemHandler);
        if (playerItemTemplate is not null)
            foreach (var player in room.Players.Values)
                Instantiate(playerItemTemplate, playerItemHandler.Position, 0f, playerItemHandler).GetComponent<CustomGamePlayerItem>()?.Set(player);
        if (currentNumberOfPlayersInRoomText is not null)
            currentNumberOfPlayersInRoomText.Text = "Players (" + room.PlayerCount + "/" + room.MaxPlayers + ")";
        bool bots = PropertyReader.Bool(room.CustomProperties, PropertyKeys.CustomAllowBots);
        // Net cannot be null here, since the room was read from it. The host can start with a
        // second player or with bots allowed: one player without bots leaves the button disabled,
        // one player with bots enables it. Everyone else sees it disabled. It is re-evaluated only
        // when this method runs, on joining and whenever a player comes or goes.
        if (startBTN is not null) startBTN.Interactable = Net!.IsMasterClient && (room.PlayerCount > 1 || bots);
    }

    private void SetUpRoomView()
    {
        RefreshPlayerList();
        var room = Net?.CurrentRoom;
        if (room is null) return;
        // A room without a map property yields -1, which MapName turns into "?".
        if (chosenMapText is not null) chosenMapText.Text = MapName(PropertyReader.Int(room.CustomProperties, PropertyKeys.Map, -1));
        if (chosenPlayerNumberText is not null) chosenPlayerNumberText.Text = room.MaxPlayers.ToString();
        // When the room carries no bots setting, the label keeps its present text; BotsLabel alone
        // would report "No".
        if (enableBotsText is not null && room.CustomProperties.TryGetValue(PropertyKeys.CustomAllowBots, out var bots))
            enableBotsText.Text = BotsLabel(room.CustomProperties);
    }

    /// <summary>"No", or the bots' level, for a room's settings and its row in the list.</summary>
    public static string BotsLabel(PropertyTable roomProperties) =>
        PropertyReader.Bool(roomProperties, PropertyKeys.CustomAllowBots) ? BotLevel.Names[BotLevel.Of(roomProperties)] : "No";

    private void LeaveIfStillInRoom()
    {
        // Runs on the connector's leave event; the check avoids a second leave request when the
        // session is already out of the room.
        if (Net is { InRoom: true } net) net.LeaveRoom();
    }

    private void PlayerCameOrWent(NetworkPlayer player, string what, bool negative)
    {
        // Rebuilds the whole list instead of adding or removing one row, so host markers, kick
        // buttons, the count and the start button follow the change too.
        RefreshPlayerList();
        chatSystem?.SendSystemChatMessage(player.NickName + what, negative);
    }

    private static void DestroyChildren(Transform parent)
    {
        // Runs from the last child to the first because detaching a child shortens the list; going
        // forward would skip rows.
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            // Detached at once so the new rows are laid out without the old ones still counted this frame.
            child.Transform.SetParent(null);
            Destroy(child);
        }
    }
}
