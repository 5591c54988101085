namespace Zarnith.Desktop.Input;

/// <summary>
/// Presses reported as events since the last poll. A press released again before the poll is never seen by state
/// polling; taken from here, it counts as held at that one poll, so the engine gets the press on that frame and
/// the release on the next.
/// </summary>
internal sealed class PressLatch
{
    private readonly bool[] _pressed;
    private readonly object _gate = new();

    public PressLatch(int count) => _pressed = new bool[count];

    public void Press(int index)
    {
        if ((uint)index >= (uint)_pressed.Length) return;
        lock (_gate) _pressed[index] = true;
    }

    /// <summary>Whether it was pressed since the previous take; forgets the press.</summary>
    public bool Take(int index)
    {
        if ((uint)index >= (uint)_pressed.Length) return false;
        lock (_gate)
        {
            bool pressed = _pressed[index];
            _pressed[index] = false;
            return pressed;
        }
    }

    public void Clear()
    {
        lock (_gate) Array.Clear(_pressed);
    }
}
