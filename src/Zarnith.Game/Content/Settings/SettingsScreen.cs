/*
 * Lays out the settings overlay and connects it to a SettingsMenu component, which holds all
 * behaviour. Build creates the overlay and the component, then Controls and Display add the
 * widgets, store them in the menu's fields and pass the menu's methods as click and toggle
 * handlers. Widgets start without real values, because SettingsMenu.Open fills them from the
 * settings store through Refresh. The overlay is hidden at the end, so the caller receives a
 * closed menu and shows it with Open.
 */
using System.Numerics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Settings;

/// <summary>
/// Builds the Settings screen as a hidden overlay: a line per rebindable action (keyboard and mouse, gamepad, a
/// conflict warning), the display choices and the match's name plates, and the reset and back buttons. The main
/// menu and the in-match menu each build one and open it from a button.
/// </summary>
public sealed class SettingsScreen
{
    /// <summary>
    /// Name given to the overlay object that Build creates under the root.
    /// </summary>
    public const string OverlayName = "Settings Screen";

    /// <summary>What the screen calls each rebindable action.</summary>
    public static readonly IReadOnlyDictionary<string, string> ActionLabels = new Dictionary<string, string>
    {
        ["MoveLeft"] = "Move left",
        ["MoveRight"] = "Move right",
        ["Jump"] = "Jump",
        ["Fire1"] = "Shoot",
        ["Fire2"] = "Melee",
        ["Fire3"] = "Grenade",
        ["Scoreboard"] = "Scoreboard",
    };

    /// <summary>
    /// Distance between action rows. The row buttons are 42 high, so 50 leaves a gap of 8.
    /// </summary>
    private const float RowStep = 50;
    /// <summary>
    /// Height of the first row; row i sits at 130 - i * 50. A seventh row lands at -170, just above
    /// the status line at -212, so an eighth at -220 would run into it.
    /// </summary>
    private const float FirstRowY = 130;

    private readonly MenuUi _ui;

    public SettingsScreen(MenuUi ui) => _ui = ui;

