/*
 * Appends encoded values to one growing byte array whose filled length is also the next write
 * position. Callers start with Begin or Clear, write fields in order, then take Span or ToArray
 * before starting again. Each fixed-size or varint write reserves room through Ensure before
 * touching the array, and strings, vectors, tables and arrays are built from those writes.
 * WriteValue puts a tag byte ahead of the data so that PacketReader.ReadValue can choose the
 * matching read, while the other methods write untagged data whose type the reader must already
 * know. Any layout change here has to be mirrored in PacketReader.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zarnith.Network.Protocol;

/// <summary>Builds one message in a reusable buffer. Integers are zig-zag varints; floats are little-endian.</summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    public PacketWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length => _length;

    /// <summary>
    /// A view of the live buffer, not a copy: the next Begin or Clear and the writes after it
    /// overwrite these bytes. Use ToArray for bytes that must outlive that.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => Span.ToArray();

    /// <summary>Empties the buffer for a part of a message (no id byte).</summary>
    public PacketWriter Clear()
    {
        // Only the length is reset; the array keeps its grown size, so later messages reuse it.
        _length = 0;
        return this;
    }

    /// <summary>Starts a new message with its id byte.</summary>
    public PacketWriter Begin(byte messageId)
    {
        _length = 0;
        WriteByte(messageId);
        return this;
    }

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    /// <summary>Copies already-encoded bytes (a relayed payload) as they are.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteVarUInt(uint value)
    {
        // 32 bits in groups of seven need at most five bytes, so one reservation covers the whole
        // loop. Low groups go first, with the top bit set while more follow: 300 becomes AC 02.
        Ensure(5);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    /// <summary>
    /// Zig-zag moves the sign into the lowest bit so that small negatives stay short: 2 becomes 4
    /// and -3 becomes 5, one byte each. The right shift is arithmetic, giving 0 or all ones to flip
    /// the bits.
    /// </summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteVarULong(ulong value)
    {
        // 64 bits in groups of seven need at most ten bytes.
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    public void WriteVarLong(long value) => WriteVarULong((ulong)((value << 1) ^ (value >> 63)));

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteString(string value)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" is one char but gets the prefix 2. Room
        // for the text is reserved after the prefix, because writing the prefix moves the length.
        int byteCount = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)byteCount);
        Ensure(byteCount);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    /// <summary>A string already in UTF-8 (a relayed name), with its length.</summary>
    public void WriteStringBytes(ReadOnlySpan<byte> utf8)
    {
        WriteVarUInt((uint)utf8.Length);
        WriteBytes(utf8);
    }

    /// <summary>A count of 1/256 steps, the two-byte form of a compact float (<see cref="StateCodec.TryCompact"/>).</summary>
    public void WriteCompactUnits(short units)
    {
        // Low byte first, as ReadCompactFloat expects; its cast to short restores the sign. For
        // example, 1.5 is 384 steps, written as 80 01.
        WriteByte((byte)units);
        WriteByte((byte)(units >> 8));
    }

    /// <summary>Writes a float known to be compact in two bytes.</summary>
    private void WriteCompact(float value)
    {
        // The bool result is dropped here, so callers must have tested the value with IsCompact
        // first.
        StateCodec.TryCompact(value, out short units);
        WriteCompactUnits(units);
    }

    private static bool IsCompact(float value) => StateCodec.TryCompact(value, out _);
    private static bool IsCompact(Vector2 v) => IsCompact(v.X) && IsCompact(v.Y);
    private static bool IsCompact(Vector3 v) => IsCompact(v.X) && IsCompact(v.Y) && IsCompact(v.Z);

    private static bool AllCompact(Vector2[] values)
    {
        // One tag covers the whole array, so a single component that doesn't fit sends every
        // element in full form. An empty array passes, which is why WriteValue also tests the
        // length.
        foreach (var v in values)
            if (!IsCompact(v)) return false;
        return true;
    }

    private static bool AllCompact(Vector3[] values)
    {
        foreach (var v in values)
            if (!IsCompact(v)) return false;
        return true;
    }

    public void WriteVector2(Vector2 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    public void WriteStringArray(IReadOnlyList<string> values)
    {
        WriteVarUInt((uint)values.Count);
        foreach (string value in values) WriteString(value);
    }

    public void WriteTable(PropertyTable? table)
    {
        // A null table is written as an empty one, so the reader gets a table with no entries
        // rather than null.
        if (table is null)
        {
            WriteVarUInt(0);
            return;
        }
        WriteVarUInt((uint)table.Count);
        foreach (var (key, value) in table)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    /// <summary>An array of values without a leading tag (RPC arguments, state payloads, instantiation data).</summary>
    public void WriteValues(ReadOnlySpan<object?> values)
    {
        WriteVarUInt((uint)values.Length);
        foreach (object? value in values) WriteValue(value);
    }

    /// <summary>Writes one tagged value; throws <see cref="ArgumentException"/> for a type the wire does not carry.</summary>
    public void WriteValue(object? value)
    {
        // Case order matters. Guarded compact cases come before the full form of the same type,
        // and string[] comes before object?[], which it would also match through array covariance.
        switch (value)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case bool b: WriteByte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case byte b: WriteByte((byte)ValueTag.Byte); WriteByte(b); break;
            case int i: WriteByte((byte)ValueTag.Int); WriteVarInt(i); break;
            case long l: WriteByte((byte)ValueTag.Long); WriteVarLong(l); break;
            // Three bytes with the tag instead of five; the reader returns a float from either
            // form.
            case float f when IsCompact(f): WriteByte((byte)ValueTag.CompactFloat); WriteCompact(f); break;
            case float f: WriteByte((byte)ValueTag.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)ValueTag.String); WriteString(s); break;
            case Vector2 v when IsCompact(v): WriteByte((byte)ValueTag.CompactVector2); WriteCompact(v.X); WriteCompact(v.Y); break;
            case Vector2 v: WriteByte((byte)ValueTag.Vector2); WriteVector2(v); break;
            case Vector3 v when IsCompact(v): WriteByte((byte)ValueTag.CompactVector3); WriteCompact(v.X); WriteCompact(v.Y); WriteCompact(v.Z); break;
            case Vector3 v: WriteByte((byte)ValueTag.Vector3); WriteVector3(v); break;
            case int[] a:
                WriteByte((byte)ValueTag.IntArray);
                WriteVarUInt((uint)a.Length);
                foreach (int i in a) WriteVarInt(i);
                break;
            case float[] a:
                WriteByte((byte)ValueTag.FloatArray);
                WriteVarUInt((uint)a.Length);
                foreach (float f in a) WriteFloat(f);
                break;
            case string[] a: WriteByte((byte)ValueTag.StringArray); WriteStringArray(a); break;
            // Four bytes per element instead of eight. Empty arrays fall through to the plain tag.
            case Vector2[] a when a.Length > 0 && AllCompact(a):
                WriteByte((byte)ValueTag.CompactVector2Array);
                WriteVarUInt((uint)a.Length);
                foreach (Vector2 v in a)
                {
                    WriteCompact(v.X);
                    WriteCompact(v.Y);
                }
                break;
            case Vector2[] a:
                WriteByte((byte)ValueTag.Vector2Array);
                WriteVarUInt((uint)a.Length);
                foreach (Vector2 v in a) WriteVector2(v);
                break;
            case Vector3[] a when a.Length > 0 && AllCompact(a):
                WriteByte((byte)ValueTag.CompactVector3Array);
                WriteVarUInt((uint)a.Length);
                foreach (Vector3 v in a)
                {
                    WriteCompact(v.X);
                    WriteCompact(v.Y);
                    WriteCompact(v.Z);
                }
                break;
            case Vector3[] a:
                WriteByte((byte)ValueTag.Vector3Array);
                WriteVarUInt((uint)a.Length);
                foreach (Vector3 v in a) WriteVector3(v);
                break;
            case object?[] a: WriteByte((byte)ValueTag.ObjectArray); WriteValues(a); break;
            case PropertyTable t: WriteByte((byte)ValueTag.Table); WriteTable(t); break;
            // A nested value can end up here after its container's tag and count were written, so
            // after this exception start again with Begin or Clear.
            default: throw new ArgumentException($"The network cannot carry a value of type {value.GetType().Name}.", nameof(value));
        }
    }

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        // Doubling keeps repeated small writes from copying each time; the second operand covers
        // one write larger than that, or a zero capacity. With 250 of 256 bytes used, 400 more
        // gives 650, not 512.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }
}
