/*
 * Checks how two server decisions reach the player: a kick brings the kicked peer back to the main
 * menu with a popup, and a server drain shows as an entry in the feed of a running match. Both
 * tests host a custom game through the menu's Connector, then pump the shared cluster with
 * RunUntil until the awaited state appears.
 */
using Zarnith.Content.Lobby;
using Zarnith.Content.Scenes;

namespace Zarnith.Game.Tests.Social;

public class ServiceNoticeTests
{
    /// <summary>
    /// With false Ben is kicked from the waiting room, with true after the match has started on his
    /// peer; both must end in the same menu and popup.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKickedPlayerIsBackInTheMainMenuWithAPopupSayingSo(bool duringTheMatch)
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        var ben = peers.Add("Ben");
        MenuPeers.Do(ann, () => Connector.instance!.CreateCustomGame(selectedMap: 1, maxPlayers: 2, allowBots: false));
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts");
        ben.Session.JoinRoom("Ann");
        peers.Cluster.RunUntil(() => ben.Session.InRoom && ann.Session.CurrentRoom!.PlayerCount == 2, "Ben is in Ann's game");
        if (duringTheMatch)
        {
            MenuPeers.Do(ann, () => Connector.instance!.StartCustomGame());
            // GameManager.instance is read through Do for Ben, so the wait is for his match and
            // not for that of Ann, who started it.
            peers.Cluster.RunUntil(() => MenuPeers.Do(ben, () => GameManager.instance is { gameStarted: true }), "the match runs on Ben's peer", 30f);
        }

        // Announced before the kick that raises it; the same text is looked up in Ben's Problems
        // at the end.
        peers.Cluster.ExpectProblem("removed this player from room");
        ann.Session.Kick(ben.Session.LocalPlayer!.ActorNumber);
        // A menu or popup object that does not exist yet makes the comparison false, so the wait
        // goes on instead of throwing.
        peers.Cluster.RunUntil(() => ben.Runtime.Scenes.ActiveScene.Name == MainMenuScene.SceneName
            && MenuPeers.Find<SampleMainMenu>(ben)?.messagePopupObj?.ActiveSelf == true, "Ben's menu shows a popup", 30f);

        Assert.Equal(ServiceNotice.KickedMessage, MenuPeers.Find<SampleMainMenu>(ben)!.messagePopupText!.Text);
        Assert.False(ben.Session.InRoom);
        Assert.Contains(ben.Problems, p => p.Contains("removed this player from room \"Ann\""));
    }

    [Fact]
    public void APlayerInAMatchReadsInTheFeedThatTheServerIsShuttingDown()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        MenuPeers.Do(ann, () => Connector.instance!.CreateCustomGame(selectedMap: 1, maxPlayers: 2, allowBots: true));
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts");
        MenuPeers.Do(ann, () => Connector.instance!.StartCustomGame());
        peers.Cluster.RunUntil(() => MenuPeers.Do(ann, () => GameManager.instance is { gameStarted: true }), "the match runs", 30f);

        peers.Cluster.ExpectProblem("The server is shutting down");
        peers.Cluster.Server.BeginDrain(120);
        var feed = MenuPeers.Do(ann, () => GameManager.instance!.ui!.messagePanel!);
        peers.Cluster.RunUntil(() => feed.ChildCount > 0 && HudEntries(feed).Contains(ClosingText), "the feed tells the drain", 10f);

        // The drain notice alone does not take Ann out of her room.
        Assert.True(ann.Session.InRoom);
        Assert.Contains(ann.Problems, p => p.StartsWith("The server is shutting down", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compared with whole feed entries, so the 120 must match the seconds given to BeginDrain.
    /// </summary>
    private const string ClosingText = "The server is shutting down; running matches end within 120 s.";

    /// <summary>
    /// Returns the entries' texts in child order and skips a child that holds no UiText.
    /// </summary>
    private static List<string> HudEntries(Zarnith.Engine.Core.Transform feed)
    {
        var texts = new List<string>();
        for (int i = 0; i < feed.ChildCount; i++)
            if (feed.GetChild(i).GameObject.GetComponentInChildren<Zarnith.Engine.UI.UiText>() is { } text) texts.Add(text.Text);
        return texts;
    }
}
