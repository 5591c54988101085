/*
 * Exercises DatagramSocket over real loopback sockets, and the UdpEndpoint values that name its
 * peers. Most socket tests run twice, with batched calls requested and not, and expect the same
 * behaviour from both. They queue datagrams with Send, push them out with FlushSends, collect them
 * through ReceiveAll, and then compare contents, senders and the sent, received and dropped
 * counters. The endpoint tests need no socket and check equality, hashing, text form and the key
 * shared by endpoints of one address.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zarnith.Network.Transport.Sockets;

namespace Zarnith.Network.Tests.TransportTests;

public class DatagramSocketTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the tests read LocalPort after binding to learn
    /// where to send.
    /// </summary>
    private static readonly IPEndPoint AnyLoopbackV4 = new(IPAddress.Loopback, 0);

    private static UdpEndpoint LoopbackV4(int port) => new(new IPEndPoint(IPAddress.Loopback, port));

    /// <summary>
    /// Byte i is seed * 31 + i * 7 cut to eight bits, so seed 1 gives 31, 38, 45 and so on. A
    /// shifted, truncated or swapped datagram therefore shows up in a comparison. Length 0 gives an
    /// empty array.
    /// </summary>
    private static byte[] Payload(int length, int seed)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(seed * 31 + i * 7);
        return bytes;
    }

    /// <summary>Reads until <paramref name="expected"/> datagrams arrived or 5 s passed.</summary>
    private static List<(byte[] Data, UdpEndpoint From)> ReceiveAll(DatagramSocket socket, int expected, int batchSize = int.MaxValue)
    {
        var received = new List<(byte[], UdpEndpoint)>();
        var clock = Stopwatch.StartNew();
        while (received.Count < expected && clock.ElapsedMilliseconds < 5000)
        {
            // The short wait brings control back to the loop condition, so the 5 second limit is
            // noticed even when nothing arrives.
            if (!socket.WaitForData(100)) continue;
            int count;
            // Drains all that is waiting, so the result can hold more than expected and a surplus
            // datagram fails the caller's count check.
            while ((count = socket.Receive()) > 0)
            {
                Assert.InRange(count, 1, batchSize);
                // ToArray takes the bytes out of the socket's batch, because the list is still
                // read after later Receive calls.
                for (int i = 0; i < count; i++) received.Add((socket.Datagram(i, out var from).ToArray(), from));
            }
        }
        // On a timeout the list is merely short. Nothing is thrown here, so callers must check the
        // count.
        return received;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DatagramsOfManySizesFromTwoSendersArriveWholeInOrderWithTheirSendersAndAreCounted(bool batched)
    {
        const int batch = 8, perSender = 30;
        // All 60 datagrams are sent before the first read, up to about 90 KB of payload, so the
        // receive buffer is set to 1 MiB to hold them.
        using var receiver = new DatagramSocket(AnyLoopbackV4, receiveBufferBytes: 1 << 20, batchSize: batch, useBatchedCalls: batched);
        using var first = new DatagramSocket(AnyLoopbackV4, batchSize: batch, useBatchedCalls: batched);
        using var second = new DatagramSocket(AnyLoopbackV4, batchSize: batch, useBatchedCalls: batched);
        // Batched calls are expected only on Linux. Elsewhere both rows of the theory run without
        // them.
        Assert.Equal(batched && OperatingSystem.IsLinux(), receiver.UsesBatchedCalls);
        var to = LoopbackV4(receiver.LocalPort);
        var sent = new List<byte[]>[] { [], [] };
        long bytes = 0;
        for (int i = 0; i < perSender; i++)
        {
            // Sizes from empty to the largest allowed, the two senders' sends interleaved.
            for (int s = 0; s < 2; s++)
            {
                // The first datagram of each sender is empty, and the others have 1 to 1500 bytes:
                // for i = 1 the sizes are 98 and 598. The seed i * 2 + s differs for each of the
                // 60 datagrams.
                var data = Payload(i == 0 ? 0 : (i * 97 + s * 500) % 1500 + 1, i * 2 + s);
                (s == 0 ? first : second).Send(to, data);
                sent[s].Add(data);
                bytes += data.Length;
            }
        }
        first.FlushSends();
        second.FlushSends();

        var received = ReceiveAll(receiver, 2 * perSender, batch);

        Assert.Equal(2 * perSender, received.Count);
        // Filtering by sender keeps arrival order, so this checks order within one sender. How the
        // two streams interleave is left open.
        Assert.Equal(sent[0], received.Where(r => r.From == LoopbackV4(first.LocalPort)).Select(r => r.Data));
        Assert.Equal(sent[1], received.Where(r => r.From == LoopbackV4(second.LocalPort)).Select(r => r.Data));
        Assert.Equal((perSender, perSender), (first.DatagramsSent, second.DatagramsSent));
        Assert.Equal(bytes, first.BytesSent + second.BytesSent);
        // The empty datagrams count as received although they add no bytes.
        Assert.Equal((2L * perSender, bytes), (receiver.DatagramsReceived, receiver.BytesReceived));
        Assert.Equal(0, first.DatagramsDropped + second.DatagramsDropped + receiver.DatagramsDropped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADualModeSocketHearsIPv4AndIPv6PeersAndRepliesToEach(bool batched)
    {
        if (!HasIPv6Loopback()) return; // nothing to test on a machine without IPv6
        using var server = new DatagramSocket(new IPEndPoint(IPAddress.IPv6Any, 0), useBatchedCalls: batched);
        using var v4 = new DatagramSocket(AnyLoopbackV4, useBatchedCalls: batched);
        using var v6 = new DatagramSocket(new IPEndPoint(IPAddress.IPv6Loopback, 0), useBatchedCalls: batched);
        var cases = new (DatagramSocket Peer, UdpEndpoint ServerAddress, string PeerText)[]
        {
            (v4, LoopbackV4(server.LocalPort), $"127.0.0.1:{v4.LocalPort}"),
            (v6, new UdpEndpoint(new IPEndPoint(IPAddress.IPv6Loopback, server.LocalPort)), $"[::1]:{v6.LocalPort}"),
        };
        foreach (var (peer, serverAddress, peerText) in cases)
        {
            peer.Send(serverAddress, Payload(40, peer.LocalPort));
            peer.FlushSends();
            var (data, from) = Assert.Single(ReceiveAll(server, 1));
            Assert.Equal(Payload(40, peer.LocalPort), data);
            Assert.Equal(peerText, from.ToString());

            // The reply goes to the endpoint exactly as it was received, which shows that it also
            // works as a destination.
            server.Send(from, Payload(10, 1));
            server.FlushSends();
            var (reply, replyFrom) = Assert.Single(ReceiveAll(peer, 1));
            Assert.Equal(Payload(10, 1), reply);
            Assert.Equal(serverAddress, replyFrom);
        }
        Assert.Equal(0, server.DatagramsDropped);
    }

    private static bool HasIPv6Loopback()
    {
        // System support alone does not prove that ::1 is usable, so a probe socket is bound to it
        // as well.
        if (!Socket.OSSupportsIPv6) return false;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADatagramLongerThanTheMaximumIsDroppedAndCountedAndTheNextOneArrives(bool batched)
    {
        using var receiver = new DatagramSocket(AnyLoopbackV4, maxDatagramBytes: 100, useBatchedCalls: batched);
        using var sender = new DatagramSocket(AnyLoopbackV4, useBatchedCalls: batched);
        var to = LoopbackV4(receiver.LocalPort);
        sender.Send(to, Payload(101, 1)); // one byte too many
        sender.Send(to, Payload(1400, 2));
        sender.Send(to, Payload(100, 3)); // exactly the maximum
        sender.FlushSends();

        var (data, _) = Assert.Single(ReceiveAll(receiver, 1));

        Assert.Equal(Payload(100, 3), data);
        // The datagrams of 101 and 1400 bytes count as dropped and not as received. Only the one
        // of exactly 100 bytes is received.
        Assert.Equal((1L, 2L), (receiver.DatagramsReceived, receiver.DatagramsDropped));
        Assert.Equal(0, receiver.Receive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SendsThatCannotGoOutAreDroppedAndCountedWithoutThrowing(bool batched)
    {
        using var receiver = new DatagramSocket(AnyLoopbackV4, useBatchedCalls: batched);
        // Declared without using because disposing the sender, twice, is part of the test.
        var sender = new DatagramSocket(AnyLoopbackV4, maxDatagramBytes: 50, useBatchedCalls: batched);
        var to = LoopbackV4(receiver.LocalPort);
        sender.Send(to, Payload(51, 1));                                                      // too long
        sender.Send(new UdpEndpoint(new IPEndPoint(IPAddress.IPv6Loopback, receiver.LocalPort)), Payload(5, 2)); // IPv6 from an IPv4 socket
        sender.Send(new UdpEndpoint(new IPEndPoint(IPAddress.Any, 0)), Payload(5, 3));        // port 0: the kernel refuses
        sender.Send(to, Payload(50, 4));
        sender.FlushSends();
        Assert.Equal(Payload(50, 4), Assert.Single(ReceiveAll(receiver, 1)).Data);
        // The three refused sends leave the valid one queued with them unharmed.
        Assert.Equal((1L, 3L), (sender.DatagramsSent, sender.DatagramsDropped));

        sender.Dispose();
        sender.Send(to, Payload(5, 5));
        sender.FlushSends();
        sender.Dispose();
        Assert.Equal((0, false), (sender.Receive(), sender.WaitForData(0)));
        // The send after Dispose adds one to the three earlier drops.
        Assert.Equal(4, sender.DatagramsDropped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitForDataTimesOutOnAQuietSocketAndReturnsAtOnceWhenADatagramIsThere(bool batched)
    {
        using var receiver = new DatagramSocket(AnyLoopbackV4, useBatchedCalls: batched);
        using var sender = new DatagramSocket(AnyLoopbackV4, useBatchedCalls: batched);
        Assert.False(receiver.WaitForData(30));
        Assert.Equal(0, receiver.Receive());

        sender.Send(LoopbackV4(receiver.LocalPort), Payload(3, 1));
        sender.FlushSends();

        // The 5000 ms are only an upper limit. The datagram is already on its way, so the wait
        // ends when it arrives.
        Assert.True(receiver.WaitForData(5000));
        Assert.Equal(1, receiver.Receive());
        // Receive has taken the only datagram, so a wait of zero must find nothing.
        Assert.False(receiver.WaitForData(0));
    }

    [Theory]
    [InlineData("127.0.0.1", 5055, "127.0.0.1", 5055, true)]
    [InlineData("127.0.0.1", 5055, "::ffff:127.0.0.1", 5055, true)] // IPv4 as it arrives on a dual-mode socket
    [InlineData("127.0.0.1", 5055, "127.0.0.1", 5056, false)]
    [InlineData("127.0.0.1", 5055, "127.0.0.2", 5055, false)]
    [InlineData("127.0.0.1", 5055, "::1", 5055, false)]
    [InlineData("::1", 5055, "::1", 5055, true)]
    [InlineData("2001:db8::1", 5055, "2001:db8::2", 5055, false)]
    [InlineData("2001:db8::1", 5055, "2001:db9::1", 5055, false)]
    public void EndpointsCompareByAddressAndPort(string addressA, int portA, string addressB, int portB, bool equal)
    {
        var a = new UdpEndpoint(new IPEndPoint(IPAddress.Parse(addressA), portA));
        var b = new UdpEndpoint(new IPEndPoint(IPAddress.Parse(addressB), portB));
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals((object)b));
        // Equal endpoints must share a hash code to work as dictionary keys. Unequal ones may
        // collide, so nothing is asserted for them.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Theory]
    [InlineData("127.0.0.1", 5055, "127.0.0.1:5055")]
    [InlineData("::ffff:10.1.2.3", 65535, "10.1.2.3:65535")]
    [InlineData("::1", 5055, "[::1]:5055")]
    [InlineData("2001:db8::7", 1, "[2001:db8::7]:1")]
    public void EndpointsConvertBackShowingIPv4AsIPv4(string address, int port, string text)
    {
        var endpoint = new UdpEndpoint(new IPEndPoint(IPAddress.Parse(address), port));
        Assert.Equal(text, endpoint.ToString());
        Assert.Equal(port, endpoint.Port);
        Assert.Equal(text, endpoint.ToIPEndPoint().ToString());
        Assert.Equal(endpoint, new UdpEndpoint(endpoint.ToIPEndPoint()));
    }

    [Fact]
    public void ThousandsOfClientsBehindOneAddressGetDistinctHashesAndShareAnAddressKey()
    {
        var hashes = new HashSet<int>();
        var keys = new HashSet<UInt128>();
        for (int port = 1024; port < 4024; port++)
        {
            var endpoint = new UdpEndpoint(new IPEndPoint(IPAddress.Parse("203.0.113.9"), port));
            hashes.Add(endpoint.GetHashCode());
            keys.Add(endpoint.AddressKey);
        }
        // The loop covers 3000 ports, 1024 to 4023, and up to ten hash collisions are tolerated.
        Assert.InRange(hashes.Count, 2990, 3000);
        // The key leaves the port out, so all these endpoints give the same one.
        Assert.Single(keys);
    }
}
