/*
 * Tests ChatSystem on two levels: alone in a bare runtime, where line formatting and message
 * batches are checked directly, and through MenuPeers, where players host or join rooms and talk
 * over a chat connection. A test that sends lines over the network first gets its player into a
 * room, then waits until the client can chat, and only then fills the input field and sends.
 * MenuPeers.Do runs code as one peer, while RunUntilReal and Cluster.RunUntil keep the peers going
 * until a condition holds.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;
using Zarnith.Network.Chat;

namespace Zarnith.Game.Tests.Social;

public class ChatTests
{
    private static ChatSystem OfflineChat(GameRuntime runtime)
    {
        // The scope lasts until the method returns, so the objects below are created inside the
        // given runtime.
        using var _ = runtime.Enter();
        var obj = new GameObject("Chat");
        var chat = obj.AddComponent<ChatSystem>();
        chat.messageDisplay = obj.CreateChild("Log").AddComponent<UiText>();
        chat.ourColor = new Color(1f, 0.5f, 0f, 1f);
        chat.othersColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        // Covers the edges of the conversion: -0.5 is limited to 00 and 1.5 to FF, 0.5 / 255
        // scales to 0.5 and rounds up to 01, and 0.998 scales to 254.49 and becomes FE.
        chat.ourChatColor = new Color(-0.5f, 1.5f, 0.5f / 255f, 0.998f);
        chat.othersChatColor = Color.White;
        chat.positiveNotifColor = new Color(0f, 1f, 0f, 1f);
        chat.negativeNotifColor = new Color(1f, 0f, 0f, 0.5f);
        return chat;
    }

    /// <summary>
    /// A player's line colours name and text separately, chosen by ours. A system line leaves the
    /// name out and has one colour, chosen by negative.
    /// </summary>
    [Theory]
    // Channels are component x 255 rounded to the nearest byte (127.5 -> 128) and limited to 0..255.
    [InlineData(false, true, false, "\n<color=#FF8000FF>Ann</color>: <color=#00FF01FE>hi</color>")]
    [InlineData(false, false, false, "\n<color=#336699CC>Ann</color>: <color=#FFFFFFFF>hi</color>")]
    [InlineData(true, false, false, "\n<color=#00FF00FF>hi</color>")]
    [InlineData(true, false, true, "\n<color=#FF000080>hi</color>")]
    public void LinesAreColouredByWhoWroteThem(bool system, bool ours, bool negative, string expected)
    {
        var chat = OfflineChat(new GameRuntime());
        Assert.Equal(expected, chat.FormatLine("hi", "Ann", ours, system, negative));
    }

    [Fact]
    public void MarkupInNamesAndLinesShowsAsTyped()
    {
        var chat = OfflineChat(new GameRuntime());
        string line = chat.FormatLine("<color=red>boo</color>", "<b>Ann", ours: false, systemMessage: false, negative: false);
        // Strip removes the colour tags that FormatLine added but keeps the typed ones, so those
        // must have been marked as plain text.
        Assert.Equal("\n<b>Ann: <color=red>boo</color>", RichText.Strip(line));
    }

    [Fact]
    public void OnlyTheLastMessageOfABatchIsShownAndLinesAppendDownward()
    {
        var runtime = new GameRuntime();
        var chat = OfflineChat(runtime);
        // Messages are handed in through the listener interface, so the test needs no connection.
        IChatClientListener listener = chat;
        using (runtime.Enter())
        {
            // Senders and messages pair up by index; of the three only the last pair, Cat and
            // "three", reaches the log.
            listener.OnGetMessages("room", ["Ann", "Ben", "Cat"], ["one", "two", "three"]);
            chat.SendSystemChatMessage("Dan joined the game.", negative: false);
        }
        Assert.Equal("\nCat: three\nDan joined the game.", RichText.Strip(chat.messageDisplay!.Text));
    }

    [Fact]
    public void AChatLineGoesBothWaysAndAJoinerSeesOnlyTheNewestOfTheHistory()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        MenuPeers.OpenBrowser(ann);
        MenuPeers.Do(ann, () => MenuPeers.Find<LobbyBrowserUI>(ann)!.Create());
        var annChat = MenuPeers.Find<ChatSystem>(ann)!;
        // The wait covers the button as well as the client, since a client that can chat does not
        // by itself prove that the button has followed.
        peers.RunUntilReal(() => annChat.client is { CanChat: true } && annChat.sendButton!.Interactable, "Ann's chat connects");
        Assert.False(annChat.loadingIndicator!.ActiveSelf);
        // Each line must come back before the next is sent. Lines arriving in one batch would show
        // only the last of them.
        for (int i = 1; i <= 7; i++)
        {
            MenuPeers.Do(ann, () =>
            {
                annChat.inputField!.Text = "early " + i;
                annChat.SendChatMessage();
            });
            // A for loop has one variable shared by its lambdas, so the wait gets a copy of its
            // own.
            int n = i;
            peers.RunUntilReal(() => MenuPeers.ChatLog(ann).EndsWith("Ann: early " + n), "Ann's line comes back to her");
        }
        // Sending clears the input field.
        Assert.Equal("", annChat.inputField!.Text);
        Assert.Contains(ChatSystem.Tag(annChat.ourColor, "Ann"), annChat.messageDisplay!.Text);

        var ben = peers.Add("Ben");
        ben.Session.Client.JoinRoom("Ann");
        var benChat = MenuPeers.Find<ChatSystem>(ben)!;
        peers.RunUntilReal(() => MenuPeers.ChatLog(ben).Contains("early"), "Ben receives the history");
        // Gives any further history lines time to appear, so that the exact comparison below means
        // something.
        peers.Cluster.Run(20);
        Assert.Equal("\nAnn: early 7", MenuPeers.ChatLog(ben));
        Assert.Contains(ChatSystem.Tag(benChat.othersColor, "Ann"), benChat.messageDisplay!.Text);

        MenuPeers.Do(ben, () =>
        {
            // Typed tags must arrive as typed on both sides.
            benChat.inputField!.Text = "hello <i>Ann</i>";
            benChat.SendChatMessage();
        });
        peers.RunUntilReal(() => MenuPeers.ChatLog(ann).EndsWith("Ben: hello <i>Ann</i>"), "Ben's line reaches Ann");
        peers.RunUntilReal(() => MenuPeers.ChatLog(ben).EndsWith("Ben: hello <i>Ann</i>"), "Ben's line comes back to Ben");
    }

    [Fact]
    public void ARoomRecreatedUnderTheSameNameStartsWithAnEmptyChat()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        var browser = MenuPeers.OpenBrowser(ann);
        MenuPeers.Do(ann, browser.Create);
        var chat = MenuPeers.Find<ChatSystem>(ann)!;
        peers.RunUntilReal(() => chat.client is { CanChat: true }, "Ann's chat connects");
        MenuPeers.Do(ann, () =>
        {
            chat.inputField!.Text = "from the first room";
            chat.SendChatMessage();
        });
        peers.RunUntilReal(() => MenuPeers.ChatLog(ann).Contains("from the first room"), "Ann's line comes back");

        MenuPeers.Do(ann, browser.Leave);
        // Ann has to be out of the room and back in the lobby before she can create the room
        // again.
        peers.Cluster.RunUntil(() => !ann.Session.InRoom && ann.Session.Client.State == Network.Client.ClientState.InLobby, "Ann is back in the lobby");
        MenuPeers.Do(ann, browser.Create);
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts again");
        peers.RunUntilReal(() => chat.client is { CanChat: true }, "the new room's chat connects");
        MenuPeers.Do(ann, () =>
        {
            chat.inputField!.Text = "from the second room";
            chat.SendChatMessage();
        });
        peers.RunUntilReal(() => MenuPeers.ChatLog(ann).Contains("from the second room"), "the new line comes back");
        // The same ChatSystem component serves both rooms, so a log or history carried over would
        // show up in this exact comparison.
        Assert.Equal("\nAnn: from the second room", MenuPeers.ChatLog(ann));
    }

    [Fact]
    public void AnEmptyFieldSendsNothing()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        MenuPeers.OpenBrowser(ann);
        MenuPeers.Do(ann, () => MenuPeers.Find<LobbyBrowserUI>(ann)!.Create());
        var chat = MenuPeers.Find<ChatSystem>(ann)!;
        peers.RunUntilReal(() => chat.client is { CanChat: true }, "Ann's chat connects");
        // The field has not been filled, and the run that follows leaves time for a wrongly sent
        // line to come back.
        MenuPeers.Do(ann, chat.SendChatMessage);
        peers.Cluster.Run(30);
        Assert.Equal("", chat.messageDisplay!.Text);
    }

    [Fact]
    public void WhenTheChatServiceIsDownTheSendButtonStaysOffWithTheLoadingIndicator()
    {
        using var peers = new MenuPeers();
        // No chat service answers on a port that was free a moment ago, which is how the outage is
        // staged.
        var ann = peers.Add("Ann", chatPort: FreeUdpPort());
        MenuPeers.OpenBrowser(ann);
        MenuPeers.Do(ann, () => MenuPeers.Find<LobbyBrowserUI>(ann)!.Create());
        var chat = MenuPeers.Find<ChatSystem>(ann)!;
        // The client object exists even without a connection, so its presence alone does not turn
        // the button on.
        peers.Cluster.RunUntil(() => chat.client is not null, "the chat client exists");
        peers.Cluster.Run(60);
        Assert.False(chat.sendButton!.Interactable);
        Assert.True(chat.loadingIndicator!.ActiveSelf);
        Assert.True(MenuPeers.Find<SampleMainMenu>(ann)!.customGameRoomPanel!.ActiveSelf); // the menu carries on
    }

    [Fact]
    public void WithoutAChatApplicationIdNothingConnects()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann", chatAppId: "");
        MenuPeers.OpenBrowser(ann);
        MenuPeers.Do(ann, () => MenuPeers.Find<LobbyBrowserUI>(ann)!.Create());
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts");
        peers.Cluster.Run(10);
        var chat = MenuPeers.Find<ChatSystem>(ann)!;
        Assert.False(chat.HasChatAppID);
        Assert.Null(chat.client);
        // Here the indicator is off, because no client was made and nothing is loading; with a
        // service that is down it stays on.
        Assert.False(chat.loadingIndicator!.ActiveSelf);
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system pick a free port. The socket closes on return, which releases the
        // port again.
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
