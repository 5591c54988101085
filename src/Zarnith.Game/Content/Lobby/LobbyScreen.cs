/*
 * Lays out the two custom-game screens and connects their widgets to one LobbyBrowserUI, which
 * sits on the room-list overlay but also holds the texts, list and buttons of the room view. Build
 * makes that component first, and the helpers then fill its fields, so it must exist before any of
 * them runs. Room and player rows are templates, instantiated later, while the chat is a separate
 * component linked through the lobby. Widget offsets are relative to their parent, so moving a
 * panel moves its contents with it.
 */
using System.Numerics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Lobby;

/// <summary>
/// Builds the custom-game screens of the main menu: the room list with the create form, and the room view with
/// the room's settings, its players, the start and leave buttons and the room chat.
/// </summary>
public sealed class LobbyScreen
{
    /// <summary>Player counts a host can choose.</summary>
    public static readonly int[] PlayerCounts = [2, 3, 4, 5, 6, 8];

    private static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// Rows are 40 narrower than their lists, 600 in 640 here and 420 in 460 for players, which
    /// leaves 20 on either side.
    /// </summary>
    private static readonly Vector2 RowSize = new(600, 52);
    private static readonly Vector2 PlayerRowSize = new(420, 48);

    private readonly MenuUi _ui;

    public LobbyScreen(MenuUi ui) => _ui = ui;

    /// <summary>The room-list overlay (hidden) and the room view (hidden; the main menu shows it while in a custom game).</summary>
    public (GameObject browser, GameObject roomView) Build(GameObject root, string[] maps)
    {
        var browserObj = MenuUi.Shade(root, "Custom Games").GameObject;
        // The component lives on the browser overlay, yet RoomView below gives it widgets from the
        // other screen; both screens share this one instance.
        var lobby = browserObj.AddComponent<LobbyBrowserUI>();
        RoomList(browserObj, lobby);
        CreateForm(browserObj, lobby, maps);
        _ui.Button(browserObj, "Back", "Back", new Vector2(-420, -300), new Vector2(200, 56), () =>
        {
            // Closing just hides the overlay, so its widgets and the lobby component survive for
            // the next opening. The click sound is skipped when there is no music controller.
            browserObj.SetActive(false);
            MusicController.instance?.PlayButtonSound();
        }, icon: "icon_back");

        var roomView = MenuUi.Shade(root, "Custom Game Room").GameObject;
        RoomView(roomView, lobby);
        lobby.chatSystem = Chat(roomView);
        // Both screens are hidden after all their parts are attached and wired. The chat component
        // is unaffected, because its object is created in the scene and not under the room view.
        roomView.SetActive(false);
        browserObj.SetActive(false);
        return (browserObj, roomView);
    }

    private void RoomList(GameObject overlay, LobbyBrowserUI lobby)
    {
        var panel = _ui.Panel(overlay, "Room List", new Vector2(-190, 20), new Vector2(680, 560)).GameObject;
        MenuUi.Text(panel, "Title", "Custom games", new Vector2(0, 244), new Vector2(600, 48), 32, bold: true, color: MenuUi.Accent);
        Header(panel, new Vector2(0, 200), ["Status", "Name", "Map", "Bots", "Players"]);
        // The list is 420 high and centred at -30, so it spans 180 down to -240 and begins 6 below
        // the header texts, whose lower edge is at 186.
        var (content, _) = ScrollList(panel, "Rooms", new Vector2(0, -30), new Vector2(640, 420));
        lobby.roomItemHandler = content.Transform;
        lobby.roomItemTemplate = RoomRow();
        lobby.listStatusText = MenuUi.Text(panel, "List Status", LobbyBrowserUI.NoGamesText, new Vector2(0, 0), new Vector2(600, 48), 24, color: MenuUi.TextDim);
        _ui.Button(panel, "Refresh", "", new Vector2(290, 244), new Vector2(48, 48), lobby.RefreshBrowser, icon: "icon_settings");
    }

    private static void Header(GameObject panel, Vector2 at, string[] labels)
    {
        // These offsets repeat the column positions in RoomRow; change both together or the
        // headings drift away from their values. There are five, so a sixth label would run past
        // the end of the array.
        float[] xs = [-240, -100, 30, 130, 210];
        for (int i = 0; i < labels.Length; i++)
            MenuUi.Text(panel, labels[i] + " Header", labels[i], at + new Vector2(xs[i], 0), new Vector2(110, 28), 18, color: MenuUi.TextDim);
    }

