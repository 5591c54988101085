namespace Zarnith.Engine.Input;

/// <summary>
/// Held state of a set of buttons plus the presses and releases of the current frame. Changes fed between
/// frames become the next frame's edges when it is latched.
/// </summary>
internal sealed class EdgeButtons
{
    private readonly bool[] _held;
    private readonly bool[] _down;
    private readonly bool[] _up;
    private readonly bool[] _pendingDown;
    private readonly bool[] _pendingUp;

    public EdgeButtons(int count)
    {
        _held = new bool[count];
        _down = new bool[count];
        _up = new bool[count];
        _pendingDown = new bool[count];
        _pendingUp = new bool[count];
    }

    public void Set(int index, bool held)
    {
        if ((uint)index >= (uint)_held.Length || _held[index] == held) return;
        _held[index] = held;
        if (held) _pendingDown[index] = true;
        else _pendingUp[index] = true;
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Length; i++) Set(i, false);
    }

    public void Latch()
    {
        Array.Copy(_pendingDown, _down, _down.Length);
        Array.Copy(_pendingUp, _up, _up.Length);
        Array.Clear(_pendingDown);
        Array.Clear(_pendingUp);
    }

    /// <summary>The lowest index at or after <paramref name="from"/> pressed this frame, or -1.</summary>
    public int FirstDown(int from = 0)
    {
        for (int i = from; i < _down.Length; i++)
            if (_down[i]) return i;
        return -1;
    }

    public bool Held(int index) => (uint)index < (uint)_held.Length && _held[index];
    public bool Down(int index) => (uint)index < (uint)_down.Length && _down[index];
    public bool Up(int index) => (uint)index < (uint)_up.Length && _up[index];
}
