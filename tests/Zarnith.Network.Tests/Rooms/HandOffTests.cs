/*
 * Checks how a player is moved from server A to server B when the directory places a room there,
 * and that the game sees just the outcome of the join it asked for. Rig holds both servers, the
 * moving player and a manual clock; nothing advances except inside Rig.Until. A test first scripts
 * what each server's directory will answer, then lets the player join or rejoin through A, and
 * finally compares the player's events with the client and room counts on both servers. Rejoin
 * tests may first call KeptPlaceOnB, which leaves a dropped member's place on B to return to.
 */
using Zarnith.Network.Client;
using Zarnith.Network.Directory;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Rooms;

/// <summary>
/// The room server's placement through a cluster directory and the client library's move to another server, over the
/// in-memory network with two servers whose directory answers as the test sets it (the Redis one is tested end to end).
/// </summary>
public class HandOffTests
{
    /// <summary>
    /// Listing and lookup go to a real in-process directory, while placement is scripted:
    /// JoinOrCreate, Reserve and Locate all return Next whatever they are asked. One setting thus
    /// serves join-or-create, join by name and rejoin.
    /// </summary>
    private sealed class ScriptedCluster : IClusterDirectory
    {
        private readonly InProcessRoomDirectory _local = new();
        /// <summary>
        /// Read at the time of each request, so a test must set it before the client asks.
        /// </summary>
        public Placement Next = Placement.Unavailable;
        /// <summary>
        /// Refuses by default; the refused-seat test relies on this and sets no claim of its own.
        /// </summary>
        public Func<string, SeatClaim> OnClaim = _ => SeatClaim.Refuse("no seat");
        /// <summary>
        /// Records the seats the server reports as taken, so a test can tell a claimed seat from a
        /// kept place.
        /// </summary>
        public List<(string Room, string Seat, int Players)> Seats { get; } = new();

        public bool IsAvailable => true;
        public int Count => _local.Count;
        public bool Contains(string name) => _local.Contains(name);
        public void Publish(RoomListing listing) => _local.Publish(listing);
        public void Remove(string name) => _local.Remove(name);
        public string? FindRandom(PropertyTable expected, int maxPlayers) => _local.FindRandom(expected, maxPlayers);
        public IReadOnlyList<RoomListing> VisibleRooms(int limit) => _local.VisibleRooms(limit);
        public Placement JoinOrCreate(PropertyTable expected, int expectedMaxPlayers, string newName, ClientMessages.RoomSettings template) => Next;
        public Placement Reserve(string name) => Next;
        public Placement Locate(string name) => Next;
        public SeatClaim Claim(string ticket) => OnClaim(ticket);
        public bool ClaimName(string name, byte maxPlayers, bool open, bool visible) => true;
        public void Seated(string room, string seatId, int playerCount) => Seats.Add((room, seatId, playerCount));
        public bool TakeOutsideChanges() => false;
    }

    /// <summary>
    /// Owns the clock, network, servers and clients of one test. The constructor returns with the
    /// player in A's lobby, which is where the tests start.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly ManualClock Clock = new(100);
        public readonly InMemoryNetwork Network;
        public readonly ScriptedCluster DirectoryA = new(), DirectoryB = new();
        public readonly RoomServer A, B;
        public readonly TestPeer Player;
        private readonly List<TestPeer> _others = new();

        public Rig()
        {
            Network = new InMemoryNetwork(Clock);
            A = new RoomServer(new RoomServerOptions { Directory = DirectoryA }, Network.CreateServer("a"), Clock);
            B = new RoomServer(new RoomServerOptions { Directory = DirectoryB }, Network.CreateServer("b"), Clock);
            A.Tick(Clock.Now);
            B.Tick(Clock.Now);
            // ConnectTo is how the client opens a link to another server. It ignores the port, so
            // "b:1" leads to the in-memory server named "b".
            var client = new RoomClient(new RoomClientSettings { NickName = "mover", Clock = Clock, ConnectTo = (host, _) => Network.CreateClient(host) });
            var link = Network.CreateClient("a");
            // Player must be set before the first Until, which services it on each step.
            Player = new TestPeer(client, link);
            client.Connect(link);
            Until(() => client.State == ClientState.ConnectedToMaster, "connected to A");
            client.JoinLobby();
            Until(() => client.State == ClientState.InLobby, "in A's lobby");
        }

