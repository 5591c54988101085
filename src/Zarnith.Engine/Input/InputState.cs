using System.Numerics;
using System.Runtime.InteropServices;
using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Input;

/// <summary>
/// The input of one runtime. The host feeds it at any time between frames (key, button and touch changes, the
/// pointer position, scroll, typed characters, gamepad state); at the start of each frame the game loop latches
/// what was fed, so presses and releases count as "down"/"up" for exactly one frame and the smoothed axes move.
/// Game code reads named axes and buttons (<see cref="DefaultInputBindings"/>), keys, the pointer and touches.
/// </summary>
public sealed class InputState
{
    /// <summary>A trigger counts as a pressed button from this pull on.</summary>
    public const float TriggerPressThreshold = 0.5f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Cast<int>().Max() + 1;

    private readonly EdgeButtons _keys = new(KeyCount);
    private readonly EdgeButtons _mouse = new(Enum.GetValues<MouseButton>().Length);
    private readonly EdgeButtons _pad = new(Enum.GetValues<GamepadButton>().Length);
    private readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly List<char> _pendingText = new();
    private readonly List<char> _frameText = new();
    private readonly List<TouchRecord> _touchRecords = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _pointerAtLastFrame;
    private float _pendingScroll;

    public InputState()
    {
        foreach (var axis in DefaultInputBindings.Axes()) DefineAxis(axis);
        foreach (var button in DefaultInputBindings.Buttons()) DefineButton(button);
    }

    // ---- what the host feeds ----

    public void SetKey(Key key, bool held) => _keys.Set((int)key, held);

    public void SetMouseButton(MouseButton button, bool held) => _mouse.Set((int)button, held);

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public void SetPointerPosition(Vector2 pixels) => PointerPosition = pixels;

    /// <summary>Wheel movement in notches (positive = away from the user); summed until the next frame.</summary>
    public void AddScroll(float notches) => _pendingScroll += notches;

    /// <summary>A typed character; '\b' for backspace and '\n' for enter.</summary>
    public void AddTypedChar(char c) => _pendingText.Add(c);

    public void SetGamepadConnected(bool connected)
    {
        if (GamepadConnected == connected) return;
        GamepadConnected = connected;
        if (!connected)
        {
            _pad.ReleaseAll();
            LeftStick = RightStick = Vector2.Zero;
            LeftTrigger = RightTrigger = 0f;
        }
    }

    /// <summary>Stick positions in -1..1, y up.</summary>
    public void SetGamepadSticks(Vector2 left, Vector2 right)
    {
        LeftStick = Vector2.Clamp(left, -Vector2.One, Vector2.One);
        RightStick = Vector2.Clamp(right, -Vector2.One, Vector2.One);
    }

    /// <summary>Trigger pulls in 0..1; past <see cref="TriggerPressThreshold"/> they also press the trigger buttons.</summary>
    public void SetGamepadTriggers(float left, float right)
    {
        LeftTrigger = Math.Clamp(left, 0f, 1f);
        RightTrigger = Math.Clamp(right, 0f, 1f);
        _pad.Set((int)GamepadButton.LeftTrigger, LeftTrigger >= TriggerPressThreshold);
        _pad.Set((int)GamepadButton.RightTrigger, RightTrigger >= TriggerPressThreshold);
    }

    public void SetGamepadButton(GamepadButton button, bool held) => _pad.Set((int)button, held);

    public void TouchDown(int id, Vector2 pixels)
    {
        int i = FindTouch(id);
        if (i >= 0 && !_touchRecords[i].Released) return;
        if (i >= 0) _touchRecords.RemoveAt(i); // the same id reused before its end was seen: start afresh
        _touchRecords.Add(new TouchRecord { Id = id, Position = pixels, PendingBegan = true });
    }

    public void TouchMove(int id, Vector2 pixels)
    {
        int i = FindTouch(id);
        if (i < 0 || _touchRecords[i].Released) return;
        var r = _touchRecords[i];
        r.Position = pixels;
        _touchRecords[i] = r;
    }

    public void TouchUp(int id, Vector2 pixels)
    {
        int i = FindTouch(id);
        if (i < 0 || _touchRecords[i].Released) return;
        var r = _touchRecords[i];
        r.Position = pixels;
        r.Released = true;
        _touchRecords[i] = r;
    }

    /// <summary>Releases every key, mouse button and touch (the window lost focus).</summary>
    public void ReleaseAll()
    {
        _keys.ReleaseAll();
        _mouse.ReleaseAll();
        for (int i = 0; i < _touchRecords.Count; i++) TouchUp(_touchRecords[i].Id, _touchRecords[i].Position);
    }

    // ---- bindings ----

    public void DefineAxis(AxisBinding binding) => _axes[binding.Name] = new AxisState(binding);

