using System.Numerics;

namespace Zarnith.Network.Protocol;

// State payloads travel unreliably, so a delta may only lean on what the receiver surely holds. A value (a vector: each
// component) is left out only when it has been the same for the last Redundancy sends of its stream: a receiver that
// decoded any of those holds it. A receiver that missed more asks the stream's controller, through the server, for a
// full payload (StateResync); a full one also goes out at least every KeyInterval sends, in case nobody asks.
//
// Payload: varuint header H.
//   H bit 0 set: full; H >> 1 values follow, each with its type tag. The tags fix the stream's layout.
//   H bit 0 clear: delta of H >> 3 bytes, read against the layout of the stream's last full payload. Its mask holds per
//   value, in order: a bool's value (1 bit), a float's or any other value's presence (1 bit), a vector's components'
//   presence (2 or 3 bits). Mask bit 0 is H bit 1; the rest follow in little-endian bytes, unused high bits clear. Then
//   the compact mask: one bit per present float or component, in order, in (n + 7) / 8 little-endian bytes; a set bit
//   says that value is a whole multiple of 1/CompactScale in int16 range and travels as that int16 (two bytes, exact),
//   a clear one that it travels as float32. H bit 2 set says every present float is compact, and the compact mask is
//   left out (the usual case for a stream that rounds its values). Then the present floats and components, the present
//   other values tagged.
// A delta's length lets a receiver that lacks the layout skip it without reading it.
//
// Layout changes: a delta is read with the layout of the receiver's last decoded message, which lies within the last
// Redundancy sends. So after a change the encoder sends the new layout in full Redundancy times, and the server relays
// a delta only when nothing it relayed within those sends had an older layout.

/// <summary>Shared constants and checks of the compact state payload.</summary>
public static class StateCodec
{
    /// <summary>Sends a value must have stayed the same before it may be left out: one lost packet costs a receiver nothing.</summary>
    public const int Redundancy = 2;
    /// <summary>A full payload at least this often, besides those receivers ask for.</summary>
    public const int KeyInterval = 64;
    /// <summary>A receiver asks again for a stream in full no sooner than this; the server forwards no more often either.</summary>
    public const double ResyncIntervalSeconds = 0.1;
    /// <summary>Streams whose mask would be longer are always sent in full (the header bit and seven bytes).</summary>
    public const int MaxMaskBits = 57;
    /// <summary>A receiver forgets a stream's values after this long without a decoded message.</summary>
    public const double StaleAfterSeconds = 2;
    /// <summary>
    /// Steps per unit of the two-byte form of a float in a delta: a sender that rounds a value to a multiple of
    /// 1/256 (and keeps it within ±128) halves its size on the wire, and the receiver still gets it bit for bit.
    /// </summary>
    public const float CompactScale = 256f;

    /// <summary>Rounds to the nearest value the two-byte form carries (out of its range: unchanged, sent as float32).</summary>
    public static float Compact(float value)
    {
        float scaled = MathF.Round(value * CompactScale);
        return scaled is >= short.MinValue and <= short.MaxValue ? scaled / CompactScale : value;
    }

    internal static bool TryCompact(float value, out short units)
    {
        float scaled = value * CompactScale;
        units = 0;
        // NaN fails the range test; -0 would come back as +0.
        if (!(scaled >= short.MinValue && scaled <= short.MaxValue) || scaled != MathF.Round(scaled) || (scaled == 0 && float.IsNegative(value))) return false;
        units = (short)scaled;
        return true;
    }

    /// <summary>Reads the next present float of a delta; <paramref name="index"/> counts the present floats so far.</summary>
    internal static float ReadFloat(ref PacketReader body, ulong compact, ref int index)
    {
        return (compact & (1ul << index++)) == 0 ? body.ReadFloat() : body.ReadCompactFloat();
    }

    /// <summary>Bytes the present floats of a delta take.</summary>
    internal static int FloatBytes(int floats, ulong compact) => 4 * floats - 2 * BitOperations.PopCount(compact);

    /// <summary>True when <paramref name="sequence"/> comes after <paramref name="last"/> (8-bit, wrapping).</summary>
    public static bool IsNewer(byte sequence, byte last) => (byte)(sequence - last) is > 0 and < 128;

    internal static bool IsFull(uint header) => (header & 1) != 0;

    private const uint AllCompactBit = 4;

    /// <summary>Bytes of a delta after its header.</summary>
    internal static int DeltaLength(uint header) => (int)(header >> 3);

    internal static uint DeltaHeader(int length, ulong mask, bool allCompact) =>
        ((uint)length << 3) | (allCompact ? AllCompactBit : 0) | (uint)((mask & 1) << 1);

    /// <summary>The compact mask of <paramref name="floats"/> present floats that all travel in two bytes.</summary>
    internal static ulong AllCompact(int floats) => floats >= 64 ? ulong.MaxValue : (1ul << floats) - 1;

    /// <summary>Bytes after the header that hold mask bits 1 and up.</summary>
    internal static int MaskBytes(int maskBits) => maskBits <= 1 ? 0 : (maskBits + 6) / 8;

    /// <summary>
    /// Skips a payload without its stream's layout: a full one is checked value by value, a delta by its length only.
    /// </summary>
    public static void Skip(ref PacketReader reader, int maxValues)
    {
        uint header = reader.ReadVarUInt();
        if (IsFull(header)) SkipFullBody(ref reader, header, maxValues, []);
        else reader.Skip(DeltaLength(header));
    }

