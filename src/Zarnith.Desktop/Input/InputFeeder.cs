using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zarnith.Engine.Input;
using Zarnith.Engine.Logging;
using MouseButton = Zarnith.Engine.Input.MouseButton;
using Vector2 = System.Numerics.Vector2;

namespace Zarnith.Desktop.Input;

/// <summary>
/// Copies MonoGame's keyboard, mouse, gamepad, typed text and touches into the engine's input state before each
/// frame. Key and mouse button changes and typed text are taken from the window's events in their order (see
/// <see cref="InputEventQueue"/>), so a tap pressed and released between two frames still arrives as a press on
/// one frame and a release on the next. With touch emulation the left mouse button is finger 0 instead of a mouse
/// button. Input is ignored while the window is in the background, and everything is released when it loses focus.
/// </summary>
internal sealed class InputFeeder : IDisposable
{
    private const int MouseFingerId = 0;
    private const int TouchIdBase = 1; // real touches never collide with the emulated finger
    private const int MouseBase = 256; // queue slots: MonoGame's key codes, then SDL's mouse button numbers
    private const int MouseLeft = MouseBase + 1, MouseMiddle = MouseBase + 2, MouseRight = MouseBase + 3;

    private readonly InputState _input;
    private readonly bool _mouseIsTouch;
    private readonly InputEventQueue _events = new(MouseRight + 1);
    private readonly SdlMouseButtonWatch? _mouseWatch;
    private readonly Action<char> _typed;
    private readonly EngineLog _log;
    private int _lastScroll;
    private bool _fingerDown;
    private bool _wasActive = true;

    public InputFeeder(GameWindow window, InputState input, bool mouseIsTouch, EngineLog log)
    {
        _input = input;
        _mouseIsTouch = mouseIsTouch;
        _typed = input.AddTypedChar;
        _log = log;
        window.TextInput += (_, e) =>
        {
            if (TypedChar(e.Character) is { } c) _events.AddChar(c);
        };
        window.KeyDown += (_, e) => _events.AddButton((int)e.Key, down: true);
        window.KeyUp += (_, e) => _events.AddButton((int)e.Key, down: false);
        _mouseWatch = SdlMouseButtonWatch.TryStart((button, down, at) => _events.AddButton(MouseBase + button, down, at), out string? problem);
        if (problem is not null) log.Warning($"Quick clicks can be missed here: SDL's mouse events cannot be watched ({problem}).");
        _lastScroll = Mouse.GetState().ScrollWheelValue;
    }

    /// <summary>
    /// The character the engine takes for one the window reports as typed: printable ones as they are, backspace as
    /// '\b', Return as '\n'; other control characters (Tab, Escape, Delete) are left to the keys.
    /// </summary>
    internal static char? TypedChar(char c) => c switch
    {
        '\b' => '\b',
        '\r' or '\n' => '\n',
        _ when char.IsControl(c) => null,
        _ => c,
    };

    public void Dispose() => _mouseWatch?.Dispose();

    public void Feed(bool windowActive, in KeyboardState keys)
    {
        if (!windowActive)
        {
            if (_wasActive)
            {
                _input.ReleaseAll();
                _log.Debug("The window went to the background: input released");
            }
            _wasActive = false;
            _fingerDown = false;
            _events.Clear();
            return;
        }
        if (!_wasActive) _log.Debug("The window is in front: input taken again");
        _wasActive = true;
        _events.TakeFrame(_typed);
        foreach (var (host, engine) in KeyMap.Pairs) _input.SetKey(engine, _events.Button((int)host, keys.IsKeyDown(host)));
        FeedMouse(Mouse.GetState());
        FeedGamepad(GamePad.GetState(PlayerIndex.One));
        FeedTouches();
    }

    private void FeedMouse(in MouseState mouse)
    {
        // A queued change of the left button is seen where it happened, so a quick click lands where it was made.
        bool left = _events.Button(MouseLeft, Polled(MouseLeft, mouse.LeftButton), out var at);
        var position = at ?? new Vector2(mouse.X, mouse.Y);
        _input.SetPointerPosition(position);
        int scroll = mouse.ScrollWheelValue;
        if (scroll != _lastScroll) _input.AddScroll((scroll - _lastScroll) / 120f);
        _lastScroll = scroll;
        if (_mouseIsTouch)
        {
            if (left && !_fingerDown) _input.TouchDown(MouseFingerId, position);
            else if (left) _input.TouchMove(MouseFingerId, position);
            else if (_fingerDown) _input.TouchUp(MouseFingerId, position);
            _fingerDown = left;
        }
        else _input.SetMouseButton(MouseButton.Left, left);
        _input.SetMouseButton(MouseButton.Right, _events.Button(MouseRight, Polled(MouseRight, mouse.RightButton)));
        _input.SetMouseButton(MouseButton.Middle, _events.Button(MouseMiddle, Polled(MouseMiddle, mouse.MiddleButton)));
    }

    /// <summary>
    /// A mouse button's state where no change of it is queued. With SDL's events watched that is the last one they
    /// reported: MonoGame reads the buttons from the X server as they are at this instant, which can be ahead of
    /// the events SDL has taken in, and a press read that way would land where the pointer was before it moved.
    /// </summary>
    private bool Polled(int button, ButtonState state) => _mouseWatch is null ? state == ButtonState.Pressed : _events.Delivered(button);

    private void FeedGamepad(in GamePadState pad)
    {
        _input.SetGamepadConnected(pad.IsConnected);
        if (!pad.IsConnected) return;
        var s = pad.ThumbSticks;
        _input.SetGamepadSticks(new Vector2(s.Left.X, s.Left.Y), new Vector2(s.Right.X, s.Right.Y));
        _input.SetGamepadTriggers(pad.Triggers.Left, pad.Triggers.Right);
        var b = pad.Buttons;
        _input.SetGamepadButton(GamepadButton.A, b.A == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.B, b.B == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.X, b.X == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.Y, b.Y == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.LeftShoulder, b.LeftShoulder == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.RightShoulder, b.RightShoulder == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.Back, b.Back == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.Start, b.Start == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.LeftStick, b.LeftStick == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.RightStick, b.RightStick == ButtonState.Pressed);
        var d = pad.DPad;
        _input.SetGamepadButton(GamepadButton.DPadUp, d.Up == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.DPadDown, d.Down == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.DPadLeft, d.Left == ButtonState.Pressed);
        _input.SetGamepadButton(GamepadButton.DPadRight, d.Right == ButtonState.Pressed);
    }

    private void FeedTouches()
    {
        var touches = TouchPanel.GetState();
        foreach (var t in touches)
        {
            var p = new Vector2(t.Position.X, t.Position.Y);
            int id = TouchIdBase + t.Id;
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    _input.TouchDown(id, p);
                    break;
                case TouchLocationState.Moved:
                    _input.TouchMove(id, p);
                    break;
                case TouchLocationState.Released:
                    _input.TouchUp(id, p);
                    break;
            }
        }
    }
}
