using System.Numerics;
using Zarnith.Network.Client;

namespace Zarnith.Engine.Networking;

/// <summary>The values of one state-stream message, written or read in a fixed order.</summary>
public sealed class NetworkStream
{
    private StreamSlots? _slots;
    private int _written;
    private object?[] _read = [];
    private int _readIndex;

    public bool IsWriting { get; private set; }

    /// <summary>Values written so far, or values of the message being read.</summary>
    public int Count => IsWriting ? _written : _read.Length;

    /// <summary>Writes a value as it is.</summary>
    public void SendNext(object? value) => _slots?.Current.SetObject(_written++, value);

    /// <summary>Writes a value without boxing it anew every message (the view keeps a box per value).</summary>
    public void SendNext<T>(T value) => _slots?.Current.Set(_written++, value);

    /// <summary>Writes a vector rounded to the wire's compact step (<see cref="CompactStep"/>): half the bytes of a changed component.</summary>
    public void SendCompact(Vector2 value) => SendNext(CompactStep.Round(value));

    /// <summary>The next value; null when the message holds no more. A boxed value comes in a box of its own, to keep.</summary>
    public object? ReceiveNext() => ValueBoxes.Own(Next());

    /// <summary>The next value as T, or <paramref name="fallback"/> when it is missing or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!)
    {
        object? next = Next();
        // The room client rewrites its boxes with the view's next message: one handed out as object is a copy.
        if (!typeof(T).IsValueType) next = ValueBoxes.Own(next);
        return next is T value ? value : fallback;
    }

    public Vector2 ReceiveVector2() => ReceiveNext(Vector2.Zero);
    public float ReceiveFloat() => ReceiveNext(0f);
    public bool ReceiveBool() => ReceiveNext(false);

    private object? Next() => _readIndex < _read.Length ? _read[_readIndex++] : null;

    internal void BeginWrite(StreamSlots slots)
    {
        IsWriting = true;
        _slots = slots;
        _written = 0;
    }

    /// <summary>The written values, in the view's reused payload array.</summary>
    internal object?[] WrittenValues() => _slots!.Payload(_written);

    internal void BeginRead(object?[] values)
    {
        IsWriting = false;
        _slots = null;
        _read = values;
        _readIndex = 0;
    }
}
