namespace Zarnith.Network.Protocol;

/// <summary>
/// Layout of <see cref="ServerMessageId.StateBatch"/>: the states relayed to one client in one send tick.
/// <list type="bullet">
/// <item>Base time: server time in milliseconds, low 16 bits. The client unwraps it with its own estimate of server
/// time, which is far closer than the half minute the bits span.</item>
/// <item>Per record, up to the end: view head varuint; sequence byte; age varint unless the head says the record shares
/// the send time of the one before (base minus send time in ms, less <see cref="AgeBias"/>, zig-zag, so ages from a
/// few ms ahead to two ticks and some latency behind take one byte); payload (StateCodec).</item>
/// <item>View head, low bits 00: the sender owns the view id's block and is actor 1-63; the rest is
/// (index in the block - 1) &lt;&lt; 6 | actor, so a player's first view takes one byte (actors below 32) or two.
/// Bit 0 set: the rest is the view id, and the sender's actor varint follows. Low bits 10: the record follows the one
/// before it in the batch: same sender, a higher view id (the rest, from bit 3, is the gap less one), and bit 2 set
/// when it has the same send time too, so the age is left out. A sender's views of one send go out in id order, so
/// each after the first takes one byte and no age.</item>
/// </list>
/// Send times travel to the millisecond: receivers use them to age a state for dead reckoning, where a millisecond is
/// far below a frame.
/// </summary>
public static class StateBatchFormat
{
    private const int AgeBias = 24;
    private const int CompactActors = 64;
    private const ulong Explicit = 1, Follows = 2, SameTime = 4;
    /// <summary>Send times further than this from the base (or the server's clock) are clamped, so a client cannot make a record longer by claiming an absurd time.</summary>
    private const double MaxOffsetSeconds = 100;
    /// <summary>Longest record head: an explicit view id and sender, the sequence and the largest age.</summary>
    public const int MaxHeadBytes = 5 + 5 + 1 + 3;

    public static long Milliseconds(double seconds) => (long)Math.Round(seconds * 1000);

    /// <summary>A sender's send time in ms, clamped to within <see cref="MaxOffsetSeconds"/> of <paramref name="serverNow"/> (s).</summary>
    public static long SendMilliseconds(double sendTime, double serverNow) =>
        Milliseconds(Math.Clamp(sendTime, serverNow - MaxOffsetSeconds, serverNow + MaxOffsetSeconds));

    public static void WriteBase(PacketWriter writer, long baseMilliseconds)
    {
        writer.WriteByte((byte)baseMilliseconds);
        writer.WriteByte((byte)(baseMilliseconds >> 8));
    }

    /// <summary>The base time in ms, unwrapped to the value nearest <paramref name="estimatedServerTime"/>.</summary>
    public static long ReadBase(ref PacketReader reader, double estimatedServerTime)
    {
        int low = reader.ReadByte() | (reader.ReadByte() << 8);
        long estimate = Milliseconds(estimatedServerTime);
        return estimate + (short)(ushort)(low - (int)(estimate & 0xFFFF));
    }

    /// <summary>Writes a record up to its payload, leaving out what <paramref name="previous"/> (the batch's last record) already says.</summary>
    public static void WriteHead(PacketWriter writer, ref BatchCursor previous, long baseMilliseconds, int viewId, int sender, byte sequence, double sendTime)
    {
        long sendMs = SendMilliseconds(sendTime, baseMilliseconds / 1000.0);
        bool sameTime = false;
        int owner = ViewIds.BlockOwner(viewId);
        if (previous.Any && previous.Sender == sender && viewId > previous.ViewId)
        {
            sameTime = previous.SendMs == sendMs;
            writer.WriteVarULong(((ulong)(uint)(viewId - previous.ViewId - 1) << 3) | (sameTime ? SameTime : 0) | Follows);
        }
        else if (owner == sender && owner is > 0 and < CompactActors)
            writer.WriteVarULong((((ulong)(viewId - owner * ViewIds.PerActor - 1) << 6) | (uint)owner) << 2);
        else
        {
            writer.WriteVarULong(((ulong)(uint)viewId << 1) | Explicit);
            writer.WriteVarInt(sender);
        }
        writer.WriteByte(sequence);
        if (!sameTime) writer.WriteVarLong(baseMilliseconds - sendMs - AgeBias);
        previous = new BatchCursor(true, viewId, sender, sendMs);
    }

    /// <summary>Reads a record up to its payload; <paramref name="previous"/> starts empty for each batch.</summary>
    public static void ReadHead(ref PacketReader reader, long baseMilliseconds, ref BatchCursor previous, out int viewId, out int sender, out byte sequence, out double sendTime)
    {
        ulong head = reader.ReadVarULong();
        bool sameTime = false;
        if ((head & Explicit) != 0)
        {
            if (head >> 1 > int.MaxValue) throw new ProtocolException("view id out of range");
            viewId = (int)(head >> 1);
            sender = reader.ReadVarInt();
        }
        else if ((head & Follows) != 0)
        {
            if (!previous.Any) throw new ProtocolException("state record follows nothing");
            ulong view = (ulong)previous.ViewId + (head >> 3) + 1;
            if (view > int.MaxValue) throw new ProtocolException("view id out of range");
            viewId = (int)view;
            sender = previous.Sender;
            sameTime = (head & SameTime) != 0;
        }
        else
        {
            ulong rest = head >> 2;
            if (rest >> 6 >= ViewIds.PerActor - 1) throw new ProtocolException("view index out of range");
            sender = (int)(rest & (CompactActors - 1));
            if (sender == 0) throw new ProtocolException("view head without an actor");
            viewId = sender * ViewIds.PerActor + (int)(rest >> 6) + 1;
        }
        sequence = reader.ReadByte();
        long sendMs = previous.SendMs;
        if (!sameTime)
        {
            long age = reader.ReadVarLong();
            // Compared on both sides, not through Math.Abs, which throws for the least long.
            const long MaxAge = (long)(MaxOffsetSeconds * 1000) + AgeBias + 1;
            if (age is < -MaxAge or > MaxAge) throw new ProtocolException("state age out of range");
            sendMs = baseMilliseconds - age - AgeBias;
        }
        sendTime = sendMs / 1000.0;
        previous = new BatchCursor(true, viewId, sender, sendMs);
    }
}

/// <summary>The last record written to or read from a batch: what the next one may leave out. Default: none yet.</summary>
public readonly record struct BatchCursor(bool Any, int ViewId, int Sender, long SendMs);
