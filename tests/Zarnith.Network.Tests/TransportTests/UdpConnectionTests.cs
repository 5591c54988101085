/*
 * Drives UdpConnection ends without sockets or real time. In most tests Link.Run is the loop: it
 * queues, flushes both ends into their Wire, moves the clock on 10 ms, then hands each wire's
 * datagrams to the opposite end, whose Inbox sorts messages by delivery kind. Losses and
 * reordering come from a seeded Random, so a failing run can be repeated. Two tests skip the link
 * and pass datagrams they build themselves straight to Receive.
 */
using Zarnith.Network.Transport;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Tests.TransportTests;

/// <summary>Two connection ends over a simulated wire that loses, repeats and reorders datagrams, on a test clock.</summary>
public class UdpConnectionTests
{
    private sealed class Wire(Random random, double loss, double duplicate, double reorder) : IDatagramOutput
    {
        private readonly List<byte[]> _inFlight = new();
        public int Datagrams { get; private set; }
        public int LoneAcks { get; private set; }

        public void SendDatagram(ReadOnlySpan<byte> datagram)
        {
            // Counted before the loss draw, so the totals tell what an end sent, not what arrived.
            Datagrams++;
            // A datagram with more than its kind byte but no segment counts as a lone
            // acknowledgement; one-byte datagrams are left out.
            if (datagram.Length > 1 && (datagram[0] & DatagramKind.HasSegment) == 0) LoneAcks++;
            if (random.NextDouble() < loss) return;
            // The span cannot be kept after the call, and the datagram waits here until DeliverTo.
            var copy = datagram.ToArray();
            // Next(Count) gives at most Count - 1, so a reordered datagram overtakes at least one
            // that was sent earlier.
            if (random.NextDouble() < reorder && _inFlight.Count > 0) _inFlight.Insert(random.Next(_inFlight.Count), copy);
            else _inFlight.Add(copy);
            if (random.NextDouble() < duplicate) _inFlight.Add(copy);
        }

        public void DeliverTo(UdpConnection receiver, long now, IMessageSink sink)
        {
            // Receive has to return true for repeats and late datagrams too; false is kept for
            // malformed ones, which this wire never makes.
            foreach (var datagram in _inFlight) Assert.True(receiver.Receive(datagram, now, sink));
            _inFlight.Clear();
        }
    }

