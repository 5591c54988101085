using System.Buffers.Binary;
using System.Text;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// Datagrams outside a connection. A request is padded to <see cref="RequestBytes"/> so that no answer is larger than
/// what asked for it: a forged source address gains an attacker nothing. Closes carry the connection's random nonce,
/// so only an end that saw the handshake can close it.
/// </summary>
internal static class Handshake
{
    public const byte Version = 1;
    public const int RequestBytes = 256;
    public const int MaxReasonBytes = 200;
    private const int MaxKeyBytes = 64;

    public static ReadOnlySpan<byte> WriteRequest(Span<byte> buffer, string key, uint nonce)
    {
        var request = buffer[..RequestBytes];
        request.Clear();
        request[0] = DatagramKind.ConnectRequest;
        request[1] = Version;
        BinaryPrimitives.WriteUInt32LittleEndian(request[2..], nonce);
        int keyLength = Encoding.UTF8.GetBytes(key.AsSpan(0, Math.Min(key.Length, MaxKeyBytes / 4)), request[7..(7 + MaxKeyBytes)]);
        request[6] = (byte)keyLength;
        return request;
    }

    /// <summary>False for a request that is short, of another version or malformed.</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> datagram, out uint nonce, out ReadOnlySpan<byte> key)
    {
        nonce = 0;
        key = default;
        if (datagram.Length < RequestBytes || datagram[0] != DatagramKind.ConnectRequest || datagram[1] != Version || datagram[6] > MaxKeyBytes) return false;
        nonce = BinaryPrimitives.ReadUInt32LittleEndian(datagram[2..]);
        key = datagram.Slice(7, datagram[6]);
        return true;
    }

    public static bool KeyMatches(ReadOnlySpan<byte> key, string expected)
    {
        Span<byte> buffer = stackalloc byte[MaxKeyBytes];
        int length = Encoding.UTF8.GetBytes(expected.AsSpan(0, Math.Min(expected.Length, MaxKeyBytes / 4)), buffer);
        return key.SequenceEqual(buffer[..length]);
    }

    public static ReadOnlySpan<byte> WriteAccept(Span<byte> buffer, uint nonce) => WriteWithNonce(buffer, DatagramKind.ConnectAccept, nonce, null);

    public static ReadOnlySpan<byte> WriteReject(Span<byte> buffer, uint nonce, string reason) => WriteWithNonce(buffer, DatagramKind.ConnectReject, nonce, reason);

    public static ReadOnlySpan<byte> WriteDisconnect(Span<byte> buffer, uint nonce, string reason) => WriteWithNonce(buffer, DatagramKind.Disconnect, nonce, reason);

    /// <summary>Reads an accept, reject or close: its nonce and text (empty for none); false if it is too short.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> datagram, out uint nonce, out string text)
    {
        nonce = 0;
        text = "";
        if (datagram.Length < 5 || datagram.Length > 5 + MaxReasonBytes) return false;
        nonce = BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]);
        text = datagram.Length > 5 ? Encoding.UTF8.GetString(datagram[5..]) : "";
        return true;
    }

    private static ReadOnlySpan<byte> WriteWithNonce(Span<byte> buffer, byte kind, uint nonce, string? reason)
    {
        buffer[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[1..], nonce);
        int length = 5;
        if (!string.IsNullOrEmpty(reason)) length += TruncatedUtf8(reason, buffer.Slice(5, MaxReasonBytes));
        return buffer[..length];
    }

    /// <summary>Encodes as much of <paramref name="text"/> as fits, cut at a character boundary.</summary>
    private static int TruncatedUtf8(string text, Span<byte> destination)
    {
        int chars = text.Length;
        while (Encoding.UTF8.GetByteCount(text.AsSpan(0, chars)) > destination.Length) chars--;
        if (chars > 0 && chars < text.Length && char.IsHighSurrogate(text[chars - 1])) chars--;
        return Encoding.UTF8.GetBytes(text.AsSpan(0, chars), destination);
    }
}
