using System.Buffers.Binary;
using LiteNetLib;

namespace Zarnith.Network.Transport;

/// <summary>
/// Sequencing of one link's unreliable messages: a 16-bit number in front of each, and on receipt anything not newer
/// than the last delivered is dropped. Sent as LiteNetLib's plain unreliable packets: its own sequenced channel
/// acknowledges every datagram it delivers, which doubles what a client sends upstream while states flow.
/// </summary>
internal sealed class SequencedLink
{
    public const int HeaderBytes = 2;
    private ushort _sent;
    private ushort _delivered;
    private bool _anyDelivered;

    /// <summary>
    /// Writes the next number and <paramref name="data"/> into <paramref name="buffer"/>. False when they do not fit: an
    /// unreliable message larger than a datagram is dropped, as loss is within what it promises.
    /// </summary>
    public bool TryFrame(ReadOnlySpan<byte> data, byte[] buffer, out ReadOnlySpan<byte> framed)
    {
        framed = default;
        if (HeaderBytes + data.Length > buffer.Length) return false;
        var span = buffer.AsSpan(0, HeaderBytes + data.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span, ++_sent);
        data.CopyTo(span[HeaderBytes..]);
        framed = span;
        return true;
    }

    /// <summary>The message behind the number when it is newer than every one delivered so far; false to drop it.</summary>
    public bool TryAccept(ReadOnlySpan<byte> framed, out ReadOnlySpan<byte> data)
    {
        data = default;
        if (framed.Length < HeaderBytes) return false;
        ushort sequence = BinaryPrimitives.ReadUInt16LittleEndian(framed);
        // Newer means ahead by less than half the number space, so the count may wrap.
        if (_anyDelivered && (short)(sequence - _delivered) <= 0) return false;
        _anyDelivered = true;
        _delivered = sequence;
        data = framed[HeaderBytes..];
        return true;
    }

    /// <summary>Sends a message to <paramref name="peer"/>: reliable ones on LiteNetLib's ordered channel, the others framed here.</summary>
    public void Send(LiteNetPeer peer, ReadOnlySpan<byte> data, Delivery delivery, byte[] frameBuffer)
    {
        if (delivery == Delivery.ReliableOrdered) peer.Send(data, DeliveryMethod.ReliableOrdered);
        else if (TryFrame(data, frameBuffer, out var framed)) peer.Send(framed, DeliveryMethod.Unreliable);
    }

    /// <summary>The message in a received packet and how it travelled; false for a stale or unknown one, to drop.</summary>
    public bool TryReceive(NetPacketReader reader, DeliveryMethod method, out ReadOnlySpan<byte> data, out Delivery delivery)
    {
        data = reader.GetRemainingBytesSpan();
        delivery = method == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced;
        return method == DeliveryMethod.ReliableOrdered || (method == DeliveryMethod.Unreliable && TryAccept(data, out data));
    }
}