    /// <summary>A clipped, scrollable column whose rows stack from the top.</summary>
    internal static (GameObject content, UiScrollView scroll) ScrollList(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        // The viewport has the fixed size passed in, and the content inside it grows with its
        // rows. Callers fill the returned content and may adjust its layout, as Chat does.
        var viewport = MenuUi.Node(parent, name, at, size).GameObject;
        var scroll = viewport.AddComponent<UiScrollView>();
        var content = viewport.CreateChild("Content");
        var rect = RectTransform.Of(content);
        // Stretches the content across the top edge of the viewport with its pivot at the top, so
        // added height extends downward and the first row stays in place.
        rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        column.ChildAlignment = TextAnchor.UpperCenter;
        // Takes the height from the stacked rows and their spacing of 6, which gives the scroll
        // view its real extent as rows come and go.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = rect;
        scroll.Viewport = RectTransform.Of(viewport);
        return (content, scroll);
    }

    /// <summary>
    /// The lambda runs for each row made from the template, so the texts and the join handler
    /// belong to that row's own RoomItem. The texts start empty, to be filled from the room's data.
    /// </summary>
    private Template RoomRow() => new("RoomItem", o =>
    {
        RectTransform.Of(o).SizeDelta = RowSize;
        // The background is decoration and must not catch the pointer, which leaves clicks to the
        // join button.
        _ui.Image(o, "Background", "ui_row", Vector2.Zero, RowSize, sliced: true).RaycastTarget = false;
        var row = o.AddComponent<RoomItem>();
        row.statusText = MenuUi.Text(o, "Status", "", new Vector2(-240, 0), new Vector2(100, 40), 20);
        row.nameText = MenuUi.Text(o, "Name", "", new Vector2(-100, 0), new Vector2(170, 40), 22, bold: true);
        row.mapText = MenuUi.Text(o, "Map", "", new Vector2(30, 0), new Vector2(110, 40), 20);
        row.botsText = MenuUi.Text(o, "Bots", "", new Vector2(130, 0), new Vector2(90, 40), 20);
        row.playerNumberText = MenuUi.Text(o, "Players", "", new Vector2(210, 0), new Vector2(70, 40), 20);
        row.joinBTN = _ui.Button(o, "Join", "", new Vector2(266, 0), new Vector2(48, 44), row.Join, icon: "icon_play");
    });

    private void CreateForm(GameObject overlay, LobbyBrowserUI lobby, string[] maps)
    {
        var panel = _ui.Panel(overlay, "Create Game", new Vector2(370, 20), new Vector2(400, 560)).GameObject;
        MenuUi.Text(panel, "Title", "Host a game", new Vector2(0, 244), new Vector2(360, 48), 32, bold: true, color: MenuUi.Accent);

        MenuUi.Text(panel, "Map Label", "Map", new Vector2(0, 170), new Vector2(300, 30), 20, color: MenuUi.TextDim);
        var mapItems = new SelectorUI.Item[maps.Length];
        // The value is the map's index in the array while the name is its text, so the third map
        // carries value 2. The order of the array therefore matters to whoever reads the
        // selection.
        for (int i = 0; i < maps.Length; i++) mapItems[i] = new SelectorUI.Item { name = maps[i], value = i, icon = _ui.Sprite("icon_map") };
        var map = Selector(panel, "Map", new Vector2(0, 124), mapItems);
        // Moves the label from the selector to the lobby: the text is handed over first and the
        // selector's reference cleared afterwards. Swapping these steps would give the lobby null.
        lobby.mapSelector = map;
        lobby.mapNameText = map.nameText;
        map.nameText = null;

        MenuUi.Text(panel, "Players Label", "Players", new Vector2(0, 60), new Vector2(300, 30), 20, color: MenuUi.TextDim);
        var counts = new SelectorUI.Item[PlayerCounts.Length];
        // Unlike the maps, the value here is the player count itself and not an index: the third
        // item is named "4" and has value 4.
        for (int i = 0; i < counts.Length; i++) counts[i] = new SelectorUI.Item { name = PlayerCounts[i].ToString(), value = PlayerCounts[i] };
        lobby.playerNumberSelector = Selector(panel, "Players", new Vector2(0, 14), counts);

        MenuUi.Text(panel, "Bots Label", "Fill empty seats with bots", new Vector2(-40, -50), new Vector2(260, 32), 20, TextAnchor.MiddleLeft);
        // The callback ignores the new state and just plays the click; the choice itself is kept
        // in the toggle, which the lobby can read through its field.
        lobby.enableBotsOption = _ui.Toggle(panel, "Bots", new Vector2(130, -50), _ => MusicController.instance?.PlayButtonSound());
        lobby.enableBotsOption.IsOn = true;
        // The selector opens on its first item: Normal, as quick matchmaking plays.
        int[] order = [BotLevel.Normal, BotLevel.Hard, BotLevel.Easy];
        // A level doubles as the index into BotLevel.Names, and it is also stored as the value.
        // The display order can thus change without changing what a choice means.
        var levels = order.Select(l => new SelectorUI.Item { name = BotLevel.Names[l] + " bots", value = l }).ToArray();
        lobby.botLevelSelector = Selector(panel, "Bot Level", new Vector2(0, -112), levels);

        _ui.Button(panel, "Create", "Create", new Vector2(0, -200), new Vector2(300, 72), lobby.Create, fontSize: 30, icon: "icon_host");
    }