    public void DefineButton(ButtonBinding binding) => _buttons[binding.Name] = binding;

    /// <summary>Gives the named buttons and axes of the rebindable actions the inputs of <paramref name="table"/>.</summary>
    public void ApplyBindings(BindingTable table)
    {
        foreach (var action in BindingTable.Actions)
        {
            var keyboard = table.Get(action.Name, BindingDevice.KeyboardMouse);
            var keys = keyboard.Where(i => i.Mouse is null).Select(i => i.Key).ToArray();
            var mouse = keyboard.Where(i => i.Mouse is not null).Select(i => i.Mouse!.Value).ToArray();
            var pad = table.Get(action.Name, BindingDevice.Gamepad).Select(i => i.Pad).ToArray();
            if (action.Side is not { } side)
            {
                DefineButton(new ButtonBinding(action.Target) { Keys = keys, MouseButtons = mouse, GamepadButtons = pad });
                continue;
            }
            var axis = _axes.TryGetValue(action.Target, out var state) ? state.Binding : new AxisBinding(action.Target);
            DefineAxis(side == AxisSide.Positive
                ? axis with { PositiveKeys = keys, PositiveMouseButtons = mouse, PositiveButtons = pad }
                : axis with { NegativeKeys = keys, NegativeMouseButtons = mouse, NegativeButtons = pad });
        }
    }

