using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Zarnith.Network.Protocol;

/// <summary>
/// Reads one message, checking every length, count and nesting depth against <see cref="ProtocolLimits"/>.
/// Any violation throws <see cref="ProtocolException"/>; nothing is allocated beyond what the bytes can hold.
/// </summary>
public ref struct PacketReader
{
    // Shared boxes: a decoded bool never needs a new one.
    private static readonly object True = true;
    private static readonly object False = false;

    private readonly ReadOnlySpan<byte> _data;
    private readonly ProtocolLimits _limits;
    private int _position;
    private int _depth;

    public PacketReader(ReadOnlySpan<byte> data, ProtocolLimits limits)
    {
        if (data.Length > limits.MaxMessageBytes) throw new ProtocolException($"message of {data.Length} bytes exceeds {limits.MaxMessageBytes}");
        _data = data;
        _limits = limits;
        _position = 0;
        _depth = 0;
    }

    public readonly int Remaining => _data.Length - _position;

    /// <summary>Bytes read so far; with <see cref="Since"/> it slices out what a run of reads covered.</summary>
    public readonly int Position => _position;

    /// <summary>The bytes from <paramref name="start"/> up to the current position.</summary>
    public readonly ReadOnlySpan<byte> Since(int start) => _data[start.._position];

    /// <summary>Throws unless every byte was read: trailing bytes mean the sender and reader disagree.</summary>
    public readonly void EnsureEnd()
    {
        if (Remaining != 0) throw new ProtocolException($"{Remaining} unexpected trailing bytes");
    }

    public byte ReadByte()
    {
        Need(1);
        return _data[_position++];
    }

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bad bool byte {b}"),
    };

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new ProtocolException("varint overflows 32 bits");
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new ProtocolException("varint too long");
    }

    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    public ulong ReadVarULong()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 0x01) throw new ProtocolException("varint overflows 64 bits");
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new ProtocolException("varint too long");
    }

    public long ReadVarLong()
    {
        ulong raw = ReadVarULong();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    public float ReadFloat()
    {
        Need(4);
        float value = BinaryPrimitives.ReadSingleLittleEndian(_data.Slice(_position));
        _position += 4;
        return value;
    }

    public double ReadDouble()
    {
        Need(8);
        double value = BinaryPrimitives.ReadDoubleLittleEndian(_data.Slice(_position));
        _position += 8;
        return value;
    }

    /// <summary>A double that must be a finite number (times, durations).</summary>
    public double ReadFiniteDouble()
    {
        double value = ReadDouble();
        if (!double.IsFinite(value)) throw new ProtocolException("non-finite number");
        return value;
    }

    public string ReadString() => Encoding.UTF8.GetString(ReadStringBytes());

    /// <summary>A string whose UTF-8 length must lie within the bounds, besides the limits'.</summary>
    public string ReadString(int minBytes, int maxBytes) => Encoding.UTF8.GetString(ReadStringBytes(minBytes, maxBytes));

    /// <summary>As <see cref="ReadStringBytes()"/>, with the UTF-8 length within the bounds.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int minBytes, int maxBytes)
    {
        var bytes = ReadStringBytes();
        if (bytes.Length < minBytes || bytes.Length > maxBytes) throw new ProtocolException($"string of {bytes.Length} bytes is outside {minBytes}..{maxBytes}");
        return bytes;
    }

    /// <summary>
    /// Checks a string's length and encoding and skips it without decoding; for relaying it as it is. Invalid UTF-8 is
    /// refused rather than decoded with replacement characters, so two different byte strings never decode alike (the
    /// checker compares table keys as bytes, the decoder as strings).
    /// </summary>
    public ReadOnlySpan<byte> ReadStringBytes()
    {
        uint length = ReadVarUInt();
        if (length > _limits.MaxStringBytes) throw new ProtocolException($"string of {length} bytes exceeds {_limits.MaxStringBytes}");
        Need((int)length);
        var bytes = _data.Slice(_position, (int)length);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ProtocolException("string is not valid UTF-8");
        _position += (int)length;
        return bytes;
    }

    /// <summary>A float in its two-byte form: a count of 1/256 steps (<see cref="PacketWriter.WriteCompactUnits"/>).</summary>
    public float ReadCompactFloat()
    {
        int low = ReadByte();
        return (short)(low | (ReadByte() << 8)) / StateCodec.CompactScale;
    }

    private Vector2 ReadCompactVector2() => new(ReadCompactFloat(), ReadCompactFloat());
    private Vector3 ReadCompactVector3() => new(ReadCompactFloat(), ReadCompactFloat(), ReadCompactFloat());

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string[] ReadStringArray()
    {
        int count = ReadCount(1);
        var values = new string[count];
        for (int i = 0; i < count; i++) values[i] = ReadString();
        return values;
    }

    public PropertyTable ReadTable()
    {
        uint count = ReadVarUInt();
        if (count > _limits.MaxTableEntries) throw new ProtocolException($"table of {count} entries exceeds {_limits.MaxTableEntries}");
        if (count * 2 > Remaining) throw new ProtocolException("table longer than the message");
        Enter();
        var table = new PropertyTable((int)count);
        for (int i = 0; i < count; i++)
        {
            string key = ReadString();
            if (!table.TryAdd(key, ReadValue())) throw new ProtocolException($"duplicate key '{key}'");
        }
        _depth--;
        return table;
    }

    public object?[] ReadValues()
    {
        int count = ReadCount(1);
        Enter();
        var values = new object?[count];
        for (int i = 0; i < count; i++) values[i] = ReadValue();
        _depth--;
        return values;
    }

    /// <summary>
    /// Reads an array of values as <see cref="ReadValues"/> does, into <paramref name="reused"/>[count] when the count
    /// is below its length (made on first use), its numbers and vectors rewritten in place as
    /// <see cref="ReadValueInto"/> does; a longer array is a new one. The caller owns the reused arrays and their boxes.
    /// </summary>
    public object?[] ReadValuesInto(object?[]?[] reused)
    {
        int count = ReadCount(1);
        Enter();
        var values = count < reused.Length ? reused[count] ??= new object?[count] : new object?[count];
        for (int i = 0; i < count; i++) ReadValueInto(ref values[i]);
        _depth--;
        return values;
    }

    /// <summary>Checks an array of values as <see cref="ReadValues"/> does, allocating nothing.</summary>
    public void SkipValues()
    {
        int count = ReadCount(1);
        Enter();
        for (int i = 0; i < count; i++) SkipValue();
        _depth--;
    }

    /// <summary>Checks one tagged value as <see cref="ReadValue"/> does, allocating nothing.</summary>
    public void SkipValue()
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Byte: Skip(1); return;
            case ValueTag.Int: ReadVarInt(); return;
            case ValueTag.Long: ReadVarLong(); return;
            case ValueTag.Float: Skip(4); return;
            case ValueTag.Double: Skip(8); return;
            case ValueTag.String: ReadStringBytes(); return;
            case ValueTag.Vector2: Skip(8); return;
            case ValueTag.Vector3: Skip(12); return;
            case ValueTag.CompactFloat: Skip(2); return;
            case ValueTag.CompactVector2: Skip(4); return;
            case ValueTag.CompactVector3: Skip(6); return;
            case ValueTag.CompactVector2Array: Skip(ReadCount(4) * 4); return;
            case ValueTag.CompactVector3Array: Skip(ReadCount(6) * 6); return;
            case ValueTag.IntArray:
            {
                int count = ReadCount(1);
                for (int i = 0; i < count; i++) ReadVarInt();
                return;
            }
            case ValueTag.FloatArray: Skip(ReadCount(4) * 4); return;
            case ValueTag.StringArray:
            {
                int count = ReadCount(1);
                for (int i = 0; i < count; i++) ReadStringBytes();
                return;
            }
            case ValueTag.Vector2Array: Skip(ReadCount(8) * 8); return;
            case ValueTag.Vector3Array: Skip(ReadCount(12) * 12); return;
            case ValueTag.ObjectArray: SkipValues(); return;
            case ValueTag.Table:
            {
                uint count = ReadVarUInt();
                if (count > _limits.MaxTableEntries) throw new ProtocolException($"table of {count} entries exceeds {_limits.MaxTableEntries}");
                if (count * 2 > Remaining) throw new ProtocolException("table longer than the message");
                Enter();
                // Key positions, to refuse a duplicate as the decoder does; tables are small, so pairs are compared.
                Span<int> keys = count <= 64 ? stackalloc int[(int)count] : new int[count];
                for (int i = 0; i < count; i++)
                {
                    keys[i] = _position;
                    var key = ReadStringBytes();
                    for (int j = 0; j < i; j++)
                    {
                        var before = new PacketReader(_data[keys[j]..], _limits);
                        if (before.ReadStringBytes().SequenceEqual(key)) throw new ProtocolException("duplicate key in a table");
                    }
                    SkipValue();
                }
                _depth--;
                return;
            }
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>The tag of the value about to be read.</summary>
    internal readonly ValueTag PeekTag()
    {
        Need(1);
        return (ValueTag)_data[_position];
    }

    /// <summary>A reader over the next <paramref name="count"/> bytes, under the same limits; this one moves past them.</summary>
    public PacketReader Slice(int count)
    {
        Need(count);
        var slice = new PacketReader(_data.Slice(_position, count), _limits) { _depth = _depth };
        _position += count;
        return slice;
    }

    public void Skip(int count)
    {
        Need(count);
        _position += count;
    }

    public object? ReadValue()
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return False;
            case ValueTag.True: return True;
            case ValueTag.Byte: return ReadByte();
            case ValueTag.Int: return ReadVarInt();
            case ValueTag.Long: return ReadVarLong();
            case ValueTag.Float: return ReadFloat();
            case ValueTag.Double: return ReadDouble();
            case ValueTag.String: return ReadString();
            case ValueTag.Vector2: return ReadVector2();
            case ValueTag.Vector3: return ReadVector3();
            case ValueTag.CompactFloat: return ReadCompactFloat();
            case ValueTag.CompactVector2: return ReadCompactVector2();
            case ValueTag.CompactVector3: return ReadCompactVector3();
            case ValueTag.CompactVector2Array:
            {
                var values = new Vector2[ReadCount(4)];
                for (int i = 0; i < values.Length; i++) values[i] = ReadCompactVector2();
                return values;
            }
            case ValueTag.CompactVector3Array:
            {
                var values = new Vector3[ReadCount(6)];
                for (int i = 0; i < values.Length; i++) values[i] = ReadCompactVector3();
                return values;
            }
            case ValueTag.IntArray:
            {
                var values = new int[ReadCount(1)];
                for (int i = 0; i < values.Length; i++) values[i] = ReadVarInt();
                return values;
            }
            case ValueTag.FloatArray:
            {
                var values = new float[ReadCount(4)];
                for (int i = 0; i < values.Length; i++) values[i] = ReadFloat();
                return values;
            }
            case ValueTag.StringArray: return ReadStringArray();
            case ValueTag.Vector2Array:
            {
                var values = new Vector2[ReadCount(8)];
                for (int i = 0; i < values.Length; i++) values[i] = ReadVector2();
                return values;
            }
            case ValueTag.Vector3Array:
            {
                var values = new Vector3[ReadCount(12)];
                for (int i = 0; i < values.Length; i++) values[i] = ReadVector3();
                return values;
            }
            case ValueTag.ObjectArray: return ReadValues();
            case ValueTag.Table: return ReadTable();
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Reads one value as <see cref="ReadValue"/> does, but a number or vector goes into <paramref name="slot"/>'s box
    /// in place when that box already holds the same type, so reading a stream of such values allocates nothing. The
    /// caller owns the slot's box: no one else may hold it when it is rewritten.
    /// </summary>
    public void ReadValueInto(ref object? slot)
    {
        switch (PeekTag())
        {
            case ValueTag.Byte: Skip(1); Rebox(ref slot, ReadByte()); return;
            case ValueTag.Int: Skip(1); Rebox(ref slot, ReadVarInt()); return;
            case ValueTag.Long: Skip(1); Rebox(ref slot, ReadVarLong()); return;
            case ValueTag.Float: Skip(1); Rebox(ref slot, ReadFloat()); return;
            case ValueTag.Double: Skip(1); Rebox(ref slot, ReadDouble()); return;
            case ValueTag.Vector2: Skip(1); Rebox(ref slot, ReadVector2()); return;
            case ValueTag.Vector3: Skip(1); Rebox(ref slot, ReadVector3()); return;
            case ValueTag.CompactFloat: Skip(1); Rebox(ref slot, ReadCompactFloat()); return;
            case ValueTag.CompactVector2: Skip(1); Rebox(ref slot, ReadCompactVector2()); return;
            case ValueTag.CompactVector3: Skip(1); Rebox(ref slot, ReadCompactVector3()); return;
            default: slot = ReadValue(); return;
        }
    }

    /// <summary>Puts <paramref name="value"/> into the slot's box when it is a box of T, else into a new box.</summary>
    public static void Rebox<T>(ref object? slot, T value) where T : struct
    {
        if (slot is T) Unsafe.Unbox<T>(slot) = value;
        else slot = value;
    }

    /// <summary>An array's element count, checked against the limits and against the bytes left.</summary>
    public int ReadCount(int minBytesPerElement)
    {
        uint count = ReadVarUInt();
        if (count > _limits.MaxArrayLength) throw new ProtocolException($"array of {count} elements exceeds {_limits.MaxArrayLength}");
        if (count * (long)minBytesPerElement > Remaining) throw new ProtocolException("array longer than the message");
        return (int)count;
    }

    private void Enter()
    {
        if (++_depth > _limits.MaxDepth) throw new ProtocolException($"nesting deeper than {_limits.MaxDepth}");
    }

    private readonly void Need(int count)
    {
        if (count < 0 || _data.Length - _position < count) throw new ProtocolException("message ends early");
    }
}
