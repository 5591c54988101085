/*
 * Assembles the customizer overlay in code: a shaded root holds a panel with the preview stage on
 * the left, the slot grid on the right and a back button below. Build creates the nodes first,
 * then hands their transforms and two templates to a CharacterCustomizer on the overlay, and
 * finally gives that customizer to the portrait. The caller supplies the action behind the back
 * button.
 */
using System.Numerics;
using Zarnith.Content.Scenes;
using Zarnith.Content.Templates;
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Cosmetics;

/// <summary>Builds the hat customizer overlay of the main menu: the slot grid, the preview and the back button.</summary>
public sealed class CustomizerScreen
{
    private const int Columns = 4;
    private static readonly Vector2 SlotSize = new(112, 112);
    private static readonly Vector2 PortraitSize = new(256, 300);
    /// <summary>
    /// Measured from the stage's bottom edge. The portrait's centre lies at 54 + 300 / 2 = 204, so
    /// it reaches from 54 to 354 within the stage's 380; raising this or the portrait height uses
    /// up the 26 left above.
    /// </summary>
    private const float FeetAboveStageBottom = 54f;

    private readonly MenuUi _ui;

    public CustomizerScreen(MenuUi ui) => _ui = ui;

    /// <summary>The overlay (hidden) and its customizer; opening it is the caller's button.</summary>
    public (GameObject overlay, CharacterCustomizer customizer) Build(GameObject root, Action back)
    {
        var overlay = MenuUi.Shade(root, "Hat Customizer").GameObject;
        var panel = _ui.Panel(overlay, "Panel", Vector2.Zero, new Vector2(900, 560)).GameObject;
        MenuUi.Text(panel, "Title", "Pick a hat", new Vector2(0, 236), new Vector2(600, 52), 34, bold: true, color: MenuUi.Accent);

        var stage = _ui.Panel(panel, "Preview", new Vector2(-250, 10), new Vector2(320, 380), dark: true).GameObject;
        // The figure stands on the portrait's bottom edge, just above the hint; the tallest hat still clears the top.
        var portraitNode = MenuUi.Node(stage, "Portrait", new Vector2(0, FeetAboveStageBottom + PortraitSize.Y / 2), PortraitSize,
            new Vector2(0.5f, 0f)).GameObject;
        var portrait = portraitNode.AddComponent<PreviewPortrait>();
        portrait.body = _ui.Image(portraitNode, "Body", "", Vector2.Zero, Vector2.One);
        portrait.hat = _ui.Image(portraitNode, "Hat", "", Vector2.Zero, Vector2.One);
        MenuUi.Text(stage, "Hint", "Click a hat to wear it, again to take it off", new Vector2(0, -168), new Vector2(300, 40), 16, color: MenuUi.TextDim);

        // 124 is a 112 slot plus its 12 gap, so the size must follow SlotSize and Spacing. Four
        // columns take 4 * 112 + 3 * 12 = 484 of the 496 width, and two rows take 236 of 248.
        var grid = MenuUi.Node(panel, "Slots", new Vector2(170, 10), new Vector2(Columns * 124, 2 * 124)).GameObject;
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = SlotSize;
        layout.Spacing = new Vector2(12, 12);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = Columns;

        // Created as an object of its own, not under the overlay's nodes; the customizer reaches
        // it through playerPreviewHandler.
        var previewHolder = new GameObject("Hat Preview");
        var customizer = overlay.AddComponent<CharacterCustomizer>();
        customizer.slotHandler = grid.Transform;
        customizer.slotTemplate = SlotTemplate();
        customizer.playerPreviewHandler = previewHolder.Transform;
        // Stays null when no player template is registered under that name, so the lookup itself
        // does not stop the menu from being built.
        customizer.playerTemplate = overlay.Runtime.Templates.TryGet(CombatContent.PlayerTemplateName, out var player) ? player : null;
        portrait.customizer = customizer;

        _ui.Button(panel, "Back", "Back", new Vector2(0, -236), new Vector2(200, 56), back, icon: "icon_back");
        return (overlay, customizer);
    }

    /// <summary>
    /// The lambda furnishes the object it is given. Slot and button are locals of that call, so
    /// each button's click selects the slot built with it.
    /// </summary>
    private Template SlotTemplate() => new("InventorySlot", o =>
    {
        var background = _ui.Image(o, "Frame", "ui_panel_dark", Vector2.Zero, SlotSize, sliced: true);
        RectTransform.Of(o).SizeDelta = SlotSize;
        var slot = o.AddComponent<InventorySlot>();
        var button = background.GameObject.AddComponent<UiButton>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(slot.Select);
        slot.iconImage = _ui.Image(o, "Icon", "", new Vector2(0, 4), new Vector2(80, 80));
        slot.iconImage.PreserveAspect = true;
        // The icon and the tick lie over the frame that carries the button; taking them out of
        // raycasts lets a click on them reach it.
        slot.iconImage.RaycastTarget = false;
        var tick = _ui.Image(o, "Check", "icon_tick", new Vector2(36, -36), new Vector2(32, 32));
        tick.RaycastTarget = false;
        slot.check = tick.GameObject;
    });
}
