/*
 * Drives the menu's Connector on one or more peers against a test server and checks how players
 * are brought together in rooms. A test adds peers through Rig, starts matchmaking with FindMatch,
 * and runs the cluster until sessions, room properties or active scenes show the result. When
 * humans and bots together reach requiredPlayers, the room is closed and each peer in it loads the
 * match scene. Other tests cover refused joins, lost connections with their retries and messages,
 * and the filtering of the room list. Static state such as Connector.instance and DataCarrier is
 * reached only with the owning peer's runtime entered.
 */
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Menu;

public class ConnectorTests
{
    private const string Menu = "MainMenu";
    private const string Match = "GamePlay";

    /// <summary>
    /// Owns the cluster for one test and gives each peer a small menu with a Connector. Disposing
    /// the rig disposes the cluster.
    /// </summary>
    private sealed class Rig(Zarnith.Network.Server.RoomServerOptions? serverOptions = null) : IDisposable
    {
        public readonly PeerCluster Cluster = new(serverOptions);

        /// <summary>
        /// Registers both scenes, loads the menu and returns once its Connector exists, so callers
        /// may use it at once. Being connected is a separate matter: a test that needs the lobby
        /// has to wait for it.
        /// </summary>
        public PeerCluster.Peer Add(string name, int requiredPlayers = 2, Func<Zarnith.Network.Transport.IClientTransport>? transports = null)
        {
            var peer = Cluster.AddPeer(name, runtime =>
            {
                runtime.Scenes.Register(new SceneDefinition(Menu, scene =>
                {
                    var connector = scene.CreateObject("Connector").AddComponent<Connector>();
                    connector.requiredPlayers = requiredPlayers;
                    connector.gameSceneName = Match;
                    // Three maps, so the map number chosen for a new room must lie between 0 and
                    // 2.
                    connector.maps = ["Meadow", "Foundry", "Cavern"];
                }));
                // The match scene is empty: these tests only look at whether it has become the
                // active one.
                runtime.Scenes.Register(new SceneDefinition(Match, _ => { }));
                runtime.Scenes.LoadScene(Menu);
            });
            // Set before the cluster is run again, so that connection attempts from here on use
            // the transports the test supplied.
            peer.Session.TransportFactory = transports ?? (() => Cluster.Network.CreateClient());
            Cluster.RunUntil(() => ConnectorOf(peer) is not null, $"{name}'s menu is up");
            return peer;
        }

        /// <summary>
        /// Looks the instance up inside the peer's runtime, which is what makes it that peer's
        /// Connector; null means that the menu has not come up yet.
        /// </summary>
        public static Connector? ConnectorOf(PeerCluster.Peer peer)
        {
            using (peer.Runtime.Enter()) return Connector.instance;
        }

        public static void FindMatch(PeerCluster.Peer peer)
        {
            using (peer.Runtime.Enter()) Connector.instance!.FindMatch();
        }

        public static string SceneOf(PeerCluster.Peer peer) => peer.Runtime.Scenes.ActiveScene.Name;

        public void Dispose() => Cluster.Dispose();
    }

    [Fact]
    public void AQuickMatchOnAServerThatTakesNoMoreRoomsTellsThePlayerTheServerIsFull()
    {
        // A limit of 0 makes the server refuse even the first room, so there is neither a room to
        // join nor one to create.
        using var rig = new Rig(new Zarnith.Network.Server.RoomServerOptions { MaxRooms = 0 });
        rig.Cluster.ExpectProblem("room.create_refused");
        var a = rig.Add("Ann");
        rig.Cluster.RunUntil(() => a.Session.IsReady, "Ann connects");
        Rig.FindMatch(a);
        rig.Cluster.RunUntil(() =>
        {
            using (a.Runtime.Enter()) return DataCarrier.message == Connector.ServerFullMessage;
        }, "the player is told the server is full");
        Assert.False(a.Session.InRoom);
    }

