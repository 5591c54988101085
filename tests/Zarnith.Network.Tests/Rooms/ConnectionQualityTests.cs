using System.Diagnostics;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Rooms;

/// <summary>What a client measures of its own link, over real sockets: direct on loopback, and through a lossy, slow relay.</summary>
public class ConnectionQualityTests
{
    [Fact]
    public void AClientMeasuresItsPingTrafficSendRateAndLossInARealExchange()
    {
        var log = new RecordingLog();
        using var server = RoomServer.CreateUdp(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Log = log });
        server.Start();
        // 40 ms each way and one datagram in five lost, on bob's link only.
        using var proxy = new UdpLagProxy(server.Port, new LinkConditions(Latency: 0.04, Loss: 0.2));
        using var ann = new RoomClient(new RoomClientSettings { NickName = "ann" });
        using var bob = new RoomClient(new RoomClientSettings { NickName = "bob" });
        ann.Connect("127.0.0.1", server.Port);
        bob.Connect("127.0.0.1", proxy.Port);
        ServiceUntil(() => ann.IsReady && bob.IsReady, "both connect", TimeSpan.FromSeconds(20), ann, bob);
        ann.CreateRoom("q", new RoomOptions { MaxPlayers = 2 });
        ServiceUntil(() => ann.InRoom, "ann creates", TimeSpan.FromSeconds(10), ann, bob);
        bob.JoinRoom("q");
        ServiceUntil(() => bob.InRoom, "bob joins", TimeSpan.FromSeconds(20), ann, bob);
        int view = ann.Instantiate("Player", Vector3.Zero, Quaternion.Identity);

        // Ann streams its view's state 30 times a second for three seconds; the server relays each to bob.
        var watch = Stopwatch.StartNew();
        double nextState = 0;
        int sent = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(3))
        {
            if (watch.Elapsed.TotalSeconds >= nextState && ann.IsMine(view))
            {
                ann.SendState(view, new Vector2(sent++, 0), Vector2.Zero, Vector2.Zero, true, false, 0f);
                nextState += 1.0 / 30;
            }
            ann.Service();
            bob.Service();
            Thread.Sleep(1);
        }

        var direct = ann.Quality;
        var lossy = bob.Quality;
        Assert.InRange(direct.PingMs, 0, 60);
        Assert.Equal(0f, direct.LossPercent);
        Assert.True(direct.KbitPerSecondOut > 1 && direct.KbitPerSecondIn > 0 && direct.ServerSendRate > 0, $"ann measured {direct}");
        Assert.InRange(lossy.PingMs, 75, 250); // 80 ms on the wire, plus the two ends' polling
        Assert.True(lossy.KbitPerSecondIn > 1 && lossy.KbitPerSecondOut > 0, $"bob measured {lossy}");
        Assert.InRange(lossy.ServerSendRate, 10, 40); // 30 relayed states a second, a fifth of them lost
        Assert.InRange(lossy.LossPercent, 3, 45);
        Assert.InRange(lossy.SecondsSinceHeard, 0, 0.5);
        Assert.Empty(log.Warnings);
    }

    private static void ServiceUntil(Func<bool> condition, string what, TimeSpan timeout, params RoomClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
            foreach (var client in clients) client.Service();
            Thread.Sleep(1);
        }
    }
}
