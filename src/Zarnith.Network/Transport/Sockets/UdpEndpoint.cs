using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Zarnith.Network.Transport.Sockets;

/// <summary>
/// An IPv4 or IPv6 address and port compared by value, without allocation. IPv4 is kept as v4-mapped IPv6, so a
/// peer is the same endpoint whether it arrived on an IPv4 or a dual-mode socket.
/// </summary>
internal readonly struct UdpEndpoint : IEquatable<UdpEndpoint>
{
    private const ulong MappedPrefix = 0x0000_FFFF_0000_0000UL;

    // The 16 address bytes in network order, as two big-endian halves.
    private readonly ulong _high;
    private readonly ulong _low;
    private readonly uint _scopeId;
    private readonly ushort _port;

    public UdpEndpoint(IPEndPoint endPoint)
    {
        Span<byte> bytes = stackalloc byte[16];
        IPAddress address = endPoint.Address;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            address.TryWriteBytes(bytes[12..], out _);
            _high = 0;
            _low = MappedPrefix | BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]);
        }
        else
        {
            address.TryWriteBytes(bytes, out _);
            _high = BinaryPrimitives.ReadUInt64BigEndian(bytes);
            _low = BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]);
            _scopeId = (uint)address.ScopeId;
        }
        _port = (ushort)endPoint.Port;
    }

    private UdpEndpoint(ulong high, ulong low, uint scopeId, ushort port)
    {
        _high = high;
        _low = low;
        _scopeId = scopeId;
        _port = port;
    }

    public int Port => _port;

    public uint ScopeId => _scopeId;

    /// <summary>The address alone (IPv4 v4-mapped), for tables keyed by machine rather than by socket.</summary>
    public UInt128 AddressKey => new(_high, _low);

    public bool IsIPv4 => _high == 0 && (_low & 0xFFFF_FFFF_0000_0000UL) == MappedPrefix;

    /// <summary>Reads a sockaddr_in (v4) or sockaddr_in6 (v6); the port and address are in network order.</summary>
    internal static UdpEndpoint FromSockaddr(ReadOnlySpan<byte> sockaddr, bool v6)
    {
        ushort port = BinaryPrimitives.ReadUInt16BigEndian(sockaddr[2..]);
        if (!v6) return new UdpEndpoint(0, MappedPrefix | BinaryPrimitives.ReadUInt32BigEndian(sockaddr[4..]), 0, port);
        return new UdpEndpoint(BinaryPrimitives.ReadUInt64BigEndian(sockaddr[8..]), BinaryPrimitives.ReadUInt64BigEndian(sockaddr[16..]),
            BitConverter.ToUInt32(sockaddr[24..]), port);
    }

    /// <summary>
    /// Writes everything after the family field of a sockaddr_in (v4 socket) or sockaddr_in6 (v6 socket) and returns
    /// its length, or 0 when a v4 socket cannot reach this endpoint.
    /// </summary>
    internal int WriteSockaddr(Span<byte> sockaddr, bool v6)
    {
        BinaryPrimitives.WriteUInt16BigEndian(sockaddr[2..], _port);
        if (!v6)
        {
            if (!IsIPv4) return 0;
            BinaryPrimitives.WriteUInt32BigEndian(sockaddr[4..], (uint)_low);
            sockaddr[8..SockaddrLayout.V4Length].Clear();
            return SockaddrLayout.V4Length;
        }
        sockaddr[4..8].Clear(); // flow info
        BinaryPrimitives.WriteUInt64BigEndian(sockaddr[8..], _high);
        BinaryPrimitives.WriteUInt64BigEndian(sockaddr[16..], _low);
        BitConverter.TryWriteBytes(sockaddr[24..], _scopeId);
        return SockaddrLayout.V6Length;
    }

    public IPAddress ToAddress()
    {
        if (IsIPv4)
        {
            Span<byte> v4 = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(v4, (uint)_low);
            return new IPAddress(v4);
        }
        Span<byte> v6 = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64BigEndian(v6, _high);
        BinaryPrimitives.WriteUInt64BigEndian(v6[8..], _low);
        return new IPAddress(v6, _scopeId);
    }

    public IPEndPoint ToIPEndPoint() => new(ToAddress(), _port);

    public override string ToString() => ToIPEndPoint().ToString();

    public bool Equals(UdpEndpoint other) =>
        _low == other._low && _port == other._port && _high == other._high && _scopeId == other._scopeId;

    public override bool Equals(object? obj) => obj is UdpEndpoint other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_high, _low, _port, _scopeId);

    public static bool operator ==(UdpEndpoint left, UdpEndpoint right) => left.Equals(right);
    public static bool operator !=(UdpEndpoint left, UdpEndpoint right) => !left.Equals(right);
}
