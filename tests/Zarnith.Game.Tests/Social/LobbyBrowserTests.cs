/*
 * Tests the custom-game screen across several peers on one in-memory network: the room list, the
 * player rows, starting, kicking and a failed creation. Host fills in the screen's controls and
 * creates the room, while Rows and Shown read back what a player would see. Actions on a peer go
 * through MenuPeers.Do, and their effects reach other peers only as the cluster runs, so tests
 * wait with RunUntil before asserting.
 */
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;
using Zarnith.Network.Client;

namespace Zarnith.Game.Tests.Social;

public class LobbyBrowserTests
{
    private const string GamePlay = "GamePlay";

    /// <summary>
    /// Returns as soon as creation is requested; callers must wait until the room exists or the
    /// failure popup shows.
    /// </summary>
    private static void Host(PeerCluster.Peer peer, int players, bool bots)
    {
        var lobby = MenuPeers.OpenBrowser(peer);
        MenuPeers.Do(peer, () =>
        {
            // The selector holds an index, not a number of players, so players must be one of the
            // values in PlayerCounts; any other gives -1.
            lobby.playerNumberSelector!.curSelected = Array.IndexOf(global::Zarnith.Content.Lobby.LobbyScreen.PlayerCounts, players);
            lobby.mapSelector!.curSelected = 1;
            lobby.enableBotsOption!.IsOn = bots;
            lobby.Create();
        });
    }

    /// <summary>
    /// Keeps the order of the children, which the tests rely on for host-first checks, and skips
    /// children without a T component.
    /// </summary>
    private static List<T> Rows<T>(Engine.Core.Transform handler) where T : class
    {
        var rows = new List<T>();
        for (int i = 0; i < handler.ChildCount; i++)
            if (handler.GetChild(i).GameObject.GetComponent<T>() is { } row) rows.Add(row);
        return rows;
    }

    /// <summary>
    /// Removes colour and other markup, so names compare as a reader sees them.
    /// </summary>
    private static string Shown(UiText? text) => RichText.Strip(text!.Text);

    [Fact]
    public void TheRoomListIsRebuiltForEmptyOpenAndClosedRooms()
    {
        using var peers = new MenuPeers();
        var wes = peers.Add("Wes");
        var lobby = MenuPeers.OpenBrowser(wes);
        // Gives the list a few frames to fill, so that an empty result means there are no rooms.
        peers.Cluster.Run(5);
        Assert.Equal(LobbyBrowserUI.NoGamesText, lobby.listStatusText!.Text);
        Assert.Empty(Rows<RoomItem>(lobby.roomItemHandler!));

        var ann = peers.Add("<b>Ann</b>");
        Host(ann, players: 4, bots: false);
        peers.Cluster.RunUntil(() => Rows<RoomItem>(lobby.roomItemHandler!).Count == 1, "Wes lists Ann's game");
        var row = Rows<RoomItem>(lobby.roomItemHandler!)[0];
        Assert.Equal("", lobby.listStatusText.Text);
        Assert.Equal(row.openStatus, row.statusText!.Text);
        Assert.Equal("<b>Ann</b>", Shown(row.nameText)); // markup in a name shows as typed
        Assert.Equal("Foundry", row.mapText!.Text);
        // Players in the room over its limit: Ann alone in a room for four.
        Assert.Equal("1/4", row.playerNumberText!.Text);
        Assert.True(row.joinBTN!.Interactable);

        ann.Session.Client.CloseRoom();
        // Matches only when there is exactly one row and its room is closed; a closed room stays
        // listed but cannot be joined.
        peers.Cluster.RunUntil(() => Rows<RoomItem>(lobby.roomItemHandler!) is [{ info.IsOpen: false }], "Wes sees the room closed");
        // Fetched again because the list is rebuilt on updates and the earlier row may no longer
        // be part of it.
        row = Rows<RoomItem>(lobby.roomItemHandler!)[0];
        Assert.Equal(row.closedStatus, row.statusText!.Text);
        Assert.False(row.joinBTN!.Interactable);

        // Ann was the only player, so her leaving empties the room and takes it off the list.
        ann.Session.Client.LeaveRoom();
        peers.Cluster.RunUntil(() => lobby.listStatusText.Text == LobbyBrowserUI.NoGamesText, "the emptied room leaves the list");
        Assert.Empty(Rows<RoomItem>(lobby.roomItemHandler!));
    }

    [Fact]
    public void PlayerRowsPutTheHostFirstAndOnlyTheHostCanKickOrStart()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        var ben = peers.Add("Ben");
        var benLobby = MenuPeers.OpenBrowser(ben);
        Host(ann, players: 3, bots: false);
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts");
        var annLobby = MenuPeers.Find<LobbyBrowserUI>(ann)!;
        Assert.False(annLobby.startBTN!.Interactable); // alone, no bots
        Assert.Equal("Players (1/3)", annLobby.currentNumberOfPlayersInRoomText!.Text);
        Assert.Equal("Foundry", annLobby.chosenMapText!.Text);
        Assert.Equal("3", annLobby.chosenPlayerNumberText!.Text);
        Assert.Equal("No", annLobby.enableBotsText!.Text);
        peers.Cluster.RunUntil(() => MenuPeers.Find<SampleMainMenu>(ann)!.customGameRoomPanel!.ActiveSelf, "Ann's menu shows the room view");

