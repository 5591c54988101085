using System.Numerics;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

public class AdaptiveSendTests
{
    /// <summary>The steps (of the harness's manual clock) at which the other member got each of six states sent one a step.</summary>
    private static List<int> ArrivalSteps(bool adaptive, out List<int> sentSteps)
    {
        using var h = new RoomHarness(new RoomServerOptions { AdaptiveSends = adaptive });
        var sender = h.Connect("sender");
        var other = h.Connect("other");
        h.CreateRoom(sender, "r");
        h.Join(other, "r");
        int view = sender.Client.Instantiate("Player", default, Quaternion.Identity);
        h.RunUntil(() => other.Client.Views.ContainsKey(view), "the other has the view");
        h.Run(0.2);
        var arrivals = new List<int>();
        sentSteps = new List<int>();
        for (int step = 0; step < 40; step++)
        {
            if (step % 3 == 0 && sentSteps.Count < 6)
            {
                Assert.True(sender.Client.SendState(view, new Vector2(step, 1)));
                sender.Client.Service();
                sentSteps.Add(step);
            }
            int before = other.States.Count;
            h.Run(RoomHarness.Step);
            for (int i = before; i < other.States.Count; i++) arrivals.Add(step);
        }
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (float)(3 * i)), other.States.Select(s => ((Vector2)s.Payload[0]!).X));
        return arrivals;
    }

    [Fact]
    public void AnIdleServerRelaysEachStateInTheTickItArrivesAndAFixedTurnBatchesThem()
    {
        var adaptive = ArrivalSteps(adaptive: true, out var sent);
        Assert.Equal(sent, adaptive);

        // Six states 15 ms apart (90 ms) take one datagram per 33 ms turn: no more than four batches, most of them late.
        var fixedTurn = ArrivalSteps(adaptive: false, out sent);
        Assert.InRange(fixedTurn.Distinct().Count(), 1, 4);
        Assert.True(fixedTurn.Zip(sent).Count(p => p.First > p.Second) >= 3, string.Join(",", fixedTurn));
    }

    [Fact]
    public void TheWaitGrowsWithLoadUpToTheSendIntervalAndFallsBackToNoneWhenIdle()
    {
        const double interval = 1.0 / 30;
        var pacer = new FlushPacer(interval);
        // One tick a window, each a little over the window's length so that rounding never merges two.
        const double window = FlushPacer.WindowSeconds * 1.01;
        int windows = 0;
        pacer.Observe(0, 0);
        void Windows(int count, double busy)
        {
            for (int i = 0; i < count; i++) pacer.Observe(++windows * window, busy * window);
        }

        Windows(5, FlushPacer.RelaxBelow - 0.1);
        Assert.Equal(0, pacer.WaitSeconds);
        // Between the two thresholds the wait holds where it is.
        Windows(3, FlushPacer.BusyAbove + 0.1);
        double raised = pacer.WaitSeconds;
        Assert.InRange(raised, 0.001, interval / 2);
        Windows(5, (FlushPacer.BusyAbove + FlushPacer.RelaxBelow) / 2);
        Assert.Equal(raised, pacer.WaitSeconds);
        Windows(30, 0.95);
        Assert.Equal(interval, pacer.WaitSeconds);
        Assert.True(pacer.Batching);
        Windows(30, 0.1);
        Assert.Equal(0, pacer.WaitSeconds);
    }
}
