namespace Zarnith.Engine.Networking;

/// <summary>
/// One view's state-stream values, in boxes the view rewrites in place, so streaming a moving object allocates
/// nothing once its boxes exist. The room client's encoder holds the values of the last message it was given (it
/// compares the next message against them), so there are two sets of boxes: a message rewrites the set the
/// encoder let go of when it took the previous one.
/// </summary>
internal sealed class StreamSlots
{
    private readonly BoxedValues[] _sets = [new(8), new(8)];
    private int _current;
    private object?[] _payload = [];

    public BoxedValues Current => _sets[_current];

    /// <summary>The first <paramref name="count"/> values, in an array of exactly that length (reused while the count stays).</summary>
    public object?[] Payload(int count)
    {
        if (_payload.Length != count) _payload = new object?[count];
        Array.Copy(Current.Values, _payload, count);
        return _payload;
    }

    /// <summary>The payload went to the encoder: the next message writes the other set.</summary>
    public void Sent()
    {
        Array.Clear(_payload);
        Current.ReleaseOthers();
        _current ^= 1;
    }
}
