namespace Zarnith.Network.Transport.Udp;

/// <summary>The segments one flush of a connection sends, in order; reused from flush to flush.</summary>
internal sealed class SegmentList
{
    private Segment[] _items = new Segment[16];

    public int Count { get; private set; }

    public ref readonly Segment this[int index] => ref _items[index];

    public void Add(byte kind, ushort number, byte[] buffer, int offset, int length)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new Segment(kind, number, buffer, offset, length);
    }

    public void Clear()
    {
        // Drops the references to rented buffers as well.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal readonly record struct Segment(byte Kind, ushort Number, byte[] Buffer, int Offset, int Length)
    {
        public ReadOnlySpan<byte> Payload => Buffer.AsSpan(Offset, Length);
    }
}
