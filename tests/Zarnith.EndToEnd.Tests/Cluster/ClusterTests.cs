/*
 * Tests a cluster from the outside: real server processes and a Redis on this machine, driven by
 * room clients that live in the test process. Each test builds a Rig, which starts the processes,
 * creates the players and disposes of them all at the end. The test thread does the clients' work
 * too: Rig.Until pumps every player of the rig while it waits for a condition, so a test
 * alternates between a request and a wait for its visible effect. Server index 0 is called A in
 * the tests' texts, index 1 B. Log lines and the metrics page show what the clients cannot see.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Zarnith.Cluster;
using Zarnith.EndToEnd.Tests.Support;
using Zarnith.Network.Chat;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing;

namespace Zarnith.EndToEnd.Tests.Cluster;

/// <summary>Server processes sharing one directory in a Redis of the test's own, with room clients over UDP.</summary>
[Collection(ClusterCollection.Name)]
public partial class ClusterTests
{
    /// <summary>
    /// The limit of a wait that names none of its own.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Owns everything one test starts. Players must come from Player(), since only those in its
    /// list are pumped by Until and disposed of at the end.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        private readonly List<ClusterPlayer> _players = new();

        /// <param name="metricsPort">When not 0, the first server serves its metrics there.</param>
        public Rig(string name, int servers, int metricsPort = 0)
        {
            Group = new ProcessGroup(name);
            // Redis comes before the servers, because each of them is started with its URL.
            Redis = RedisServer.Start(Group);
            for (int i = 0; i < servers; i++)
            {
                string[] extra = i == 0 && metricsPort != 0 ? ["--metrics-port", metricsPort.ToString(CultureInfo.InvariantCulture)] : [];
                // The cast turns the sum back into a letter: index 2 gives "serverC", where the
                // bare sum would give "server67".
                Servers.Add(DedicatedServer.StartInCluster(Group, Redis.Url, "server" + (char)('A' + i), extra));
            }
        }

        public ProcessGroup Group { get; }
        public RedisServer Redis { get; }
        public List<DedicatedServer> Servers { get; } = new();
        public IReadOnlyList<ClusterPlayer> Players => _players;

        /// <summary>
        /// The index picks the server the player first connects to; a hand-off may later move it to
        /// another one.
        /// </summary>
        public ClusterPlayer Player(string nick, int server, bool joinLobby = true)
        {
            var player = new ClusterPlayer(nick, Servers[server], joinLobby);
            _players.Add(player);
            return player;
        }

        /// <summary>
        /// A failed wait is thrown again through the process group's Failure with the same message,
        /// so that it is reported like the group's other failures.
        /// </summary>
        public void Until(Func<bool> condition, string what, TimeSpan? timeout = null)
        {
            try
            {
                ClusterPlayers.Pump(_players, condition, timeout ?? Wait, what);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw Group.Failure(e.Message);
            }
        }

        /// <summary>
        /// Lets time pass with the clients still pumped, which a plain sleep would not do. The
        /// limit lies one second after the end, so Run(2 s) may take up to 3 s before it counts as
        /// failed.
        /// </summary>
        public void Run(TimeSpan time)
        {
            var end = DateTime.UtcNow + time;
            Until(() => DateTime.UtcNow >= end, "time passes", time + TimeSpan.FromSeconds(1));
        }

        /// <summary>
        /// The id the server logs when it joins the cluster, "p" and 12 hex digits, not the
        /// operating system's process id. First throws if no such line has been logged yet.
        /// </summary>
        public static string ProcessIdOf(DedicatedServer server) =>
            server.Process.Lines.Select(l => ProcessIdLine().Match(l.Text)).First(m => m.Success).Groups[1].Value;

        /// <summary>
        /// Counts the lines logged so far; a line that holds the text twice counts once.
        /// </summary>
        public int LinesOf(DedicatedServer server, string text) => server.Process.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

        public void Dispose()
        {
            // The clients go before the processes they are connected to.
            foreach (var player in _players) player.Dispose();
            Group.Dispose();
            Redis.Dispose();
        }
    }

    /// <summary>
    /// Records the answer to a chat subscription and ignores the other callbacks.
    /// </summary>
    private sealed class ChatProbe : IChatClientListener
    {
        /// <summary>
        /// Set by the test once a subscription request was accepted for sending, so it is not sent
        /// again on the next round.
        /// </summary>
        public bool Asked;
        /// <summary>
        /// Null until the answer arrives, which keeps "no answer yet" apart from any result.
        /// </summary>
        public ChatResult? Subscribed;
        public void OnConnected() { }
        public void OnDisconnected(ChatDisconnectCause cause) { }
        public void OnChatStateChange(ChatState state) { }
        public void OnGetMessages(string channelName, string[] senders, object[] messages) { }
        public void DebugReturn(ChatDebugLevel level, string message) { }
        public void OnSubscribed(string channel, ChatResult result) => Subscribed = result;
        public void OnUnsubscribed(string channel, ChatResult result) { }
    }

    /// <summary>The first server's scraped directory health.</summary>
    private static double DirectoryUp(HttpClient http)
    {
        // Blocks the test thread, so no player is pumped during the scrape.
        string text = http.GetStringAsync("metrics").GetAwaiter().GetResult();
        var sample = DirectoryUpSample().Match(text);
        Assert.True(sample.Success, "no zarnith_cluster_directory_up sample in the scrape");
        return double.Parse(sample.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Multiline lets the anchors match at each line of the page. Comment lines that mention the
    /// metric start with "#" and so do not match.
    /// </summary>
    [GeneratedRegex(@"^zarnith_cluster_directory_up (\S+)$", RegexOptions.Multiline)]
    private static partial Regex DirectoryUpSample();

    [GeneratedRegex("cluster.joined process=(p[0-9a-f]{12})")]
    private static partial Regex ProcessIdLine();

    /// <summary>
    /// CreateRoom only starts the request. Waiting until the host is inside keeps later steps from
    /// running ahead of the room.
    /// </summary>
    private static void CreateAndWait(Rig rig, ClusterPlayer host, string room, byte capacity = 4)
    {
        host.Client.CreateRoom(room, new RoomOptions { MaxPlayers = capacity });
        rig.Until(() => host.Client.InRoom, $"{host.Client.NickName} opens {room}");
    }

    // A player's own property: any member may write it, where room properties are the master's.
    private static void SeesPlayerProperty(Rig rig, ClusterPlayer writer, ClusterPlayer reader, int value)
    {
        // The writer must already be in a room, or there is no local player to take the number
        // from.
        int actor = writer.Client.LocalPlayer!.ActorNumber;
        writer.Client.SetPlayerProperties(actor, new PropertyTable { ["round"] = value });
        // While the reader has no room, does not know the player or has no such property, the
        // chain gives null and the wait goes on. Each call needs a value the reader does not hold
        // yet, or an old one would satisfy it at once.
        rig.Until(() => reader.Client.CurrentRoom?.Players.GetValueOrDefault(actor)?.CustomProperties.GetValueOrDefault("round") is int seen && seen == value,
            $"{reader.Client.NickName} sees round {value} from {writer.Client.NickName}");
    }

    /// <summary>
    /// The host's room lives on B, while the rival and the guest enter through A. The guest's
    /// recorded events and tickets then show what the game noticed of the move.
    /// </summary>
    [ClusterFact]
    public void ARoomMadeOnOneProcessIsListedAndJoinedFromAnotherThroughAHandOffTheGameDoesNotSee()
    {
        using var rig = new Rig("cluster-handoff", servers: 2);
        var host = rig.Player("host", server: 1);
        CreateAndWait(rig, host, "arena");
        // The name is the cluster's: a room of that name on another process is refused at once.
        var rival = rig.Player("rival", server: 0);
        rival.Client.CreateRoom("arena", new RoomOptions { MaxPlayers = 4 });
        rig.Until(() => rival.Events.Any(e => e.StartsWith("createfailed RoomNameTaken", StringComparison.Ordinal)), "the same name on A is refused");
        var guest = rig.Player("guest", server: 0);
        // The join must wait for the listing, which also proves that A learned of B's room.
        rig.Until(() => guest.Lists("arena"), "the lobby of A lists B's room");

        guest.Client.JoinRoom("arena");
        rig.Until(() => guest.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == 2, "the guest is in B's room");
        // The list is compared whole: a disconnect or a second connect during the move would
        // appear as an extra event.
        Assert.Equal(["connected", "joined arena"], guest.Events);
        Assert.Single(guest.Tickets);
        SeesPlayerProperty(rig, guest, host, 1);
        SeesPlayerProperty(rig, host, guest, 2);

        // The room's channel is on the chat service of the room's process, which admits the guest's token.
        Assert.Equal($"127.0.0.1:{rig.Servers[1].Port + 1}", guest.Client.ChatAddress);
        var chat = new ChatProbe();
        using var chatClient = new ChatClient(chat);
        chatClient.Connect("127.0.0.1", rig.Servers[1].Port + 1, "zarnith-chat", "0.1", "guest", guest.Client.ChatToken);
        rig.Until(() =>
        {
            // The chat client is not one of the rig's players, so it is serviced here, inside the
            // condition.
            chatClient.Service();
            // Subscribing has to wait for CanChat. Asked takes the call's result: a request that
            // was not accepted is tried again in the next round, an accepted one is not repeated.
            if (chatClient.CanChat && chat.Subscribed is null && !chat.Asked) chat.Asked = chatClient.Subscribe(guest.Client.CurrentRoom!.ChatChannel, 0);
            return chat.Subscribed is not null;
        }, "the guest's chat subscription is answered");
        Assert.Equal(ChatResult.Ok, chat.Subscribed);

        // Leaving puts the guest in the lobby of the process it moved to, which lists the whole cluster.
        var elsewhere = rig.Player("elsewhere", server: 0);
        // A room on A, so that the lobby the guest returns to must list rooms of both processes.
        CreateAndWait(rig, elsewhere, "on-a");
        guest.Client.LeaveRoom();
        rig.Until(() => guest.Client.State == ClientState.InLobby && guest.Lists("arena") && guest.Lists("on-a"), "the guest is back in a lobby of the cluster");
    }

    /// <summary>
    /// Follows one seat through a lost link: the guest enters B's room through A, drops, and
    /// reclaims the seat through A with its actor number and the room's rejoin secret. The property
    /// written before the drop shows whether it is the same seat.
    /// </summary>
    [ClusterFact]
    public void APlayerWhoEnteredAnotherProcesssRoomAndDroppedTakesItsPlaceBackThroughTheProcessItKnows()
    {
        using var rig = new Rig("cluster-rejoin", servers: 2);
        var host = rig.Player("host", server: 1);
        host.Client.CreateRoom("arena", new RoomOptions { MaxPlayers = 4, RejoinGrace = 30 });
        rig.Until(() => host.Client.InRoom, "the host opens arena on B");
        var guest = rig.Player("guest", server: 0, joinLobby: false);
        guest.Client.JoinRoom("arena");
        rig.Until(() => guest.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == 2, "the guest is in B's room through A");
        SeesPlayerProperty(rig, guest, host, 5);
        // Number and secret are read while the guest is still in the room, since the rejoin needs
        // both after the drop.
        int actor = guest.Client.LocalPlayer!.ActorNumber;
        string secret = guest.Client.CurrentRoom!.RejoinSecret;

        guest.CutLink();
        rig.Until(() => guest.Events.Any(e => e.StartsWith("disconnected ConnectionLost", StringComparison.Ordinal)), "the guest notices its link is gone");
        // As the game does after a drop: it connects to the server it was configured with and asks for its place.
        guest.Reconnect(rig.Servers[0]);
        rig.Until(() => guest.Client.State == ClientState.ConnectedToMaster, "the guest is connected to A again");
        guest.Client.Rejoin("arena", actor, secret);
        // Waits for both sides, because the host learns of the return by an event of its own.
        rig.Until(() => guest.Client.InRoom && host.Events.Contains($"returned {actor}"), "the guest is back in B's room and the host sees it");

        Assert.Equal(actor, guest.Client.LocalPlayer!.ActorNumber);
        // The value set before the drop is still there, and the count of two below shows that no
        // extra seat was opened.
        Assert.Equal(5, guest.Client.LocalPlayer.CustomProperties["round"]);
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
        Assert.False(host.Client.CurrentRoom.Players[actor].IsInactive);
        // The rejoin was handed over without a seat ticket, to the room's process and its chat service.
        Assert.Equal(2, guest.Tickets.Count);
        Assert.Equal("", guest.Tickets[^1]);
        Assert.Equal($"127.0.0.1:{rig.Servers[1].Port + 1}", guest.Client.ChatAddress);
        // A new value, since the host already holds 5 and would pass at once.
        SeesPlayerProperty(rig, guest, host, 6);

        // A room no process holds is missing, as on a lone server.
        var stranger = rig.Player("stranger", server: 0, joinLobby: false);
        stranger.Client.Rejoin("nowhere", actor, secret);
        rig.Until(() => stranger.Events.Any(e => e.StartsWith("joinfailed RoomDoesNotExist", StringComparison.Ordinal)), "a rejoin of an unknown room is refused");
    }

    /// <summary>
    /// First twelve players ask at the same time, then three more one by one. The first part tests
    /// capacity under competing requests, the second that an open room is filled before another is
    /// made.
    /// </summary>
    [ClusterFact]
    public void JoinOrCreateAcrossThreeProcessesNeverOverfillsAndFillsRoomsInOrder()
    {
        using var rig = new Rig("cluster-fill", servers: 3);
        // Spread in turn, four players per process: p0, p3, p6 and p9 enter through A.
        var wave = Enumerable.Range(0, 12).Select(i => rig.Player("p" + i, server: i % 3, joinLobby: false)).ToArray();
        // No wait between the requests, so that the processes have to place players concurrently.
        foreach (var player in wave) Assert.True(player.Client.JoinOrCreateRoom(ClusterPlayers.Quick, 0, ClusterPlayers.QuickRoom(4)));
        rig.Until(() => wave.All(p => p.Client.InRoom), "the whole wave is placed");
        rig.Until(() => wave.All(p => p.Client.CurrentRoom!.PlayerCount == 4), "every room shows four players");
        // Twelve players in rooms of four must give exactly three full rooms. A split such as 5,
        // 4, 3 or a fourth room fails, and the order of the groups does not matter.
        Assert.Equal([4, 4, 4], wave.GroupBy(p => p.Client.CurrentRoom!.Name).Select(g => g.Count()).ToArray());
        Assert.DoesNotContain(rig.Players.SelectMany(p => p.Events), e => e.Contains("failed", StringComparison.Ordinal));
        // Several processes took part: rooms were handed over.
        Assert.Contains(wave, p => p.Tickets.Count > 0);

        // Later arrivals, one after another from different processes, fill one room before another opens.
        var late = new List<ClusterPlayer>();
        // Each one is placed before the next asks, so the second and third can find the room the
        // first one opened.
        for (int i = 0; i < 3; i++)
        {
            var player = rig.Player("late" + i, server: i, joinLobby: false);
            player.Client.JoinOrCreateRoom(ClusterPlayers.Quick, 0, ClusterPlayers.QuickRoom(4));
            rig.Until(() => player.Client.InRoom, player.Client.NickName + " is placed");
            late.Add(player);
        }
        Assert.Single(late.Select(p => p.Client.CurrentRoom!.Name).Distinct());
        // The wave's rooms are full, so the late players must be in a room of their own.
        Assert.DoesNotContain(wave.Select(p => p.Client.CurrentRoom!.Name), late[0].Client.CurrentRoom!.Name.Equals);
    }

    /// <summary>
    /// One real hand-off supplies a used ticket; the others are built here, each wrong in one
    /// respect. Every ticket is presented straight to B, and the answer must name the expected
    /// reason, so that a refusal for some other cause does not pass.
    /// </summary>
    [ClusterFact]
    public void AForgedExpiredOrReusedSeatTicketIsRefusedAndNoTicketIsLogged()
    {
        using var rig = new Rig("cluster-tickets", servers: 2);
        var host = rig.Player("host", server: 1);
        CreateAndWait(rig, host, "arena");
        var guest = rig.Player("guest", server: 0);
        rig.Until(() => guest.Lists("arena"), "A's lobby lists the room");
        guest.Client.JoinRoom("arena");
        rig.Until(() => guest.Client.InRoom, "the guest moves to B");
        string used = Assert.Single(guest.Tickets);

        var b = rig.Servers[1];
        // The issued tickets name B as their owner, so the owner check does not hide the reason a
        // case is meant to reach.
        string owner = Rig.ProcessIdOf(b);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var right = new SeatTickets(Convert.FromBase64String(DedicatedServer.ClusterSecret));
        var wrong = new SeatTickets(new byte[32]);
        // The second case replaces the last two characters: an ending "AB" becomes "BA", any
        // ending without A in the next-to-last place becomes "AA", so the text always changes.
        // Times are in milliseconds: 60,000 is a minute ahead, 1,000 a second past. The fifth
        // ticket is signed and current, but its fresh id was never reserved.
        var cases = new (string Ticket, string Reason)[]
        {
            (used, "already used"),
            (used[..^2] + (used[^2] == 'A' ? "BA" : "AA"), "signature"),
            (wrong.Issue(new SeatTickets.Ticket(Guid.NewGuid().ToString("N"), "arena", owner, now + 60_000)), "signature"),
            (right.Issue(new SeatTickets.Ticket(Guid.NewGuid().ToString("N"), "arena", owner, now - 1_000)), "expired"),
            (right.Issue(new SeatTickets.Ticket(Guid.NewGuid().ToString("N"), "arena", owner, now + 60_000)), "no longer reserved"),
            (right.Issue(new SeatTickets.Ticket(Guid.NewGuid().ToString("N"), "arena", "p000000000000", now + 60_000)), "another server"),
            ("not a ticket", "malformed"),
        };
        foreach (var (ticket, reason) in cases)
        {
            using var claim = new TicketClaim(b.Port, ticket);
            string answer = claim.Await(TimeSpan.FromSeconds(5));
            Assert.StartsWith("joinfailed SeatTicketRefused", answer);
            Assert.Contains(reason, answer);
        }
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
        // Both logs are searched, since the guest entered through A and used the ticket at B.
        foreach (var server in rig.Servers)
            Assert.DoesNotContain(server.Process.Lines, l => l.Text.Contains(used, StringComparison.Ordinal));
    }

    /// <summary>
    /// A is killed without a chance to take back its listing, so the room can leave the list only
    /// by expiring. The watcher and the players of on-b are on B and must go on undisturbed.
    /// </summary>
    [ClusterFact]
    public void KillingOneProcessLeavesTheOthersPlayingAndTakesItsListingsOutWithinTheExpiry()
    {
        using var rig = new Rig("cluster-kill", servers: 2);
        var a1 = rig.Player("a1", server: 0);
        CreateAndWait(rig, a1, "on-a");
        var b1 = rig.Player("b1", server: 1);
        var b2 = rig.Player("b2", server: 1);
        CreateAndWait(rig, b1, "on-b");
        b2.Client.JoinRoom("on-b");
        var watcher = rig.Player("watcher", server: 1);
        // Both rooms must be seen first, or the later wait for on-a to vanish could succeed
        // without it ever having been listed.
        rig.Until(() => b2.Client.InRoom && watcher.Lists("on-a") && watcher.Lists("on-b"), "both rooms are listed on B");

        rig.Servers[0].Process.Kill();
        // The listing expires 5 s after its last renewal; the lobby reads the cluster twice a second.
        rig.Until(() => !watcher.Lists("on-a"), "A's room leaves the cluster's list", TimeSpan.FromSeconds(7.5));
        Assert.True(watcher.Lists("on-b"));
        SeesPlayerProperty(rig, b1, b2, 7);

        // New players are no longer sent to the dead process.
        var late = rig.Player("late", server: 1, joinLobby: false);
        late.Client.JoinOrCreateRoom(ClusterPlayers.Quick, 0, ClusterPlayers.QuickRoom(4));
        rig.Until(() => late.Client.InRoom, "a newcomer is placed");
        // No ticket means the newcomer was placed on B itself, without a hand-off.
        Assert.Empty(late.Tickets);
        rig.Until(() => a1.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), "A's player learns its server is gone");
    }

    /// <summary>
    /// Unlike a kill, SIGTERM leaves A running with its match. B must show the room as closed and
    /// place a newcomer elsewhere.
    /// </summary>
    [ClusterFact]
    public void ADrainingProcessKeepsItsMatchButTheClusterSendsNoNewPlayersThere()
    {
        using var rig = new Rig("cluster-drain", servers: 2);
        var a1 = rig.Player("a1", server: 0, joinLobby: false);
        a1.Client.JoinOrCreateRoom(ClusterPlayers.Quick, 0, ClusterPlayers.QuickRoom(4));
        rig.Until(() => a1.Client.InRoom, "a1 opens a matchmaking room on A");
        string onA = a1.Client.CurrentRoom!.Name;
        var watcher = rig.Player("watcher", server: 1);
        // Seen open first, so that the later change to closed is an effect of the signal.
        rig.Until(() => watcher.RoomList.Any(r => r.Name == onA && r.IsOpen), "B lists A's room as open");

        Assert.Equal(0, kill(rig.Servers[0].Process.Id, 15)); // SIGTERM: A drains
        // The newcomer must not ask earlier: until B knows the room is closed, it could still send
        // players there.
        rig.Until(() => watcher.RoomList.Any(r => r.Name == onA && !r.IsOpen), "B lists A's room as closed");
        var late = rig.Player("late", server: 1, joinLobby: false);
        late.Client.JoinOrCreateRoom(ClusterPlayers.Quick, 0, ClusterPlayers.QuickRoom(4));
        rig.Until(() => late.Client.InRoom, "a newcomer on B is placed");
        Assert.Empty(late.Tickets);
        Assert.NotEqual(onA, late.Client.CurrentRoom!.Name);
        Assert.True(a1.Client.InRoom);
    }

    /// <summary>
    /// The C library's call, bound by its exported name, so the method keeps that spelling. It
    /// returns 0 on success and -1 on failure. It is needed because .NET's Process.Kill ends a
    /// process at once on Unix, with no time to drain.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Takes Redis away while rooms are running and brings it back. Play within rooms and local
    /// matchmaking must continue in between, and the listings must return afterwards.
    /// </summary>
    [ClusterFact]
    public void RedisStoppedAndRestartedMidMatchLosesNoRoomAndTheRoomsAreListedAgain()
    {
        // Chosen before the rig, because the first server receives it as a start argument.
        int metricsPort = FreePort.Tcp();
        using var rig = new Rig("cluster-outage", servers: 2, metricsPort);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}/"), Timeout = TimeSpan.FromSeconds(10) };
        // The starting value; without it, the 0 during the outage would not prove a change.
        Assert.Equal(1, DirectoryUp(http));
        var a1 = rig.Player("a1", server: 0);
        CreateAndWait(rig, a1, "on-a");
        var a2 = rig.Player("a2", server: 1);
        rig.Until(() => a2.Lists("on-a"), "B's lobby lists A's room");
        a2.Client.JoinRoom("on-a");
        var b1 = rig.Player("b1", server: 1);
        CreateAndWait(rig, b1, "on-b");
        var watcher = rig.Player("watcher", server: 1);
        rig.Until(() => a2.Client.InRoom && watcher.Lists("on-a") && watcher.Lists("on-b"), "both rooms are listed");

        rig.Redis.Stop();
        // Gives the servers time to notice the loss before the metric is read, with the players
        // still pumped.
        rig.Run(TimeSpan.FromSeconds(2));
        Assert.Equal(0, DirectoryUp(http));
        SeesPlayerProperty(rig, a1, a2, 1);
        // Matchmaking goes on from each process's own rooms.
        var during = rig.Player("during", server: 1, joinLobby: false);
        during.Client.JoinOrCreateRoom(ClusterPlayers.Quick, 0, ClusterPlayers.QuickRoom(4));
        rig.Until(() => during.Client.InRoom, "a player is placed while Redis is away");
        Assert.Empty(during.Tickets);
        rig.Run(TimeSpan.FromSeconds(2));

        rig.Redis.Restart(rig.Group);
        // The room opened during the outage is awaited too; it had no earlier listing in Redis to
        // fall back on.
        rig.Until(() => watcher.Lists("on-a") && watcher.Lists("on-b") && watcher.Lists(during.Client.CurrentRoom!.Name), "the rooms are published again");
        SeesPlayerProperty(rig, a2, a1, 2);
        Assert.Equal(1, DirectoryUp(http));
        Assert.True(b1.Client.InRoom);
        foreach (var server in rig.Servers)
        {
            // Exactly one line per server: the outage lasts over four seconds and must not be
            // logged again at each failed attempt.
            Assert.Equal(1, rig.LinesOf(server, "cluster.redis_unavailable"));
            Assert.True(rig.LinesOf(server, "cluster.redis_restored") >= 1);
        }
    }
}