    [Fact]
    public void QuickMatchmakingCreatesAMatchmakingRoomThenTheNextPlayerJoinsIt()
    {
        using var rig = new Rig();
        var a = rig.Add("Ann", requiredPlayers: 3);
        var b = rig.Add("Ben", requiredPlayers: 3);
        // Chosen before the search begins, because these values are published as player properties
        // and checked from Ben's side below.
        using (a.Runtime.Enter()) DataCarrier.chosenCharacter = 2;
        using (a.Runtime.Enter()) DataCarrier.chosenHat = 5;

        Rig.FindMatch(a);
        rig.Cluster.RunUntil(() => a.Session.InRoom, "Ann is in a room");
        var room = a.Session.CurrentRoom!;
        Assert.Equal(3, room.MaxPlayers);
        Assert.Equal(false, room.CustomProperties["started"]);
        Assert.Equal(true, room.CustomProperties["isInMatchmaking"]);
        Assert.InRange((int)room.CustomProperties["map"]!, 0, 2);
        Assert.True(a.Session.IsMasterClient);

        Rig.FindMatch(b);
        rig.Cluster.RunUntil(() => b.Session.InRoom && a.Session.CurrentRoom!.PlayerCount == 2, "Ben joins Ann's room");
        Assert.Equal(room.Name, b.Session.CurrentRoom!.Name);
        // Ben can be in the room before Ann's properties have reached him, so their arrival is
        // awaited separately.
        rig.Cluster.RunUntil(() => b.Session.CurrentRoom!.Players[a.Session.LocalPlayer!.ActorNumber].CustomProperties.ContainsKey("cosmetics"),
            "Ann's properties reach Ben");
        var annSeenByBen = b.Session.CurrentRoom!.Players[a.Session.LocalPlayer!.ActorNumber].CustomProperties;
        // A new player starts with a score of -1, unlike the other stats, which start at 0. The
        // chosen hat, 5, travels inside an array.
        Assert.Equal(-1, annSeenByBen["score"]);
        Assert.Equal(0, annSeenByBen["kills"]);
        Assert.Equal(0, annSeenByBen["deaths"]);
        Assert.Equal(0, annSeenByBen["otherScore"]);
        Assert.Equal(2, annSeenByBen["character"]);
        Assert.Equal(new[] { 5 }, annSeenByBen["cosmetics"]);
        Assert.Equal(2, Rig.ConnectorOf(a)!.totalPlayerCount);
        Assert.Equal(2, Rig.ConnectorOf(b)!.totalPlayerCount);
        Assert.Equal(Menu, Rig.SceneOf(a)); // 2 of 3: nobody loads yet
    }

    [Fact]
    public void TwelvePlayersPressingQuickMatchInTheSameFrameFillExactlyThreeRoomsOfFour()
    {
        using var rig = new Rig();
        var peers = Enumerable.Range(0, 12).Select(i => rig.Add("P" + i, requiredPlayers: 4)).ToArray();
        // All twelve search before the cluster runs another frame, so no room exists yet for any
        // of them to find. If players who found none scattered over rooms of their own, some rooms
        // would never fill and the wait below would time out.
        foreach (var peer in peers) Rig.FindMatch(peer);
        rig.Cluster.RunUntil(() => peers.All(p => Rig.SceneOf(p) == Match), "every room fills and loads the match");
        var rooms = peers.GroupBy(p => p.Session.CurrentRoom!.Name).Select(g => g.Count()).ToArray();
        Assert.Equal([4, 4, 4], rooms);
    }

    [Fact]
    public void PlayersWhoReturnTogetherAfterAServerRestartRegroup()
    {
        using var rig = new Rig();
        // Three players in rooms for four: the room never fills, so they all stay in the menu and
        // can search again after the restart.
        var peers = Enumerable.Range(0, 3).Select(i => rig.Add("P" + i, requiredPlayers: 4)).ToArray();
        foreach (var peer in peers) Rig.FindMatch(peer);
        rig.Cluster.RunUntil(() => peers.All(p => p.Session.InRoom && p.Session.CurrentRoom!.PlayerCount == 3), "the three share a room");

        rig.Cluster.ExpectProblem("Lost the connection to the server");
        rig.Cluster.ExpectProblem("Could not rejoin the match");
        rig.Cluster.RestartServer();
        // No test code reconnects them; reaching the lobby is the work of the connectors.
        rig.Cluster.RunUntil(() => peers.All(p => p.Session.State == ClientState.InLobby), "the connectors reconnect by themselves");
        foreach (var peer in peers) Rig.FindMatch(peer);
        rig.Cluster.RunUntil(() => peers.All(p => p.Session.InRoom), "the three are placed again");
        Assert.Single(peers.Select(p => p.Session.CurrentRoom!.Name).Distinct());
        // The server must hold no second room either, such as an empty one left over from
        // simultaneous searches.
        Assert.Equal(1, rig.Cluster.Server.RoomCount);
    }

