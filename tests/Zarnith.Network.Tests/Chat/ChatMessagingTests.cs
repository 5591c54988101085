/*
 * Checks how messages travel between clients that are properly logged in: delivery and echo,
 * order, history on subscribing, unsubscribing and the timing of callbacks. Most tests run server
 * and clients on the test thread through ChatFixture and compare what each RecordingListener has
 * stored. The last one starts the server on its own thread instead, so it builds server and client
 * by hand and uses WaitFor in place of the fixture's pump.
 */
using Zarnith.Network.Chat;

namespace Zarnith.Network.Tests.Chat;

public class ChatMessagingTests
{
    [Fact]
    public void PublishReachesEverySubscriberAndEchoesToTheSenderOneBatchPerMessage()
    {
        using var chat = new ChatFixture();
        TestChatClient alice = chat.Join("alice", "room1");
        TestChatClient bob = chat.Join("bob", "room1");
        TestChatClient carol = chat.Join("carol", "room1");

        alice.Client.Publish("room1", "hi");
        alice.Client.Publish("room1", "second");
        bob.Client.Publish("room1", "yo");
        chat.PumpUntil(() => new[] { alice, bob, carol }.All(c => c.Events.Batches.Count == 3));

        var serverOrder = alice.Events.AllMessages.ToList();
        // Alice and Bob send over separate connections, so how their messages interleave is not
        // fixed. Sorting both sides by text compares content alone; the next check covers the
        // order of Alice's own two.
        Assert.Equal(new[] { ("alice", "hi"), ("alice", "second"), ("bob", "yo") }.OrderBy(m => m.Item2), serverOrder.OrderBy(m => m.Text));
        Assert.True(serverOrder.IndexOf(("alice", "hi")) < serverOrder.IndexOf(("alice", "second")));
        foreach (TestChatClient client in new[] { alice, bob, carol })
        {
            Assert.All(client.Events.Batches, b => Assert.Equal("room1", b.Channel));
            // Each live message is its own batch, since the room view shows only a batch's last line.
            Assert.All(client.Events.Batches, b => Assert.Single(b.Texts));
            // Whatever order the server settled on, each subscriber must see that same one.
            Assert.Equal(serverOrder, client.Events.AllMessages);
        }
    }

    [Fact]
    public void HistoryIsTheLastNMessagesOldestFirstInOneBatch()
    {
        using var chat = new ChatFixture();
        TestChatClient host = chat.Join("host", "room1");
        for (int i = 1; i <= 7; i++) host.Client.Publish("room1", $"m{i}");
        // The seven echoes show that the server has processed the messages, so the history is
        // complete before anyone joins late.
        chat.PumpUntil(() => host.Events.Batches.Count == 7);

        TestChatClient late = chat.Join("late", "room1", history: 5);
        TestChatClient none = chat.Join("none", "room1", history: 0);
        // A message after subscribing proves the history (or its absence) came first.
        host.Client.Publish("room1", "after");
        chat.PumpUntil(() => late.Events.AllMessages.Any(m => m.Text == "after") && none.Events.AllMessages.Any());

        // One batch of history plus the live "after". Of m1 to m7 the last five are m3 to m7.
        Assert.Equal(2, late.Events.Batches.Count);
        Assert.Equal(new[] { "m3", "m4", "m5", "m6", "m7" }, late.Events.Batches[0].Texts);
        Assert.All(late.Events.Batches[0].Senders, s => Assert.Equal("host", s));
        Assert.Equal(new[] { "after" }, none.Events.Batches.Single().Texts);
    }

    [Fact]
    public void HistoryRequestIsClampedToTheChannelCapAndTheCapDropsTheOldest()
    {
        // With a cap of 3, five messages push out m1 and m2, so a request for 1000 lines yields
        // m3, m4 and m5.
        using var chat = new ChatFixture(new ChatLimits { HistoryPerChannel = 3 });
        TestChatClient host = chat.Join("host", "room1");
        for (int i = 1; i <= 5; i++) host.Client.Publish("room1", $"m{i}");
        chat.PumpUntil(() => host.Events.Batches.Count == 5);

        TestChatClient late = chat.Join("late", "room1", history: 1000);
        chat.PumpUntil(() => late.Events.Batches.Count == 1);
        Assert.Equal(new[] { "m3", "m4", "m5" }, late.Events.Batches[0].Texts);
    }

