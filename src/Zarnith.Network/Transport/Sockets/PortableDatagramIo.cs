using System.Net;
using System.Net.Sockets;

namespace Zarnith.Network.Transport.Sockets;

/// <summary>
/// One ReceiveFrom / SendTo per datagram through <see cref="Socket"/>, with reused <see cref="SocketAddress"/>es so
/// nothing is allocated per datagram. Sends go out at once: there is nothing to gain from holding them.
/// </summary>
internal sealed class PortableDatagramIo : DatagramIo
{
    private readonly Socket _socket;
    private readonly bool _v6;
    private readonly byte[] _data;
    private readonly int[] _lengths;
    private readonly UdpEndpoint[] _from;
    private readonly SocketAddress _receivedAddress;
    private readonly SocketAddress _sendAddress;
    private int _count;

    public PortableDatagramIo(Socket socket, DatagramCounters counters, int maxDatagramBytes, int batchSize)
        : base(counters, maxDatagramBytes, batchSize)
    {
        _socket = socket;
        _v6 = socket.AddressFamily == AddressFamily.InterNetworkV6;
        // One spare byte per slot: a datagram that fills it was longer than the maximum.
        _data = new byte[batchSize * (maxDatagramBytes + 1)];
        _lengths = new int[batchSize];
        _from = new UdpEndpoint[batchSize];
        _receivedAddress = new SocketAddress(socket.AddressFamily);
        _sendAddress = new SocketAddress(socket.AddressFamily);
    }

    public override int Receive()
    {
        _count = 0;
        int slotBytes = MaxDatagramBytes + 1;
        int errors = 0;
        // A readiness check before each read: the read that finds nothing would throw, and an exception per drain
        // would be garbage every frame. This path is for systems without batched calls, where a client reads a few
        // datagrams a frame. Dropped datagrams do not end the batch, so a call returns 0 only when nothing is there.
        while (_count < BatchSize && _socket.Poll(0, SelectMode.SelectRead))
        {
            Span<byte> slot = _data.AsSpan(_count * slotBytes, slotBytes);
            int length;
            try
            {
                length = _socket.ReceiveFrom(slot, SocketFlags.None, _receivedAddress);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                break;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
            {
                CountDropped();
                continue;
            }
            catch (SocketException)
            {
                // ICMP reports for earlier sends (ConnectionReset on Windows) and the like: that datagram was lost.
                CountDropped();
                if (++errors == MaxErrorsPerReceive) break;
                continue;
            }
            if (length > MaxDatagramBytes)
            {
                CountDropped();
                continue;
            }
            _lengths[_count] = length;
            _from[_count] = UdpEndpoint.FromSockaddr(_receivedAddress.Buffer.Span, _receivedAddress.Family == AddressFamily.InterNetworkV6);
            _count++;
            CountReceived(length);
        }
        return _count;
    }

    public override ReadOnlySpan<byte> Datagram(int index, out UdpEndpoint from)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        from = _from[index];
        return _data.AsSpan(index * (MaxDatagramBytes + 1), _lengths[index]);
    }

    public override void Send(in UdpEndpoint to, ReadOnlySpan<byte> data)
    {
        if (to.WriteSockaddr(_sendAddress.Buffer.Span, _v6) == 0)
        {
            CountDropped();
            return;
        }
        try
        {
            _socket.SendTo(data, SocketFlags.None, _sendAddress);
            CountSent(data.Length);
        }
        catch (SocketException)
        {
            CountDropped();
        }
    }

    public override void FlushSends()
    {
    }
}