    [Fact]
    public void AFullRoomIsClosedByTheMasterAndEveryPeerLoadsTheMatch()
    {
        using var rig = new Rig();
        var a = rig.Add("Ann");
        var b = rig.Add("Ben");
        Rig.FindMatch(a);
        rig.Cluster.RunUntil(() => a.Session.InRoom, "Ann is in a room");
        Rig.FindMatch(b);
        rig.Cluster.RunUntil(() => Rig.SceneOf(a) == Match && Rig.SceneOf(b) == Match, "both peers load the match");
        // The room is closed as well as full, so it would not take a newcomer even if a place
        // became free.
        Assert.False(a.Session.CurrentRoom!.IsOpen);

        // Nobody else gets into the closed room: a third player ends up in a new one.
        var c = rig.Add("Cat");
        Rig.FindMatch(c);
        rig.Cluster.RunUntil(() => c.Session.InRoom, "Cat is in a room");
        Assert.NotEqual(a.Session.CurrentRoom!.Name, c.Session.CurrentRoom!.Name);
    }

    [Fact]
    public void BotsInTheRoomPropertiesCountTowardTheCapacity()
    {
        using var rig = new Rig();
        var a = rig.Add("Ann", requiredPlayers: 4);
        var b = rig.Add("Ben", requiredPlayers: 4);
        Rig.FindMatch(a);
        rig.Cluster.RunUntil(() => a.Session.InRoom, "Ann is in a room");
        Rig.FindMatch(b);
        rig.Cluster.RunUntil(() => Rig.ConnectorOf(b)!.totalPlayerCount == 2, "Ben counts two humans");

        // Two humans and one bot make 3 of 4, one short of a full room.
        a.Session.Client.SetRoomProperties(new PropertyTable { ["botNames"] = new[] { "Bot1" } });
        rig.Cluster.RunUntil(() => Rig.ConnectorOf(b)!.totalPlayerCount == 3, "Ben counts the bot");
        // Some frames in which a premature load would show.
        rig.Cluster.Run(10);
        Assert.Equal(Menu, Rig.SceneOf(a));

        // A property write replaces the whole array, so the first bot is named again; two humans
        // and two bots now make 4.
        a.Session.Client.SetRoomProperties(new PropertyTable { ["botNames"] = new[] { "Bot1", "Bot2" } });
        rig.Cluster.RunUntil(() => Rig.SceneOf(a) == Match && Rig.SceneOf(b) == Match, "two humans and two bots fill the room");
    }

    [Fact]
    public void AFailedJoinLeavesTheServicesMessageAndFallsBackToARandomJoin()
    {
        using var rig = new Rig();
        var a = rig.Add("Ann");
        string refusal = "";
        a.Session.Client.JoinRoomFailed += (_, m) => refusal = m;
        // Goes straight to the client without setting up a custom join, so the Connector treats
        // the failure as part of quick matchmaking and looks for another room.
        a.Session.Client.JoinRoom("no such room");
        rig.Cluster.RunUntil(() => a.Session.InRoom, "Ann ends up in a room");
        string message;
        using (a.Runtime.Enter()) message = DataCarrier.message;
        Assert.NotEqual("", refusal);
        Assert.Equal(refusal, message);
        // The room Ann ends up in carries the matchmaking mark, so it came from the fallback and
        // not from the name she asked for.
        Assert.Equal(true, a.Session.CurrentRoom!.CustomProperties["isInMatchmaking"]);
    }

