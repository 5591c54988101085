/*
 * Runs two clients over simulated links with 100 ms latency, 30 ms jitter and 10% loss, and checks
 * what survives. In both tests ann creates a room, bob joins, and bob must know ann's view before
 * traffic about it starts. The first test then demands each RPC and property write exactly once
 * and in order. The second accepts lost states but not reordered ones, and compares the clients'
 * clocks with the server's.
 */
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Rooms;

public class LossyNetworkTests
{
    private static readonly LinkConditions Bad = new(Latency: 0.100, Jitter: 0.030, Loss: 0.10);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WithTenPercentLossAnd100msLatencyReliableTrafficArrivesCompleteAndInOrder(int seed)
    {
        using var h = new RoomHarness(seed: seed);
        var ann = h.Connect("ann", Bad);
        var bob = h.Connect("bob", Bad);
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        int view = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        h.RunUntil(() => bob.Client.Views.ContainsKey(view), "bob sees the view");

        for (int i = 0; i < 50; i++)
        {
            ann.Client.SendRpc(view, "Hurt", RpcTarget.AllBuffered, i);
            ann.Client.SetRoomProperties(new PropertyTable { ["counter"] = i });
            h.Run(1.0 / 60);
        }
        // The last write carries 49. Running one further second after it lets late duplicates
        // land, which the exact comparisons below would expose.
        h.RunUntil(() => bob.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("counter") is 49, "the last write arrives", 10);
        h.Run(1);
        Assert.Equal(Enumerable.Range(0, 50), bob.Rpcs.Where(r => r.Method == "Hurt").Select(r => (int)r.Args[0]!));
        Assert.Equal(Enumerable.Range(0, 50), bob.EventsStartingWith("roomprops").Select(e => int.Parse(e["roomprops counter=".Length..])));
        Assert.Equal(50, ann.EventsStartingWith("roomprops").Count());
    }

    [Fact]
    public void WithTenPercentLossAnd100msLatencyStatesMostlyArriveInOrderAndClocksStillAgree()
    {
        using var h = new RoomHarness(seed: 7);
        var ann = h.Connect("ann", Bad);
        var bob = h.Connect("bob", Bad);
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        int view = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        h.RunUntil(() => bob.Client.Views.ContainsKey(view), "bob sees the view");
        // Gives both clients three seconds of traffic before the measurement, since their clock
        // estimates are checked at the end.
        h.Run(3);

        const int sent = 160;
        for (int i = 0; i < sent; i++)
        {
            ann.Client.SendState(view, new Vector2(i, 0), i);
            h.Run(1.0 / 16);
        }
        h.Run(0.5);
        var received = bob.States.Select(s => (int)s.Payload[1]!).ToList();
        // Of 160 states, 112 to 152 must arrive. The upper bound matters too: if all 160 came
        // through, states would be getting resent.
        Assert.InRange(received.Count, sent * 0.70, sent * 0.95);
        Assert.Equal(received.Order(), received);
        var sendTimes = bob.States.Select(s => s.SendTime).ToList();
        Assert.Equal(sendTimes.Order(), sendTimes);

        double server = h.Server.ServerTime;
        // The tolerance of 0.03 s is smaller than the 0.1 s latency, so a clock that ignored
        // travel time would fail.
        Assert.InRange(ann.Client.ServerTime - server, -0.03, 0.03);
        Assert.InRange(bob.Client.ServerTime - server, -0.03, 0.03);
    }
}
