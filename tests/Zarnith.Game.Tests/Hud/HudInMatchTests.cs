/*
 * Plays one short match between two peers and reads the HUD at each stage. Phase turns Ann's HUD
 * into a short word on each check, and recording just the changes gives the order of the stages up
 * to the start of the clock. Ben's death is then reported on both peers, and its effect is
 * followed through the kill feed, the leaderboard and the scoreboard to the game-over panel, where
 * that single kill makes Ann the winner.
 */
using Zarnith.Engine.Rendering;
using Zarnith.Game.Tests.Match;
using static Zarnith.Game.Tests.Match.MatchRig;

namespace Zarnith.Game.Tests.Hud;

/// <summary>The HUD of the real match scene through a whole match over the room server.</summary>
public class HudInMatchTests
{
    [Fact]
    public void EveryPeerSeesWaitingThenTheCountdownThenTheClockAndBoardsAndFinallyTheWinner()
    {
        using var rig = new MatchRig(capacity: 2, overrides: [.. MatchRig.ShortMatch, "GameManager.preparationTime=2"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben");
        rig.StartMatch();
        var hud = In(ann, () => GameManager.instance!.ui!);
        Assert.True(hud.waitingForPlayersPanel!.ActiveSelf);

        var phases = new List<string>();
        string last = "";
        rig.RunUntil(() =>
        {
            string phase = In(ann, () => Phase(hud));
            // The assignment inside Add updates last as well, so a phase that spans many checks is
            // recorded once.
            if (phase != last) phases.Add(last = phase);
            return Manager(ann)!.gameStarted && Manager(ben)!.gameStarted;
        }, "the clock runs");
        // A bare "countdown" means that no number was on screen at that moment; such gaps are
        // dropped, and Distinct merges a phase that a gap would have split in two.
        Assert.Equal(["waiting", "countdown 2", "countdown 1", "play Fight!"], phases.Where(p => p != "countdown").Distinct());
        Assert.Equal(-1, hud.curCountdown);

        // Ann kills Ben: the kill feed and the boards follow on both peers once the master has counted it.
        foreach (var peer in rig.Peers) Do(peer, () => GameManager.instance!.SomeoneDied(Actor(ben), Actor(ann)));
        rig.RunUntil(() => rig.Peers.All(p => Manager(p)!.GetPlayerInstance(Actor(ann))!.kills == 1), "the kill is counted");
        // The wait above ends as soon as the count has arrived on both peers; these steps give the
        // HUDs frames in which to show it.
        rig.Cluster.Step();
        rig.Cluster.Step();
        Assert.Equal("You killed Ben!", HudArena.Entries(hud.messagePanel!).Last().Text);
        var benHud = In(ben, () => GameManager.instance!.ui!);
        Assert.Equal("You've been killed by Ann", HudArena.Entries(benHud.messagePanel!).Last().Text);
        Assert.Equal("Ann", hud.leaderboardItems[0].playerName!.Text);
        Assert.Equal("1", hud.leaderboardItems[0].score!.Text);
        Assert.Equal(new Color(0, 1, 1, 1), hud.leaderboardItems[0].playerName!.Color);   // the local name, by text
        Assert.Equal(new Color(1, 1, 1, 1), hud.leaderboardItems[1].playerName!.Color);
        // With two players the third leaderboard row stands for nobody and takes the dark colour.
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), hud.leaderboardItems[2].playerName!.Color);
        // The same leading row, Ann's, is white here because she is not the local player on Ben's
        // peer.
        Assert.Equal(new Color(1, 1, 1, 1), benHud.leaderboardItems[0].playerName!.Color);

        // The rows of the full scoreboard, in ranking order.
        var rows = In(ann, () =>
        {
            var list = new List<ScoreboardItem>();
            // Rows already destroyed can still be among the children, so they are skipped; the
            // child order is the order on the board.
            for (int i = 0; i < hud.scoreboardContent!.ChildCount; i++)
                if (hud.scoreboardContent.GetChild(i).GameObject is { IsDestroyed: false } row) list.Add(row.GetComponent<ScoreboardItem>()!);
            return list;
        });
        Assert.Equal(["Ann", "Ben"], rows.Select(r => r.represented!.playerName));
        Assert.Equal(["1", "0"], rows.Select(r => r.killsText!.Text));
        Assert.Equal(["0", "1"], rows.Select(r => r.deathsText!.Text));

        rig.RunUntil(() => rig.Peers.All(p => In(p, () => GameManager.instance!.ui!.gameOverPanel!.ActiveSelf)), "the game-over panel shows");
        Assert.Equal("Ann", hud.winningPlayerText!.Text);
        Assert.Equal("Ann", benHud.winningPlayerText!.Text);
        Assert.False(hud.rootPanel!.GameObject.ActiveSelf);
        Assert.True(hud.gameTimerText!.Color == Color.Red, "the last seconds turned the clock red");
    }

    private static string Phase(UIManager hud)
    {
        // The order of the checks decides: game over wins over waiting, and waiting over the
        // countdown. After that the main panel tells play from countdown, so an active panel with
        // "Fight!" as the newest text gives "play Fight!".
        if (hud.gm!.isGameOver) return "over";
        if (hud.waitingForPlayersPanel!.ActiveSelf) return "waiting";
        var texts = HudArena.Entries(hud.rootPanel!, "Countdown Text");
        string newest = texts.Count > 0 ? texts[^1].Text : "";
        return hud.mainPanel!.GameObject.ActiveSelf ? "play " + newest : "countdown" + (newest.Length > 0 ? " " + newest : "");
    }
}
