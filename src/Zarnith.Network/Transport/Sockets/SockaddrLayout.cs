namespace Zarnith.Network.Transport.Sockets;

/// <summary>Sizes of sockaddr_in and sockaddr_in6, which share their offsets on Linux, Windows and macOS after the family field.</summary>
internal static class SockaddrLayout
{
    public const int V4Length = 16;
    public const int V6Length = 28;
    /// <summary>Room for either, rounded up so each slot in an array stays 8-byte aligned.</summary>
    public const int SlotBytes = 32;
}
