/*
 * Checks how a client's session starts and ends: reaching the lobby, being refused, finding no
 * server, leaving, and timing out. Each test builds its own RoomHarness, so no state carries over
 * from one to the next. Peers made with h.Connect are already in the lobby and move on as the
 * harness runs; the tests that build a RoomClient by hand must call Service themselves before its
 * events are raised.
 */
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

public class ConnectionTests
{
    [Fact]
    public void ConnectingReachesReadyWithRegionAndLobby()
    {
        using var h = new RoomHarness();
        var peer = h.Connect("ann");
        Assert.Equal(ClientState.InLobby, peer.Client.State);
        Assert.Equal("test", peer.Client.Region);
        Assert.True(peer.Client.IsReady);
        Assert.Equal(["connected", "roomlist "], peer.Events);
    }

    /// <summary>
    /// Each row changes one value and leaves the other null, so the ?? takes the harness's own
    /// setting and the refusal can have only one cause.
    /// </summary>
    [Theory]
    [InlineData("0.2", null, ErrorCode.VersionMismatch, "0.2")]
    [InlineData(null, "other-app", ErrorCode.AppIdMismatch, "other-app")]
    public void AClientOfAnotherVersionOrApplicationIsRefusedWithAClearMessage(string? version, string? appId, ErrorCode code, string named)
    {
        using var h = new RoomHarness();
        var client = new RoomClient(new RoomClientSettings { AppId = appId ?? h.Options.AppId, GameVersion = version ?? h.Options.GameVersion, Clock = h.Clock });
        string? seen = null;
        client.Disconnected += (cause, message) => seen = $"{cause}|{message}";
        client.Connect(h.Network.CreateClient());
        // The condition does work as well as testing: this client was not made by h.Connect, so it
        // is serviced here on each check.
        h.RunUntil(() => { client.Service(); return seen is not null; }, "the refusal");
        Assert.StartsWith("Refused|", seen);
        Assert.Contains(named, seen);
        Assert.Contains(code.ToString(), seen);
        Assert.Equal(ClientState.Disconnected, client.State);
        // The client already counts itself disconnected; the extra 1.5 seconds let the server drop
        // its side before its sessions are counted.
        h.Run(1.5);
        Assert.Equal(0, h.Server.ClientCount);
    }

    [Fact]
    public void ConnectingToNoServerFails()
    {
        using var h = new RoomHarness();
        var client = new RoomClient(new RoomClientSettings { Clock = h.Clock });
        DisconnectCause? cause = null;
        client.Disconnected += (c, _) => cause = c;
        client.Connect(h.Network.CreateClient("nowhere"));
        client.Service();
        Assert.Equal(DisconnectCause.ConnectionFailed, cause);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public void DisconnectIsReportedAndTheRoomSeesThePlayerLeave()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        bob.Client.Disconnect();
        h.RunUntil(() => ann.Saw("playerleft 2"), "ann sees bob leave");
        Assert.Contains("disconnected ClientRequest Disconnected by the client.", bob.Events);
        Assert.Null(bob.Client.CurrentRoom);
    }

    [Fact]
    public void ServerTimeAgreesBetweenClientsAndNeverGoesBackwards()
    {
        using var h = new RoomHarness();
        var near = h.Connect("near", new(Latency: 0.002));
        var far = h.Connect("far", new(Latency: 0.080, Jitter: 0.020));
        // Three seconds of running let both clients' time estimates settle before they are
        // measured over 200 steps of 10 ms.
        h.Run(3);
        double last = 0;
        for (int i = 0; i < 200; i++)
        {
            h.Run(0.01);
            double a = near.Client.ServerTime, b = far.Client.ServerTime, server = h.Server.ServerTime;
            Assert.InRange(Math.Abs(a - server), 0, 0.01);
            Assert.InRange(Math.Abs(b - server), 0, 0.02);
            Assert.True(b >= last, "server time went backwards");
            last = b;
        }
        // Two trips of 80 ms make 160 ms before jitter, so the range of 150 to 220 ms leaves room
        // for jitter and for the steps in which the harness runs.
        Assert.InRange(far.Client.RoundTripTime, 150, 220);
    }

    [Fact]
    public void AClientThatVanishesTimesOutAndItsRoomMovesOn()
    {
        using var h = new RoomHarness(new RoomServerOptions { ClientTimeoutSeconds = 3 });
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        // The two objects have different fates: the room object outlives ann and passes to the new
        // master, while her own object goes with her.
        int bot = ann.Client.Instantiate("Bot", default, System.Numerics.Quaternion.Identity, roomObject: true);
        int annsOwn = ann.Client.Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        h.RunUntil(() => bob.Client.Views.ContainsKey(annsOwn), "bob sees ann's objects");
        ann.Transport.Vanish();
        // Two seconds of silence is under the three-second limit, so ann, actor 1, must still be
        // master here. The wait that follows takes the silence past the limit.
        h.Run(2);
        Assert.Equal(1, bob.Client.CurrentRoom!.MasterClientActorNumber);
        h.RunUntil(() => bob.Client.IsMasterClient, "bob becomes master", timeoutSeconds: 5);
        Assert.True(bob.Client.IsMine(bot));
        Assert.False(bob.Client.Views.ContainsKey(annsOwn));
        // The order is part of the check: bob loses ann's object first, then becomes master, and
        // last hears that she left.
        Assert.Equal([$"destroyed {annsOwn}", "master 2", "playerleft 1"], bob.Events.TakeLast(3).ToList());
        Assert.Contains(h.Log.Infos, line => line.StartsWith("client.timed_out", StringComparison.Ordinal));
    }
}
