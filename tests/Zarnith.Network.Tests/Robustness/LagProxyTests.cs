/*
 * Checks what gets through a bad link: a UDP server on loopback, with both clients connected
 * through a UdpLagProxy that adds delay, jitter and loss. ServiceUntil pumps both clients through
 * connecting, creating and joining the room and seeing the view, since each step needs the one
 * before it finished. Ann then sends forty RPCs and forty states. The RPCs must all arrive in
 * order, while states may go missing but must match one that was sent.
 */
using System.Diagnostics;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Robustness;

public class LagProxyTests
{
    /// <summary>
    /// Polls until the condition holds, servicing the given clients between checks, and throws
    /// after 20 seconds. A client whose progress the condition depends on has to be passed in, or
    /// the wait runs into the timeout.
    /// </summary>
    private static void ServiceUntil(Func<bool> condition, string what, params RoomClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
            foreach (var client in clients) client.Service();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Through100MsLatencyJitterAnd10PercentLossReliableMessagesAllArriveInOrderAndStatesArriveExact()
    {
        using var server = RoomServer.CreateUdp(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1" });
        server.Start();
        using var proxy = new UdpLagProxy(server.Port, new LinkConditions(Latency: 0.1, Jitter: 0.02, Loss: 0.1), seed: 3);
        using var ann = new RoomClient(new RoomClientSettings { NickName = "ann" });
        using var bob = new RoomClient(new RoomClientSettings { NickName = "bob" });
        ann.Connect("127.0.0.1", proxy.Port);
        bob.Connect("127.0.0.1", proxy.Port);
        ServiceUntil(() => ann.State == ClientState.ConnectedToMaster && bob.State == ClientState.ConnectedToMaster, "both connect", ann, bob);
        ann.CreateRoom("lag", new RoomOptions { MaxPlayers = 2 });
        ServiceUntil(() => ann.InRoom, "ann creates", ann, bob);
        bob.JoinRoom("lag");
        ServiceUntil(() => bob.InRoom && ann.CurrentRoom!.PlayerCount == 2, "bob joins", ann, bob);
        int view = ann.Instantiate("Player", default, Quaternion.Identity);
        ServiceUntil(() => bob.Views.ContainsKey(view), "bob sees the view", ann, bob);

        var rpcs = new List<int>();
        var states = new List<object?[]>();
        bob.RpcReceived += rpc => rpcs.Add((int)rpc.Args[0]!);
        bob.StateReceived += state => states.Add(state.CopyPayload());
        var sent = new List<object?[]>();
        for (int i = 0; i < 40; i++)
        {
            ann.SendRpc(view, "Step", RpcTarget.Others, i);
            object?[] values = [new Vector2(i, -i), new Vector2(1, 0), new Vector2(0.5f, 0.5f), i % 8 == 0, true, 100f - i];
            ann.SendState(view, values);
            sent.Add(values);
            // The game's stream rate (16 a second), so a state rides in a batch of its own.
            for (int frame = 0; frame < 4; frame++)
            {
                Thread.Sleep(15);
                ann.Service();
                bob.Service();
            }
        }
        ServiceUntil(() => rpcs.Count == 40, "every RPC arrives", ann, bob);

        Assert.Equal(Enumerable.Range(0, 40), rpcs);
        // Loss, jitter (a late datagram is dropped when a newer one came first) and deltas whose base was lost thin them out.
        Assert.InRange(states.Count, 5, 40);
        // SequenceEqual compares the boxed values with Equals, so a float that came back slightly
        // off fails. The position holds i, which makes each sent state distinct.
        foreach (var state in states) Assert.Contains(sent, s => s.SequenceEqual(state));
        Assert.True(proxy.Dropped > 0, "the proxy dropped nothing");
        // The 0.1 s latency applies each way, so a round trip takes about 200 ms before jitter and
        // polling.
        Assert.InRange(ann.RoundTripTime, 150, 600);
    }
}
