using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Tests.TransportTests;

public class UnreliableSequenceTests
{
    [Fact]
    public void OnlyMessagesNewerThanTheLastDeliveredGetThroughAlsoAcrossTheWrap()
    {
        var sender = new UnreliableSequence();
        var receiver = new UnreliableSequence();
        // Past the 16-bit wrap, with reordering and a repeat along the way.
        var sent = new List<ushort>();
        for (int i = 0; i < 70_000; i++) sent.Add(sender.Next());
        var delivered = new List<int>();
        void Offer(int index)
        {
            if (receiver.Accept(sent[index])) delivered.Add(index);
        }
        for (int i = 0; i < 65_530; i++) Offer(i);
        Offer(65_532);
        Offer(65_531); // older: dropped
        Offer(65_532); // repeat: dropped
        Offer(65_540); // beyond the wrap of the number
        Offer(65_536);
        Offer(69_999);
        Assert.Equal([65_529, 65_532, 65_540, 69_999], delivered.Skip(65_529));
    }

    [Fact]
    public void TheNumbersSkippedBetweenDeliveriesCountAsMissedAndALateOneStaysMissed()
    {
        var receiver = new UnreliableSequence();
        foreach (ushort n in new ushort[] { 1, 2, 5, 4, 6, 65_535 - 10 }) receiver.Accept(n);
        // 3 and 4 never made it in time (4 came after 5); the last, far behind, is old, not a gap.
        Assert.Equal((4L, 2L), (receiver.Delivered, receiver.Missed));
    }
}
