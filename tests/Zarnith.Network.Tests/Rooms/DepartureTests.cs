/*
 * Runs a RoomServer over real UDP on the loopback address and checks that it forgets a client that
 * says goodbye or just goes silent. The server runs by itself after Start, but the clients move
 * only when Until services them, so a client that has to stay connected must be passed to each
 * wait.
 */
using System.Diagnostics;
using Zarnith.Network.Client;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.Rooms;

/// <summary>A client that goes away, with a goodbye or by falling silent, leaves no session or room member behind.</summary>
public class DepartureTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADepartedClientIsForgottenAndLeavesItsRoom(bool saysGoodbye)
    {
        var log = new RecordingLog();
        // Port 0 lets the system pick a free port, which is read back from server.Port. The 500 ms
        // timeout makes the silent case end well inside the ten seconds Until allows.
        var transport = new UdpServerTransport(0, "127.0.0.1", UdpTransportSettings.Server with { DisconnectTimeoutMs = 500 });
        using var server = new RoomServer(new RoomServerOptions { Log = log }, transport);
        server.Start();
        // Ann goes through a relay: closing it silences her the way a crashed or unplugged machine would.
        var link = new UdpLagProxy(server.Port, LinkConditions.Perfect);
        using var ann = NewClient("ann");
        using var bob = NewClient("bob");
        ann.Connect("127.0.0.1", link.Port);
        bob.Connect("127.0.0.1", server.Port);
        Until(() => ann.State == ClientState.ConnectedToMaster && bob.State == ClientState.ConnectedToMaster, "both connect", ann, bob);
        ann.CreateRoom("arena", new RoomOptions { MaxPlayers = 4 });
        Until(() => ann.InRoom, "ann opens the room", ann, bob);
        bob.JoinRoom("arena");
        Until(() => bob.InRoom && bob.CurrentRoom!.PlayerCount == 2, "bob joins", ann, bob);

        if (saysGoodbye) ann.Disconnect();
        else link.Dispose();

        // Only bob is serviced from here on, which keeps his connection alive while ann's ends.
        Until(() => server.ClientCount == 1 && bob.CurrentRoom!.PlayerCount == 1, "the server forgets ann and tells bob", bob);
        bob.Disconnect();
        Until(() => server.ClientCount == 0 && server.RoomCount == 0, "the room closes once empty", bob);
        // The server is stopped before its log is read. The using declaration disposes it again at
        // the end, and the silent case disposes the relay twice, so both must accept a repeated
        // Dispose.
        server.Dispose();
        link.Dispose();
        Assert.Contains(log.Infos, i => i.StartsWith("client.left", StringComparison.Ordinal) && i.Contains("ann", StringComparison.Ordinal));
    }

    private static RoomClient NewClient(string nickName) => new(new RoomClientSettings { NickName = nickName, GameVersion = "0.1" });

    /// <summary>
    /// Waits in real time, not on a manual clock. The condition is tested before the clients are
    /// serviced, so one that already holds returns at once.
    /// </summary>
    private static void Until(Func<bool> condition, string what, params RoomClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
            foreach (var client in clients) client.Service();
            Thread.Sleep(1);
        }
    }
}
