/*
 * Sends the chat server malformed, excessive or oversized input and checks that it refuses with
 * the right code, keeps serving others and frees what it no longer needs. Well-behaved users are
 * TestChatClients turned by the fixture, while RawPeer sits directly on the transport to send
 * bytes a real client would not produce. Limits are lowered per test through ChatLimits, and
 * time-based rules are driven by the fixture's manual clock, so no test waits out a real interval.
 */
using Zarnith.Network.Chat;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.Chat;

public class ChatBoundsTests
{
    /// <summary>
    /// Writes the id and then just the fields the callback adds, so a row can leave a field out or
    /// append extra bytes.
    /// </summary>
    private static byte[] Bytes(byte id, Action<PacketWriter> write)
    {
        var writer = new PacketWriter().Begin(id);
        write(writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Each row breaks one rule. In "truncated string" the length says 100 but a single byte
    /// follows. In "invalid utf-8" the length 5 matches its five bytes, but 0xC3 opens a two-byte
    /// sequence that 0x28 cannot continue, so the text itself is what fails.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "id only", new byte[] { 1 } },
        { "unknown id", new byte[] { 77, 1, 2, 3 } },
        { "subscribe without history", Bytes(1, w => w.WriteString("room1")) },
        { "history beyond any batch", Bytes(1, w => { w.WriteString("room1"); w.WriteVarInt(5000); }) },
        { "truncated string", new byte[] { 3, 100, (byte)'r' } },
        { "invalid utf-8", new byte[] { 3, 5, (byte)'r', (byte)'o', 0xC3, 0x28, (byte)'m', 1, (byte)'x' } },
        { "trailing bytes", Bytes(3, w => { w.WriteString("room1"); w.WriteString("hi"); w.WriteByte(9); }) },
        { "publish without text", Bytes(3, w => w.WriteString("room1")) },
        { "oversized packet", Bytes(3, w => { w.WriteString("room1"); w.WriteString(new string('x', 2000)); }) },
        { "server id sent to server", new ChatServerMessages.Messages { Channel = "room1", Lines = [new() { Sender = "x", Text = "y" }] }.Write(new PacketWriter()).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void MalformedMessagesAreDroppedAndLoggedAndTheRoomStillChats(string name, byte[] message)
    {
        using var chat = new ChatFixture();
        TestChatClient alice = chat.Join("alice", "room1");
        using var raw = RawPeer.Connect(chat, "mallory", "room1");

        raw.Send(message);
        // Waiting for the log line proves the message was handled before the room is tested; the
        // peer is logged in as mallory, so the line names that user.
        chat.PumpUntil(() => chat.Log.Count("warn", "chat.bad_message user=mallory") == 1);

        alice.Client.Publish("room1", "after " + name);
        // Alice is the sole subscriber, so she sees the room working through the echo of her own
        // message.
        chat.PumpUntil(() => alice.Events.Batches.Count == 1);
        Assert.Equal(("alice", "after " + name), alice.Events.AllMessages.Single());
        // One bad message costs mallory nothing more than that message: both connections are still
        // open.
        Assert.Equal(2, chat.Server.ConnectionCount);
    }

    [Fact]
    public void AConnectionThatKeepsSendingGarbageIsDropped()
    {
        // The burst of 50 keeps the rate limit out of play, so the drop can be put down to the
        // violations alone.
        using var chat = new ChatFixture(new ChatLimits { MaxProtocolViolations = 3, MessageBurst = 50 });
        using var raw = RawPeer.Connect(chat, "mallory", "room1");
        // Id 99 is unknown to the server; three such messages reach the limit of 3.
        for (int i = 0; i < 3; i++) raw.Send(new byte[] { 99 });
        // Poll serves as the condition because it both turns the raw peer, which the fixture does
        // not know about, and reports the drop.
        chat.PumpUntil(raw.Poll);
        Assert.Equal(0, chat.Server.ConnectionCount);
        Assert.Equal(1, chat.Log.Count("info", "chat.disconnected user=mallory reason=bad_messages"));
    }

    [Fact]
    public void ALoginOfAnotherVersionOrNoLoginAtAllIsRefusedAsAProtocolMismatch()
    {
        using var chat = new ChatFixture();
        // Valid in everything but the version, so the version must be the reason for the refusal.
        byte[] older = RawPeer.Login(chat, "alice", "room1", ChatProtocol.Version - 1).ToArray();
        byte[] notALogin = new ChatClientMessages.Publish { Channel = "room1", Text = "hi" }.Write(new PacketWriter()).ToArray();
        foreach (byte[] login in new[] { older, notALogin })
        {
            // Attempt returns once the server has refused, welcomed or dropped the peer, so
            // RefusedWith can be read straight away.
            using var peer = RawPeer.Attempt(chat, login);
            Assert.Equal(ChatDisconnectCause.ProtocolMismatch, peer.RefusedWith);
        }
        Assert.Equal(0, chat.Server.ConnectionCount);
        Assert.Equal(2, chat.Log.Count("warn", "chat.refused"));
    }

    /// <summary>
    /// One argument is at fault in each row and the other is valid. The fixture runs with default
    /// limits here, so 501 and 129 must stay above those defaults if they are ever raised.
    /// </summary>
    public static TheoryData<string, string, ChatResult> RefusedOperations => new()
    {
        { new string('x', 501), "room1", ChatResult.MessageTooLong },
        { "hi", new string('r', 129), ChatResult.InvalidChannel },
        { "hi", "", ChatResult.InvalidChannel },
    };

    [Theory]
    [MemberData(nameof(RefusedOperations))]
    public void OverLimitTextOrChannelIsRefusedWithItsCodeAndDeliveredToNobody(string text, string channel, ChatResult expected)
    {
        using var chat = new ChatFixture();
        TestChatClient alice = chat.Join("alice", "room1");
        TestChatClient bob = chat.Join("bob", "room1");

        alice.Client.Publish(channel, text);
        chat.PumpUntil(() => alice.Events.Debug.Any(d => d.Level == ChatDebugLevel.Warning && d.Text.Contains(expected.ToString())));
        // A marker sent after the refusal: if the refused text had gone out to room1, Alice would
        // hold more than this single message.
        bob.Client.Publish("room1", "marker");
        chat.PumpUntil(() => alice.Events.Batches.Count == 1 && bob.Events.Batches.Count == 1);
        Assert.Equal(("bob", "marker"), alice.Events.AllMessages.Single());
    }

    [Fact]
    public void MessagesOverTheRateAreRefusedUntilTheClockAllowsMore()
    {
        using var chat = new ChatFixture(new ChatLimits { MessageBurst = 3, MessagesPerSecond = 1 });
        TestChatClient alice = chat.Join("alice", "room1"); // subscribing spent one of the three

        // Two of the burst of three are left, so m0 and m1 pass while m2 and m3 are refused. The
        // manual clock stands still, so no allowance returns in the meantime.
        for (int i = 0; i < 4; i++) alice.Client.Publish("room1", $"m{i}");
        chat.PumpUntil(() => alice.Events.Debug.Any(d => d.Text.Contains(nameof(ChatResult.RateLimited))));
        chat.PumpUntil(() => alice.Events.Batches.Count == 2);

        // One second at one message per second earns back exactly the one message sent next.
        chat.Clock.Advance(TimeSpan.FromSeconds(1));
        alice.Client.Publish("room1", "later");
        chat.PumpUntil(() => alice.Events.Batches.Count == 3);
        Assert.Equal(new[] { "m0", "m1", "later" }, alice.Events.AllMessages.Select(m => m.Text));
    }

    [Fact]
    public void ChannelsOfEndedRoomsAreForgottenAfterIdlingWhileUsedOnesStay()
    {
        var limits = new ChatLimits { ChannelIdleTimeout = TimeSpan.FromMinutes(10) };
        using var chat = new ChatFixture(limits);
        TestChatClient ended = chat.Join("alice", "ended");
        ended.Client.Publish("ended", "bye");
        chat.PumpUntil(() => ended.Events.Batches.Count == 1);
        // Bob stays subscribed without sending anything, which shows that a channel with a
        // subscriber outlives the idle timeout.
        chat.Join("bob", "live");
        ended.Client.Disconnect();
        chat.PumpUntil(() => chat.Server.ConnectionCount == 1);
        Assert.Equal(2, chat.Server.ChannelCount);

        // Nine minutes idle is still under the timeout of ten, so both channels remain.
        chat.Clock.Advance(TimeSpan.FromMinutes(9));
        chat.Pump();
        Assert.Equal(2, chat.Server.ChannelCount);

        // Now 9 + 2 = 11 minutes idle, past the ten, so the next poll removes "ended" and keeps
        // "live".
        chat.Clock.Advance(TimeSpan.FromMinutes(2));
        chat.Pump();
        Assert.Equal(1, chat.Server.ChannelCount);

        TestChatClient back = chat.Join("alice", "ended");
        back.Client.Publish("ended", "new");
        chat.PumpUntil(() => back.Events.Batches.Count == 1);
        // Join asks for five lines of history, so a surviving "bye" would have arrived as a batch
        // ahead of "new".
        Assert.Equal("new", back.Events.AllMessages.Single().Text);
    }

    [Fact]
    public void ChannelCountIsBoundedAndAFullServerRefusesNewChannels()
    {
        using var chat = new ChatFixture(new ChatLimits { MaxChannels = 1 });
        chat.Join("alice", "room1");
        // Uses Connect and a separate Subscribe because Join asserts that subscribing succeeds.
        // Bob's login itself is accepted; the refusal comes when room2 would be a second channel.
        TestChatClient bob = chat.Connect("bob", "room2");
        chat.PumpUntil(() => bob.Client.CanChat);
        bob.Client.Subscribe("room2", 5);
        chat.PumpUntil(() => bob.Events.Subscribed.Count == 1);
        Assert.Equal(("room2", ChatResult.ServerBusy), bob.Events.Subscribed[0]);
    }

    /// <summary>A bare transport peer that logs in properly and then sends whatever bytes a test gives it.</summary>
    private sealed class RawPeer : IDisposable, ITransportHandler
    {
        private readonly UdpClientTransport _transport;
        private readonly byte[] _login;
        private bool _welcomed;
        private bool _disconnected;

        private RawPeer(ChatFixture chat, byte[] login)
        {
            _login = login;
            _transport = new UdpClientTransport("127.0.0.1", chat.Server.Port, ChatProtocol.ClientTransport);
            _transport.Connect();
            // The fixture turns only its own clients, so the condition has to poll this peer as
            // well. Poll stands first so that it runs on each check.
            chat.PumpUntil(() => Poll() || _welcomed || RefusedWith is not null);
        }

        /// <summary>The cause of the server's refusal of the login, once it came.</summary>
        public ChatDisconnectCause? RefusedWith { get; private set; }

        public static RawPeer Connect(ChatFixture chat, string user, string channel)
        {
            var peer = new RawPeer(chat, Login(chat, user, channel, ChatProtocol.Version).ToArray());
            // The constructor also returns on a refusal or a drop, so a test needing a logged-in
            // peer must have this confirmed.
            Assert.True(peer._welcomed);
            return peer;
        }

        /// <summary>A peer whose first message is <paramref name="login"/>, whatever it holds.</summary>
        public static RawPeer Attempt(ChatFixture chat, byte[] login) => new(chat, login);

        public static PacketWriter Login(ChatFixture chat, string user, string channel, uint version) => new ChatClientMessages.Hello
        {
            ProtocolVersion = version,
            AppId = ChatFixture.AppId,
            AppVersion = ChatFixture.Version,
            UserId = user,
            Token = chat.Token(user, channel),
        }.Write(new PacketWriter());

        public void Send(byte[] data)
        {
            _transport.Send(data, Delivery.ReliableOrdered);
            _transport.Flush();
        }

        public void Dispose() => _transport.Dispose();

        /// <summary>Handles the transport's events; true once the server has dropped this peer.</summary>
        public bool Poll()
        {
            _transport.Poll(this);
            // Polling may have sent the login from OnPeerConnected; flushing pushes it out in the
            // same turn.
            _transport.Flush();
            return _disconnected;
        }

        void ITransportHandler.OnPeerConnected(int peerId) => _transport.Send(_login, Delivery.ReliableOrdered);

        void ITransportHandler.OnPeerDisconnected(int peerId, string reason) => _disconnected = true;

        void ITransportHandler.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Or-ed in so that later messages cannot clear the flag; the length test guards the
            // read of the id byte.
            _welcomed |= data.Length > 0 && data[0] == (byte)ChatServerMessageId.Welcome;
            if (data.Length == 0 || data[0] != (byte)ChatServerMessageId.LoginRefused) return;
            var reader = new PacketReader(data[1..], ChatProtocol.Limits);
            RefusedWith = ChatServerMessages.LoginRefused.Read(ref reader).Cause;
        }
    }
}