    [Fact]
    public void AFailedCustomGameJoinLeavesTheMessageAndJoinsNoOtherRoom()
    {
        using var rig = new Rig();
        var a = rig.Add("Ann");
        string refusal = "";
        a.Session.Client.JoinRoomFailed += (_, m) => refusal = m;
        // A custom game that was listed but has gone since.
        using (a.Runtime.Enter()) Connector.instance!.JoinCustomGame(new RoomInfo("gone", true, 1, 4, new PropertyTable()));
        rig.Cluster.RunUntil(() => refusal != "", "the join is refused");
        // Long enough for a fallback join, as in the test above, to show itself if one were
        // started.
        rig.Cluster.RunSeconds(3f);
        Assert.False(a.Session.InRoom);
        using (a.Runtime.Enter()) Assert.Equal(refusal, DataCarrier.message);
        // The join is still marked as a custom one after the refusal, which is the difference from
        // a quick match.
        Assert.True(Rig.ConnectorOf(a)!.tryingToJoinCustom);
    }

    [Theory]
    [InlineData(false)] // nothing listens: each attempt is refused at once
    [InlineData(true)] // a server that never answers: each attempt stays pending
    public void WhileTheServerIsDownTheConnectorRetriesEveryTwoSecondsSaysSoThenJoinsTheLobby(bool silent)
    {
        using var rig = new Rig();
        var attempts = new List<double>();
        PeerCluster.Peer? peer = null;
        // The factory notes the time of each attempt. It reads peer, which is assigned only when
        // Add returns, so no attempt may be made before then.
        peer = rig.Add("Ann", transports: () =>
        {
            attempts.Add(peer!.Runtime.Time.UnscaledTime);
            // The current attempt is already in the list, so the first four fail and the fifth
            // reaches the real server.
            if (attempts.Count > 4) return rig.Cluster.Network.CreateClient("server");
            return silent ? new SilentTransport() : rig.Cluster.Network.CreateClient("down");
        });
        peer.Session.Client.Disconnect();
        rig.Cluster.RunUntil(() => peer.Session.Client.State == ClientState.Disconnected, "Ann is cut off");
        double start = peer.Runtime.Time.UnscaledTime;
        var connector = Rig.ConnectorOf(peer)!;
        rig.Cluster.ExpectProblem("No answer from the server");

        // The first attempt may take about 2 s to come and three more follow at 2 s intervals,
        // about 8 s in all and within the limit of 10.
        rig.Cluster.RunUntil(() => attempts.Count == 4, "four attempts are made", timeoutSeconds: 10);
        Assert.Equal("No answer from the server; still trying every 2 s.", connector.connectionProblem);
        rig.Cluster.RunUntil(() => peer.Session.Client.State == ClientState.InLobby, "Ann reconnects and joins the lobby", timeoutSeconds: 10);
        Assert.Equal(5, attempts.Count);
        // Compared to one decimal place, which allows for attempts that fall on a frame slightly
        // after the exact moment.
        for (int i = 1; i < attempts.Count; i++) Assert.Equal(2.0, attempts[i] - attempts[i - 1], 1);
        // The first attempt waits for the next retry to fall due, anywhere from at once to one
        // full interval, with 0.05 s to spare for frames.
        Assert.InRange(attempts[0] - start, 0, 2.05);
        // The message must vanish with the problem and not linger in the lobby.
        Assert.Null(connector.connectionProblem);
    }

    [Fact]
    public void ARefusalIsShownAndLoggedOnceThoughEveryRetryIsRefused()
    {
        using var rig = new Rig();
        int attempts = 0;
        // Each attempt gets a transport of its own, because one RefusingTransport answers only
        // once.
        var peer = rig.Add("Ann", transports: () =>
        {
            attempts++;
            return new RefusingTransport();
        });
        var warnings = new List<string>();
        // Attached before the disconnect, so that the very first warning is caught.
        peer.Runtime.Log.AddSink(new WarningSink(warnings));
        rig.Cluster.ExpectProblem("the server refused the connection");
        peer.Session.Client.Disconnect();
        // 420 frames are 7 s at 60 frames a second, in which attempts 2 s apart come to three, for
        // example at 2, 4 and 6 s.
        rig.Cluster.Run(7 * 60);

        Assert.Equal(3, attempts);
        Assert.Equal("the server refused the connection: This server runs another version. (VersionMismatch)", Rig.ConnectorOf(peer)!.connectionProblem);
        // Three refusals leave one warning, with the same text that the menu shows.
        Assert.Equal([Rig.ConnectorOf(peer)!.connectionProblem!], warnings);
    }