    /// <summary>Checks the values of a full payload, writing their slots into <paramref name="slots"/> when it has room.</summary>
    internal static int SkipFullBody(ref PacketReader reader, uint header, int maxValues, scoped Span<StateSlot> slots)
    {
        uint count = header >> 1;
        if (count > maxValues) throw new ProtocolException($"state of {count} values");
        for (int i = 0; i < count; i++)
        {
            if (i < slots.Length) slots[i] = SlotOf(reader.PeekTag());
            reader.SkipValue();
        }
        return (int)count;
    }

    /// <summary>
    /// Reads a delta's mask and compact mask and checks them against <paramref name="layout"/>; false when they set
    /// bits the layout lacks or the delta's fixed-size part alone is longer than the delta.
    /// </summary>
    internal static bool TryReadMask(ref PacketReader body, uint header, StateLayout layout, out ulong mask, out ulong compact)
    {
        mask = (header >> 1) & 1;
        compact = 0;
        int bytes = MaskBytes(layout.MaskBits);
        if (body.Remaining < bytes) return false;
        for (int i = 0; i < bytes; i++) mask |= (ulong)body.ReadByte() << (1 + 8 * i);
        if (mask >> layout.MaskBits != 0) return false;
        int floats = BitOperations.PopCount(mask & layout.FloatBits);
        if ((header & AllCompactBit) != 0) compact = AllCompact(floats);
        else
        {
            int compactBytes = (floats + 7) / 8;
            if (body.Remaining < compactBytes) return false;
            for (int i = 0; i < compactBytes; i++) compact |= (ulong)body.ReadByte() << (8 * i);
            if (floats < 64 && compact >> floats != 0) return false;
        }
        return body.Remaining >= FloatBytes(floats, compact);
    }

    /// <summary>Checks a delta's values against its layout and masks, allocating nothing.</summary>
    internal static void SkipDeltaValues(ref PacketReader body, StateLayout layout, ulong mask, ulong compact)
    {
        int bit = 0, present = 0;
        for (int i = 0; i < layout.Count; i++)
        {
            var slot = layout[i];
            int width = Width(slot);
            for (int c = 0; c < width; c++, bit++)
            {
                if ((mask & (1ul << bit)) == 0 || slot == StateSlot.Bool) continue;
                if (slot == StateSlot.Other) body.SkipValue();
                else body.Skip((compact & (1ul << present++)) != 0 ? 2 : 4);
            }
        }
    }

    internal static StateSlot SlotOf(object? value) => value switch
    {
        bool => StateSlot.Bool,
        float => StateSlot.Float,
        Vector2 => StateSlot.Vector2,
        Vector3 => StateSlot.Vector3,
        _ => StateSlot.Other,
    };

    private static StateSlot SlotOf(ValueTag tag) => tag switch
    {
        ValueTag.False or ValueTag.True => StateSlot.Bool,
        ValueTag.Float or ValueTag.CompactFloat => StateSlot.Float,
        ValueTag.Vector2 or ValueTag.CompactVector2 => StateSlot.Vector2,
        ValueTag.Vector3 or ValueTag.CompactVector3 => StateSlot.Vector3,
        _ => StateSlot.Other,
    };

    /// <summary>Mask bits of one value.</summary>
    internal static int Width(StateSlot slot) => slot switch
    {
        StateSlot.Vector2 => 2,
        StateSlot.Vector3 => 3,
        _ => 1,
    };

    /// <summary>Same value bit for bit (so -0 differs from 0, and one NaN from another); containers never count as same.</summary>
    internal static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (bool x, bool y) => x == y,
        (byte x, byte y) => x == y,
        (int x, int y) => x == y,
        (long x, long y) => x == y,
        (float x, float y) => Same(x, y),
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (Vector2 x, Vector2 y) => Same(x.X, y.X) && Same(x.Y, y.Y),
        (Vector3 x, Vector3 y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z),
        _ => false,
    };

    internal static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);
}

/// <summary>What one value of a stream is, as far as a delta's layout goes.</summary>
internal enum StateSlot : byte
{
    Bool,
    Float,
    Vector2,
    Vector3,
    /// <summary>Any other value; sent tagged when present.</summary>
    Other,
}

/// <summary>A stream's value slots as its last full payload set them, with the mask they give a delta.</summary>
internal sealed class StateLayout
{
    private StateSlot[] _slots = new StateSlot[8];

    /// <summary>Values in the stream; -1 while no layout is known.</summary>
    public int Count { get; private set; } = -1;
    public int MaskBits { get; private set; }
    /// <summary>Mask bits that stand for a float32 (floats and vector components).</summary>
    public ulong FloatBits { get; private set; }
    public bool HasOther { get; private set; }

    public bool IsKnown => Count >= 0;
    public bool AllowsDelta => IsKnown && MaskBits <= StateCodec.MaxMaskBits;

    public StateSlot this[int index] => _slots[index];

    public bool Matches(ReadOnlySpan<StateSlot> slots) => slots.Length == Count && slots.SequenceEqual(_slots.AsSpan(0, Count));

    public void Set(ReadOnlySpan<StateSlot> slots)
    {
        if (_slots.Length < slots.Length) _slots = new StateSlot[slots.Length];
        slots.CopyTo(_slots);
        Count = slots.Length;
        int bit = 0;
        ulong floats = 0;
        bool other = false;
        foreach (var slot in slots)
        {
            int width = StateCodec.Width(slot);
            ulong bits = bit + width > StateCodec.MaxMaskBits ? 0 : ((1ul << width) - 1) << bit;
            if (slot == StateSlot.Other) other = true;
            else if (slot != StateSlot.Bool) floats |= bits;
            bit += width;
        }
        MaskBits = bit;
        FloatBits = floats;
        HasOther = other;
    }
}