        peers.Cluster.RunUntil(() => Rows<RoomItem>(benLobby.roomItemHandler!).Count == 1, "Ben lists Ann's game");
        MenuPeers.Do(ben, () => Rows<RoomItem>(benLobby.roomItemHandler!)[0].Join());
        peers.Cluster.RunUntil(() => ben.Session.InRoom && Rows<CustomGamePlayerItem>(annLobby.playerItemHandler!).Count == 2, "Ben joins through the list");

        // Runs the same checks on both peers: the order and host mark must agree, while kick and
        // start depend on being the host.
        foreach (var (peer, lobby, kicks) in new[] { (ann, annLobby, true), (ben, benLobby, false) })
        {
            var rows = Rows<CustomGamePlayerItem>(lobby.playerItemHandler!);
            Assert.Equal(["Ann", "Ben"], rows.Select(r => Shown(r.playerNameText)));
            Assert.True(rows[0].hostIndicator!.ActiveSelf);
            Assert.False(rows[1].hostIndicator!.ActiveSelf);
            // The local player's row differs on each peer, so it is found by owner and not by
            // position.
            var own = rows.Single(r => r.owner!.IsLocal);
            Assert.Equal(own.ownerColor, own.playerNameText!.Color);
            // Nobody gets a kick button on their own row, the host included.
            Assert.False(own.kickBTN!.GameObject.ActiveSelf);
            Assert.Equal(kicks, rows.Single(r => !r.owner!.IsLocal).kickBTN!.GameObject.ActiveSelf);
            Assert.Equal(kicks, lobby.startBTN!.Interactable);
            Assert.Equal("Players (2/3)", lobby.currentNumberOfPlayersInRoomText!.Text);
        }
        Assert.Contains("Ben joined the game.", MenuPeers.ChatLog(ann));
        Assert.DoesNotContain("joined the game.", MenuPeers.ChatLog(ben)); // a notice stays on the peer that made it

        // Start without bots at 2 of 3: the request waits for the last seat.
        MenuPeers.Do(ann, annLobby.StartGame);
        // Thirty frames in which nothing may happen: the menu stays loaded and the room stays open
        // for a third player.
        peers.Cluster.Run(30);
        Assert.Equal("MainMenu", ann.Runtime.Scenes.ActiveScene.Name);
        Assert.True(ann.Session.CurrentRoom!.IsOpen);

        var cat = peers.Add("Cat");
        var catLobby = MenuPeers.OpenBrowser(cat);
        peers.Cluster.RunUntil(() => Rows<RoomItem>(catLobby.roomItemHandler!).Count == 1, "Cat lists the game");
        MenuPeers.Do(cat, () => Rows<RoomItem>(catLobby.roomItemHandler!)[0].Join());
        // StartGame is not called again, so the load must come from the request made while a seat
        // was still free.
        peers.Cluster.RunUntil(() => new[] { ann, ben, cat }.All(p => p.Runtime.Scenes.ActiveScene.Name == GamePlay),
            "the third player fills the room and the match loads without a second press");
        // It was open while waiting; starting the match closes it to newcomers.
        Assert.False(ann.Session.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void TheHostKicksAndALeavingPlayerIsANegativeNotice()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        var ben = peers.Add("Ben");
        Host(ann, players: 4, bots: false);
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts");
        ben.Session.Client.JoinRoom("Ann");
        var annLobby = MenuPeers.Find<LobbyBrowserUI>(ann)!;
        peers.Cluster.RunUntil(() => Rows<CustomGamePlayerItem>(annLobby.playerItemHandler!).Count == 2, "Ben is listed");
        // Registered before the kick, because Ben's peer logs this message when he is removed.
        peers.Cluster.ExpectProblem("removed this player from room");

        // With two players in the room, the only row that is not Ann's own is Ben's.
        MenuPeers.Do(ann, () => Rows<CustomGamePlayerItem>(annLobby.playerItemHandler!).Single(r => !r.owner!.IsLocal).Kick());
        peers.Cluster.RunUntil(() => !ben.Session.InRoom && Rows<CustomGamePlayerItem>(annLobby.playerItemHandler!).Count == 1, "Ben is kicked");
        string log = MenuPeers.ChatLog(ann);
        Assert.Contains("Ben left the game.", log);
        var chat = MenuPeers.Find<ChatSystem>(ann)!;
        // Compared with the raw text and not ChatLog, which strips the markup, because the colour
        // is what tells a leaving notice from a joining one.
        Assert.Contains(ChatSystem.Tag(chat.negativeNotifColor, "Ben left the game."), chat.messageDisplay!.Text);
        Assert.Contains(ChatSystem.Tag(chat.positiveNotifColor, "Ben joined the game."), chat.messageDisplay.Text);
    }

    [Fact]
    public void ANameAlreadyHostingMakesCreationFailWithAPopup()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        Host(ann, players: 4, bots: false);
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts");
        // Rooms are named after their host, so a second Ann asks for a name that is already taken.
        var twin = peers.Add("Ann");
        Host(twin, players: 4, bots: false);
        var menu = MenuPeers.Find<SampleMainMenu>(twin)!;
        // The menu was looked up before the wait, so the popup must open on that same menu,
        // without a scene change.
        peers.Cluster.RunUntil(() => menu.messagePopupObj!.ActiveSelf, "the popup opens");
        Assert.Equal(LobbyBrowserUI.CreationFailedText, menu.messagePopupText!.Text);
        Assert.False(twin.Session.InRoom);
    }
}
