/*
 * Lets the player change key bindings and display choices, with the settings store as the only
 * source of truth. Each change builds a new settings value from Store.Current, hands it to
 * Store.Update and then calls Refresh, which copies the stored values back onto the widgets.
 * Rebinding spans several frames: BeginRebind records the wanted action and device, and OnUpdate
 * polls input until something suitable is pressed or Escape cancels. SettingsScreen creates the
 * widgets and assigns them to the public fields, so that must happen before Open is called.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Storage;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Settings;

/// <summary>
/// The Settings screen: shows the player's bindings and display choices, rebinds an action to the next key,
/// mouse button or gamepad button pressed (Escape cancels), warns of inputs shared by two actions, and writes
/// every change to the settings store at once.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>Window sizes the size button steps through.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>UI scales the scale button steps through.</summary>
    public static readonly float[] UiScales = [0.8f, 0.9f, 1f, 1.1f, 1.2f];

    /// <summary>
    /// Its active state is what IsOpen reads, so a menu without an overlay counts as closed and
    /// OnUpdate does nothing.
    /// </summary>
    public GameObject? overlay;
    public UiText? statusText;
    public UiToggle? fullscreenToggle;
    public UiToggle? vsyncToggle;
    public UiToggle? namePlatesToggle;
    public UiText? windowSizeText;
    public UiText? uiScaleText;
    /// <summary>
    /// One entry per rebindable action. Refresh writes to these rows and LabelOf searches them, so
    /// an action without a row is shown by its raw name.
    /// </summary>
    public readonly List<BindingRow> rows = new();

    /// <summary>
    /// The binding being waited for, or null when idle. It must be cleared before Refresh, or
    /// Describe goes on showing "press..." for that binding.
    /// </summary>
    private (string Action, BindingDevice Device)? _listening;
    /// <summary>
    /// False from BeginRebind until the first OnUpdate that follows it, which marks the update
    /// where the mouse press may still be the click that started the rebinding.
    /// </summary>
    private bool _armed;
    /// <summary>
    /// Frame in which this screen last used Escape. It keeps HandlesEscape true for the rest of
    /// that frame, even after Close has made IsOpen false.
    /// </summary>
    private long _escapeFrame = -1;

    /// <summary>The widgets of one action's line.</summary>
    public sealed class BindingRow
    {
        public required string action;
        public required string label;
        public UiText? keyboard;
        public UiText? gamepad;
        public UiText? warning;
    }

    public bool IsOpen => overlay is { ActiveSelf: true };

    /// <summary>Waiting for the input to bind; Escape then cancels the rebinding rather than closing anything.</summary>
    public bool IsListening => _listening is not null;

    /// <summary>This frame's Escape is the screen's (it is open, or it just closed or cancelled on it): a menu below leaves it alone.</summary>
    public bool HandlesEscape => IsOpen || _escapeFrame == Time.FrameCount;

    private SettingsStore Store => Runtime.Settings;

    /// <summary>
    /// Drops any rebinding left over and refreshes, since the widgets hold no values of their own
    /// and the store may have changed while the screen was hidden.
    /// </summary>
    public void Open()
    {
        overlay?.SetActive(true);
        _listening = null;
        Show("Click a binding, then press the key or button for it.");
        Refresh();
    }

    /// <summary>
    /// Reached from the Back button and from Escape. Clearing the wait here means a half-finished
    /// rebinding is abandoned rather than resumed at the next opening.
    /// </summary>
    public void Close()
    {
        _listening = null;
        overlay?.SetActive(false);
        MusicController.instance?.PlayButtonSound();
    }

    public void BeginRebind(string action, BindingDevice device)
    {
        // Starting a second rebinding while one is waiting simply replaces it, and the Refresh
        // below returns the first button to its stored value.
        _listening = (action, device);
        _armed = false;
        // A missing gamepad changes only the message. Listening starts anyway, so a pad connected
        // afterwards can still complete the binding.
        Show(device == BindingDevice.Gamepad
            ? (Runtime.Input.GamepadConnected ? "Press a gamepad button" : "No gamepad is connected: connect one and press a button")
                + $" for {LabelOf(action)} (Escape cancels)"
            : $"Press a key or mouse button for {LabelOf(action)} (Escape cancels)");
        Refresh();
    }

    public void ResetControls()
    {
        // Ends a pending rebinding first, so that the next key press does not alter the defaults
        // just restored.
        _listening = null;
        // Replaces only the bindings; display choices and name plates carry over through the with
        // expression.
        Store.Update(Store.Current with { Bindings = BindingTable.Defaults() });
        Show("Controls are back to their defaults.");
        Refresh();
    }

    public void SetFullscreen(bool on) => UpdateDisplay(Store.Current.Display with { Fullscreen = on });

    public void SetVSync(bool on) => UpdateDisplay(Store.Current.Display with { VSync = on });

    public void SetNamePlates(bool on)
    {
        // Name plates sit beside Display in the settings, not inside it, so this does not go
        // through UpdateDisplay and plays no button sound.
        Store.Update(Store.Current with { NamePlates = on });
        Refresh();
    }

    public void NextWindowSize()
    {
        var d = Store.Current.Display;
        // Sizes are compared by pixel count, so a size missing from the list still moves to the
        // next larger entry: 1300 x 700 is 910,000 pixels and goes to 1280 x 720 with 921,600. The
        // list must stay in ascending order of area for this to work.
        int next = Array.FindIndex(WindowSizes, s => s.Width * s.Height > d.Width * d.Height);
        // FindIndex gives -1 when nothing is larger, so 2560 x 1440 wraps round to 1024 x 576.
        var (width, height) = WindowSizes[next < 0 ? 0 : next];
        // Picking a window size also leaves fullscreen, and the Refresh in UpdateDisplay then
        // switches the toggle off to match.
        UpdateDisplay(d with { Width = width, Height = height, Fullscreen = false });
    }

    public void NextUiScale()
    {
        var d = Store.Current.Display;
        // The 0.001 margin keeps a stored scale with a tiny rounding error from selecting its own
        // step again. From 1.0 the next is 1.1; from 1.2 nothing is larger and the index falls
        // back to 0, giving 0.8.
        int next = Array.FindIndex(UiScales, s => s > d.UiScale + 0.001f);
        UpdateDisplay(d with { UiScale = UiScales[next < 0 ? 0 : next] });
    }

    protected override void OnUpdate()
    {
        if (!IsOpen) return;
        var input = Runtime.Input;
        if (_listening is not { } wanted)
        {
            if (!input.GetKeyDown(Key.Escape)) return;
            // Recorded before Close, because IsOpen turns false there and HandlesEscape then
            // depends on this frame number alone.
            _escapeFrame = Time.FrameCount;
            Close();
            return;
        }
        // Reads the flag before setting it, so this is true for exactly one update after
        // BeginRebind.
        bool startFrame = !_armed;
        _armed = true;
        // Tested before TryGetPressed, so Escape always cancels and cannot be bound from this
        // screen.
        if (input.GetKeyDown(Key.Escape))
        {
            _escapeFrame = Time.FrameCount;
            _listening = null;
            Show("Rebinding cancelled.");
            Refresh();
            return;
        }
        if (!input.TryGetPressed(wanted.Device, out var pressed)) return;
        // Only mouse input is ignored in the first update; a key or gamepad button pressed then is
        // accepted. The wait continues, so the next click can be bound.
        if (startFrame && pressed.Mouse is not null) return; // the click on the binding itself
        _listening = null;
        // With returns the table to store, and conflicts are then looked up in that same table so
        // they include the new input. A conflict does not block the change: it is saved first and
        // only reported.
        var table = Store.Current.Bindings.With(wanted.Action, wanted.Device, pressed);
        Store.Update(Store.Current with { Bindings = table });
        var conflicts = table.ConflictsOf(wanted.Action, wanted.Device);
        Show(conflicts.Count == 0
            ? $"{LabelOf(wanted.Action)}: {Label(pressed)}"
            : $"{Label(pressed)} is also bound to {string.Join(", ", conflicts.Select(LabelOf))}: both act on it.");
        // The log uses the raw action and input names, whereas the status line uses the player's
        // labels.
        Runtime.Log.Info($"Settings: {wanted.Action} ({wanted.Device}) bound to {pressed.Name}"
            + (conflicts.Count == 0 ? "." : $", which {string.Join(", ", conflicts)} also uses."));
        MusicController.instance?.PlayButtonSound();
        Refresh();
    }

    /// <summary>Puts the store's values on the widgets, without raising their change events.</summary>
    public void Refresh()
    {
        // Setting the toggles without notification matters: a raised change event would call
        // SetFullscreen or its siblings, which update the store and call Refresh again.
        var settings = Store.Current;
        foreach (var row in rows)
        {
            SetText(row.keyboard, Describe(settings.Bindings, row.action, BindingDevice.KeyboardMouse));
            SetText(row.gamepad, Describe(settings.Bindings, row.action, BindingDevice.Gamepad));
            // Conflicts from both devices are merged and made distinct, so an action that clashes
            // on keyboard and gamepad alike is named once in the warning.
            var conflicts = settings.Bindings.ConflictsOf(row.action, BindingDevice.KeyboardMouse)
                .Concat(settings.Bindings.ConflictsOf(row.action, BindingDevice.Gamepad)).Distinct().ToList();
            SetText(row.warning, conflicts.Count == 0 ? "" : "! also " + string.Join(", ", conflicts.Select(LabelOf)));
        }
        var d = settings.Display;
        fullscreenToggle?.SetIsOnWithoutNotify(d.Fullscreen);
        vsyncToggle?.SetIsOnWithoutNotify(d.VSync);
        namePlatesToggle?.SetIsOnWithoutNotify(settings.NamePlates);
        SetText(windowSizeText, $"{d.Width} x {d.Height}");
        SetText(uiScaleText, $"{MathF.Round(d.UiScale * 100)}%");
    }

    /// <summary>
    /// Text for one binding button: "press..." while that exact action and device are awaited, "-"
    /// when nothing is bound, otherwise the inputs joined with " / ".
    /// </summary>
    private string Describe(BindingTable table, string action, BindingDevice device)
    {
        if (_listening is { } l && l.Action == action && l.Device == device) return "press...";
        var inputs = table.Get(action, device);
        return inputs.Count == 0 ? "-" : string.Join(" / ", inputs.Select(Label));
    }

    /// <summary>An input as a player reads it: "Mouse left", "D-pad up", "Right trigger", "1".</summary>
    public static string Label(BoundInput input)
    {
        // Splits the input's name at a capital that follows a non-capital and at a digit that
        // follows a lower-case letter. "RightTrigger" becomes "Right trigger", while "F12" stays
        // whole because its first digit follows a capital. "Digit1" and "DPadUp" are handled
        // earlier and give "1" and "D-pad up".
        string name = input.Name;
        if (input.Device == BindingDevice.KeyboardMouse && input.Mouse is null && name.StartsWith("Digit", StringComparison.Ordinal)) return name[5..];
        if (name.StartsWith("DPad", StringComparison.Ordinal)) return "D-pad " + name[4..].ToLowerInvariant();
        var words = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            bool wordStart = i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]);
            bool digitStart = i > 0 && char.IsDigit(name[i]) && char.IsLower(name[i - 1]);
            if (wordStart || digitStart) words.Append(' ');
            words.Append(wordStart ? char.ToLowerInvariant(name[i]) : name[i]);
        }
        return words.ToString();
    }

    private string LabelOf(string action) => rows.FirstOrDefault(r => r.action == action)?.label ?? action;

    /// <summary>
    /// Shared path of the display setters. Callers pass a copy of the current display settings with
    /// their own field changed, so the other choices are kept.
    /// </summary>
    private void UpdateDisplay(DisplaySettings display)
    {
        Store.Update(Store.Current with { Display = display });
        MusicController.instance?.PlayButtonSound();
        Refresh();
    }

    private void Show(string message) => SetText(statusText, message);

    private static void SetText(UiText? text, string value)
    {
        // Skips null widgets and unchanged text, so Refresh assigns only the labels whose value
        // differs.
        if (text is not null && text.Text != value) text.Text = value;
    }
}
