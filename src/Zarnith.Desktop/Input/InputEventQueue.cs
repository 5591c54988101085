using System.Numerics;

namespace Zarnith.Desktop.Input;

/// <summary>
/// The window's key and mouse button changes and typed characters in the order they came, handed to the engine
/// frame by frame. State polling alone misses a press released again before the next poll (a quick tap) and
/// merges two clicks of one frame; from here a tap arrives as a press on one frame and its release on the next.
/// A frame takes events in order and stops before a second change of one button, before a character that follows
/// a button change (the UI reads a frame's text before its keys), and before any change after a press, so what
/// is held at a press is what was held when it was made: Ctrl+A stays a chord however its keys are released,
/// and typing after it lands in the selection. A button with nothing queued follows its polled state.
/// </summary>
internal sealed class InputEventQueue
{
    private const int Capacity = 512;

    private readonly Event[] _events = new Event[Capacity];
    private readonly int[] _pending;        // queued changes per button
    private readonly bool[] _delivered;     // each button's state as the engine last got it
    private readonly bool[] _last;          // each button's state after everything queued, to drop repeats
    private readonly bool[] _changedNow;    // changed by the frame being taken
    private readonly Vector2[] _changedAt;
    private readonly object _gate = new();
    private int _head;
    private int _count;

    public InputEventQueue(int buttons)
    {
        _pending = new int[buttons];
        _delivered = new bool[buttons];
        _last = new bool[buttons];
        _changedNow = new bool[buttons];
        _changedAt = new Vector2[buttons];
    }

    public void AddButton(int button, bool down, Vector2 at = default)
    {
        if ((uint)button >= (uint)_pending.Length) return;
        lock (_gate)
        {
            if (_last[button] == down || _count == Capacity) return; // a key's auto-repeat; or a window not polled for long
            _last[button] = down;
            _pending[button]++;
            Push(new Event(button, down, at, '\0'));
        }
    }

    public void AddChar(char c)
    {
        lock (_gate)
            if (_count < Capacity) Push(new Event(-1, false, default, c));
    }

    /// <summary>Takes this frame's events: characters go to <paramref name="typed"/>, button changes wait for <see cref="Button"/>.</summary>
    public void TakeFrame(Action<char> typed)
    {
        lock (_gate)
        {
            Array.Clear(_changedNow);
            bool anyChange = false, pressed = false;
            while (_count > 0)
            {
                var e = _events[_head];
                if (e.Button < 0)
                {
                    if (anyChange) break;
                    typed(e.Char);
                }
                else
                {
                    if (pressed || _changedNow[e.Button]) break;
                    pressed = e.Down;
                    _changedNow[e.Button] = true;
                    _changedAt[e.Button] = e.At;
                    _delivered[e.Button] = e.Down;
                    _pending[e.Button]--;
                    anyChange = true;
                }
                _head = (_head + 1) % Capacity;
                _count--;
            }
        }
    }

    /// <summary>
    /// The button's state for this frame: as changed by this frame's events, as last delivered while changes of it
    /// still wait, else the polled state. <paramref name="at"/> is where this frame's change happened.
    /// </summary>
    public bool Button(int button, bool polled, out Vector2? at)
    {
        at = null;
        if ((uint)button >= (uint)_pending.Length) return polled;
        lock (_gate)
        {
            if (_changedNow[button])
            {
                at = _changedAt[button];
                return _delivered[button];
            }
            if (_pending[button] > 0) return _delivered[button];
            _delivered[button] = _last[button] = polled;
            return polled;
        }
    }

    public bool Button(int button, bool polled) => Button(button, polled, out _);

    /// <summary>The button's state as the engine last got it, for buttons whose every change is queued.</summary>
    public bool Delivered(int button)
    {
        if ((uint)button >= (uint)_pending.Length) return false;
        lock (_gate) return _delivered[button];
    }

    /// <summary>Forgets everything queued, every button up (the window lost focus).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _head = _count = 0;
            Array.Clear(_pending);
            Array.Clear(_delivered);
            Array.Clear(_last);
            Array.Clear(_changedNow);
        }
    }

    private void Push(Event e)
    {
        _events[(_head + _count) % Capacity] = e;
        _count++;
    }

    /// <summary>A button change (<see cref="Button"/> at least 0) or a typed character.</summary>
    private readonly record struct Event(int Button, bool Down, Vector2 At, char Char);
}
