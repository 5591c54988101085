using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zarnith.Network.Transport.Sockets.LinuxSocketCalls;

namespace Zarnith.Network.Transport.Sockets;

/// <summary>
/// recvmmsg / sendmmsg on the socket's descriptor: one system call per batch. Headers, iovecs, addresses and data
/// live in pinned arrays built once, so a batch allocates nothing.
/// </summary>
internal sealed unsafe class LinuxBatchedDatagramIo : DatagramIo
{
    private readonly int _fd;
    private readonly bool _v6;
    private readonly Batch _receiving;
    private readonly Batch _sending;
    private readonly int[] _keptSlots;
    private readonly UdpEndpoint[] _keptFrom;
    private int _kept;
    private int _queued;

    public LinuxBatchedDatagramIo(Socket socket, DatagramCounters counters, int maxDatagramBytes, int batchSize)
        : base(counters, maxDatagramBytes, batchSize)
    {
        _fd = (int)socket.SafeHandle.DangerousGetHandle();
        _v6 = socket.AddressFamily == AddressFamily.InterNetworkV6;
        // One spare receive byte per slot: a datagram that fills it was longer than the maximum.
        _receiving = new Batch(batchSize, maxDatagramBytes + 1);
        _sending = new Batch(batchSize, maxDatagramBytes);
        _keptSlots = new int[batchSize];
        _keptFrom = new UdpEndpoint[batchSize];
    }

    public override int Receive()
    {
        _kept = 0;
        int errors = 0;
        // A batch of only dropped datagrams is read past, so a call returns 0 only when nothing more is there.
        while (true)
        {
            _receiving.ResetForReceive();
            int received = RecvMMsg(_fd, _receiving.Headers, (uint)BatchSize, MsgDontWait, null);
            if (received <= 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (received == 0 || error == EAgain) return 0;
                if (error == EIntr) continue;
                // A pending ICMP report and the like: that datagram was lost; what follows may still be there.
                CountDropped();
                if (++errors == MaxErrorsPerReceive) return 0;
                continue;
            }
            for (int slot = 0; slot < received; slot++) Keep(slot);
            if (_kept > 0) return _kept;
        }
    }

    private void Keep(int slot)
    {
        ref MMsgHdr message = ref _receiving.Headers[slot];
        int length = (int)message.Length;
        if ((message.Header.Flags & MsgTrunc) != 0 || length > MaxDatagramBytes)
        {
            CountDropped();
            return;
        }
        var name = new ReadOnlySpan<byte>(message.Header.Name, SockaddrLayout.SlotBytes);
        _keptFrom[_kept] = UdpEndpoint.FromSockaddr(name, Unsafe.ReadUnaligned<ushort>(message.Header.Name) == AfInet6);
        _keptSlots[_kept] = slot;
        _kept++;
        CountReceived(length);
    }

    public override ReadOnlySpan<byte> Datagram(int index, out UdpEndpoint from)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_kept, nameof(index));
        from = _keptFrom[index];
        ref MMsgHdr message = ref _receiving.Headers[_keptSlots[index]];
        return new ReadOnlySpan<byte>(message.Header.Iov->Base, (int)message.Length);
    }

    public override void Send(in UdpEndpoint to, ReadOnlySpan<byte> data)
    {
        ref MMsgHdr message = ref _sending.Headers[_queued];
        var name = new Span<byte>(message.Header.Name, SockaddrLayout.SlotBytes);
        int nameLength = to.WriteSockaddr(name, _v6);
        if (nameLength == 0)
        {
            CountDropped();
            return;
        }
        Unsafe.WriteUnaligned(message.Header.Name, _v6 ? AfInet6 : AfInet);
        message.Header.NameLength = (uint)nameLength;
        data.CopyTo(new Span<byte>(message.Header.Iov->Base, MaxDatagramBytes));
        message.Header.Iov->Length = (nuint)data.Length;
        if (++_queued == BatchSize) FlushSends();
    }

    public override void FlushSends()
    {
        int next = 0;
        while (next < _queued)
        {
            int sent = SendMMsg(_fd, _sending.Headers + next, (uint)(_queued - next), MsgDontWait);
            if (sent > 0)
            {
                for (int slot = next; slot < next + sent; slot++) CountSent((int)_sending.Headers[slot].Header.Iov->Length);
                next += sent;
                continue;
            }
            int error = Marshal.GetLastPInvokeError();
            if (error == EIntr) continue;
            if (error == EAgain || error == ENoBufs)
            {
                // The send buffer is full: the rest of this batch is lost, as UDP may lose it anyway.
                CountDropped(_queued - next);
                break;
            }
            // That one datagram was refused (unreachable address and the like); the rest may still go.
            CountDropped();
            next++;
        }
        _queued = 0;
    }

    /// <summary>Message headers, each with one iovec over its own data slot and its own address slot.</summary>
    private sealed class Batch
    {
        private readonly MMsgHdr[] _headers;
        private readonly IoVec[] _iovecs;
        private readonly byte[] _names;
        private readonly byte[] _data;

        public Batch(int size, int slotBytes)
        {
            _headers = GC.AllocateArray<MMsgHdr>(size, pinned: true);
            _iovecs = GC.AllocateArray<IoVec>(size, pinned: true);
            _names = GC.AllocateArray<byte>(size * SockaddrLayout.SlotBytes, pinned: true);
            _data = GC.AllocateArray<byte>(size * slotBytes, pinned: true);
            Headers = (MMsgHdr*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_headers));
            var iovecs = (IoVec*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_iovecs));
            byte* names = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_names));
            byte* data = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_data));
            for (int slot = 0; slot < size; slot++)
            {
                iovecs[slot].Base = data + (long)slot * slotBytes;
                iovecs[slot].Length = (nuint)slotBytes;
                Headers[slot].Header.Iov = iovecs + slot;
                Headers[slot].Header.IovLength = 1;
                Headers[slot].Header.Name = names + slot * SockaddrLayout.SlotBytes;
                Headers[slot].Header.NameLength = SockaddrLayout.SlotBytes;
            }
        }

        /// <summary>Points into the pinned header array, which lives as long as this batch.</summary>
        public MMsgHdr* Headers { get; }

        /// <summary>The kernel rewrites the address length, flags and byte count of every message it fills.</summary>
        public void ResetForReceive()
        {
            for (int slot = 0; slot < _headers.Length; slot++)
            {
                Headers[slot].Header.NameLength = SockaddrLayout.SlotBytes;
                Headers[slot].Header.Flags = 0;
                Headers[slot].Length = 0;
            }
        }
    }
}
