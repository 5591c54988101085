namespace Zarnith.Network.Protocol;

/// <summary>
/// Layout of <see cref="ServerMessageId.StateBatch"/>: the states relayed to one client in one send tick.
/// <list type="bullet">
/// <item>Base time: server time in milliseconds, low 16 bits. The client unwraps it with its own estimate of server
/// time, which is far closer than the half minute the bits span.</item>
/// <item>Per record, up to the end: view head varuint; sequence byte; age varint (base minus send time in ms, less
/// <see cref="AgeBias"/>, zig-zag, so ages from a few ms ahead to two ticks and some latency behind take one byte); payload
/// (StateCodec).</item>
/// <item>View head, bit 0 clear: the sender owns the view id's block and is actor 1-63; the rest is
/// (index in the block - 1) &lt;&lt; 6 | actor, so a player's first views take one or two bytes. Bit 0 set: the rest is the
/// view id, and the sender's actor varint follows.</item>
/// </list>
/// Send times travel to the millisecond: receivers use them to age a state for dead reckoning, where a millisecond is
/// far below a frame.
/// </summary>
public static class StateBatchFormat
{
    private const int AgeBias = 24;
    private const int CompactActors = 64;
    /// <summary>Send times further than this from the base are clamped, so a client cannot make a record longer by claiming an absurd time.</summary>
    private const double MaxOffsetSeconds = 100;

    public static long Milliseconds(double seconds) => (long)Math.Round(seconds * 1000);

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

    /// <summary>The part of a record that is the same for every receiver: view head and sequence.</summary>
    public static void WriteHead(PacketWriter writer, int viewId, int sender, byte sequence)
    {
        int owner = ViewIds.BlockOwner(viewId);
        if (owner == sender && owner is > 0 and < CompactActors)
            writer.WriteVarULong((((ulong)(viewId - owner * ViewIds.PerActor - 1) << 6) | (uint)owner) << 1);
        else
        {
            writer.WriteVarULong(((ulong)(uint)viewId << 1) | 1);
            writer.WriteVarInt(sender);
        }
        writer.WriteByte(sequence);
    }

    public static void WriteAge(PacketWriter writer, long baseMilliseconds, double sendTime)
    {
        double clamped = Math.Clamp(sendTime, baseMilliseconds / 1000.0 - MaxOffsetSeconds, baseMilliseconds / 1000.0 + MaxOffsetSeconds);
        writer.WriteVarLong(baseMilliseconds - Milliseconds(clamped) - AgeBias);
    }

    /// <summary>Reads a record up to its payload.</summary>
    public static void ReadHead(ref PacketReader reader, long baseMilliseconds, out int viewId, out int sender, out byte sequence, out double sendTime)
    {
        ulong head = reader.ReadVarULong();
        if ((head & 1) == 0)
        {
            ulong rest = head >> 1;
            if (rest >> 6 >= ViewIds.PerActor - 1) throw new ProtocolException("view index out of range");
            sender = (int)(rest & (CompactActors - 1));
            if (sender == 0) throw new ProtocolException("view head without an actor");
            viewId = sender * ViewIds.PerActor + (int)(rest >> 6) + 1;
        }
        else
        {
            if (head >> 1 > int.MaxValue) throw new ProtocolException("view id out of range");
            viewId = (int)(head >> 1);
            sender = reader.ReadVarInt();
        }
        sequence = reader.ReadByte();
        long age = reader.ReadVarLong();
        // Compared on both sides, not through Math.Abs, which throws for the least long.
        const long MaxAge = (long)(MaxOffsetSeconds * 1000) + AgeBias + 1;
        if (age is < -MaxAge or > MaxAge) throw new ProtocolException("state age out of range");
        sendTime = (baseMilliseconds - age - AgeBias) / 1000.0;
    }
}