    /// <summary>
    /// Builds a previous button, a value text and a next button in a row. The buttons' inner edges
    /// lie at -102 and 102 and the 190 wide text reaches from -95 to 95, so a wider text would run
    /// under the buttons.
    /// </summary>
    private SelectorUI Selector(GameObject panel, string name, Vector2 at, SelectorUI.Item[] items)
    {
        var node = MenuUi.Node(panel, name + " Selector", at, new Vector2(320, 56)).GameObject;
        var selector = node.AddComponent<SelectorUI>();
        selector.items = items;
        selector.loop = true;
        selector.prev = _ui.Button(node, "Prev", "", new Vector2(-130, 0), new Vector2(56, 56), selector.Prev, icon: "icon_left");
        selector.next = _ui.Button(node, "Next", "", new Vector2(130, 0), new Vector2(56, 56), selector.Next, icon: "icon_right");
        selector.nameText = MenuUi.Text(node, "Value", "", Vector2.Zero, new Vector2(190, 48), 26, bold: true);
        return selector;
    }

    /// <summary>
    /// Creates the widgets with neutral start texts and stores those that change in the lobby's
    /// fields. Labels, icons and the leave button are not stored, as they need no later update.
    /// </summary>
    private void RoomView(GameObject overlay, LobbyBrowserUI lobby)
    {
        var panel = _ui.Panel(overlay, "Room", new Vector2(-230, 0), new Vector2(600, 620)).GameObject;
        MenuUi.Text(panel, "Title", "Custom game", new Vector2(0, 270), new Vector2(500, 48), 32, bold: true, color: MenuUi.Accent);

        var settings = _ui.Panel(panel, "Settings", new Vector2(0, 196), new Vector2(540, 80), dark: true).GameObject;
        _ui.Image(settings, "Map Icon", "icon_map", new Vector2(-236, 0), new Vector2(32, 32));
        lobby.chosenMapText = MenuUi.Text(settings, "Map", "", new Vector2(-150, 0), new Vector2(130, 40), 22, TextAnchor.MiddleLeft);
        _ui.Image(settings, "Players Icon", "icon_user", new Vector2(-40, 0), new Vector2(32, 32));
        lobby.chosenPlayerNumberText = MenuUi.Text(settings, "Max Players", "", new Vector2(10, 0), new Vector2(60, 40), 22, TextAnchor.MiddleLeft);
        _ui.Image(settings, "Bots Icon", "icon_bot", new Vector2(80, 0), new Vector2(32, 32));
        MenuUi.Text(settings, "Bots Label", "Bots:", new Vector2(140, 0), new Vector2(80, 40), 22, TextAnchor.MiddleLeft, color: MenuUi.TextDim);
        // Separate from its "Bots:" label, so the value can be replaced without rebuilding the
        // caption.
        lobby.enableBotsText = MenuUi.Text(settings, "Bots", "No", new Vector2(210, 0), new Vector2(60, 40), 22, TextAnchor.MiddleLeft);

        lobby.currentNumberOfPlayersInRoomText = MenuUi.Text(panel, "Player Count", "Players (0/0)", new Vector2(0, 130), new Vector2(500, 36), 24, bold: true);
        var (content, _) = ScrollList(panel, "Players", new Vector2(0, -60), new Vector2(460, 330));
        lobby.playerItemHandler = content.Transform;
        // Shares the scroll list code with the room list but has its own row template, with a host
        // mark and a kick button in place of the room columns.
        lobby.playerItemTemplate = PlayerRow();

        lobby.startBTN = _ui.Button(panel, "Start", "Start", new Vector2(120, -266), new Vector2(240, 64), lobby.StartGame, fontSize: 28, icon: "icon_play");
        _ui.Button(panel, "Leave", "Leave", new Vector2(-150, -266), new Vector2(200, 64), lobby.Leave, icon: "icon_back");
    }

