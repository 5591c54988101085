using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zarnith.Engine.Input;
using MouseButton = Zarnith.Engine.Input.MouseButton;
using Vector2 = System.Numerics.Vector2;

namespace Zarnith.Desktop.Input;

/// <summary>
/// Copies MonoGame's keyboard, mouse, gamepad, typed text and touches into the engine's input state before each
/// frame. With touch emulation the left mouse button is finger 0 instead of a mouse button. Input is ignored
/// while the window is in the background, and everything is released when it loses focus.
/// </summary>
internal sealed class InputFeeder
{
    private const int MouseFingerId = 0;
    private const int TouchIdBase = 1; // real touches never collide with the emulated finger

    private readonly InputState _input;
    private readonly bool _mouseIsTouch;
    private int _lastScroll;
    private bool _fingerDown;
    private bool _wasActive = true;

    public InputFeeder(GameWindow window, InputState input, bool mouseIsTouch)
    {
        _input = input;
        _mouseIsTouch = mouseIsTouch;
        window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) _input.AddTypedChar(e.Character);
        };
        _lastScroll = Mouse.GetState().ScrollWheelValue;
    }

    public void Feed(bool windowActive, in KeyboardState keys)
    {
        if (!windowActive)
        {
            if (_wasActive) _input.ReleaseAll();
            _wasActive = false;
            _fingerDown = false;
            return;
        }
        _wasActive = true;
        foreach (var (host, engine) in KeyMap.Pairs) _input.SetKey(engine, keys.IsKeyDown(host));
        FeedMouse(Mouse.GetState());
        FeedGamepad(GamePad.GetState(PlayerIndex.One));
        FeedTouches();
    }

    private void FeedMouse(in MouseState mouse)
    {
        var position = new Vector2(mouse.X, mouse.Y);
        _input.SetPointerPosition(position);
        int scroll = mouse.ScrollWheelValue;
        if (scroll != _lastScroll) _input.AddScroll((scroll - _lastScroll) / 120f);
        _lastScroll = scroll;
        bool left = mouse.LeftButton == ButtonState.Pressed;
        if (_mouseIsTouch)
        {
            if (left && !_fingerDown) _input.TouchDown(MouseFingerId, position);
            else if (left) _input.TouchMove(MouseFingerId, position);
            else if (_fingerDown) _input.TouchUp(MouseFingerId, position);
            _fingerDown = left;
        }
        else _input.SetMouseButton(MouseButton.Left, left);
        _input.SetMouseButton(MouseButton.Right, mouse.RightButton == ButtonState.Pressed);
        _input.SetMouseButton(MouseButton.Middle, mouse.MiddleButton == ButtonState.Pressed);
    }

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
