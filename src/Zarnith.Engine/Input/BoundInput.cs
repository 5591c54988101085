namespace Zarnith.Engine.Input;

/// <summary>The two devices an action has bindings for: keyboard with mouse, and gamepad.</summary>
public enum BindingDevice
{
    KeyboardMouse,
    Gamepad,
}

/// <summary>One key, mouse button or gamepad button an action can be bound to.</summary>
public readonly record struct BoundInput
{
    private const string MousePrefix = "Mouse";

    private BoundInput(BindingDevice device, Key key, MouseButton? mouse, GamepadButton pad)
    {
        Device = device;
        Key = key;
        Mouse = mouse;
        Pad = pad;
    }

    public BindingDevice Device { get; }
    public Key Key { get; }
    public MouseButton? Mouse { get; }
    public GamepadButton Pad { get; }

    public static BoundInput Of(Key key) => new(BindingDevice.KeyboardMouse, key, null, default);

    public static BoundInput Of(MouseButton button) => new(BindingDevice.KeyboardMouse, Key.None, button, default);

    public static BoundInput Of(GamepadButton button) => new(BindingDevice.Gamepad, Key.None, null, button);

    /// <summary>The name the settings file and the Settings screen use: "Space", "MouseLeft", "RightTrigger".</summary>
    public string Name => Device == BindingDevice.Gamepad ? Pad.ToString() : Mouse is { } m ? MousePrefix + m : Key.ToString();

    public override string ToString() => Name;

    /// <summary>Reads a <see cref="Name"/> of the given device; false for anything else.</summary>
    public static bool TryParse(string name, BindingDevice device, out BoundInput input)
    {
        input = default;
        if (device == BindingDevice.Gamepad)
        {
            if (!Enum.TryParse(name, ignoreCase: false, out GamepadButton pad) || !Enum.IsDefined(pad)) return false;
            input = Of(pad);
            return true;
        }
        if (name.StartsWith(MousePrefix, StringComparison.Ordinal)
            && Enum.TryParse(name[MousePrefix.Length..], ignoreCase: false, out MouseButton mouse) && Enum.IsDefined(mouse))
        {
            input = Of(mouse);
            return true;
        }
        if (!Enum.TryParse(name, ignoreCase: false, out Key key) || !Enum.IsDefined(key) || key == Key.None || int.TryParse(name, out _)) return false;
        input = Of(key);
        return true;
    }
}
