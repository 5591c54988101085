/*
 * Runs the UDP client and server transports against each other over real sockets and real time.
 * Each test supplies the loop: Poll takes in datagrams and raises events on a Recorder, Flush
 * sends queued messages, and Until repeats such a step until a condition holds or ten seconds
 * pass. Servers are opened on port 0, so the system picks a free port, which clients read from
 * Port after Start. The last test speaks the handshake by hand over plain sockets instead of using
 * a client.
 */
using System.Diagnostics;
using Zarnith.Network.Transport;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Tests.TransportTests;

/// <summary>The UDP transports on loopback sockets, driven by the test's own loop.</summary>
public class UdpTransportTests
{
    private sealed class Recorder : ITransportHandler
    {
        public List<int> Connected { get; } = new();
        public List<string> Disconnected { get; } = new();
        public List<byte[]> Reliable { get; } = new();

        public void OnPeerConnected(int peerId) => Connected.Add(peerId);
        public void OnPeerDisconnected(int peerId, string reason) => Disconnected.Add(reason);
        public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Copied because the span cannot be kept after the call; unreliable messages are left
            // out.
            if (delivery == Delivery.ReliableOrdered) Reliable.Add(data.ToArray());
        }
    }

    /// <summary>
    /// Checks done before each step, so a condition that already holds runs no step. The what text
    /// completes the timeout message. A step that blocks is not interrupted, as the time is looked
    /// at only between steps.
    /// </summary>
    private static void Until(Func<bool> done, Action step, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
            step();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClientThatStopsPollingStaysConnectedOnlyWithItsKeepAliveThreadAndThenGetsWhatCameInOrder(bool keepAlive)
    {
        using IServerTransport server = new UdpServerTransport(0, "127.0.0.1", UdpTransportSettings.Server with { DisconnectTimeoutMs = 800 });
        server.Start();
        // Both ends use the same short timeout of 800 ms, so the busy period below outlasts it
        // about three times.
        using var client = new UdpClientTransport("127.0.0.1", server.Port, UdpTransportSettings.Client with { DisconnectTimeoutMs = 800, KeepAliveWhileIdle = keepAlive });
        var atServer = new Recorder();
        var atClient = new Recorder();
        void Both()
        {
            server.Poll(atServer);
            server.Flush();
            client.Poll(atClient);
            client.Flush();
        }
        client.Connect();
        Until(() => atServer.Connected.Count == 1 && atClient.Connected.Count == 1, Both, "both ends see the connection");

        // The client's owner is busy for several timeouts; the server keeps sending.
        var busy = Stopwatch.StartNew();
        int sent = 0;
        // Only the server is polled here. Whatever keeps the client connected for these 2.5
        // seconds has to come from its own thread.
        while (busy.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            // One message per pass with a 10 ms sleep spreads the 30 over at least 300 ms; the
            // rest of the period is silent apart from the transports' own traffic.
            if (sent < 30) server.Send(atServer.Connected[0], BitConverter.GetBytes(sent++), Delivery.ReliableOrdered);
            server.Poll(atServer);
            server.Flush();
            Thread.Sleep(10);
        }
        if (!keepAlive)
        {
            // Without the thread the server hears nothing for 800 ms and drops the client once,
            // which ends this case.
            Assert.Equal(["Timeout"], atServer.Disconnected);
            return;
        }
        // The client is polled again from here on, and must hand over everything sent while it was
        // away.
        Until(() => atClient.Reliable.Count == 30, Both, "the held messages arrive");
        Assert.Empty(atServer.Disconnected);
        Assert.Empty(atClient.Disconnected);
        Assert.Equal(Enumerable.Range(0, 30), atClient.Reliable.Select(m => BitConverter.ToInt32(m)));
    }

    [Fact]
    public void FlushingChosenPeersSendsOnlyTheirQueuesAndSkipsPeersClosedMeanwhile()
    {
        using IServerTransport server = new UdpServerTransport(0, "127.0.0.1");
        server.Start();
        using var first = new UdpClientTransport("127.0.0.1", server.Port);
        using var second = new UdpClientTransport("127.0.0.1", server.Port);
        using var third = new UdpClientTransport("127.0.0.1", server.Port);
        var atServer = new Recorder();
        var at = new[] { new Recorder(), new Recorder(), new Recorder() };
        var clients = new[] { first, second, third };
        // Empty at first, so FlushPeers sends nothing while the clients connect; the connect step
        // calls the full Flush for that.
        int[] chosen = [];
        void Clients()
        {
            server.Poll(atServer);
            // The local function reads the chosen variable at each call, so assigning a new array
            // later changes which peers are flushed.
            server.FlushPeers(chosen);
            for (int i = 0; i < clients.Length; i++)
            {
                clients[i].Poll(at[i]);
                clients[i].Flush();
            }
        }
        foreach (var client in clients) client.Connect();
        Until(() => at.All(r => r.Connected.Count == 1) && atServer.Connected.Count == 3, () => { Clients(); server.Flush(); }, "all connect");

        server.Send(atServer.Connected[0], [1], Delivery.ReliableOrdered);
        server.Send(atServer.Connected[1], [2], Delivery.ReliableOrdered);
        server.Send(atServer.Connected[2], [4], Delivery.ReliableOrdered);
        // Closing the second peer while [2] is still queued discards that message: its client
        // later hears the close but receives nothing.
        server.Disconnect(atServer.Connected[1], "bye");
        // Queued after the other peer's close, to show that the first peer's queue keeps both its
        // messages in order.
        server.Send(atServer.Connected[0], [3], Delivery.ReliableOrdered);
        // No group flush from here on: only the chosen peers' queues leave; the closed one is skipped.
        chosen = [atServer.Connected[0], atServer.Connected[1]];
        Until(() => at[0].Reliable.Count == 2, Clients, "the chosen peer's messages arrive");
        Assert.Equal([1, 3], at[0].Reliable.Select(m => (int)m[0]));
        Until(() => at[1].Disconnected.Count == 1, Clients, "the closed client hears the close");
        Assert.Empty(at[1].Reliable);
        // The third peer's message was queued before the waits above, yet stays put because its id
        // is not among the chosen.
        Assert.Empty(at[2].Reliable);
        // A single full flush is enough; the steps after it again flush only the chosen peers.
        server.Flush();
        Until(() => at[2].Reliable.Count == 1, Clients, "the other peer's message leaves with its group");
    }

    /// <summary>
    /// Disposes the client from within the Poll call that reports the connection, so Dispose runs
    /// on the polling thread while Poll is still on the stack.
    /// </summary>
    private sealed class DisposesOnConnect(UdpClientTransport transport) : ITransportHandler
    {
        public bool Disposed { get; private set; }

        public void OnPeerConnected(int peerId)
        {
            transport.Dispose();
            // Reached only once Dispose has returned, so a Dispose that hangs leaves this false.
            Disposed = true;
        }

        public void OnPeerDisconnected(int peerId, string reason) { }
        public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery) { }
    }

    [Fact]
    public async Task AClientDisposedFromInsideItsOwnEventDoesNotWaitForItsKeepAliveThread()
    {
        using IServerTransport server = new UdpServerTransport(0, "127.0.0.1");
        server.Start();
        // Held without using, because the handler is what disposes it.
        var client = new UdpClientTransport("127.0.0.1", server.Port);
        var handler = new DisposesOnConnect(client);
        var atServer = new Recorder();
        client.Connect();
        // The keep-alive thread takes the client's lock every 50 ms; a dispose that waited for it there would hang.
        var run = Task.Run(() => Until(() => handler.Disposed, () => { server.Poll(atServer); server.Flush(); client.Poll(handler); }, "connected and disposed"));
        // Until cannot time out while its step is stuck in Dispose. This outer limit, longer than
        // the ten seconds of Until, turns such a hang into a failed test.
        await run.WaitAsync(TimeSpan.FromSeconds(15));
    }

    [Fact]
    public void AServerThatDoesNotAnswerFailsTheConnectWithAReasonAndAClosedServerSaysSo()
    {
        var atClient = new Recorder();
        int port;
        // Starting and disposing a server yields a port number that was free a moment ago and now
        // has no server behind it.
        using (var probe = new UdpServerTransport(0, "127.0.0.1"))
        {
            probe.Start();
            port = probe.Port;
        }
        // The 300 ms connect limit is far below the ten seconds of Until, so the transport's own
        // reason is what ends the wait.
        using var silent = new UdpClientTransport("127.0.0.1", port, UdpTransportSettings.Client with { ConnectTimeoutMs = 300, KeepAliveWhileIdle = false });
        silent.Connect();
        Until(() => atClient.Disconnected.Count == 1, () => silent.Poll(atClient), "the connect gives up");
        Assert.Equal("The server did not answer.", atClient.Disconnected[0]);

        using var server = new UdpServerTransport(0, "127.0.0.1");
        server.Start();
        var atServer = new Recorder();
        using var client = new UdpClientTransport("127.0.0.1", server.Port, UdpTransportSettings.Client with { KeepAliveWhileIdle = false });
        var events = new Recorder();
        client.Connect();
        // No Flush is called on either side: the handshake completes through Poll alone.
        Until(() => events.Connected.Count == 1 && atServer.Connected.Count == 1, () => { server.Poll(atServer); client.Poll(events); }, "connected");
        // The server is neither polled nor flushed after this, so the close and its reason have to
        // go out without either.
        server.Disconnect(atServer.Connected[0], "Kicked for a test.");
        Until(() => events.Disconnected.Count == 1, () => client.Poll(events), "the close arrives");
        Assert.Equal("Kicked for a test.", events.Disconnected[0]);
        // Closing a peer through Disconnect raises no disconnect event on the server's own
        // handler.
        Assert.Empty(atServer.Disconnected);
    }

    [Fact]
    public void AConnectRequestGetsASlotOnlyByEchoingTheCookieSentToItsOwnAddressAndPort()
    {
        using var server = new UdpServerTransport(0, "127.0.0.1", UdpTransportSettings.Server);
        server.Start();
        var atServer = new Recorder();
        using var honest = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        using var other = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        var endpoint = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Port);
        // Each socket gets its own port on the same address, so the two differ only in the part of
        // the cookie check that concerns the port.
        honest.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        other.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        string key = UdpTransportSettings.Server.ConnectionKey;
        var buffer = new byte[Handshake.RequestBytes];

        // Sends one request and polls the server until a datagram comes back, then trims the
        // answer to its real length. A request left unanswered fails by timeout.
        byte[] Answer(System.Net.Sockets.Socket socket, byte[] request)
        {
            socket.SendTo(request, endpoint);
            var answer = new byte[512];
            Until(() => socket.Available > 0, () => server.Poll(atServer), "the server answers");
            int length = socket.Receive(answer);
            return answer[..length];
        }

        // No cookie, a made-up cookie, and the honest port's cookie replayed from another port: each only challenged.
        byte[] challenge = Answer(honest, Handshake.WriteRequest(buffer, key, 7).ToArray());
        Assert.True(Handshake.TryReadChallenge(challenge, out uint nonce, out var cookieSpan));
        byte[] cookie = cookieSpan.ToArray();
        Assert.Equal(7u, nonce);
        Assert.True(challenge.Length < Handshake.RequestBytes, "the challenge is smaller than what asked for it");
        // The made-up cookie has the right length, with bytes 0, 1, 2 and so on, so it fails on
        // its content and not on its size.
        Assert.Equal(DatagramKind.ConnectChallenge, Answer(honest, Handshake.WriteRequest(buffer, key, 7, new byte[Handshake.CookieBytes].Select((_, i) => (byte)i).ToArray()).ToArray())[0]);
        Assert.Equal(DatagramKind.ConnectChallenge, Answer(other, Handshake.WriteRequest(buffer, key, 7, cookie).ToArray())[0]);
        // The right port but the wrong nonce: a cookie made for 7 and sent with 8 brings only
        // another challenge.
        Assert.Equal(DatagramKind.ConnectChallenge, Answer(honest, Handshake.WriteRequest(buffer, key, 8, cookie).ToArray())[0]);
        // Four requests so far and no connect event: a challenge alone does not make a peer.
        Assert.Empty(atServer.Connected);

        // The cookie echoed from the address, port and nonce it was made for: a connection.
        byte[] accept = Answer(honest, Handshake.WriteRequest(buffer, key, 7, cookie).ToArray());
        Assert.Equal(DatagramKind.ConnectAccept, accept[0]);
        // The event is raised during the polling inside Answer, so it is already recorded here.
        Assert.Single(atServer.Connected);
    }
}
