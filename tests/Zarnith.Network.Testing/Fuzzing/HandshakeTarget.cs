using System.Net;
using Zarnith.Network.Transport;
using Zarnith.Network.Transport.Sockets;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// A datagram outside a connection read by every handshake reader the two ends call (request and its cookie at the
/// server; challenge, accept, reject and close at the client), each checked by writing back what it read: a client
/// echoes a challenge's cookie, an answer's text goes out again cut to its limit. A forged cookie must not pass.
/// </summary>
public static class HandshakeTarget
{
    private static readonly UdpEndpoint From = new(new IPEndPoint(IPAddress.Parse("203.0.113.7"), 40_000));
    private const long Now = 1_000;

    public static void Run(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0 || input.Length > UdpTransportSettings.Server.Mtu) return;
        Span<byte> buffer = stackalloc byte[Handshake.RequestBytes];
        if (Handshake.TryReadRequest(input, out uint nonce, out var key, out var cookie))
        {
            // Fresh secrets each time, so every run takes the same path through them.
            var cookies = new ConnectCookies();
            Handshake.KeyMatches(key, UdpTransportSettings.Server.ConnectionKey);
            if (cookies.IsValid(From, nonce, cookie, Now)) throw new FuzzFinding("a cookie the server never made passed");
            Span<byte> made = stackalloc byte[Handshake.CookieBytes];
            cookies.Make(From, nonce, Now, made);
            if (!cookies.IsValid(From, nonce, made, Now)) throw new FuzzFinding("a cookie the server made did not pass");
        }
        if (Handshake.TryReadChallenge(input, out uint challenged, out var challengeCookie))
        {
            var echo = Handshake.WriteRequest(buffer, UdpTransportSettings.Client.ConnectionKey, challenged, challengeCookie);
            if (!Handshake.TryReadRequest(echo, out uint echoed, out _, out var echoedCookie) || echoed != challenged || !echoedCookie.SequenceEqual(challengeCookie))
                throw new FuzzFinding("the request echoing a challenge does not read back");
        }
        if (Handshake.TryReadAnswer(input, out uint answered, out string text))
        {
            var again = Handshake.WriteReject(buffer, answered, text);
            if (!Handshake.TryReadAnswer(again, out uint reread, out string rereadText) || reread != answered || !text.StartsWith(rereadText, StringComparison.Ordinal))
                throw new FuzzFinding($"an answer's text does not survive being sent again: \"{text}\"");
        }
    }

    /// <summary>What the two ends send: requests with and without a cookie, a challenge, accept, reject and close.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        var buffer = new byte[Handshake.RequestBytes];
        byte[] cookie = Enumerable.Range(1, Handshake.CookieBytes).Select(i => (byte)i).ToArray();
        string key = UdpTransportSettings.Client.ConnectionKey;
        yield return Handshake.WriteRequest(buffer, key, 0x01020304).ToArray();
        yield return Handshake.WriteRequest(buffer, key, 0x01020304, cookie).ToArray();
        yield return Handshake.WriteChallenge(buffer, 0x01020304, cookie).ToArray();
        yield return Handshake.WriteAccept(buffer, 0x01020304).ToArray();
        yield return Handshake.WriteReject(buffer, 0x01020304, "The server is full.").ToArray();
        yield return Handshake.WriteDisconnect(buffer, 0x01020304, "Bye – à bientôt 😀").ToArray();
    }
}
