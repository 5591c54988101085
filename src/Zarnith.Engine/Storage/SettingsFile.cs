/*
 * Converts between PlayerSettings and the JSON text of the settings file. SettingsStore calls
 * Write when it saves and Read when it loads, and handles the file itself through AtomicFile. Both
 * directions pass through Shape, whose nullable members let Read tell a value that was left out
 * from one that was set. Read starts from default settings, lays each value present over them and
 * throws on the first one it cannot accept, so a caller gets complete settings or none.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zarnith.Engine.Input;

namespace Zarnith.Engine.Storage;

/// <summary>
/// The settings file's shape and its checks. The game writes every value, so the file shows the whole table; a
/// hand-written file may leave any out, and those keep their defaults.
/// </summary>
internal static class SettingsFile
{
    public static string Write(PlayerSettings settings)
    {
        // Keyed by action name. The camel-case policy covers property names only, so these names
        // reach the file unchanged and Read can match them as they are.
        var bindings = new Dictionary<string, BindingEntry?>(StringComparer.Ordinal);
        foreach (var action in BindingTable.Actions)
        {
            // An action with no inputs is written as an empty array rather than left out, which
            // Read treats differently from a missing one.
            bindings[action.Name] = new BindingEntry
            {
                Keyboard = settings.Bindings.Get(action.Name, BindingDevice.KeyboardMouse).Select(i => i.Name).ToArray(),
                Gamepad = settings.Bindings.Get(action.Name, BindingDevice.Gamepad).Select(i => i.Name).ToArray(),
            };
        }
        var d = settings.Display;
        var file = new Shape
        {
            Display = new DisplayEntry { Fullscreen = d.Fullscreen, Width = d.Width, Height = d.Height, VSync = d.VSync, UiScale = d.UiScale },
            NamePlates = settings.NamePlates,
            Bindings = bindings,
        };
        return JsonSerializer.Serialize(file, SettingsJson.Default.Shape);
    }

    /// <summary>Reads a file's text; anything the game did not write or cannot use is <see cref="InvalidDataException"/>.</summary>
    public static PlayerSettings Read(string text)
    {
        // Malformed JSON and unknown keys throw JsonException here, whereas the checks below throw
        // InvalidDataException; SettingsStore.Load catches both. The text "null" is valid JSON and
        // yields a null object, hence the explicit throw.
        var file = JsonSerializer.Deserialize(text, SettingsJson.Default.Shape) ?? throw new InvalidDataException("it holds null, not settings");
        var settings = new PlayerSettings();
        if (file.Display is { } d)
        {
            // A fresh instance supplies the default for each field left out, so a file with only a
            // width keeps the default height. Defaults pass through the same range checks as
            // values from the file.
            var display = new DisplaySettings();
            settings = settings with
            {
                Display = new DisplaySettings
                {
                    Fullscreen = d.Fullscreen ?? display.Fullscreen,
                    Width = Size("width", d.Width ?? display.Width, DisplaySettings.MinWidth),
                    Height = Size("height", d.Height ?? display.Height, DisplaySettings.MinHeight),
                    VSync = d.VSync ?? display.VSync,
                    UiScale = Scale(d.UiScale ?? display.UiScale),
                },
            };
        }
        if (file.NamePlates is { } plates) settings = settings with { NamePlates = plates };
        if (file.Bindings is { } bindings)
        {
            // With returns the changed table, so each result must be assigned back; the finished
            // table joins the settings after the loop.
            var table = settings.Bindings;
            foreach (var (action, entry) in bindings)
            {
                if (!BindingTable.IsAction(action)) throw new InvalidDataException($"\"{action}\" is not an action that can be bound");
                // A null entry or device list leaves that device's default bindings alone, while
                // an empty array is still passed to With. The two devices are handled separately,
                // so an entry may change just one.
                if (entry?.Keyboard is { } keys) table = table.With(action, BindingDevice.KeyboardMouse, Inputs(action, keys, BindingDevice.KeyboardMouse));
                if (entry?.Gamepad is { } pads) table = table.With(action, BindingDevice.Gamepad, Inputs(action, pads, BindingDevice.Gamepad));
            }
            settings = settings with { Bindings = table };
        }
        return settings;
    }

    /// <summary>
    /// One bad or null name rejects the whole file. ToArray runs the parsing at once, so the
    /// exception leaves from inside Read.
    /// </summary>
    private static BoundInput[] Inputs(string action, string?[] names, BindingDevice device) =>
        names.Select(name => name is not null && BoundInput.TryParse(name, device, out var input) ? input
            : throw new InvalidDataException($"\"{name}\" bound to {action} is not a {(device == BindingDevice.Gamepad ? "gamepad button" : "key or mouse button")}")).ToArray();

    private static int Size(string name, int value, int min) =>
        value >= min && value <= DisplaySettings.MaxSize ? value
            : throw new InvalidDataException($"display {name} {value} is outside {min}..{DisplaySettings.MaxSize}");

    /// <summary>
    /// Both bounds are allowed values.
    /// </summary>
    private static float Scale(float value) =>
        value is >= DisplaySettings.MinUiScale and <= DisplaySettings.MaxUiScale ? value
            : throw new InvalidDataException($"UI scale {value.ToString(CultureInfo.InvariantCulture)} is outside {DisplaySettings.MinUiScale}..{DisplaySettings.MaxUiScale}");

    internal sealed class Shape
    {
        public DisplayEntry? Display { get; set; }
        public bool? NamePlates { get; set; }
        public Dictionary<string, BindingEntry?>? Bindings { get; set; }
    }

    internal sealed class DisplayEntry
    {
        public bool? Fullscreen { get; set; }
        public int? Width { get; set; }
        public int? Height { get; set; }
        /// <summary>
        /// The camel-case policy alone would name this "vSync"; the attribute fixes the key as
        /// "vsync".
        /// </summary>
        [JsonPropertyName("vsync")] public bool? VSync { get; set; }
        public float? UiScale { get; set; }
    }

    internal sealed class BindingEntry
    {
        public string?[]? Keyboard { get; set; }
        public string?[]? Gamepad { get; set; }
    }
}

// Unknown keys mean the file is not one the game wrote: refused, so the file is kept aside, not silently replaced.
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SettingsFile.Shape))]
internal sealed partial class SettingsJson : JsonSerializerContext
{
}
