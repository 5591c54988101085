using Zarnith.Content.Hud;
using Zarnith.Engine.Input;
using Zarnith.Network.Client;
using Zarnith.Network.Testing;
using Zarnith.Game.Tests.Match;
using static Zarnith.Game.Tests.Match.MatchRig;

namespace Zarnith.Game.Tests.Hud;

/// <summary>What the match shows of the connection, from round trips measured over the room server on links with latency.</summary>
public class ConnectionHudTests
{
    [Fact]
    public void EveryHumansScoreboardRowShowsThePingThatPlayerMeasuredAndBotsShowNone()
    {
        using var rig = new MatchRig(capacity: 3, bots: ["Robo"], overrides: [.. ShortMatch, "GameManager.gameLength=30"]);
        var ann = rig.Join("Ann");
        var ben = rig.Join("Ben", link: new LinkConditions(Latency: 0.1)); // 200 ms there and back
        rig.StartMatch();
        var hud = In(ann, () => GameManager.instance!.ui!);
        ann.Runtime.Input.SetKey(Key.Tab, true); // the board shows, and its rows update, while the scoreboard input is held

        string PingShown(string name) => In(ann, () =>
        {
            for (int i = 0; i < hud.scoreboardContent!.ChildCount; i++)
                if (hud.scoreboardContent.GetChild(i).GameObject.GetComponent<ScoreboardItem>() is { represented.playerName: var n } row && n == name)
                    return row.pingText!.Text;
            return "no row";
        });
        rig.RunUntil(() => PingShown("Ben") != "-" && PingShown("Ann") != "-", "both humans' pings reach Ann's scoreboard", 20f);

        int benShown = int.Parse(PingShown("Ben"));
        int benMeasured = ben.Session.RoundTripTime;
        Assert.InRange(benShown, 200, 320); // the wire's 200 ms plus the frames the two ends wait
        Assert.InRange(Math.Abs(benShown - benMeasured), 0, 30); // what Ben measured, published at most every 2 s
        Assert.InRange(int.Parse(PingShown("Ann")), 0, 150);
        Assert.Equal("-", PingShown("Robo"));
    }

    [Fact]
    public void TheWarningShowsOnlyWhileTheConnectionIsBad()
    {
        var good = new ConnectionQuality(40, 5, 0f, 20f, 10f, 20f, 0.05);
        Assert.False(Bad(good));
        Assert.All(new[]
        {
            good with { PingMs = 300 },
            good with { JitterMs = 80 },
            good with { LossPercent = 10f },
            good with { SecondsSinceHeard = 2 },
        }, q => Assert.True(Bad(q), $"{q} counts as good"));

        static bool Bad(ConnectionQuality q) => ConnectionWarning.IsBad(q, badPingMs: 250, badJitterMs: 60, badLossPercent: 5f, silentSeconds: 1.5);
    }

    [Fact]
    public void TheNetGraphNamesEveryFigure()
    {
        string text = NetGraph.Describe(new ConnectionQuality(48, 7, 2.5f, 31.2f, 12f, 20f, 0));
        Assert.Equal("ping 48 ms   jitter 7 ms\nloss 2.5%\nin 31.2 kbit/s   out 12.0 kbit/s\nserver sends 20 /s", text);
        Assert.EndsWith("server sends 0 /s\nnothing heard for 2.4 s", NetGraph.Describe(new ConnectionQuality(48, 7, 0f, 0f, 1f, 0f, 2.4)));
    }
}