        /// <summary>
        /// Takes up to 2000 steps of 5 ms, ten seconds of simulated time. In each step the clock
        /// moves first, then both servers tick, then the clients are serviced. The condition is
        /// evaluated once more at the end, so it must give the same answer when repeated.
        /// </summary>
        public void Until(Func<bool> condition, string what)
        {
            for (int i = 0; i < 2000 && !condition(); i++)
            {
                Clock.Advance(0.005);
                A.Tick(Clock.Now);
                B.Tick(Clock.Now);
                Player.Client.Service();
                foreach (var other in _others) other.Client.Service();
            }
            Assert.True(condition(), "timed out waiting until " + what);
        }

        /// <summary>Another client, connected straight to <paramref name="server"/> ("a" or "b").</summary>
        public TestPeer Connect(string server, string nickName)
        {
            var link = Network.CreateClient(server);
            var peer = new TestPeer(new RoomClient(new RoomClientSettings { NickName = nickName, Clock = Clock }), link);
            // Registered before the wait below, because Until services only the player and the
            // peers in this list.
            _others.Add(peer);
            peer.Client.Connect(link);
            Until(() => peer.Client.State == ClientState.ConnectedToMaster, nickName + " connects");
            return peer;
        }

        public void Dispose()
        {
            foreach (var other in _others) other.Client.Dispose();
            Player.Client.Dispose();
            A.Dispose();
            B.Dispose();
        }
    }

    /// <summary>
    /// The settings a granted claim hands to B, from which it opens r1 when the seat is taken. The
    /// isInMatchmaking property is later looked for in the player's room to show that they were
    /// used.
    /// </summary>
    private static readonly ClientMessages.RoomSettings Quick = new()
    {
        MaxPlayers = 4,
        Flags = RoomFlagBits.Open | RoomFlagBits.Visible,
        Properties = new PropertyTable { ["isInMatchmaking"] = true },
        LobbyKeys = ["isInMatchmaking"],
        OpenKeys = [],
        MasterPlayerKeys = [],
    };

    /// <summary>
    /// Anything other than "join-or-create" is a join by name of r1.
    /// </summary>
    private static void Ask(RoomClient client, string operation)
    {
        if (operation == "join-or-create") client.JoinOrCreateRoom(new PropertyTable(), 0, new RoomOptions { MaxPlayers = 4 });
        else client.JoinRoom("r1");
    }

    [Theory]
    [InlineData("join-or-create")]
    [InlineData("join by name")]
    public void ASeatOnAnotherServerIsTakenThereAndTheGameSeesOnlyTheJoin(string operation)
    {
        using var rig = new Rig();
        // A sends the player to "b:1" with ticket-1. The client connects to B and presents the
        // ticket, B's directory exchanges it for seat-1 in r1, and B opens the room and reports
        // the seat with one player in it.
        rig.DirectoryA.Next = new Placement(PlacementKind.Remote, "r1", "seat-1", "b:1", "b:2", "ticket-1");
        rig.DirectoryB.OnClaim = ticket => ticket == "ticket-1" ? new SeatClaim(true, "r1", "seat-1", Quick, "") : SeatClaim.Refuse("wrong ticket");
        Ask(rig.Player.Client, operation);
        rig.Until(() => rig.Player.Client.InRoom, "the player is in B's room");

        // A second "connected", or a "disconnected", would show the game that its server had
        // changed. Room lists are left out because they are not part of what is checked.
        Assert.Equal(["connected", "joined r1 as 1"], rig.Player.Events.Where(e => !e.StartsWith("roomlist", StringComparison.Ordinal)));
        Assert.Equal((0, 1), (rig.A.ClientCount, rig.B.RoomCount));
        Assert.Equal([("r1", "seat-1", 1)], rig.DirectoryB.Seats);
        Assert.Equal("b:2", rig.Player.Client.ChatAddress);
        Assert.Equal(true, rig.Player.Client.CurrentRoom!.CustomProperties["isInMatchmaking"]);

        // It came from A's lobby, so leaving takes it to B's.
        rig.Player.Client.LeaveRoom();
        rig.Until(() => rig.Player.Client.State == ClientState.InLobby, "back in a lobby");
    }

    [Theory]
    [InlineData("join-or-create", "createfailed SeatTicketRefused")]
    [InlineData("join by name", "joinfailed SeatTicketRefused")]
    public void ARefusedSeatReportsTheFailureOfTheJoinTheGameAskedForAndLeavesItInALobby(string operation, string expected)
    {
        using var rig = new Rig();
        // Only A is scripted, so B turns the ticket down when the player arrives. The failure
        // takes the form of the request: a join-or-create reports a failed creation, a join by
        // name a failed join.
        rig.DirectoryA.Next = new Placement(PlacementKind.Remote, "r1", "seat-1", "b:1", "b:2", "ticket-1");
        Ask(rig.Player.Client, operation);
        rig.Until(() => rig.Player.Saw(expected), "the refusal");
        rig.Until(() => rig.Player.Client.State == ClientState.InLobby, "in B's lobby");
        Assert.Single(rig.Player.Events, e => e.Contains("failed", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Player.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.Equal(0, rig.B.RoomCount);
    }

    [Fact]
    public void AHandOffToAnAddressWithoutAPortFailsTheJoinAndKeepsThePlayerWhereItWas()
    {
        using var rig = new Rig();
        // Without a port the client has no address to move to, so it gives up the join while still
        // connected to A.
        rig.DirectoryA.Next = new Placement(PlacementKind.Remote, "r1", "seat-1", "nowhere", "", "ticket-1");
        Ask(rig.Player.Client, "join by name");
        rig.Until(() => rig.Player.Saw("joinfailed RoomDoesNotExist"), "the failure");
        Assert.Equal(ClientState.InLobby, rig.Player.Client.State);
        Assert.Equal(1, rig.A.ClientCount);
    }

    /// <summary>A room on B with a member whose connection dropped: its actor number and secret.</summary>
    private static (TestPeer Host, string Secret) KeptPlaceOnB(Rig rig)
    {
        var host = rig.Connect("b", "host");
        // The grace of 20 keeps a dropped member's place open while the test brings the player
        // back to it.
        host.Client.CreateRoom("r1", new RoomOptions { MaxPlayers = 4, RejoinGrace = 20 });
        rig.Until(() => host.Client.InRoom, "the host opens r1 on B");
        var dropper = rig.Connect("b", "dropper");
        dropper.Client.JoinRoom("r1");
        rig.Until(() => dropper.Client.InRoom, "a second member joins");
        dropper.Client.SetPlayerProperties(2, new PropertyTable { ["kills"] = 3 });
        // Waiting for the host to see the property proves that B has it before the link is cut. It
        // is the mark by which the returning player's place is recognised.
        rig.Until(() => host.Client.CurrentRoom!.Players[2].CustomProperties.ContainsKey("kills"), "the host sees its kills");
        // The secret has to be read while the dropper is still in the room. Nothing runs after
        // Vanish, so B may not have noticed the loss when this method returns.
        string secret = dropper.Client.CurrentRoom!.RejoinSecret;
        dropper.Transport.Vanish();
        return (host, secret);
    }

    [Fact]
    public void ARejoinOfARoomOnAnotherServerIsSentAgainThereAndTheGameSeesOnlyTheRejoin()
    {
        using var rig = new Rig();
        var (host, secret) = KeptPlaceOnB(rig);
        // No seat or ticket is given: the player proves its right to the place with actor number 2
        // and the secret, which the client sends again to B.
        rig.DirectoryA.Next = new Placement(PlacementKind.Remote, "r1", Address: "b:1", ChatAddress: "b:2");
        rig.Player.Client.Rejoin("r1", 2, secret);
        rig.Until(() => rig.Player.Client.InRoom && host.Saw("returned 2"), "the player is back in B's room and the host sees it");

        Assert.Equal(["connected", "joined r1 as 2"], rig.Player.Events.Where(e => !e.StartsWith("roomlist", StringComparison.Ordinal)));
        Assert.Equal(3, rig.Player.Client.LocalPlayer!.CustomProperties["kills"]);
        Assert.Equal("b:2", rig.Player.Client.ChatAddress);
        // No seat was claimed: the kept place was the seat.
        Assert.Empty(rig.DirectoryB.Seats);
        // Two players, not three: the rejoin took over the dropped member's entry instead of
        // adding one.
        Assert.Equal((0, 2), (rig.A.ClientCount, host.Client.CurrentRoom!.PlayerCount));
        Assert.False(host.Client.CurrentRoom.Players[2].IsInactive);

        // On B the player is in no lobby, so leaving the room leaves it connected, free to enter B's lobby.
        rig.Player.Client.LeaveRoom();
        rig.Until(() => rig.Player.Saw("left"), "the player leaves");
        Assert.Equal(ClientState.ConnectedToMaster, rig.Player.Client.State);
        Assert.True(rig.Player.Client.JoinLobby());
        rig.Until(() => rig.Player.Client.State == ClientState.InLobby, "in B's lobby");
    }

    [Theory]
    [InlineData("unavailable")]
    [InlineData("unknown")]
    [InlineData("this server")]
    public void ARejoinOfARoomTheClusterCannotPlaceElsewhereIsRefusedAsMissing(string answer)
    {
        using var rig = new Rig();
        // The last answer names A itself, though A has no such room. All three must end the same
        // way, with the player still in A's lobby.
        rig.DirectoryA.Next = answer switch
        {
            "unavailable" => Placement.Unavailable,
            "unknown" => Placement.Refused(ErrorCode.RoomDoesNotExist, "The room 'r1' does not exist."),
            _ => new Placement(PlacementKind.Local, "r1"),
        };
        rig.Player.Client.Rejoin("r1", 2, "secret");
        rig.Until(() => rig.Player.Saw("joinfailed RoomDoesNotExist"), "the refusal");
        Assert.Equal(ClientState.InLobby, rig.Player.Client.State);
        Assert.Equal(1, rig.A.ClientCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARejoinHandedToAServerWithoutTheRoomFailsOnceThereAndIsNotHandedOnAgain(bool bPointsBackToA)
    {
        using var rig = new Rig();
        rig.DirectoryA.Next = new Placement(PlacementKind.Remote, "r1", Address: "b:1", ChatAddress: "b:2");
        // In the true case both directories point at each other, so a client that followed each
        // answer would go back and forth. In the false case B's directory keeps its default
        // answer, Unavailable.
        if (bPointsBackToA) rig.DirectoryB.Next = new Placement(PlacementKind.Remote, "r1", Address: "a:1", ChatAddress: "a:2");
        rig.Player.Client.Rejoin("r1", 2, "secret");
        rig.Until(() => rig.Player.Saw("joinfailed RoomDoesNotExist"), "the refusal");
        rig.Until(() => rig.Player.Client.State == ClientState.InLobby, "in B's lobby");
        Assert.Single(rig.Player.Events, e => e.Contains("failed", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Player.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        // The player stays on B after the failure; it is not taken back to A.
        Assert.Equal((0, 1), (rig.A.ClientCount, rig.B.ClientCount));
    }
}
