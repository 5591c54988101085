using System.Numerics;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

public class AdaptiveSendTests
{
    /// <summary>
    /// Each of <paramref name="sends"/> (harness step, sender 0 or 1) is one state; returns, in the same order, how many
    /// steps after its send the third member got it.
    /// </summary>
    private static List<int> Delays(RoomServerOptions options, params (int Step, int Sender)[] sends)
    {
        using var h = new RoomHarness(options);
        var senders = new[] { h.Connect("a"), h.Connect("b") };
        var receiver = h.Connect("receiver");
        h.CreateRoom(senders[0], "r");
        h.Join(senders[1], "r");
        h.Join(receiver, "r");
        int[] views = senders.Select(s => s.Client.Instantiate("Player", default, Quaternion.Identity)).ToArray();
        h.RunUntil(() => views.All(receiver.Client.Views.ContainsKey), "the receiver has both views");
        h.Run(0.2);
        var delays = new int[sends.Length];
        int last = sends.Max(s => s.Step) + 20;
        for (int step = 0; step <= last; step++)
        {
            for (int i = 0; i < sends.Length; i++)
            {
                if (sends[i].Step != step) continue;
                var sender = senders[sends[i].Sender];
                Assert.True(sender.Client.SendState(views[sends[i].Sender], new Vector2(i, 1)));
                sender.Client.Service();
            }
            int before = receiver.States.Count;
            h.Run(RoomHarness.Step);
            for (int i = before; i < receiver.States.Count; i++)
            {
                int index = (int)((Vector2)receiver.States[i].Payload[0]!).X;
                delays[index] = step - sends[index].Step;
            }
        }
        Assert.Equal(sends.Length, receiver.States.Count);
        return [.. delays];
    }

    /// <summary>States of two senders, the second one step (5 ms) after the first, then one alone.</summary>
    private static readonly (int Step, int Sender)[] CloseThenAlone = [(0, 0), (1, 1), (10, 0)];

    [Theory]
    // Gap 0: each leaves in the tick it arrived.
    [InlineData(0.0, new[] { 0, 0, 0 })]
    // A 9 ms gap: the first leaves at once, the second (5 ms behind) waits for the gap's end (the next 5 ms step), the
    // lone one leaves at once.
    [InlineData(0.009, new[] { 0, 1, 0 })]
    // A 24 ms gap: the second waits out most of it.
    [InlineData(0.024, new[] { 0, 4, 0 })]
    public void AnIdleServerSendsToAQuietClientAtOnceAndHoldsWhatFollowsCloseBehindForTheGap(double gap, int[] expected)
    {
        // Turns 10 s apart, so every delivery here is an early one.
        var options = new RoomServerOptions { AdaptiveSends = true, AdaptiveSendGapSeconds = gap, SendIntervalSeconds = 10 };
        Assert.Equal(expected, Delays(options, CloseThenAlone));
    }

    [Fact]
    public void AFixedTurnBatchesStatesLate()
    {
        // Six states 15 ms apart (90 ms) take one datagram per 33 ms turn: some wait several steps, some share a turn.
        var delays = Delays(new RoomServerOptions(), [.. Enumerable.Range(0, 6).Select(i => (3 * i, i % 2))]);
        Assert.True(delays.Count(d => d > 0) >= 3, string.Join(",", delays));
        Assert.InRange(delays.Max(), 2, 7);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.002)]
    public void TheGapGrowsWithLoadUpToTheSendIntervalAndFallsBackToTheIdleGap(double idleGap)
    {
        const double interval = 1.0 / 30;
        var pacer = new FlushPacer(idleGap, interval);
        // One tick a window, each a little over the window's length so that rounding never merges two.
        const double window = FlushPacer.WindowSeconds * 1.01;
        int windows = 0;
        pacer.Observe(0, 0);
        void Windows(int count, double busy)
        {
            for (int i = 0; i < count; i++) pacer.Observe(++windows * window, busy * window);
        }

        Windows(5, FlushPacer.RelaxBelow - 0.1);
        Assert.Equal(idleGap, pacer.WaitSeconds);
        // Between the two thresholds the wait holds where it is.
        Windows(3, FlushPacer.BusyAbove + 0.1);
        double raised = pacer.WaitSeconds;
        Assert.InRange(raised, Math.Max(idleGap, 0.001) * 1.3, interval / 2);
        Windows(5, (FlushPacer.BusyAbove + FlushPacer.RelaxBelow) / 2);
        Assert.Equal(raised, pacer.WaitSeconds);
        Windows(30, 0.95);
        Assert.Equal(interval, pacer.WaitSeconds);
        Assert.True(pacer.Batching);
        Windows(30, 0.1);
        Assert.Equal(idleGap, pacer.WaitSeconds);
    }
}
