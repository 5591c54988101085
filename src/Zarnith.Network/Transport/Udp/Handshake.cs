using System.Buffers.Binary;
using System.Text;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// Datagrams outside a connection. A request is padded to <see cref="RequestBytes"/> so that no answer is larger than
/// what asked for it: a forged source address gains an attacker nothing. The first request of a connection carries
/// no cookie and is answered with a challenge holding one (no state kept); only a request that echoes a cookie the
/// server made for its address, port and nonce gets a connection slot, so a forged source address never does.
/// Closes carry the connection's random nonce, so only an end that saw the handshake can close it.
/// </summary>
internal static class Handshake
{
    public const byte Version = 2;
    public const int RequestBytes = 256;
    public const int MaxReasonBytes = 200;
    public const int CookieBytes = 16;
    private const int MaxKeyBytes = 64;
    private const int CookieOffset = 7 + MaxKeyBytes;

    /// <summary>A request; <paramref name="cookie"/> is empty for the first one and the challenge's cookie after.</summary>
    public static ReadOnlySpan<byte> WriteRequest(Span<byte> buffer, string key, uint nonce, ReadOnlySpan<byte> cookie = default)
    {
        var request = buffer[..RequestBytes];
        request.Clear();
        request[0] = DatagramKind.ConnectRequest;
        request[1] = Version;
        BinaryPrimitives.WriteUInt32LittleEndian(request[2..], nonce);
        int keyLength = Encoding.UTF8.GetBytes(key.AsSpan(0, Math.Min(key.Length, MaxKeyBytes / 4)), request[7..(7 + MaxKeyBytes)]);
        request[6] = (byte)keyLength;
        if (cookie.Length == CookieBytes) cookie.CopyTo(request[CookieOffset..]);
        return request;
    }

    /// <summary>False for a request that is short, of another version or malformed.</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> datagram, out uint nonce, out ReadOnlySpan<byte> key) =>
        TryReadRequest(datagram, out nonce, out key, out _);

    /// <summary>As the other form, with the cookie (all zero when the request carries none).</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> datagram, out uint nonce, out ReadOnlySpan<byte> key, out ReadOnlySpan<byte> cookie)
    {
        nonce = 0;
        key = default;
        cookie = default;
        if (datagram.Length < RequestBytes || datagram[0] != DatagramKind.ConnectRequest || datagram[1] != Version || datagram[6] > MaxKeyBytes) return false;
        nonce = BinaryPrimitives.ReadUInt32LittleEndian(datagram[2..]);
        key = datagram.Slice(7, datagram[6]);
        cookie = datagram.Slice(CookieOffset, CookieBytes);
        return true;
    }

    /// <summary>The answer to a request without a valid cookie: the nonce and a cookie to echo. Far smaller than a request.</summary>
    public static ReadOnlySpan<byte> WriteChallenge(Span<byte> buffer, uint nonce, ReadOnlySpan<byte> cookie)
    {
        buffer[0] = DatagramKind.ConnectChallenge;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[1..], nonce);
        cookie.CopyTo(buffer[5..]);
        return buffer[..(5 + CookieBytes)];
    }

    public static bool TryReadChallenge(ReadOnlySpan<byte> datagram, out uint nonce, out ReadOnlySpan<byte> cookie)
    {
        nonce = 0;
        cookie = default;
        if (datagram.Length != 5 + CookieBytes || datagram[0] != DatagramKind.ConnectChallenge) return false;
        nonce = BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]);
        cookie = datagram[5..];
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
