/*
 * Checks that a kicked player lands in the main menu with a popup explaining it, whether the kick
 * comes in the room or during the match. Two peers share a room, the host kicks the guest, and the
 * guest's scene, popup, session and problem log are examined.
 */
using Zarnith.Content.Lobby;
using Zarnith.Content.Scenes;

namespace Zarnith.Game.Tests.Social;

public class KickNoticeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKickedPlayerIsBackInTheMainMenuWithAPopupSayingSo(bool duringTheMatch)
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        var ben = peers.Add("Ben");
        // The room takes the host's name, which is why Ben joins "Ann".
        MenuPeers.Do(ann, () => Connector.instance!.CreateCustomGame(selectedMap: 1, maxPlayers: 2, allowBots: false));
        peers.Cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts");
        ben.Session.JoinRoom("Ann");
        peers.Cluster.RunUntil(() => ben.Session.InRoom && ann.Session.CurrentRoom!.PlayerCount == 2, "Ben is in Ann's game");
        if (duringTheMatch)
        {
            MenuPeers.Do(ann, () => Connector.instance!.StartCustomGame());
            peers.Cluster.RunUntil(() => MenuPeers.Do(ben, () => GameManager.instance is { gameStarted: true }), "the match runs on Ben's peer", 30f);
        }

        ann.Session.Kick(ben.Session.LocalPlayer!.ActorNumber);
        // The menu may not exist yet while the scene changes, so a missing menu or popup counts as
        // not there yet.
        peers.Cluster.RunUntil(() => ben.Runtime.Scenes.ActiveScene.Name == MainMenuScene.SceneName
            && MenuPeers.Find<SampleMainMenu>(ben)?.messagePopupObj?.ActiveSelf == true, "Ben's menu shows a popup", 30f);

        Assert.Equal(KickNotice.Message, MenuPeers.Find<SampleMainMenu>(ben)!.messagePopupText!.Text);
        Assert.False(ben.Session.InRoom);
        Assert.Contains(ben.Problems, p => p.Contains("removed this player from room \"Ann\""));
    }
}