    /// <summary>
    /// Adds a new overlay to the root on each call and returns its menu, so a caller should build
    /// once and keep the result.
    /// </summary>
    public SettingsMenu Build(GameObject root)
    {
        var overlay = MenuUi.Shade(root, OverlayName).GameObject;
        var menu = overlay.AddComponent<SettingsMenu>();
        // IsOpen, Open and Close all work through this reference, so the menu needs it before it
        // can be used.
        menu.overlay = overlay;
        var panel = _ui.Panel(overlay, "Panel", Vector2.Zero, new Vector2(1000, 600)).GameObject;
        MenuUi.Text(panel, "Title", "Settings", new Vector2(0, 260), new Vector2(600, 48), 34, bold: true, color: MenuUi.Accent);
        Controls(panel, menu);
        Display(panel, menu);
        // Starts empty; Open, BeginRebind and the other menu actions write their messages here.
        menu.statusText = MenuUi.Text(panel, "Status", "", new Vector2(0, -212), new Vector2(920, 30), 19, color: MenuUi.TextDim);
        _ui.Button(panel, "Reset Controls", "Reset controls", new Vector2(-300, -260), new Vector2(260, 52), menu.ResetControls, fontSize: 20);
        _ui.Button(panel, "Back", "Back", new Vector2(300, -260), new Vector2(220, 52), menu.Close, fontSize: 22, icon: "icon_back");
        // Hidden only once everything is attached. IsOpen reads this active state, so the returned
        // menu reports itself closed.
        overlay.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Builds one row per entry of BindingTable.Actions, in that order. The column headers use the
    /// same x positions and widths as the buttons below them, -190 and 220 for the keyboard, 0 and
    /// 160 for the gamepad, so the two must be changed together.
    /// </summary>
    private void Controls(GameObject panel, SettingsMenu menu)
    {
        MenuUi.Text(panel, "Controls Title", "Controls", new Vector2(-200, 215), new Vector2(560, 32), 24, TextAnchor.MiddleLeft, bold: true);
        MenuUi.Text(panel, "Keyboard Header", "Keyboard and mouse", new Vector2(-190, 180), new Vector2(220, 26), 16, color: MenuUi.TextDim);
        MenuUi.Text(panel, "Gamepad Header", "Gamepad", new Vector2(0, 180), new Vector2(160, 26), 16, color: MenuUi.TextDim);
        for (int i = 0; i < BindingTable.Actions.Count; i++)
        {
            // Declared inside the loop so that each row's click handlers capture their own action.
            // A variable shared by all rows would make every button rebind the last one.
            string action = BindingTable.Actions[i].Name;
            float y = FirstRowY - i * RowStep;
            // The indexer throws KeyNotFoundException for an action missing from ActionLabels, so
            // adding an action to BindingTable also requires a label there.
            var row = new SettingsMenu.BindingRow { action = action, label = ActionLabels[action] };
            MenuUi.Text(panel, action + " Label", row.label, new Vector2(-395, y + 7), new Vector2(170, 28), 20, TextAnchor.MiddleLeft);
            // The conflict text shares the row with its label: the label is raised by 7 and this
            // smaller line lowered by 14. It stays empty until Refresh finds a shared input.
            row.warning = MenuUi.Text(panel, action + " Conflict", "", new Vector2(-395, y - 14), new Vector2(170, 18), 13, TextAnchor.MiddleLeft,
                color: Color.FromHex("#FF8A5C"));
            // TextButton returns the label inside the button, not the button, because the menu
            // only needs to change the text.
            row.keyboard = TextButton(panel, action + " Keyboard", new Vector2(-190, y), 220, () => menu.BeginRebind(action, BindingDevice.KeyboardMouse));
            row.gamepad = TextButton(panel, action + " Gamepad", new Vector2(0, y), 160, () => menu.BeginRebind(action, BindingDevice.Gamepad));
            // Without this the menu would neither refresh the row nor find its label for messages.
            menu.rows.Add(row);
        }
    }

    /// <summary>A button whose label shows a value; returns the label.</summary>
    private UiText TextButton(GameObject panel, string name, Vector2 position, float width, Action onClick)
    {
        // The caption is a blank placeholder that SettingsMenu.Refresh replaces with the current
        // value.
        var button = _ui.Button(panel, name, " ", position, new Vector2(width, 42), onClick, fontSize: 17);
        // Relies on MenuUi.Button creating a child named "Label" that carries a UiText; renaming
        // that child breaks every value button here.
        return button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
    }

    /// <summary>
    /// Places captions at x 250 with their controls at 410 or 420, one line every 50 units. Toggles
    /// call the menu with the new state, while the size and scale buttons step to the next value on
    /// each click.
    /// </summary>
    private void Display(GameObject panel, SettingsMenu menu)
    {
        MenuUi.Text(panel, "Display Title", "Display", new Vector2(320, 215), new Vector2(320, 32), 24, TextAnchor.MiddleLeft, bold: true);
        Label(panel, "Fullscreen", 160);
        menu.fullscreenToggle = _ui.Toggle(panel, "Fullscreen Toggle", new Vector2(420, 160), menu.SetFullscreen);
        Label(panel, "Window size", 110);
        menu.windowSizeText = TextButton(panel, "Window Size", new Vector2(410, 110), 150, menu.NextWindowSize);
        Label(panel, "Vsync", 60);
        menu.vsyncToggle = _ui.Toggle(panel, "VSync Toggle", new Vector2(420, 60), menu.SetVSync);
        Label(panel, "UI scale", 10);
        menu.uiScaleText = TextButton(panel, "UI Scale", new Vector2(410, 10), 150, menu.NextUiScale);
        MenuUi.Text(panel, "Match Title", "Match", new Vector2(320, -60), new Vector2(320, 32), 24, TextAnchor.MiddleLeft, bold: true);
        Label(panel, "Name plates", -110);
        menu.namePlatesToggle = _ui.Toggle(panel, "Name Plates Toggle", new Vector2(420, -110), menu.SetNamePlates);
    }

    /// <summary>
    /// The caption text also forms the object's name, so "Vsync" creates "Vsync Label".
    /// </summary>
    private static void Label(GameObject panel, string text, float y) =>
        MenuUi.Text(panel, text + " Label", text, new Vector2(250, y), new Vector2(160, 30), 20, TextAnchor.MiddleLeft);
}
