using System.Numerics;
using Zarnith.Content.Cosmetics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>
/// The touch layout: a move stick bottom-left, a shoot stick bottom-right with the jump, melee and grenade
/// buttons beside it, the scoreboard and menu buttons right of the clock and the emote button left of it, whose
/// menu of emotes opens below it. Shown only with touch controls.
/// </summary>
public sealed class TouchControlsBuilder
{
    public const float StickRestriction = 64f;
    private const float TouchAreaSide = 300f;
    private const float ButtonSide = 96f;
    private const int EmoteColumns = 3;
    private const float EmoteSide = 64f;
    private const float EmoteSpacing = 8f;

    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    private readonly MenuUi _ui;

    public TouchControlsBuilder(MenuUi ui) => _ui = ui;

    /// <summary>Builds the panel under <paramref name="parent"/> and gives the controls their sticks; returns the panel.</summary>
    public GameObject Build(GameObject parent, UIManager hud, ControlsManager? controls)
    {
        var panel = MenuUi.FullScreen(parent, "Touch Controls").GameObject;
        // Above the weapon panel, so the sticks' areas stay clear of it.
        var move = Stick(panel, "Move Stick", BottomLeft, new Vector2(190, 250), snapsBack: true);
        var shoot = Stick(panel, "Shoot Stick", BottomRight, new Vector2(-190, 250), snapsBack: true);
        if (controls is not null)
        {
            controls.moveStick = move;
            controls.shootStick = shoot;
        }
        Button(panel, "Jump", "touch_jump", BottomRight, new Vector2(-410, 110), () => controls?.Jump());
        Button(panel, "Melee", "touch_melee", BottomRight, new Vector2(-410, 230), hud.MeleeAttack);
        Button(panel, "Grenade", "touch_grenade", BottomRight, new Vector2(-410, 350), hud.ThrowGrenade);
        Button(panel, "Scoreboard", "touch_scoreboard", Top, new Vector2(138, -44), () => controls?.ShowScoreBoard(!controls.showScoreboard), 60f);
        Button(panel, "Menu", "touch_menu", Top, new Vector2(206, -44), () => hud.ShowMenu(true), 60f);
        EmoteMenu(panel, hud);
        return panel;
    }

    /// <summary>The emote button and the grid of emotes it opens and closes; an emote sends, the grid stays open.</summary>
    private void EmoteMenu(GameObject panel, UIManager hud)
    {
        var emotes = panel.Runtime.GetService<SocialContent>()?.emotes ?? [];
        var menuObj = MenuUi.Node(panel, "Emotes", Vector2.Zero, Vector2.Zero, Top).GameObject;
        var menu = menuObj.AddComponent<SampleEmoteMobileMenu>();
        // The menu offers the pictures of a bubble; this one only carries them and never shows.
        var source = menuObj.AddComponent<EmotePopup>();
        source.emotes = emotes;
        source.Enabled = false;
        menu.emoteSource = source;
        Button(menuObj, "Emote", "touch_emote", Top, new Vector2(-138, -44), () =>
        {
            menu.ToggleMenu();
            hud.Botton();
        }, 60f);

        int rows = (emotes.Length + EmoteColumns - 1) / EmoteColumns;
        var size = new Vector2(EmoteColumns * (EmoteSide + EmoteSpacing) + EmoteSpacing, rows * (EmoteSide + EmoteSpacing) + EmoteSpacing);
        var list = _ui.Panel(menuObj, "Emote List", new Vector2(-138, -82 - size.Y / 2), size, dark: true, anchor: Top).GameObject;
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.Padding = Padding.All(EmoteSpacing);
        grid.CellSize = new Vector2(EmoteSide, EmoteSide);
        grid.Spacing = new Vector2(EmoteSpacing, EmoteSpacing);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = EmoteColumns;
        list.SetActive(false);
        menu.list = list;
        menu.content = list.Transform;
        menu.templateEmoteItem = new Template("Emote Entry", o =>
        {
            RectTransform.Of(o).SizeDelta = new Vector2(EmoteSide, EmoteSide);
            var back = _ui.Image(o, "Back", "ui_button", Vector2.Zero, new Vector2(EmoteSide, EmoteSide), sliced: true);
            var item = o.AddComponent<SampleEmoteMobileItem>();
            var button = back.GameObject.AddComponent<UiButton>();
            button.TargetGraphic = back;
            button.OnClick.AddListener(item.Select);
            button.OnClick.AddListener(hud.Botton);
            item.spriteImage = _ui.Image(o, "Picture", "", Vector2.Zero, new Vector2(EmoteSide - 16, EmoteSide - 16));
            item.spriteImage.PreserveAspect = true;
            item.spriteImage.RaycastTarget = false;
        });
    }

    private Joystick Stick(GameObject parent, string name, Vector2 anchor, Vector2 position, bool snapsBack)
    {
        // The whole area takes the touch; the base and the knob are drawn inside it.
        var area = MenuUi.Node(parent, name, position, new Vector2(TouchAreaSide, TouchAreaSide), anchor);
        var hit = area.GameObject.AddComponent<UiImage>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        var stickBase = _ui.Image(area.GameObject, "Base", "touch_stick_base", Vector2.Zero, new Vector2(192, 192));
        stickBase.RaycastTarget = false;
        stickBase.Color = new Color(1f, 1f, 1f, 0.75f);
        var knob = _ui.Image(area.GameObject, "Knob", "touch_stick_knob", Vector2.Zero, new Vector2(112, 112));
        knob.RaycastTarget = false;
        var stick = area.GameObject.AddComponent<Joystick>();
        stick.touchArea = area;
        stick.stick = knob.Transform;
        stick.restriction = StickRestriction;
        stick.snapsBack = snapsBack;
        return stick;
    }

    private void Button(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Action onClick, float side = ButtonSide)
    {
        var image = _ui.Image(parent, name, sprite, position, new Vector2(side, side), anchor);
        image.Color = new Color(1f, 1f, 1f, 0.85f);
        var button = image.GameObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
    }
}
