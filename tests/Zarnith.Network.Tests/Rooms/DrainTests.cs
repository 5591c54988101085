/*
 * Checks what the server does while draining and how its census counts rooms and players. The
 * drain test starts with a running match and an onlooker in the lobby, begins the drain, and then
 * tries each way in while the match goes on. CountingMetrics collects the reasons for refusals, so
 * the test can compare what clients were told with what the server counted.
 */
using Zarnith.Network.Client;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

public sealed class DrainTests
{
    [Fact]
    public void ADrainingServerTellsEveryClientKeepsRunningRoomsAndRefusesNewRoomsJoinsAndClients()
    {
        var metrics = new CountingMetrics();
        using var h = new RoomHarness(new RoomServerOptions { Metrics = metrics });
        var host = h.Connect("host");
        var guest = h.Connect("guest");
        var late = h.Connect("late");
        h.CreateRoom(host, "match");
        h.Join(guest, "match");
        var closing = new List<(string Who, float Seconds)>();
        // The handlers are attached before BeginDrain, so no announcement can be missed.
        foreach (var peer in new[] { host, guest, late }) peer.Client.ServerClosing += (seconds, _) => closing.Add((peer.Client.NickName, seconds));

        h.Server.BeginDrain(90);
        h.RunUntil(() => closing.Count == 3, "every client hears of the drain");
        Assert.All(closing, c => Assert.Equal(90, c.Seconds));
        Assert.True(h.Server.IsDraining);

        // The running match goes on: its players still relay to each other.
        bool relayed = false;
        // Using |= keeps the flag set if a later change arrives without "round".
        guest.Client.RoomPropertiesChanged += changes => relayed |= changes.ContainsKey("round");
        host.Client.SetRoomProperties(new PropertyTable { ["round"] = 2 });
        h.RunUntil(() => relayed, "the room still relays");

        late.Client.JoinRoom("match");
        h.RunUntil(() => late.Events.Contains("joinfailed ServerFull"), "a join is refused");
        late.Client.JoinRandomRoom(new PropertyTable(), 0);
        h.RunUntil(() => late.Events.Contains("randomfailed ServerFull"), "a random join is refused");
        late.Client.CreateRoom("another", new RoomOptions { MaxPlayers = 4 });
        h.RunUntil(() => late.Events.Contains("createfailed ServerFull"), "a new room is refused");
        // joinLobby is false because a refused newcomer never gets as far as a lobby.
        var newcomer = h.Connect("newcomer", joinLobby: false);
        Assert.NotEqual(ClientState.ConnectedToMaster, newcomer.Client.State);
        // The four are the named join, the random join, the new room and the newcomer's
        // connection.
        Assert.Equal(4, metrics.Refusals.Count(r => r == "draining"));
    }

    [Fact]
    public void TheCensusCountsRoomsByStateAndPlayersInRoomsAndInMatches()
    {
        using var h = new RoomHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var c = h.Connect("c");
        h.CreateRoom(a, "playing");
        h.Join(b, "playing");
        // Loading a scene is what makes "playing" count as a match: a and b are its two players,
        // and c, alone in the closed room, brings the players in rooms to three.
        a.Client.LoadScene("Match");
        h.CreateRoom(c, "waiting");
        c.Client.CloseRoom();
        h.Run(1.5);

        Assert.Equal(new RoomCensus(OpenRooms: 1, ClosedRooms: 1, PlayersInRooms: 3, PlayersInMatches: 2), h.Server.Census);
    }

    private sealed class CountingMetrics : IServerMetrics
    {
        public List<string> Refusals { get; } = [];

        public void Refused(string reason) => Refusals.Add(reason);

        public void TickTook(double seconds) { }

        public void Relayed(double heldSeconds) { }
    }
}
