namespace Zarnith.Engine.Input;

/// <summary>
/// The actions a player can rebind, each with its keyboard-and-mouse and its gamepad inputs. An action drives one
/// named button, or one side of a named axis. The table is a value: a change makes a new table.
/// </summary>
public sealed class BindingTable
{
    /// <summary>The rebindable actions, in the order the Settings screen lists them.</summary>
    public static readonly IReadOnlyList<BindingAction> Actions =
    [
        new("MoveLeft", "Horizontal", AxisSide.Negative),
        new("MoveRight", "Horizontal", AxisSide.Positive),
        new("Jump", "Jump"),
        new("Fire1", "Fire1"),
        new("Fire2", "Fire2"),
        new("Fire3", "Fire3"),
        new("Scoreboard", "Scoreboard"),
    ];

    private readonly Dictionary<string, BoundInput[]>[] _byDevice;

    private BindingTable(Dictionary<string, BoundInput[]>[] byDevice) => _byDevice = byDevice;

    /// <summary>The bindings of <see cref="DefaultInputBindings"/>.</summary>
    public static BindingTable Defaults()
    {
        var keyboard = new Dictionary<string, BoundInput[]>(StringComparer.Ordinal);
        var gamepad = new Dictionary<string, BoundInput[]>(StringComparer.Ordinal);
        var axes = DefaultInputBindings.Axes().ToDictionary(a => a.Name, StringComparer.Ordinal);
        var buttons = DefaultInputBindings.Buttons().ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var action in Actions)
        {
            if (action.Side is { } side)
            {
                var axis = axes[action.Target];
                bool positive = side == AxisSide.Positive;
                keyboard[action.Name] = [.. (positive ? axis.PositiveKeys : axis.NegativeKeys).Select(BoundInput.Of),
                    .. (positive ? axis.PositiveMouseButtons : axis.NegativeMouseButtons).Select(BoundInput.Of)];
                gamepad[action.Name] = [.. (positive ? axis.PositiveButtons : axis.NegativeButtons).Select(BoundInput.Of)];
            }
            else
            {
                var button = buttons[action.Target];
                keyboard[action.Name] = [.. button.Keys.Select(BoundInput.Of), .. button.MouseButtons.Select(BoundInput.Of)];
                gamepad[action.Name] = [.. button.GamepadButtons.Select(BoundInput.Of)];
            }
        }
        return new BindingTable([keyboard, gamepad]);
    }

    public static bool IsAction(string name) => Actions.Any(a => a.Name == name);

    public IReadOnlyList<BoundInput> Get(string action, BindingDevice device) => _byDevice[(int)device][action];

    /// <summary>A table where <paramref name="action"/>'s inputs of one device are <paramref name="inputs"/> (all of that device).</summary>
    public BindingTable With(string action, BindingDevice device, params BoundInput[] inputs)
    {
        if (!IsAction(action)) throw new ArgumentException($"\"{action}\" is not an action that can be bound.", nameof(action));
        if (inputs.Any(i => i.Device != device)) throw new ArgumentException($"Only {device} inputs can be bound to the {device} side.", nameof(inputs));
        var copy = _byDevice.Select(d => new Dictionary<string, BoundInput[]>(d, StringComparer.Ordinal)).ToArray();
        copy[(int)device][action] = inputs.Distinct().ToArray();
        return new BindingTable(copy);
    }

    /// <summary>The other actions that share an input with <paramref name="action"/> on <paramref name="device"/>.</summary>
    public IReadOnlyList<string> ConflictsOf(string action, BindingDevice device)
    {
        var mine = Get(action, device);
        return Actions.Where(a => a.Name != action && _byDevice[(int)device][a.Name].Any(mine.Contains)).Select(a => a.Name).ToList();
    }

    /// <summary>True when both tables bind every action the same way.</summary>
    public bool SameAs(BindingTable other) =>
        Actions.All(a => Get(a.Name, BindingDevice.KeyboardMouse).SequenceEqual(other.Get(a.Name, BindingDevice.KeyboardMouse))
            && Get(a.Name, BindingDevice.Gamepad).SequenceEqual(other.Get(a.Name, BindingDevice.Gamepad)));
}

public enum AxisSide
{
    Negative,
    Positive,
}

/// <summary>A rebindable action: the named button it drives, or the named axis and the side of it.</summary>
public sealed record BindingAction(string Name, string Target, AxisSide? Side = null);
