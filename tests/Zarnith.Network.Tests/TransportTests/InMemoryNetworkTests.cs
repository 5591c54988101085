/*
 * Checks when the in-memory network delivers messages, using a manual clock so that no real time
 * passes. Link sets up one connected client and server, and its Pass method advances the clock and
 * polls both ends into their Inbox recorders. Sent messages wait for a flush and then take the
 * latency to arrive.
 */
using Zarnith.Network.Testing;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.TransportTests;

public class InMemoryNetworkTests
{
    private const double Latency = 0.05;

    private sealed class Inbox : ITransportHandler
    {
        public readonly List<byte> Received = new();
        public readonly List<int> Connected = new();
        public readonly List<string> Closed = new();

        public void OnPeerConnected(int peerId) => Connected.Add(peerId);

        public void OnPeerDisconnected(int peerId, string reason) => Closed.Add(reason);

        /// <summary>
        /// Keeps only the first byte as the message's identity, so the tests must send at least one
        /// byte.
        /// </summary>
        public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data[0]);
    }

    private sealed class Link
    {
        public readonly ManualClock Clock = new();
        public readonly IServerTransport Server;
        public readonly InMemoryClientTransport Client;
        public readonly Inbox AtServer = new();
        public readonly Inbox AtClient = new();

        public Link()
        {
            var network = new InMemoryNetwork(Clock);
            Server = network.CreateServer();
            Server.Start();
            Client = network.CreateClient(conditions: new LinkConditions(Latency));
            Client.Connect();
            // Connecting takes a trip each way, so two passes of 55 ms, each just over the 50 ms
            // latency, complete it. The server then knows the client as peer 0, the id the tests
            // use.
            Pass(Latency * 1.1);
            Pass(Latency * 1.1);
            Assert.Equal([0], AtServer.Connected);
            Assert.Single(AtClient.Connected);
        }

        /// <summary>Lets <paramref name="seconds"/> go by, then both ends read what arrived.</summary>
        public void Pass(double seconds)
        {
            Clock.Advance(seconds);
            Server.Poll(AtServer);
            Client.Poll(AtClient);
        }
    }

    [Fact]
    public void MessagesLeaveAtTheSendersFlushAndArriveALatencyLater()
    {
        var link = new Link();
        link.Client.Send([1], Delivery.ReliableOrdered);
        link.Server.Send(0, [2], Delivery.UnreliableSequenced);
        // A whole second is twenty latencies, so only the missing flush can hold the messages
        // back.
        link.Pass(1);
        Assert.Empty(link.AtServer.Received);
        Assert.Empty(link.AtClient.Received);

        link.Client.Flush();
        link.Server.Flush(1, 2); // another flush group: peer 0 waits for its own turn
        link.Pass(Latency * 0.9);
        Assert.Empty(link.AtServer.Received);
        // The two passes add up to 45 + 10 = 55 ms since the flush, which crosses the 50 ms
        // latency.
        link.Pass(Latency * 0.2);
        Assert.Equal([1], link.AtServer.Received);
        Assert.Empty(link.AtClient.Received);

        link.Server.Flush(0, 2);
        link.Pass(Latency * 1.1);
        Assert.Equal([2], link.AtClient.Received);
    }

    [Fact]
    public void ACloseGoesAtOnceAndDropsWhatItsSideHadNotFlushed()
    {
        var link = new Link();
        link.Server.Send(0, [1], Delivery.ReliableOrdered);
        link.Server.Flush();
        // Still unflushed when the disconnect comes, so it is lost, while the flushed message
        // before it arrives along with the close.
        link.Server.Send(0, [2], Delivery.ReliableOrdered);
        link.Server.Disconnect(0, "bye");
        link.Pass(Latency * 1.1);
        Assert.Equal([1], link.AtClient.Received);
        Assert.Equal(["bye"], link.AtClient.Closed);
    }
}
