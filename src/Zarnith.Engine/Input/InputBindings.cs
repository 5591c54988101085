namespace Zarnith.Engine.Input;

/// <summary>
/// An axis: -1..1 from keys (smoothed like a keyboard axis) or from an analog source.
/// The smoothed value rises toward the keys' target at <see cref="Sensitivity"/> per second, falls back to 0 at
/// <see cref="Gravity"/> per second, and with <see cref="Snap"/> jumps to 0 first when the direction reverses.
/// </summary>
public sealed record AxisBinding(string Name)
{
    public Key[] PositiveKeys { get; init; } = [];
    public Key[] NegativeKeys { get; init; } = [];
    public GamepadButton[] PositiveButtons { get; init; } = [];
    public GamepadButton[] NegativeButtons { get; init; } = [];
    public MouseButton[] PositiveMouseButtons { get; init; } = [];
    public MouseButton[] NegativeMouseButtons { get; init; } = [];
    public AnalogSource Analog { get; init; } = AnalogSource.None;
    /// <summary>Multiplies the analog value (pointer axes: world-ish units per pixel).</summary>
    public float AnalogScale { get; init; } = 1f;
    /// <summary>Stick values smaller than this count as 0.</summary>
    public float DeadZone { get; init; } = 0.2f;
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public bool Snap { get; init; } = true;
}

/// <summary>A named button: held while any of its keys, mouse buttons or gamepad buttons is held.</summary>
public sealed record ButtonBinding(string Name)
{
    public Key[] Keys { get; init; } = [];
    public MouseButton[] MouseButtons { get; init; } = [];
    public GamepadButton[] GamepadButtons { get; init; } = [];
}

/// <summary>
/// The default table of named axes and buttons.
/// <list type="table">
/// <listheader><term>Name</term><description>Keyboard and mouse / gamepad</description></listheader>
/// <item><term>"Horizontal"</term><description>A/D, Left/Right arrows / left stick x, d-pad left/right</description></item>
/// <item><term>"Vertical"</term><description>S/W, Down/Up arrows / left stick y, d-pad down/up</description></item>
/// <item><term>"Mouse X", "Mouse Y"</term><description>pointer movement this frame, 0.1 per pixel, right and up positive</description></item>
/// <item><term>"Jump"</term><description>W, Up arrow, Space / A</description></item>
/// <item><term>"Fire1" (shoot)</term><description>left mouse button / right trigger</description></item>
/// <item><term>"Fire2" (melee)</term><description>F, middle mouse button / X, B</description></item>
/// <item><term>"Fire3" (grenade)</term><description>E, G, right mouse button / left trigger</description></item>
/// <item><term>"Submit"</term><description>Enter, keypad Enter / A, Start</description></item>
/// <item><term>"Cancel"</term><description>Escape / B, Back</description></item>
/// <item><term>"Scoreboard"</term><description>Tab</description></item>
/// </list>
/// Emotes (1 to 3) and the rest are read as keys. The player's own bindings (<see cref="BindingTable"/>) replace
/// those of the rebindable actions.
/// </summary>
public static class DefaultInputBindings
{
    public static IEnumerable<AxisBinding> Axes()
    {
        yield return new AxisBinding("Horizontal")
        {
            PositiveKeys = [Key.D, Key.Right],
            NegativeKeys = [Key.A, Key.Left],
            PositiveButtons = [GamepadButton.DPadRight],
            NegativeButtons = [GamepadButton.DPadLeft],
            Analog = AnalogSource.LeftStickX,
        };
        yield return new AxisBinding("Vertical")
        {
            PositiveKeys = [Key.W, Key.Up],
            NegativeKeys = [Key.S, Key.Down],
            PositiveButtons = [GamepadButton.DPadUp],
            NegativeButtons = [GamepadButton.DPadDown],
            Analog = AnalogSource.LeftStickY,
        };
        yield return new AxisBinding("Mouse X") { Analog = AnalogSource.PointerX, AnalogScale = 0.1f, DeadZone = 0f };
        yield return new AxisBinding("Mouse Y") { Analog = AnalogSource.PointerY, AnalogScale = 0.1f, DeadZone = 0f };
    }

    public static IEnumerable<ButtonBinding> Buttons()
    {
        yield return new ButtonBinding("Jump") { Keys = [Key.W, Key.Up, Key.Space], GamepadButtons = [GamepadButton.A] };
        yield return new ButtonBinding("Fire1") { MouseButtons = [MouseButton.Left], GamepadButtons = [GamepadButton.RightTrigger] };
        yield return new ButtonBinding("Fire2") { Keys = [Key.F], MouseButtons = [MouseButton.Middle], GamepadButtons = [GamepadButton.X, GamepadButton.B] };
        yield return new ButtonBinding("Fire3") { Keys = [Key.E, Key.G], MouseButtons = [MouseButton.Right], GamepadButtons = [GamepadButton.LeftTrigger] };
        yield return new ButtonBinding("Submit") { Keys = [Key.Enter, Key.KeypadEnter], GamepadButtons = [GamepadButton.A, GamepadButton.Start] };
        yield return new ButtonBinding("Cancel") { Keys = [Key.Escape], GamepadButtons = [GamepadButton.B, GamepadButton.Back] };
        yield return new ButtonBinding("Scoreboard") { Keys = [Key.Tab] };
    }
}