    private sealed class Inbox : IMessageSink
    {
        public List<byte[]> Reliable { get; } = new();
        public List<byte[]> Unreliable { get; } = new();

        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery) =>
            (delivery == Delivery.ReliableOrdered ? Reliable : Unreliable).Add(message.ToArray());
    }

    private static byte[] Message(int index, int length)
    {
        var message = new byte[length];
        // The first four bytes carry the index that tests read back, so length must be at least 4;
        // a shorter array would be left without it.
        BitConverter.TryWriteBytes(message, index);
        // The filler depends on index and position, so fragments mixed up between messages can
        // show in a comparison. For index 2, byte 4 is 2 * 31 + 4 = 66.
        for (int i = 4; i < length; i++) message[i] = (byte)(index * 31 + i);
        return message;
    }

    /// <summary>Two ends a and b over two wires of the same conditions; b's messages are kept.</summary>
    private sealed class Link(Random random, double loss = 0, double duplicate = 0, double reorder = 0, LinkSettings? receiver = null)
    {
        private readonly Inbox _atA = new();
        /// <summary>
        /// Starts at the same 1000 that both connections are created with.
        /// </summary>
        public long Now = 1000;
        public UdpConnection A { get; } = new(new LinkWorkspace(new LinkSettings()), 1000);
        /// <summary>
        /// Only B takes the receiver settings; A keeps the defaults, so A can send messages that B
        /// refuses.
        /// </summary>
        public UdpConnection B { get; } = new(new LinkWorkspace(receiver ?? new LinkSettings()), 1000);
        /// <summary>
        /// Both wires, and some tests, draw from the same Random, so an added or moved draw changes
        /// the whole run after it.
        /// </summary>
        public Wire AB { get; } = new(random, loss, duplicate, reorder);
        public Wire BA { get; } = new(random, loss, duplicate, reorder);
        public Inbox AtB { get; } = new();

        /// <summary>Runs both ends for <paramref name="steps"/> steps of 10 ms, queueing what <paramref name="queue"/> does each step first.</summary>
        public void Run(int steps, Action<int>? queue = null)
        {
            for (int step = 0; step < steps; step++)
            {
                queue?.Invoke(step);
                // Both ends flush before either wire delivers, so a datagram takes one step to
                // arrive and its acknowledgement can leave in the next step at the earliest.
                A.Flush(Now, AB);
                B.Flush(Now, BA);
                Now += 10;
                AB.DeliverTo(B, Now, AtB);
                BA.DeliverTo(A, Now, _atA);
            }
        }
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.2, 0.05, 0.3)]
    [InlineData(0.5, 0.1, 0.5)]
    public void ReliableMessagesArriveOnceInOrderAndUnreliableOnesOnlyNewerWhateverTheWireDoes(double loss, double duplicate, double reorder)
    {
        var random = new Random(42);
        var link = new Link(random, loss, duplicate, reorder);
        var (a, atB) = (link.A, link.AtB);
        var sent = new List<byte[]>();
        // Sizes from empty to several fragments, so fragments are lost and reordered too.
        link.Run(300, step =>
        {
            // The last 100 steps queue nothing new and only let traffic drain.
            if (step >= 200) return;
            var reliable = Message(sent.Count, step % 7 == 0 ? random.Next(1000, 5000) : random.Next(4, 300));
            sent.Add(reliable);
            Assert.True(a.Queue(reliable, Delivery.ReliableOrdered));
            a.Queue(Message(step, 40), Delivery.UnreliableSequenced);
        });
        // Long enough for every resend to land, even at half the datagrams lost each way.
        link.Run(5000);

        Assert.Equal(sent.Count, atB.Reliable.Count);
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], atB.Reliable[i]);
        Assert.Equal(0, a.Unacknowledged);
        var order = atB.Unreliable.Select(m => BitConverter.ToInt32(m)).ToList();
        // Sorted and without repeats together mean strictly rising: nothing old and nothing twice.
        Assert.Equal(order.Order(), order);
        Assert.Equal(order.Distinct().Count(), order.Count);
        if (loss == 0) Assert.Equal(200, order.Count);
    }

    [Fact]
    public void NumbersWrapPastSixtyFiveThousandWithoutLosingOrder()
    {
        var link = new Link(new Random(3), loss: 0.1, reorder: 0.2);
        var (a, atB) = (link.A, link.AtB);
        int queued = 0;
        // 2800 steps of 25 messages make 70,000, past the 65,536 values of a 16-bit number. Each
        // Queue call must succeed, so acknowledgements have to keep up with the sending despite
        // the losses.
        link.Run(2800, _ =>
        {
            for (int i = 0; i < 25; i++) Assert.True(a.Queue(Message(queued++, 8), Delivery.ReliableOrdered));
        });
        link.Run(4000);
        Assert.Equal(70_000, queued);
        Assert.Equal(queued, atB.Reliable.Count);
        Assert.True(atB.Reliable.Select((m, i) => BitConverter.ToInt32(m) == i).All(x => x));
    }

    [Fact]
    public void AMessageOfMoreFragmentsThanTheReceiverTakesIsDroppedAndTheNextOneArrives()
    {
        var link = new Link(new Random(1), receiver: new LinkSettings { MaxFragments = 4 });
        var (a, atB) = (link.A, link.AtB);
        int fragment = new LinkSettings().FragmentBytes;
        link.Run(50, step =>
        {
            if (step == 0) a.Queue(Message(1, fragment * 4), Delivery.ReliableOrdered);
            // Four full fragments are just within B's limit; one byte more needs a fifth, so
            // message 2 is the one dropped.
            if (step == 1) a.Queue(Message(2, fragment * 4 + 1), Delivery.ReliableOrdered);
            if (step == 2) a.Queue(Message(3, 10), Delivery.ReliableOrdered);
        });
        Assert.Equal([1, 3], atB.Reliable.Select(m => BitConverter.ToInt32(m)));
        // The dropped message's fragments must be acknowledged as well, or A would go on holding
        // them.
        Assert.Equal(0, a.Unacknowledged);
    }

    [Fact]
    public void AcknowledgementsRideOnTrafficGoingTheOtherWayAndGoAloneOnlyAfterTheirDelay()
    {
        var settings = new LinkSettings();
        var link = new Link(new Random(5));
        var (a, b, ba) = (link.A, link.B, link.BA);
        // Both ends send something every step, as a server and a playing client do.
        link.Run(200, _ =>
        {
            a.Queue(Message(0, 30), Delivery.ReliableOrdered);
            b.Queue(Message(0, 30), Delivery.UnreliableSequenced);
        });
        // Each of b's 200 flushes sent one datagram with a message in it, so no acknowledgement
        // needed its own.
        Assert.Equal(0, ba.LoneAcks);
        Assert.Equal(200, ba.Datagrams);
        // Now b has nothing to say: its acknowledgement waits for the delay, then goes alone, once.
        link.Run(1, _ => a.Queue(Message(0, 30), Delivery.ReliableOrdered));
        // AckDelayMs / 10 steps cover the delay, and two more leave time for the flush and the
        // trip back to a.
        link.Run(settings.AckDelayMs / 10 + 2);
        Assert.Equal(1, ba.LoneAcks);
        Assert.Equal(0, a.Unacknowledged);
    }

    [Fact]
    public void EarlySegmentsAsLongAsADatagramAllowsReuseTheirBuffersInsteadOfAllocating()
    {
        var settings = new LinkSettings();
        var receiver = new UdpConnection(new LinkWorkspace(settings), 0);
        var sink = new Inbox();
        var datagram = new byte[settings.Mtu];
        // A reliable segment running to the datagram's end: longer than any fragment a sender builds.
        datagram[0] = DatagramKind.Data | DatagramKind.HasSegment | SegmentHeader.Reliable;
        void Offer(int number)
        {
            // The number goes in the two bytes after the kind byte; the highest, 3999, fits a
            // ushort. The same array is reused for each offer, so the receiver must copy what it
            // holds back.
            BitConverter.TryWriteBytes(datagram.AsSpan(1), (ushort)number);
            Assert.True(receiver.Receive(datagram, 0, sink));
        }
        long allocatedAfterWarmUp = 0;
        for (int round = 0; round < 20; round++)
        {
            // Rounds 0 and 1 let buffers and lists grow; the 18 rounds after them, 200 segments
            // each, are measured.
            if (round == 2) allocatedAfterWarmUp = GC.GetAllocatedBytesForCurrentThread();
            // Each round's numbers arrive early, then the missing first one releases them all.
            for (int i = 1; i < 200; i++) Offer(round * 200 + i);
            Offer(round * 200);
        }
        Assert.Equal(20 * 200, sink.Reliable.Count);
        long perSegment = (GC.GetAllocatedBytesForCurrentThread() - allocatedAfterWarmUp) / (18 * 200);
        // The inbox copies each message it keeps; the transport itself adds nothing per segment.
        Assert.InRange(perSegment, 0, settings.Mtu + 64);
    }

    [Fact]
    public void GarbageNeverThrowsAndIsReportedAsMalformed()
    {
        var random = new Random(11);
        var sink = new Inbox();
        var connection = new UdpConnection(new LinkWorkspace(new LinkSettings()), 0);
        var datagram = new byte[64];
        int malformed = 0;
        for (int i = 0; i < 200_000; i++)
        {
            int length = random.Next(0, datagram.Length);
            random.NextBytes(datagram.AsSpan(0, length));
            // Setting the Data bit steers the random bytes toward the data path; empty datagrams
            // are tried as well.
            if (length > 0) datagram[0] |= DatagramKind.Data;
            if (!connection.Receive(datagram.AsSpan(0, length), i, sink)) malformed++;
        }
        Assert.InRange(malformed, 1, 200_000);
        // After all that garbage the connection still takes a bare kind byte as well formed.
        Assert.True(connection.Receive([DatagramKind.Data], 0, sink));
    }
}
