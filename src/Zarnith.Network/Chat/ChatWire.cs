/*
 * Encodes and decodes the chat protocol's primitives: little-endian integers, and strings as a
 * 16-bit UTF-8 byte count followed by the bytes. ChatWriter appends to a growing buffer through
 * chained calls and starts over with Reset. ChatReader walks a span by position, so its Try
 * methods must be called in the order the fields were written, and AtEnd then tells whether bytes
 * are left over.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zarnith.Network.Chat;

/// <summary>Writes chat messages into one reusable buffer.</summary>
internal sealed class ChatWriter
{
    private byte[] _buffer = new byte[256];
    private int _length;

    /// <summary>
    /// A view of the live buffer: writes after a Reset overwrite what it shows, so use it before
    /// then or take ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Data => _buffer.AsSpan(0, _length);

    public ChatWriter Reset()
    {
        _length = 0;
        return this;
    }

    public ChatWriter Byte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
        return this;
    }

    public ChatWriter UShort(int value)
    {
        Ensure(2);
        // checked throws for values outside 0 to 65535 instead of wrapping, before _length has
        // moved.
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), checked((ushort)value));
        _length += 2;
        return this;
    }

    public ChatWriter UInt(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
        return this;
    }

    public ChatWriter String(string value)
    {
        int bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > ChatProtocol.MaxStringBytes) throw new ArgumentException("String too long for the chat protocol.", nameof(value));
        UShort(bytes);
        Ensure(bytes);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
        return this;
    }

    public byte[] ToArray() => Data.ToArray();

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        // Doubling keeps small appends cheap and the second term covers a large one: at length
        // 250, 10 more bytes grow 256 to 512, but 1000 more need 1250.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }
}

/// <summary>
/// Reads chat messages from untrusted bytes. Every read reports failure instead of throwing, so a truncated,
/// oversized or badly encoded message is simply refused by its caller.
/// </summary>
internal ref struct ChatReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public ChatReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly bool AtEnd => _position == _data.Length;

    public bool TryByte(out byte value)
    {
        value = 0;
        if (_data.Length - _position < 1) return false;
        value = _data[_position++];
        return true;
    }

    public bool TryUShort(out int value)
    {
        value = 0;
        if (_data.Length - _position < 2) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(_data.Slice(_position));
        _position += 2;
        return true;
    }

    public bool TryUInt(out uint value)
    {
        value = 0;
        if (_data.Length - _position < 4) return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_position));
        _position += 4;
        return true;
    }

    /// <summary>Reads a string of at most <paramref name="maxChars"/> UTF-16 characters.</summary>
    public bool TryString(int maxChars, out string value)
    {
        value = "";
        // The byte count is consumed even when a later check fails, so a caller cannot retry after
        // false.
        if (!TryUShort(out int bytes) || bytes > ChatProtocol.MaxStringBytes || _data.Length - _position < bytes) return false;
        // A UTF-16 character takes at most three UTF-8 bytes, so longer byte counts cannot fit the limit.
        if (bytes > (long)maxChars * 3) return false;
        try
        {
            value = StrictUtf8.GetString(_data.Slice(_position, bytes));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        _position += bytes;
        // The byte check only bounds the size: with maxChars 10, 30 ASCII bytes pass it but decode
        // to 30 characters and are refused here.
        return value.Length <= maxChars;
    }
}
