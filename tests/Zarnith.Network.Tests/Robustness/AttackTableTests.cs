/*
 * Runs each named attack in an Arena of its own, which holds a room server, a chat server and
 * three connected room clients. A case looks up its delegate by name, plays it, and then has Ann
 * and Bob exchange state. The clients and the chat server advance only while PumpUntil services
 * them, so each wait for a network effect goes through it. Refusals are gathered from Mallory's
 * failure events, and both servers write to one recording log that the cases search.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Reflection;
using Zarnith.Network.Chat;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;
using ChatLog = Zarnith.Network.Tests.Chat.RecordingLog;
using ChatListener = Zarnith.Network.Tests.Chat.RecordingListener;

namespace Zarnith.Network.Tests.Robustness;

/// <summary>
/// Every attack of a hostile client, played against the real room server (its own thread, UDP on loopback) and the
/// real chat server, beside two honest clients in a room: each must come back refused, with a server log line, and
/// the honest pair must still exchange properties and RPCs afterwards.
/// </summary>
public class AttackTableTests
{
    /// <summary>
    /// Only the names are theory data; the delegates stay in the dictionary and are looked up when
    /// a case runs.
    /// </summary>
    public static TheoryData<string> Attacks => new(Arena.Attacks.Keys);

    [Theory]
    [MemberData(nameof(Attacks))]
    public void AnAttackIsRefusedAndTheHonestPairPlaysOn(string attack)
    {
        using var arena = new Arena();
        Arena.Attacks[attack](arena);
        arena.HonestPairStillPlays();
    }

    private sealed class Arena : IDisposable
    {
        private const string Room = "arena";
        private const string ChatAppId = "zarnith-chat";
        private static readonly string[] MasterKeys = ["kills", "deaths", "otherScore"];

        /// <summary>
        /// PumpUntil services what is in these two lists and Dispose closes it, so a client left
        /// out of them would never make progress.
        /// </summary>
        private readonly List<RoomClient> _clients = new();
        private readonly List<(ChatClient Client, ChatListener Events)> _chats = new();
        /// <summary>
        /// Raised before use, so the first value sent is 1 and differs from the 0 that kills was
        /// seeded with.
        /// </summary>
        private int _round;

        /// <summary>
        /// The order matters: the servers must listen before their ports are read, Ann must be in
        /// the room before others join it, and the failure handlers are attached only once the
        /// arena has settled.
        /// </summary>
        public Arena()
        {
            // Port 0 lets the system pick a free port, which is read back from Server.Port, so
            // arenas do not compete for a fixed one.
            Server = RoomServer.CreateUdp(new RoomServerOptions
            {
                Port = 0,
                BindAddress = "127.0.0.1",
                Log = Log,
                ChatTokens = Tokens,
                // Floods are played at full speed: the rate limits are another test's matter.
                MaxMessagesPerSecond = 100_000,
                MaxBytesPerSecond = 100_000_000,
                MaxDatagramsPerAddressPerSecond = 1_000_000,
            });
            Server.Start();
            // The chat server shares the room server's token authority, which is how it can judge
            // the tokens that room clients present.
            Chat = new ChatServer(new ChatServerOptions { AppId = ChatAppId, Tokens = Tokens, BindAddress = IPAddress.Loopback, Port = 0, Log = Log });
            Chat.Listen();
            Ann = Connect("ann");
            Bob = Connect("bob");
            Mallory = Connect("mallory");
            // Ann creates the room and acts as its master. One room key is opened to members, and
            // the three player keys are reserved for the master.
            Ann.CreateRoom(Room, new RoomOptions { MaxPlayers = 8, OpenRoomKeys = ["gameStartTime"], MasterPlayerKeys = MasterKeys });
            PumpUntil(() => Ann.InRoom, "ann creates the room");
            foreach (var client in new[] { Bob, Mallory }) JoinArena(client);
            // Each player seeds its own reserved keys with 0 and this is accepted, whereas the
            // later attack that writes 77 over such a 0 is refused.
            foreach (var client in _clients)
                client.SetPlayerProperties(client.LocalPlayer!.ActorNumber, new PropertyTable { ["kills"] = 0, ["deaths"] = 0, ["otherScore"] = 0 });
            AnnView = Ann.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
            BobView = Bob.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
            MalloryView = Mallory.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
            // Waits for all three clients to see three views and the seeded stats of each player.
            // Later steps rely on this state, such as the one that waits for a fourth view.
            PumpUntil(() => _clients.All(c => c.Views.Count == 3 && c.CurrentRoom!.Players.Values.All(p => p.CustomProperties.ContainsKey("kills"))),
                "every view and every seeded stat arrives");
            // Failures reach Mallory through two events, and a refused join is gathered with the
            // other refusals, so Refused can look in one list.
            Mallory.OperationFailed += (code, _) => Refusals.Add(code);
            Mallory.JoinRoomFailed += (code, _) => Refusals.Add(code);
            // Kept as text with the name and message, so a failed Assert.Empty shows who was
            // refused and why.
            Ann.OperationFailed += (code, message) => HonestErrors.Add($"ann {code} {message}");
            Bob.OperationFailed += (code, message) => HonestErrors.Add($"bob {code} {message}");
        }

        public ChatLog Log { get; } = new();
        /// <summary>
        /// An hour outlasts any case, so a replayed token is not refused for its age.
        /// </summary>
        public ChatTokenAuthority Tokens { get; } = ChatTokenAuthority.WithRandomSecret(TimeSpan.FromHours(1));
        public RoomServer Server { get; }
        public ChatServer Chat { get; }
        public RoomClient Ann { get; }
        public RoomClient Bob { get; }
        public RoomClient Mallory { get; }
        public int AnnView { get; }
        public int BobView { get; }
        public int MalloryView { get; }
        public List<ErrorCode> Refusals { get; } = new();
        public List<string> HonestErrors { get; } = new();

        /// <summary>
        /// Static, with the arena passed in, so the names can be listed without starting a server.
        /// </summary>
        public static readonly Dictionary<string, Action<Arena>> Attacks = new()
        {
            ["a member writes the rankings"] = a => a.Refused(ErrorCode.NotAllowed, "room_properties",
                () => a.Mallory.SetRoomProperties(new PropertyTable { ["rankings"] = new[] { "Mallory" } })),
            ["a member writes bad bot scores and the map"] = a => a.Refused(ErrorCode.NotAllowed, "room_properties",
                () => a.Mallory.SetRoomProperties(new PropertyTable { ["botScores"] = new[] { new Vector3(float.NaN, 1e30f, -1) }, ["map"] = 999 })),
            ["a member rewrites an open key once it is set"] = a =>
            {
                // The first write to the open key comes from Ann. Waiting until Mallory sees it
                // proves the server has applied it, so Mallory's write meets a key that is already
                // set.
                a.Ann.SetRoomProperties(new PropertyTable { ["gameStartTime"] = 5.0 });
                a.PumpUntil(() => a.Mallory.CurrentRoom!.CustomProperties.ContainsKey("gameStartTime"), "the clock is set");
                a.Refused(ErrorCode.NotAllowed, "room_properties", () => a.Mallory.SetRoomProperties(new PropertyTable { ["gameStartTime"] = 0.0 }));
            },
            ["a player raises its own kills"] = a => a.Refused(ErrorCode.NotAllowed, "player_properties",
                () => a.Mallory.SetPlayerProperties(a.Mallory.LocalPlayer!.ActorNumber, new PropertyTable { ["kills"] = 77 })),
            ["a player writes another player's properties"] = a => a.Refused(ErrorCode.NotAllowed, "player_properties",
                () => a.Mallory.SetPlayerProperties(a.Bob.LocalPlayer!.ActorNumber, new PropertyTable { ["score"] = -1 })),
            ["a member fills the buffered-event cache"] = a =>
            {
                a.Refused(ErrorCode.InvalidArgument, "buffered_rpc", () =>
                {
                    // The RPCs go to Mallory's own view, so ownership is not what gets them
                    // refused; the sheer number of buffered events is.
                    for (int i = 0; i < 1100; i++) a.Mallory.SendRpc(a.MalloryView, "Spam", RpcTarget.OthersBuffered, i);
                });
                // The honest master's room objects and buffered hits still go in.
                a.Ann.Instantiate("Pickup", Vector3.One, Quaternion.Identity, roomObject: true);
                a.Ann.SendRpc(a.BobView, "Hurt", RpcTarget.AllBuffered, 1, 5, false);
                // Four views are the three players' and the new pickup.
                a.PumpUntil(() => a.Bob.Views.Count == 4, "the master's room object arrives");
                // However many of the 1100 RPCs were refused, exactly one warning may be logged,
                // so a flood does not fill the log as well.
                Assert.Equal(1, a.Log.Count("warn", "op=buffered_rpc"));
            },
            ["members fill the property tables so no one can join"] = a =>
            {
                a.Refused(ErrorCode.InvalidArgument, "player_properties", () =>
                {
                    // Each write adds a new key with 14 strings of 500 characters, about 7,000
                    // characters, so four of them come to about 28,000. The expected code is
                    // InvalidArgument and not MessageTooLarge.
                    for (int i = 0; i < 4; i++)
                        a.Mallory.SetPlayerProperties(a.Mallory.LocalPlayer!.ActorNumber, new PropertyTable { ["junk" + i] = Enumerable.Repeat(new string('x', 500), 14).ToArray() });
                });
                // A newcomer must still get in with whatever part of the junk was stored before
                // the refusal.
                var carol = a.Connect("carol");
                a.JoinArena(carol);
            },
            ["a message of a megabyte"] = a => a.Refused(ErrorCode.MessageTooLarge, "oversized_message",
                () => a.Mallory.SetRoomProperties(new PropertyTable { ["huge"] = Enumerable.Repeat(new string('x', 500), 2000).ToArray() })),
            ["a nickname with control and formatting characters"] = a => a.Refused(ErrorCode.InvalidArgument, "nickname",
                () => a.Mallory.SetNickName("Mal\u202Elory\u001b[2J")),
            ["a kicked player rejoins"] = a =>
            {
                a.Ann.Kick(a.Mallory.LocalPlayer!.ActorNumber);
                // Leaving the room is not enough: the client must also be ready again before it
                // can ask to join.
                a.PumpUntil(() => !a.Mallory.InRoom && a.Mallory.IsReady, "mallory is out");
                a.Refused(ErrorCode.Banned, "join", () => a.Mallory.JoinRoom(Room));
            },
            ["one client creates and leaves rooms until the server is full"] = a =>
            {
                var spammer = a.Connect("spammer");
                // Each room is left at once and asks for an EmptyRoomTtl of 300, so it is the
                // limit on empty rooms per client, not their age, that has to remove them.
                for (int i = 0; i < 30; i++)
                {
                    spammer.CreateRoom("spam" + i, new RoomOptions { EmptyRoomTtl = 300 });
                    a.PumpUntil(() => spammer.InRoom, "the spam room is made");
                    spammer.LeaveRoom();
                    a.PumpUntil(() => !spammer.InRoom && spammer.IsReady, "the spammer leaves");
                }
                // The 1 is the arena itself. The limit is read from default options because the
                // arena does not override it.
                a.PumpUntil(() => a.Server.RoomCount <= 1 + new RoomServerOptions().MaxEmptyRoomsPerClient, "only a few empty rooms stay");
                spammer.Disconnect();
                // Once the creator is gone only the arena may remain. This wait gets 15 seconds in
                // place of the usual 10.
                a.PumpUntil(() => a.Server.RoomCount == 1, "the gone creator's rooms go soon", 15);
            },
            ["connect requests from a forged source address"] = a =>
            {
                // What a forger sends: requests it cannot follow up, since the answers go to the address it forged.
                using var forger = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
                var buffer = new byte[Zarnith.Network.Transport.Udp.Handshake.RequestBytes];
                // Fifty requests with different nonces, none of which is followed up with an
                // answer to its challenge.
                for (uint nonce = 1; nonce <= 50; nonce++)
                    forger.SendTo(Zarnith.Network.Transport.Udp.Handshake.WriteRequest(buffer, Transport.UdpTransportSettings.Server.ConnectionKey, nonce).ToArray(),
                        new IPEndPoint(IPAddress.Loopback, a.Server.Port));
                int challenges = 0;
                var answer = new byte[512];
                a.PumpUntil(() =>
                {
                    // Available is checked first because Receive would block the pump. A reply
                    // counts only if it is a challenge and shorter than the request, so a forged
                    // address never gets more bytes than the sender spent.
                    while (forger.Available > 0)
                        if (forger.Receive(answer) is var length && length < buffer.Length && answer[0] == Zarnith.Network.Transport.Udp.DatagramKind.ConnectChallenge) challenges++;
                    return challenges == 50;
                }, "every request is challenged with a smaller answer");
                // The three are Ann, Bob and Mallory, so no unanswered request became a client.
                Assert.Equal(3, a.Server.ClientCount);
            },
            ["a chat token replayed after leaving"] = a =>
            {
                var (chat, events) = a.ChatJoin("mallory", a.Mallory);
                // The first chat connection is closed before the replay, so the refusal cannot
                // come from the token being in use twice.
                chat.Disconnect();
                a.PumpUntil(() => !chat.CanChat, "mallory's chat closes");
                // The token is taken while Mallory is still a member, then presented after the
                // server has seen her leave.
                string token = a.Mallory.ChatToken;
                a.Mallory.LeaveRoom();
                a.PumpUntil(() => a.Mallory.IsReady && !a.Mallory.InRoom, "the server has mallory leave");
                a.ChatRefused("mallory", token);
            },
            ["a chat token replayed after a kick, while still connected to chat"] = a =>
            {
                var (chat, events) = a.ChatJoin("mallory", a.Mallory);
                string token = a.Mallory.ChatToken;
                a.Ann.Kick(a.Mallory.LocalPlayer!.ActorNumber);
                a.PumpUntil(() => !a.Mallory.InRoom, "mallory is kicked");
                // The channel name comes from Ann's room, since Mallory is no longer in one.
                // Publishing on the old connection must end in a disconnect.
                chat.Publish(a.Ann.CurrentRoom!.ChatChannel, "still here");
                a.PumpUntil(() => events.Disconnected is not null, "the chat drops the kicked member");
                a.ChatRefused("mallory", token);
            },
            ["a chat token used by a second connection"] = a =>
            {
                // This connection stays open, so the same token is presented while its first user
                // is still connected.
                a.ChatJoin("mallory", a.Mallory);
                a.ChatRefused("mallory", a.Mallory.ChatToken);
            },
            ["a second player of the same name chats"] = a =>
            {
                // Two clients share the nickname ann and differ only in their actor numbers.
                var twin = a.Connect("ann");
                a.JoinArena(twin);
                var (_, annEvents) = a.ChatJoin("ann", a.Ann);
                var (twinChat, _) = a.ChatJoin("ann", twin);
                twinChat.Publish(twin.CurrentRoom!.ChatChannel, "I am ann");
                a.PumpUntil(() => annEvents.AllMessages.Any(), "the line arrives");
                var (sender, _) = annEvents.AllMessages.Single();
                // The sender's identity is built from the name and the actor number, so the line
                // is traced to the twin and cannot pass for the first Ann's.
                Assert.Equal(ChatTokenAuthority.IdentityOf("ann", twin.LocalPlayer!.ActorNumber), sender);
                Assert.NotEqual(ChatTokenAuthority.IdentityOf("ann", a.Ann.LocalPlayer!.ActorNumber), sender);
            },
            ["an oversized chat message"] = a => a.OversizedChatRefused(chat => chat.Publish(a.Mallory.CurrentRoom!.ChatChannel, new string('x', 3000))),
            ["a chat message of a megabyte"] = a => a.OversizedChatRefused(chat =>
            {
                // The honest client will not send it, so it goes straight onto the chat connection.
                var transport = (UdpClientTransport)typeof(ChatClient).GetField("_transport", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(chat)!;
                // The size is 1 << 20, or 1,048,576 bytes. Only the id byte is set, so the message
                // is recognised as a publish and the rest stays zero.
                byte[] publish = new byte[1 << 20];
                publish[0] = (byte)ChatClientMessageId.Publish;
                // The transport comes from ChatClient's private field by reflection, so renaming
                // _transport breaks this case at run time and not at compile time.
                transport.Send(publish, Delivery.ReliableOrdered);
            }),
            ["a chat line with control characters"] = a =>
            {
                var (annChat, annEvents) = a.ChatJoin("ann", a.Ann);
                var (chat, events) = a.ChatJoin("mallory", a.Mallory);
                chat.Publish(a.Mallory.CurrentRoom!.ChatChannel, "hi\u001b[2J\u0000");
                // Waiting for the refusal first fixes the order: the bad line has been dealt with
                // before the fair one is sent.
                a.PumpUntil(() => events.Debug.Any(d => d.Text.Contains(nameof(ChatResult.InvalidMessage), StringComparison.Ordinal)), "the line is refused");
                annChat.Publish(a.Ann.CurrentRoom!.ChatChannel, "fair line");
                a.PumpUntil(() => annEvents.AllMessages.Any(), "a fair line still goes");
                // Single fails if a second line arrived, so this also proves that the bad line was
                // not delivered to Ann.
                Assert.Equal("fair line", annEvents.AllMessages.Single().Text);
            },
        };

        /// <summary>Sends an oversized chat message and waits for its refusal and the server's log line.</summary>
        public void OversizedChatRefused(Action<ChatClient> send)
        {
            var (chat, events) = ChatJoin("mallory", Mallory);
            send(chat);
            // The refusal reaches the client as debug text that contains the name of the result,
            // so the test searches for that name.
            PumpUntil(() => events.Debug.Any(d => d.Text.Contains(nameof(ChatResult.MessageTooLong), StringComparison.Ordinal)), "the message is refused");
            PumpUntil(() => Log.Count("warn", "chat.bad_message") > 0, "the chat server logs it");
        }

        /// <summary>Runs the attack and waits for its refusal to reach the attacker and the server's log.</summary>
        public void Refused(ErrorCode code, string operation, Action attack)
        {
            // Refusals is not cleared between calls, so a code already in the list would satisfy
            // the wait at once. Each attack having its own arena keeps that from happening.
            attack();
            PumpUntil(() => Refusals.Contains(code), $"the {code} refusal");
            // The space after the operation keeps the search from matching a longer operation name
            // with the same beginning.
            PumpUntil(() => Log.Count("warn", $"op={operation} ") > 0, $"the server logs the refused {operation}");
        }

        /// <summary>Properties both ways and RPCs both ways still arrive, and no honest client was refused anything.</summary>
        public void HonestPairStillPlays()
        {
            _round++;
            var annGot = new List<string>();
            var bobGot = new List<string>();
            // The lists and handlers are new on each call, so only RPCs that arrive from here on
            // are counted.
            Ann.RpcReceived += rpc => annGot.Add(rpc.Method);
            Bob.RpcReceived += rpc => bobGot.Add(rpc.Method);
            Ann.SetRoomProperties(new PropertyTable { ["round"] = _round });
            Bob.SetPlayerProperties(Bob.LocalPlayer!.ActorNumber, new PropertyTable { ["score"] = _round });
            // Ann, as master, writes Bob's kills, a reserved key that a plain member may not
            // change.
            Ann.SetPlayerProperties(Bob.LocalPlayer.ActorNumber, new PropertyTable { ["kills"] = _round });
            Ann.SendRpc(AnnView, "FromAnn", RpcTarget.Others);
            Bob.SendRpc(BobView, "FromBob", RpcTarget.Others);
            // Each value is checked on a client that did not write it. A missing key gives null,
            // which fails the int pattern, so the wait simply goes on.
            PumpUntil(() => Bob.CurrentRoom!.CustomProperties.GetValueOrDefault("round") is int r && r == _round
                && Ann.CurrentRoom!.Players[Bob.LocalPlayer.ActorNumber].CustomProperties.GetValueOrDefault("score") is int s && s == _round
                && Bob.LocalPlayer.CustomProperties.GetValueOrDefault("kills") is int k && k == _round
                && annGot.Contains("FromBob") && bobGot.Contains("FromAnn"), "the honest pair exchanges properties and RPCs");
            Assert.Empty(HonestErrors);
        }

        public RoomClient Connect(string nickName)
        {
            var client = new RoomClient(new RoomClientSettings { NickName = nickName });
            // Added before connecting, because PumpUntil services only listed clients and the
            // connection would otherwise never complete.
            _clients.Add(client);
            client.Connect("127.0.0.1", Server.Port);
            PumpUntil(() => client.IsReady, nickName + " connects");
            return client;
        }

        public void JoinArena(RoomClient client)
        {
            client.JoinRoom(Room);
            // Waits for both sides: the newcomer is in the room and Ann sees it there, so she can
            // act on its actor number straight away.
            PumpUntil(() => client.InRoom && Ann.CurrentRoom!.Players.ContainsKey(client.LocalPlayer!.ActorNumber), client.NickName + " joins");
        }

        /// <summary>A chat connection with the room client's token, subscribed to its room's channel.</summary>
        public (ChatClient Client, ChatListener Events) ChatJoin(string user, RoomClient member)
        {
            var (chat, events) = ChatConnect(user, member.ChatToken);
            PumpUntil(() => chat.CanChat, user + " connects to chat");
            chat.Subscribe(member.CurrentRoom!.ChatChannel, 0);
            PumpUntil(() => events.Subscribed.Count > 0, user + " subscribes");
            // Takes the latest subscription result; an event alone does not mean that the channel
            // was granted.
            Assert.Equal(ChatResult.Ok, events.Subscribed[^1].Result);
            return (chat, events);
        }

        public void ChatRefused(string user, string token)
        {
            var (chat, events) = ChatConnect(user, token);
            // Connect itself succeeds even with a bad token. The refusal comes later as a
            // disconnect, and its cause is checked so that a plain lost connection does not pass.
            PumpUntil(() => events.Disconnected is not null, "the chat server refuses the token");
            Assert.Equal(ChatDisconnectCause.InvalidAuthentication, events.Disconnected);
            Assert.False(chat.CanChat);
        }

        private (ChatClient, ChatListener) ChatConnect(string user, string token)
        {
            var events = new ChatListener { InService = true };
            var chat = new ChatClient(events);
            _chats.Add((chat, events));
            // True only means that the attempt has begun, so callers wait for CanChat or for a
            // disconnect.
            Assert.True(chat.Connect("127.0.0.1", Chat.Port, ChatAppId, "1", user, token));
            return (chat, events);
        }

        /// <summary>
        /// The condition is tested before the clock, so one that already holds returns without
        /// servicing anything. Past the limit it throws and names what was awaited.
        /// </summary>
        public void PumpUntil(Func<bool> condition, string what, double seconds = 10)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
                // Event handlers run inside these loops must not call Connect or ChatConnect,
                // since adding to a list while it is enumerated throws.
                foreach (var client in _clients) client.Service();
                // The chat server has no thread of its own here and is polled on the test's
                // thread; the room server needs no such call.
                Chat.Poll();
                foreach (var (chat, _) in _chats) chat.Service();
                // The pause gives the room server's thread time to work and keeps the loop from
                // spinning.
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Clients close before the servers they are connected to. The using in the test runs this
        /// even when an attack fails.
        /// </summary>
        public void Dispose()
        {
            foreach (var (chat, _) in _chats) chat.Dispose();
            foreach (var client in _clients) client.Dispose();
            Chat.Dispose();
            Server.Dispose();
        }
    }
}