    /// <summary>A server that answers every handshake with a refusal.</summary>
    private sealed class RefusingTransport : Zarnith.Network.Transport.IClientTransport
    {
        /// <summary>
        /// Becomes true with the first poll, after which this transport stays silent.
        /// </summary>
        private bool _answered;

        public void Connect() { }

        /// <summary>
        /// Reports the connection and delivers the refusal in the same poll. The connection has to
        /// come first, since data is only expected from a connected peer.
        /// </summary>
        public void Poll(Zarnith.Network.Transport.ITransportHandler handler)
        {
            if (_answered) return;
            _answered = true;
            handler.OnPeerConnected(0);
            // The fields are written in the order in which the client reads them: message id as a
            // byte, error code as a variable-length integer, then the text.
            var refusal = new PacketWriter();
            refusal.WriteByte((byte)ServerMessageId.Refused);
            refusal.WriteVarInt((int)ErrorCode.VersionMismatch);
            refusal.WriteString("This server runs another version.");
            handler.OnReceive(0, refusal.Span, Zarnith.Network.Transport.Delivery.ReliableOrdered);
        }

        public void Send(ReadOnlySpan<byte> data, Zarnith.Network.Transport.Delivery delivery) { }
        public void Disconnect() { }
        public void Flush() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Copies warnings into the caller's list and ignores other levels, so routine log lines do not
    /// disturb the count.
    /// </summary>
    private sealed class WarningSink(List<string> into) : Zarnith.Engine.Logging.ILogSink
    {
        public void Write(Zarnith.Engine.Logging.LogLevel level, string message)
        {
            if (level == Zarnith.Engine.Logging.LogLevel.Warning) into.Add(message);
        }
    }

    /// <summary>A link to a server that never answers.</summary>
    private sealed class SilentTransport : Zarnith.Network.Transport.IClientTransport
    {
        public void Connect() { }
        /// <summary>
        /// The handler hears of neither a connection nor a failure, so the attempt stays pending
        /// until the Connector itself gives up on it.
        /// </summary>
        public void Poll(Zarnith.Network.Transport.ITransportHandler handler) { }
        public void Send(ReadOnlySpan<byte> data, Zarnith.Network.Transport.Delivery delivery) { }
        public void Disconnect() { }
        public void Flush() { }
        public void Dispose() { }
    }

    [Fact]
    public void TheRoomListKeepsOnlyCustomGamesAndReportsTheFullCount()
    {
        using var rig = new Rig();
        var watcher = rig.Add("Wes");
        // Keeps each reported count in turn, so the newest is the last element.
        var reported = new List<int>();
        Rig.ConnectorOf(watcher)!.onRoomListChange.Add(reported.Add);
        rig.Cluster.RunUntil(() => watcher.Session.Client.State == ClientState.InLobby, "Wes is in the lobby");

        // One entry per room: false is a custom game, true a matchmaking room, and null a room
        // without the property.
        object?[] kinds = [false, true, null, false, true];
        for (int i = 0; i < kinds.Length; i++)
        {
            // A client can be in only one room at a time, so each room needs a host of its own.
            var host = rig.Add("Host" + i);
            var props = new PropertyTable { ["map"] = 0 };
            // Null does not match the bool pattern, so for that room the key is left out rather
            // than set to null.
            if (kinds[i] is bool matchmaking) props["isInMatchmaking"] = matchmaking;
            // LobbyProperties names the properties that the room list shows to clients in the
            // lobby. Without the mark in it, the watcher could not tell the two kinds apart.
            host.Session.Client.CreateRoom("Room" + i, new RoomOptions
            {
                MaxPlayers = 4,
                CustomProperties = props,
                LobbyProperties = kinds[i] is null ? ["map"] : ["map", "isInMatchmaking"],
            });
        }
        // The reported number counts all five rooms, although the Connector keeps only two of
        // them.
        rig.Cluster.RunUntil(() => reported.Count > 0 && reported[^1] == 5, "a report of five rooms arrives");
        var names = Rig.ConnectorOf(watcher)!.rooms.ConvertAll(r => r.Name);
        // Rooms 1 and 4 are matchmaking rooms, and Room2 has no mark at all; only an explicit
        // false counts as a custom game.
        Assert.Equal(new[] { "Room0", "Room3" }, names);
    }
}
