/*
 * Checks how one SequencedLink numbers outgoing messages and how another decides which arriving
 * ones to deliver. One test frames 70,000 messages up front and offers them to a receiver out of
 * order; the other probes the size limits of framing and accepting.
 */
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.TransportTests;

public class SequencedLinkTests
{
    private static byte[] Framed(SequencedLink sender, byte payload)
    {
        var buffer = new byte[16];
        Assert.True(sender.TryFrame([payload], buffer, out var framed));
        return framed.ToArray();
    }

    [Fact]
    public void Only_messages_newer_than_the_last_delivered_get_through_also_across_the_wrap()
    {
        var sender = new SequencedLink();
        var receiver = new SequencedLink();
        // Past the 16-bit wrap, with reordering and a repeat along the way.
        var sent = new List<byte[]>();
        for (int i = 0; i < 70_000; i++) sent.Add(Framed(sender, (byte)i));
        var delivered = new List<int>();
        void Offer(int index)
        {
            if (!receiver.TryAccept(sent[index], out var data)) return;
            Assert.Equal((byte)index, data[0]);
            delivered.Add(index);
        }
        for (int i = 0; i < 65_530; i++) Offer(i);
        Offer(65_532);
        Offer(65_531); // older: dropped
        Offer(65_532); // repeat: dropped
        Offer(65_540); // beyond the wrap of the number
        Offer(65_536);
        Offer(69_999);
        // The first loop delivers indices 0 to 65,529, so skipping 65,529 entries leaves its last
        // one and then what followed. Index 65,536 is absent because 65,540 got there first.
        Assert.Equal([65_529, 65_532, 65_540, 69_999], delivered.Skip(65_529));
    }

    [Fact]
    public void A_message_too_large_for_the_buffer_or_too_short_to_carry_a_number_is_dropped()
    {
        var link = new SequencedLink();
        // The number takes two bytes: 15 + 2 overruns the 16-byte buffer, while 14 + 2 fills it
        // exactly.
        Assert.False(link.TryFrame(new byte[15], new byte[16], out _));
        Assert.True(link.TryFrame(new byte[14], new byte[16], out var framed));
        Assert.Equal(16, framed.Length);
        Assert.False(new SequencedLink().TryAccept([7], out _));
    }
}