    // ---- what game code reads ----

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer movement since the previous frame, pixels (y down).</summary>
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>Characters typed since the previous frame.</summary>
    public ReadOnlySpan<char> TypedText => CollectionsMarshal.AsSpan(_frameText);
    public bool GamepadConnected { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetKey(Key key) => _keys.Held((int)key);
    public bool GetKeyDown(Key key) => _keys.Down((int)key);
    public bool GetKeyUp(Key key) => _keys.Up((int)key);
    public bool GetMouseButton(MouseButton button) => _mouse.Held((int)button);
    public bool GetMouseButtonDown(MouseButton button) => _mouse.Down((int)button);
    public bool GetMouseButtonUp(MouseButton button) => _mouse.Up((int)button);

    /// <summary>The first input of <paramref name="device"/> pressed this frame (keys before mouse buttons), for binding it.</summary>
    public bool TryGetPressed(BindingDevice device, out BoundInput input)
    {
        input = default;
        if (device == BindingDevice.Gamepad)
        {
            int pad = _pad.FirstDown();
            if (pad >= 0) input = BoundInput.Of((GamepadButton)pad);
            return pad >= 0;
        }
        int key = _keys.FirstDown(from: 1); // skips Key.None
        if (key >= 0) input = BoundInput.Of((Key)key);
        else if (_mouse.FirstDown() is var mouse and >= 0) input = BoundInput.Of((MouseButton)mouse);
        else return false;
        return true;
    }

    /// <summary>The smoothed value of a named axis in -1..1 (analog sources unsmoothed); 0 for an unknown name.</summary>
    public float GetAxis(string name) => FindAxis(name) is { } axis ? Combine(axis.Smoothed, axis.Analog) : 0f;

    /// <summary>-1, 0 or 1 from the axis's keys, else the sign of its analog source (analog pointer axes unrounded).</summary>
    public float GetAxisRaw(string name)
    {
        if (FindAxis(name) is not { } axis) return 0f;
        if (axis.KeyTarget != 0f) return axis.KeyTarget;
        return axis.Binding.Analog is AnalogSource.PointerX or AnalogSource.PointerY ? axis.Analog : MathF.Sign(axis.Analog);
    }

    public bool GetButton(string name)
    {
        if (FindButton(name) is not { } b) return false;
        foreach (var k in b.Keys) if (_keys.Held((int)k)) return true;
        foreach (var m in b.MouseButtons) if (_mouse.Held((int)m)) return true;
        foreach (var p in b.GamepadButtons) if (_pad.Held((int)p)) return true;
        return false;
    }

    /// <summary>True on the frame any source of the button was pressed.</summary>
    public bool GetButtonDown(string name)
    {
        if (FindButton(name) is not { } b) return false;
        foreach (var k in b.Keys) if (_keys.Down((int)k)) return true;
        foreach (var m in b.MouseButtons) if (_mouse.Down((int)m)) return true;
        foreach (var p in b.GamepadButtons) if (_pad.Down((int)p)) return true;
        return false;
    }

    /// <summary>True on the frame the last held source of the button was released.</summary>
    public bool GetButtonUp(string name)
    {
        if (FindButton(name) is not { } b || GetButton(name)) return false;
        foreach (var k in b.Keys) if (_keys.Up((int)k)) return true;
        foreach (var m in b.MouseButtons) if (_mouse.Up((int)m)) return true;
        foreach (var p in b.GamepadButtons) if (_pad.Up((int)p)) return true;
        return false;
    }

    // ---- the frame boundary ----

    /// <summary>
    /// Starts a frame: what was fed since the previous frame becomes this frame's presses, releases, text, scroll
    /// and touch phases, and the axes move by <paramref name="deltaSeconds"/>. The game loop calls this first thing
    /// in every frame; hosts only feed.
    /// </summary>
    internal void BeginFrame(float deltaSeconds)
    {
        _keys.Latch();
        _mouse.Latch();
        _pad.Latch();
        PointerDelta = PointerPosition - _pointerAtLastFrame;
        _pointerAtLastFrame = PointerPosition;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
        _frameText.Clear();
        _frameText.AddRange(_pendingText);
        _pendingText.Clear();
        LatchTouches();
        foreach (var axis in _axes.Values) UpdateAxis(axis, deltaSeconds);
    }

    private void UpdateAxis(AxisState axis, float dt)
    {
        var b = axis.Binding;
        float target = (AnyHeld(b.PositiveKeys, b.PositiveMouseButtons, b.PositiveButtons) ? 1f : 0f)
            - (AnyHeld(b.NegativeKeys, b.NegativeMouseButtons, b.NegativeButtons) ? 1f : 0f);
        axis.KeyTarget = target;
        float value = axis.Smoothed;
        if (target != 0f)
        {
            if (b.Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
            value = MoveTowards(value, target, b.Sensitivity * dt);
        }
        else value = MoveTowards(value, 0f, b.Gravity * dt);
        axis.Smoothed = value;
        float analog = ReadAnalog(b.Analog) * b.AnalogScale;
        axis.Analog = MathF.Abs(analog) < b.DeadZone ? 0f : analog;
    }

    private float ReadAnalog(AnalogSource source) => source switch
    {
        AnalogSource.LeftStickX => LeftStick.X,
        AnalogSource.LeftStickY => LeftStick.Y,
        AnalogSource.RightStickX => RightStick.X,
        AnalogSource.RightStickY => RightStick.Y,
        AnalogSource.PointerX => PointerDelta.X,
        AnalogSource.PointerY => -PointerDelta.Y,
        _ => 0f,
    };

    private bool AnyHeld(Key[] keys, MouseButton[] mouse, GamepadButton[] buttons)
    {
        foreach (var k in keys) if (_keys.Held((int)k)) return true;
        foreach (var m in mouse) if (_mouse.Held((int)m)) return true;
        foreach (var p in buttons) if (_pad.Held((int)p)) return true;
        return false;
    }

    private static float Combine(float smoothed, float analog) => MathF.Abs(analog) > MathF.Abs(smoothed) ? analog : smoothed;

    private static float MoveTowards(float value, float target, float maxStep) =>
        MathF.Abs(target - value) <= maxStep ? target : value + MathF.Sign(target - value) * maxStep;

    private void LatchTouches()
    {
        _touches.Clear();
        for (int i = _touchRecords.Count - 1; i >= 0; i--)
            if (_touchRecords[i].EndReported) _touchRecords.RemoveAt(i);
        for (int i = 0; i < _touchRecords.Count; i++)
        {
            var r = _touchRecords[i];
            TouchPhase phase;
            if (r.PendingBegan) { phase = TouchPhase.Began; r.PendingBegan = false; }
            else if (r.Released) { phase = TouchPhase.Ended; r.EndReported = true; }
            else phase = r.Position != r.LastReported ? TouchPhase.Moved : TouchPhase.Stationary;
            r.LastReported = r.Position;
            _touchRecords[i] = r;
            _touches.Add(new Touch(r.Id, r.Position, phase));
        }
    }

    private int FindTouch(int id)
    {
        for (int i = 0; i < _touchRecords.Count; i++)
            if (_touchRecords[i].Id == id) return i;
        return -1;
    }

    private AxisState? FindAxis(string name)
    {
        if (_axes.TryGetValue(name, out var axis)) return axis;
        ReportUnknown("axis", name);
        return null;
    }

    private ButtonBinding? FindButton(string name)
    {
        if (_buttons.TryGetValue(name, out var button)) return button;
        ReportUnknown("button", name);
        return null;
    }

    private void ReportUnknown(string kind, string name)
    {
        if (_reportedUnknown.Add(kind + ":" + name))
            GameRuntime.CurrentOrNull?.Log.Error($"Input {kind} \"{name}\" is not defined.");
    }

    private sealed class AxisState
    {
        public AxisState(AxisBinding binding) => Binding = binding;

        public AxisBinding Binding { get; }
        public float Smoothed;
        public float KeyTarget;
        public float Analog;
    }

    private struct TouchRecord
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastReported;
        public bool PendingBegan;
        public bool Released;
        public bool EndReported;
    }
}
