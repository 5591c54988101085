using System.Numerics;

namespace Zarnith.Desktop.Input;

/// <summary>
/// The presses and releases of a set of buttons as the window reported them, handed to the engine one change per
/// button per frame. State polling alone misses a press released again before the next poll (a quick tap) and
/// merges two clicks of one frame; from here a tap arrives as a press on one frame and its release on the next.
/// A button with nothing queued follows its polled state. Each change keeps where the pointer was, for clicks.
/// </summary>
internal sealed class ButtonEventQueue
{
    private const int Capacity = 8; // per button: four quick taps between two frames

    private readonly bool[] _down;
    private readonly Vector2[] _at;
    private readonly int[] _start;
    private readonly int[] _count;
    private readonly bool[] _last; // the state after everything queued, to drop repeats
    private readonly object _gate = new();

    public ButtonEventQueue(int buttons)
    {
        _down = new bool[buttons * Capacity];
        _at = new Vector2[buttons * Capacity];
        _start = new int[buttons];
        _count = new int[buttons];
        _last = new bool[buttons];
    }

    public void Add(int button, bool down, Vector2 at = default)
    {
        if ((uint)button >= (uint)_count.Length) return;
        lock (_gate)
        {
            if (_last[button] == down) return; // a key's auto-repeat, or a change polling already showed
            _last[button] = down;
            if (_count[button] == Capacity)
            {
                // Full: the oldest press and release go, keeping the changes in step.
                _start[button] = (_start[button] + 2) % Capacity;
                _count[button] -= 2;
            }
            int slot = button * Capacity + (_start[button] + _count[button]) % Capacity;
            _down[slot] = down;
            _at[slot] = at;
            _count[button]++;
        }
    }

    /// <summary>
    /// The button's state for this frame: the next queued change, or the polled state when none is queued.
    /// <paramref name="at"/> is where a queued change happened (null when the state is the polled one).
    /// </summary>
    public bool Next(int button, bool polled, out Vector2? at)
    {
        at = null;
        if ((uint)button >= (uint)_count.Length) return polled;
        lock (_gate)
        {
            if (_count[button] == 0)
            {
                _last[button] = polled;
                return polled;
            }
            int slot = button * Capacity + _start[button];
            _start[button] = (_start[button] + 1) % Capacity;
            _count[button]--;
            at = _at[slot];
            return _down[slot];
        }
    }

    public bool Next(int button, bool polled) => Next(button, polled, out _);

    /// <summary>Forgets everything queued, every button up (the window lost focus).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_count);
            Array.Clear(_last);
        }
    }
}