    /// <summary>
    /// As with the room rows, every instance wires its kick button to its own component, so a click
    /// concerns the player shown on that row.
    /// </summary>
    private Template PlayerRow() => new("CustomGamePlayerItem", o =>
    {
        RectTransform.Of(o).SizeDelta = PlayerRowSize;
        _ui.Image(o, "Background", "ui_row", Vector2.Zero, PlayerRowSize, sliced: true).RaycastTarget = false;
        var row = o.AddComponent<CustomGamePlayerItem>();
        row.ownerColor = MenuUi.Accent;
        // Kept as a game object rather than an image, so the whole mark can be switched on or off
        // for a row.
        row.hostIndicator = _ui.Image(o, "Host", "icon_host", new Vector2(-186, 0), new Vector2(32, 32)).GameObject;
        row.playerNameText = MenuUi.Text(o, "Name", "", new Vector2(-10, 0), new Vector2(300, 40), 22, TextAnchor.MiddleLeft);
        row.kickBTN = _ui.Button(o, "Kick", "", new Vector2(180, 0), new Vector2(44, 40), row.Kick, icon: "icon_kick");
    });

    private ChatSystem Chat(GameObject overlay)
    {
        var panel = _ui.Panel(overlay, "Chat", new Vector2(330, 0), new Vector2(460, 620), dark: true).GameObject;
        _ui.Image(panel, "Chat Icon", "icon_chat", new Vector2(-190, 270), new Vector2(32, 32));
        MenuUi.Text(panel, "Title", "Room chat", new Vector2(0, 270), new Vector2(300, 40), 26, bold: true);

        var (content, scroll) = ScrollList(panel, "Log", new Vector2(0, 10), new Vector2(420, 480));
        // ScrollList adds this component itself, so the lookup cannot come back null here. The
        // three settings below apply to the chat alone; the other lists keep their rows' fixed
        // sizes.
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        // The log is one text, so the column sets its width and height: it fills the list's width,
        // and its height follows the lines, which makes the list scroll.
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        // A single text holds the whole conversation instead of one object per message; the chat
        // component receives it as its display.
        var log = content.CreateChild("Messages").AddComponent<UiText>();
        log.FontSize = 20;
        log.Color = MenuUi.TextLight;
        log.Text = "";

        // On an object that is always active: the room view opens a frame after the join the chat reacts to.
        var chat = overlay.Scene.CreateObject("Room Chat").AddComponent<ChatSystem>();
        chat.messageDisplay = log;
        chat.inputField = _ui.Input(panel, "Message", new Vector2(-40, -266), new Vector2(340, 56), "Say something");
        chat.inputField.CharacterLimit = 200;
        // Leaves the cursor in the field after a message is submitted, so several can be typed in
        // a row without clicking back.
        chat.inputField.KeepFocusOnSubmit = true;
        chat.sendButton = _ui.Button(panel, "Send", "", new Vector2(180, -266), new Vector2(64, 56), chat.SendChatMessage, icon: "icon_play");
        // Sending starts blocked, and nothing in this class unlocks it; the chat component holds
        // the button and has to enable it.
        chat.sendButton.Interactable = false;
        // Sits at the same spot as the send button, (180, -266), and is created after it. It
        // starts hidden, and the chat gets its object to show while connecting.
        var spinner = _ui.Spinner(panel, "Connecting", new Vector2(180, -266), new Vector2(40, 40));
        chat.loadingIndicator = spinner.GameObject;
        spinner.GameObject.SetActive(false);
        chat.scrollView = scroll;
        return chat;
    }
}
