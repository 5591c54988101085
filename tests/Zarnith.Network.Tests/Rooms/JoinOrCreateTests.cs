/*
 * Checks the operation that puts a player in a fitting room or opens a new one in a single
 * request. The tests search with the property table Quick and offer rooms built by QuickRoom,
 * which carry the same property and so match it. They cover many requests at once, rooms that must
 * be passed over, the choice between two fitting rooms, refusal by a draining server, and the key
 * rules of a room opened this way.
 */
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Tests.Rooms;

public class JoinOrCreateTests
{
    /// <summary>
    /// Shared by the tests as the search filter. The field is readonly but the table can still be
    /// changed, so no test should write to it.
    /// </summary>
    private static readonly PropertyTable Quick = new() { ["isInMatchmaking"] = true };

    private static RoomOptions QuickRoom(byte capacity = 4) =>
        new() { MaxPlayers = capacity, CustomProperties = new() { ["isInMatchmaking"] = true }, LobbyProperties = ["isInMatchmaking"] };

    /// <summary>
    /// The requests are all made before the harness runs again, so none of the players can have
    /// been placed when the last one asks.
    /// </summary>
    private static void EveryonePresses(IEnumerable<TestPeer> peers)
    {
        foreach (var peer in peers) Assert.True(peer.Client.JoinOrCreateRoom(Quick, 0, QuickRoom()));
    }

    /// <summary>
    /// Needs each peer to be in a room already, since CurrentRoom is read without a check.
    /// </summary>
    private static Dictionary<string, int> RoomSizes(IEnumerable<TestPeer> peers) =>
        peers.GroupBy(p => p.Client.CurrentRoom!.Name).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void TwelvePlayersPressingInTheSameFrameFillExactlyThreeRoomsOfFour()
    {
        using var h = new RoomHarness();
        var peers = Enumerable.Range(0, 12).Select(i => h.Connect("p" + i)).ToArray();
        EveryonePresses(peers);
        h.RunUntil(() => peers.All(p => p.Client.InRoom), "everyone is placed");
        Assert.Equal([4, 4, 4], RoomSizes(peers).Values.ToArray());
        Assert.Equal(3, h.Server.RoomCount);
        // Exactly one creator per room: its master.
        Assert.Equal(3, peers.Count(p => p.Client.IsMasterClient));
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("full")]
    [InlineData("custom")]
    [InlineData("other capacity")]
    public void ARoomThatDoesNotFitIsPassedOverForANewOneWithTheGivenOptions(string situation)
    {
        using var h = new RoomHarness();
        var host = h.Connect("host");
        var other = h.Connect("other");
        var seeker = h.Connect("seeker");
        // Each row spoils the old room in one way: closed by its host, filled by two players at
        // capacity 2, carrying the property with the value false, or holding 8 when 4 is asked
        // for.
        var options = situation == "custom" ? new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["isInMatchmaking"] = false } }
            : situation == "other capacity" ? QuickRoom(capacity: 8)
            : QuickRoom(capacity: situation == "full" ? (byte)2 : (byte)4);
        h.CreateRoom(host, "old", options);
        if (situation == "full") h.Join(other, "old");
        if (situation == "closed") host.Client.CloseRoom();
        // Gives the closing time to reach the server before the seeker asks.
        h.Run(0.1);

        // An expected size of 0 accepts any capacity; only the last row asks for 4. The seeker
        // offers a capacity of 3, which no old room has, so finding 3 afterwards proves the room
        // was made from its own options.
        seeker.Client.JoinOrCreateRoom(Quick, situation == "other capacity" ? (byte)4 : (byte)0, QuickRoom(capacity: 3));
        h.RunUntil(() => seeker.Client.InRoom, "the seeker is placed");
        var room = seeker.Client.CurrentRoom!;
        Assert.NotEqual("old", room.Name);
        Assert.True(seeker.Client.IsMasterClient);
        Assert.Equal(3, room.MaxPlayers);
        Assert.Equal(true, room.CustomProperties["isInMatchmaking"]);
    }

    [Fact]
    public void TheOldestFittingRoomIsJoinedAndARefusalComesBackAsAFailedCreation()
    {
        using var h = new RoomHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var seeker = h.Connect("seeker");
        h.CreateRoom(a, "first", QuickRoom());
        h.CreateRoom(b, "second", QuickRoom());
        // Both rooms match the property and the size of 4, so only the order in which they were
        // created can decide.
        seeker.Client.JoinOrCreateRoom(Quick, 4, QuickRoom());
        h.RunUntil(() => seeker.Client.InRoom, "the seeker is placed");
        Assert.Equal("first", seeker.Client.CurrentRoom!.Name);

        // Has to connect before the drain begins, because a draining server refuses new clients.
        var late = h.Connect("late");
        h.Server.BeginDrain(30);
        h.Run(0.05);
        late.Client.JoinOrCreateRoom(Quick, 0, QuickRoom());
        h.RunUntil(() => late.Saw("createfailed ServerFull"), "the draining server refuses");
        Assert.Equal(ClientState.InLobby, late.Client.State);
    }

    [Fact]
    public void ARoomOpenedByJoinOrCreateKeepsTheKeyRulesItsCreatorAskedFor()
    {
        using var h = new RoomHarness();
        var (first, second) = (h.Connect("first"), h.Connect("second"));
        var options = QuickRoom() with { OpenRoomKeys = ["gameStartTime"], MasterPlayerKeys = ["kills"] };
        first.Client.JoinOrCreateRoom(Quick, 0, options);
        h.RunUntil(() => first.Client.InRoom, "the first player opens the room");
        second.Client.JoinOrCreateRoom(Quick, 0, options);
        h.RunUntil(() => second.Client.InRoom, "the second player joins it");
        // These must be announced before the writes below, which are meant to be refused.
        h.ExpectProblem("client.refused_operation");
        h.ExpectProblem("code=NotAllowed");

        // The second player is not the master, and "rankings" is not among the open room keys, so
        // it must not reach the room. Likewise "kills" is reserved for the master, even on the
        // player's own entry. Both are checked through the first player's client, which shows what
        // the server passed on.
        second.Client.SetRoomProperties(new PropertyTable { ["rankings"] = new[] { "second" }, ["gameStartTime"] = 12.5 });
        second.Client.SetPlayerProperties(second.Client.LocalPlayer!.ActorNumber, new PropertyTable { ["kills"] = 9 });
        h.Run(0.2);

        var room = first.Client.CurrentRoom!;
        Assert.False(room.CustomProperties.ContainsKey("rankings"));
        Assert.False(room.Players[second.Client.LocalPlayer.ActorNumber].CustomProperties.ContainsKey("kills"));
    }
}
