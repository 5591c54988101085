using System.Numerics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Rooms;

public class StateResyncTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void AReceiverThatLostADeltaBaseAsksForTheStreamInFullAndCatchesUpWithinAFewSends(int seed)
    {
        using var h = new RoomHarness(seed: seed);
        var ann = h.Connect("ann");
        var bob = h.Connect("bob", new LinkConditions(Latency: 0.02, Loss: 0.3));
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        int view = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        h.RunUntil(() => bob.Client.Views.ContainsKey(view), "bob sees the view");
        h.Run(1);

        // Values that change now and then lean on earlier messages; at 30 % loss bob often misses two in a row.
        const int sends = 320;
        for (int i = 0; i < sends; i++)
        {
            ann.Client.SendState(view, new Vector2(i / 4, 0), i % 8 < 4, i);
            h.Run(1.0 / 16);
        }
        h.Run(0.5);
        var got = bob.States.Select(s => (int)s.Payload[2]!).ToList();
        Assert.All(bob.States, s => Assert.Equal([new Vector2((int)s.Payload[2]! / 4, 0), (int)s.Payload[2]! % 8 < 4, s.Payload[2]], s.Payload));
        int longestGap = got.Zip(got.Skip(1), (a, b) => b - a).Max();
        // Waiting for the periodic full payload would leave gaps of up to KeyInterval sends (60 and more for these seeds).
        Assert.True(longestGap <= 24, $"bob went {longestGap} sends without a usable state");
        Assert.InRange(got.Count, sends * 0.5, sends * 0.75);
    }
}
