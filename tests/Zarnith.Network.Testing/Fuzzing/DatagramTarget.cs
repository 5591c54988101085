using Zarnith.Network.Transport;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// A data datagram read by a fresh connection of each end (the server takes 16 fragments per message, the client
/// 1024): headers, acknowledgement, segments, ordering window and reassembly. Then the connection answers, and its
/// answer must read at the other end. A reassembled message larger than its fragment limit allows is a finding.
/// </summary>
public static class DatagramTarget
{
    private static readonly LinkSettings[] Ends = [UdpTransportSettings.Server.Link, UdpTransportSettings.Client.Link];

    public static void Run(ReadOnlySpan<byte> input)
    {
        foreach (var link in Ends)
        {
            // The socket drops a longer datagram before anything reads it.
            if (input.Length > link.Mtu) continue;
            var output = new CapturedDatagrams();
            using (var connection = new UdpConnection(new LinkWorkspace(link), 0))
            {
                connection.Receive(input, 1, new BoundedSink(link));
                connection.Flush(1 + link.AckDelayMs, output);
            }
            using var other = new UdpConnection(new LinkWorkspace(link), 0);
            foreach (var datagram in output.Datagrams)
            {
                if (datagram.Length > link.Mtu) throw new FuzzFinding($"an answer of {datagram.Length} bytes is over the MTU of {link.Mtu}");
                if (!other.Receive(datagram, 2, new BoundedSink(link))) throw new FuzzFinding($"the other end cannot read the answer {Convert.ToHexString(datagram)}");
            }
        }
    }

    /// <summary>Datagrams both ends send: keep-alive, lone and packed messages, a fragmented one, acknowledgements.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        var link = UdpTransportSettings.Client.Link;
        var sender = new UdpConnection(new LinkWorkspace(link), 0);
        var receiver = new UdpConnection(new LinkWorkspace(link), 0);
        var seeds = new List<byte[]>();
        void Exchange(long now)
        {
            var sent = new CapturedDatagrams();
            sender.Flush(now, sent);
            seeds.AddRange(sent.Datagrams);
            var answers = new CapturedDatagrams();
            foreach (var datagram in sent.Datagrams) receiver.Receive(datagram, now, new BoundedSink(link));
            receiver.Flush(now + link.AckDelayMs, answers);
            seeds.AddRange(answers.Datagrams);
            foreach (var datagram in answers.Datagrams) sender.Receive(datagram, now + link.AckDelayMs, new BoundedSink(link));
        }
        Exchange(link.KeepAliveMs);
        sender.Queue([1, 2, 3], Delivery.UnreliableSequenced);
        Exchange(2000);
        sender.Queue([4, 5, 6, 7], Delivery.ReliableOrdered);
        Exchange(3000);
        sender.Queue([8], Delivery.ReliableOrdered);
        sender.Queue([9, 10], Delivery.ReliableOrdered);
        sender.Queue([11, 12, 13], Delivery.UnreliableSequenced);
        Exchange(4000);
        sender.Queue(Enumerable.Range(0, 2 * link.FragmentBytes + 10).Select(i => (byte)i).ToArray(), Delivery.ReliableOrdered);
        Exchange(5000);
        // Out of order: the receiver buffers what is ahead and acknowledges it with a mask.
        sender.Queue([14], Delivery.ReliableOrdered);
        sender.Queue([15], Delivery.ReliableOrdered);
        var lost = new CapturedDatagrams();
        sender.Flush(6000, lost);
        sender.Queue([16], Delivery.ReliableOrdered);
        Exchange(6100);
        sender.Dispose();
        receiver.Dispose();
        return seeds;
    }

    private sealed class CapturedDatagrams : IDatagramOutput
    {
        public List<byte[]> Datagrams { get; } = new();

        public void SendDatagram(ReadOnlySpan<byte> datagram) => Datagrams.Add(datagram.ToArray());
    }

    private sealed class BoundedSink(LinkSettings link) : IMessageSink
    {
        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
        {
            // Every fragment comes out of one datagram, so no message can be longer than this.
            if (message.Length > link.MaxFragments * link.Mtu)
                throw new FuzzFinding($"a reassembled message of {message.Length} bytes is past the limit of {link.MaxFragments} fragments");
        }

        public void OnMessageTooLarge(int fragments)
        {
            if (fragments <= link.MaxFragments) throw new FuzzFinding($"a message of {fragments} fragments was dropped as too large; the limit is {link.MaxFragments}");
        }
    }
}