    [Fact]
    public void UnsubscribedUserStopsReceivingAndCannotPublish()
    {
        using var chat = new ChatFixture();
        TestChatClient alice = chat.Join("alice", "room1");
        TestChatClient bob = chat.Join("bob", "room1");

        bob.Client.Unsubscribe("room1");
        chat.PumpUntil(() => bob.Events.Unsubscribed.Count == 1);
        Assert.Equal(("room1", ChatResult.Ok), bob.Events.Unsubscribed[0]);

        bob.Client.Publish("room1", "ghost");
        chat.PumpUntil(() => bob.Events.Debug.Any(d => d.Text.Contains(nameof(ChatResult.NotSubscribed))));
        alice.Client.Publish("room1", "still here");
        chat.PumpUntil(() => alice.Events.Batches.Count == 1);
        // Alice having her message does not prove that Bob was skipped, so extra turns give a
        // wrongly sent copy time to arrive.
        chat.Settle();
        Assert.Empty(bob.Events.Batches);
        // Also shows that "ghost" never reached the room Bob had left.
        Assert.Equal(new[] { ("alice", "still here") }, alice.Events.AllMessages);
    }

    [Fact]
    public void CallbacksArriveOnlyInsideServiceInOrder()
    {
        using var chat = new ChatFixture();
        TestChatClient client = chat.Connect("alice", "room1");
        // Connect has been accepted, yet the visible state does not change before the first
        // Service call.
        Assert.Equal(ChatState.Disconnected, client.Client.State);

        // Let the handshake complete while the client is never serviced: nothing may be reported yet.
        var deadline = DateTime.UtcNow.AddMilliseconds(300);
        while (DateTime.UtcNow < deadline)
        {
            // Polls the server directly because the fixture's Pump would service the client too.
            chat.Server.Poll();
            Thread.Sleep(1);
        }
        Assert.Empty(client.Events.States);
        Assert.Equal(0, client.Events.Connected);

        chat.PumpUntil(() => client.Client.CanChat);
        // Both changes are reported in order once servicing begins, even though the server had
        // been answering all along.
        Assert.Equal(new[] { ChatState.Connecting, ChatState.Connected }, client.Events.States);
        Assert.Equal(1, client.Events.Connected);

        client.Client.Disconnect();
        chat.PumpUntil(() => client.Events.Disconnected != null);
        Assert.Equal(ChatDisconnectCause.DisconnectByClientLogic, client.Events.Disconnected);
        // Checks the last state only, so intermediate states on the way down are allowed.
        Assert.Equal(ChatState.Disconnected, client.Events.States[^1]);
        Assert.False(client.Client.CanChat);
        // The fixture's dispose checks no callback ever came outside Service.
    }

    [Fact]
    public void ServerOnABackgroundThreadBindsAFreePortAndServes()
    {
        var tokens = ChatTokenAuthority.WithRandomSecret(TimeSpan.FromMinutes(5));
        // No clock is passed, so the token below is issued at real time rather than at the
        // fixture's fixed date.
        using var server = new ChatServer(new ChatServerOptions
        {
            AppId = "bg", Tokens = tokens, BindAddress = System.Net.IPAddress.Loopback, Port = 0,
        });
        server.Start();
        // Port 0 asks the system for a free port; after Start the property must hold the real one,
        // which the client needs to connect.
        Assert.NotEqual(0, server.Port);

        using var client = new TestChatClient();
        client.Client.Connect("localhost", server.Port, "bg", "1", "dana", tokens.Issue("dana", "r", DateTimeOffset.UtcNow));
        WaitFor(client, () => client.Client.CanChat);
        client.Client.Subscribe("r", 5);
        // Sent without waiting for the subscribe result, so this relies on the server handling one
        // client's messages in the order sent.
        client.Client.Publish("r", "hello");
        WaitFor(client, () => client.Events.Batches.Count == 1);
        Assert.Equal(("dana", "hello"), client.Events.AllMessages.Single());
    }

    /// <summary>
    /// Services just the client, since the server runs by itself; fails the test after five seconds
    /// of real time.
    /// </summary>
    private static void WaitFor(TestChatClient client, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 5000) Assert.Fail("Timed out.");
            client.Service();
            Thread.Sleep(1);
        }
    }
}
