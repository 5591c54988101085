namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// The first byte of every datagram. A data datagram sets the high bit and packs its first segment's header into the
/// low bits, so a lone unreliable message costs three bytes in front (this byte and its sequence number).
/// </summary>
internal static class DatagramKind
{
    public const byte ConnectRequest = 0x01;
    public const byte ConnectAccept = 0x02;
    public const byte ConnectReject = 0x03;
    public const byte Disconnect = 0x04;
    /// <summary>The server's stateless answer to a request without a valid cookie: the cookie to send back.</summary>
    public const byte ConnectChallenge = 0x05;

    public const byte Data = 0x80;
    public const byte HasAck = 0x40;
    public const byte HasSegment = 0x20;
    /// <summary>Low bits of a data datagram's first byte: the first segment's header.</summary>
    public const byte SegmentHeaderMask = 0x07;

    public static bool IsData(byte first) => (first & Data) != 0;
}

/// <summary>Header of one segment: its kind in the low two bits, and whether a length follows (it does unless the segment runs to the datagram's end).</summary>
internal static class SegmentHeader
{
    public const byte Unreliable = 0;
    public const byte Reliable = 1;
    /// <summary>A reliable fragment: the message goes on in the next reliable number.</summary>
    public const byte ReliableMore = 2;
    public const byte KindMask = 0x03;
    public const byte HasLength = 0x04;
}
