using System.Buffers.Binary;
using System.Security.Cryptography;
using Zarnith.Network.Transport.Sockets;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// Makes and checks the handshake's cookies without keeping anything per request: a cookie is a MAC of the request's
/// source address, port and nonce under a secret that changes every <see cref="PeriodMs"/>, so only a sender that
/// receives at that address can echo it. A cookie of the current or the previous secret is good.
/// </summary>
internal sealed class ConnectCookies
{
    public const long PeriodMs = 30_000;

    private readonly byte[] _current = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _previous = RandomNumberGenerator.GetBytes(32);
    private long _period = long.MinValue;

    public void Make(UdpEndpoint from, uint nonce, long nowMs, Span<byte> cookie)
    {
        Rotate(nowMs);
        Mac(_current, from, nonce, cookie);
    }

    public bool IsValid(UdpEndpoint from, uint nonce, ReadOnlySpan<byte> cookie, long nowMs)
    {
        Rotate(nowMs);
        Span<byte> expected = stackalloc byte[Handshake.CookieBytes];
        Mac(_current, from, nonce, expected);
        if (CryptographicOperations.FixedTimeEquals(expected, cookie)) return true;
        Mac(_previous, from, nonce, expected);
        return CryptographicOperations.FixedTimeEquals(expected, cookie);
    }

    private void Rotate(long nowMs)
    {
        long period = nowMs / PeriodMs;
        if (period == _period) return;
        // After a long quiet spell both secrets are stale; a fresh previous one is then as good as any.
        if (period == _period + 1) _current.CopyTo(_previous, 0);
        else RandomNumberGenerator.Fill(_previous);
        RandomNumberGenerator.Fill(_current);
        _period = period;
    }

    private static void Mac(byte[] secret, UdpEndpoint from, uint nonce, Span<byte> cookie)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 4 + 4];
        BinaryPrimitives.WriteUInt128BigEndian(input, from.AddressKey);
        BinaryPrimitives.WriteUInt16BigEndian(input[16..], (ushort)from.Port);
        BinaryPrimitives.WriteUInt32LittleEndian(input[18..], nonce);
        BinaryPrimitives.WriteUInt32LittleEndian(input[22..], from.ScopeId);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(secret, input, mac);
        mac[..Handshake.CookieBytes].CopyTo(cookie);
    }
}
