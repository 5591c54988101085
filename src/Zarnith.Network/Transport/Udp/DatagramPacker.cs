using System.Buffers.Binary;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// Packs a flush's segments (and an acknowledgement) into as few datagrams as fit the MTU. Every segment but the last
/// of a datagram carries its length; the last runs to the end.
/// </summary>
internal sealed class DatagramPacker(int mtu)
{
    private readonly byte[] _datagram = new byte[mtu];

    /// <summary>Sends the datagrams; the acknowledgement rides in the first. Returns how many went out.</summary>
    public int Pack(SegmentList segments, ReadOnlySpan<byte> ack, IDatagramOutput output)
    {
        if (segments.Count == 0 && ack.Length == 0)
        {
            // A keep-alive: the first byte alone.
            _datagram[0] = DatagramKind.Data;
            output.SendDatagram(_datagram.AsSpan(0, 1));
            return 1;
        }
        int sent = 0;
        int next = 0;
        bool ackLeft = ack.Length > 0;
        while (next < segments.Count || ackLeft)
        {
            int size = 1 + (ackLeft ? ack.Length : 0);
            int first = next;
            while (next < segments.Count)
            {
                int grows = next == first ? 0 : 1 + VarintSize(segments[next - 1].Length);
                int body = 2 + segments[next].Length;
                if (size + grows + body > mtu) break;
                size += grows + body;
                next++;
            }
            if (next == first && next < segments.Count && !ackLeft)
            {
                // Larger than a datagram by itself: cannot happen for what the connection queues; skip rather than loop.
                next++;
                continue;
            }
            output.SendDatagram(Write(segments, first, next, ackLeft ? ack : default));
            ackLeft = false;
            sent++;
        }
        return sent;
    }

    private ReadOnlySpan<byte> Write(SegmentList segments, int first, int end, ReadOnlySpan<byte> ack)
    {
        var buffer = _datagram.AsSpan();
        byte head = DatagramKind.Data;
        if (ack.Length > 0) head |= DatagramKind.HasAck;
        if (end > first) head |= (byte)(DatagramKind.HasSegment | HeaderOf(segments[first], first == end - 1));
        buffer[0] = head;
        int position = 1;
        ack.CopyTo(buffer[position..]);
        position += ack.Length;
        for (int i = first; i < end; i++)
        {
            ref readonly var segment = ref segments[i];
            bool last = i == end - 1;
            if (i > first) buffer[position++] = HeaderOf(segment, last);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[position..], segment.Number);
            position += 2;
            if (!last) position += WriteVarint(buffer[position..], segment.Length);
            segment.Payload.CopyTo(buffer[position..]);
            position += segment.Length;
        }
        return buffer[..position];
    }

    private static byte HeaderOf(in SegmentList.Segment segment, bool last) =>
        (byte)(segment.Kind | (last ? 0 : SegmentHeader.HasLength));

    internal static int VarintSize(int value) => value < 0x80 ? 1 : value < 0x4000 ? 2 : 3;

    private static int WriteVarint(Span<byte> destination, int value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            destination[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        destination[i++] = (byte)value;
        return i;
    }

    /// <summary>Reads a length written by the packer; false if it is cut off or too long for a datagram.</summary>
    internal static bool TryReadVarint(ReadOnlySpan<byte> source, ref int position, out int value)
    {
        value = 0;
        for (int shift = 0; shift < 21; shift += 7)
        {
            if (position >= source.Length) return false;
            byte b = source[position++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }
}
