/*
 * Assembles the main menu each time the scene definition is built: first the service objects, then
 * the widgets on one canvas, then the overlays that cover them. The widget methods create their
 * controls and store the references in the fields of the menu, selector and music components,
 * which work with them from then on. Creation order is also drawing order, so a new widget belongs
 * before the overlays and a new popup among them. Click handlers read several of these references
 * only when they run, which lets a button exist before the panel it opens.
 */
using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Content.Lobby;
using Zarnith.Content.Replays;
using Zarnith.Content.Settings;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Scenes;

/// <summary>
/// Builds the "MainMenu" scene: the connector, the menu controller and its widgets (status, name, character,
/// matchmaking, settings, coins), the character carousel and the popups, over the meadow backdrop.
/// </summary>
public sealed class MainMenuScene
{
    public const string SceneName = "MainMenu";
    /// <summary>
    /// The two volume sliders' object names are public constants, so code elsewhere can refer to
    /// them without repeating the text.
    /// </summary>
    public const string MusicVolumeSliderName = "MusicVolumeSlider";
    public const string ButtonSoundVolumeSliderName = "ButtonSoundVolumeSlider";

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an offset from a top corner has a
    /// negative y and one from a right corner a negative x.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 BottomLeft = new(0, 0);
    private static readonly Vector2 BottomRight = new(1, 0);

    private readonly MenuUi _ui;
    /// <summary>
    /// The array's order is the order of the cards, and its first entry gives the portrait shown at
    /// the start. An empty array is allowed: the portrait has no sprite and no cards are made.
    /// </summary>
    private readonly CharacterData[] _characters;
    private readonly DesignValues _design;
    public MainMenuScene(MenuUi ui, CharacterData[] characters, DesignValues design)
    {
        _ui = ui;
        _characters = characters;
        _design = design;
    }

    /// <summary>
    /// A new definition on each read; the objects are made only when Build is run with a scene, and
    /// Build keeps nothing in this class between runs.
    /// </summary>
    public SceneDefinition Definition => new(SceneName, Build);

    private void Build(Scene scene)
    {
        // The balance is granted before the menu reads it.
        scene.CreateObject("Currency").AddComponent<CurrencyData>();
        // One canvas holds the whole menu, so the order of its children alone decides what covers
        // what.
        var canvas = _ui.Canvas(scene, "Menu Canvas");
        var root = canvas.GameObject;
        // Comes first, so that everything else is drawn over it.
        Backdrop(root);

        // The components come before the widgets because the methods below store references in
        // them and bind handlers such as menu.Quit to them.
        var menu = scene.CreateObject("Main Menu").AddComponent<SampleMainMenu>();
        var connector = scene.CreateObject("Connector").AddComponent<Connector>();
        scene.CreateObject("Service Notice").AddComponent<ServiceNotice>();
        // Applied before the selector is assigned below, so that reference is the one that stays.
        _design.Apply(connector);
        var selector = scene.CreateObject("Character Selector").AddComponent<CharacterSelector>();
        selector.characters = _characters;
        // Menu, selector and connector are separate objects, so they find each other only through
        // these references.
        selector.mainMenu = menu;
        connector.characterSelector = selector;

        // Below the status bar's bottom edge, so the bar never covers the first letters.
        _ui.Image(root, "Logo", "logo", new Vector2(0, -130), new Vector2(510, 120), new Vector2(0.5f, 1));
        // Hangs from the top left corner: centre 40 below the edge and height 56 put its bottom
        // edge at 68, while the logo, centred at 130 and 120 high, starts at 70.
        StatusBar(root, menu);
        PlayPanel(root, menu, selector);
        // The sliders are returned because the music objects live outside the canvas and have to
        // be handed them.
        var (music, clicks) = SettingsPanel(root, menu);
        Music(scene, music, clicks);
        _ui.Button(root, "Quit", "Quit", new Vector2(-110, 52), new Vector2(180, 64), menu.Quit, BottomRight, icon: "icon_back");
        // The settings screen has to be built last to lie on top, yet its button is built here.
        // The handler captures the variable, not its present null, so a click sees the screen
        // assigned at the end of this method.
        SettingsMenu? settings = null;
        _ui.Button(root, "Settings", "Settings", new Vector2(200, 218), new Vector2(360, 52), () => settings?.Open(), BottomLeft, fontSize: 22,
            icon: "icon_settings");
        new ReplayBrowser(_ui).Build(root);

        // Overlays from here on: each draws above the menu's own widgets (the Hats button among them) and blocks them.
        new SocialScreens(_ui).Build(root, menu, connector);
        // This and the next three panels hide themselves once built and are shown through the
        // reference each leaves in the menu. A later one covers an earlier one, so the loading
        // panel lies over the message popup.
        FindingMatchPanel(root, menu, connector);
        CharacterPanel(root, menu, selector);
        MessagePopup(root, menu);
        LoadingPanel(root, menu);
        // Fills the variable that the Settings button's handler captured. Moving this up would let
        // the panels built after it draw over the settings.
        settings = new SettingsScreen(_ui).Build(root);
    }

    private void Backdrop(GameObject root)
    {
        // 320x180 layers, exactly four times smaller than the reference canvas.
        foreach (string layer in new[] { "bg_meadow_sky", "bg_meadow_far", "bg_meadow_near" })
        {
            // The layers go from the farthest to the nearest, since each new image covers the one
            // before.
            var image = MenuUi.FullScreen(root, layer).GameObject.AddComponent<UiImage>();
            image.Sprite = _ui.Sprite(layer);
            // A full-screen picture would otherwise count as a target for the pointer.
            image.RaycastTarget = false;
        }
        // Added after the three layers but before the widgets, so it darkens only the picture.
        var dim = MenuUi.FullScreen(root, "Dim").GameObject.AddComponent<UiImage>();
        dim.Color = new Color(0.02f, 0.03f, 0.07f, 0.35f);
        dim.RaycastTarget = false;
    }

    private void StatusBar(GameObject root, SampleMainMenu menu)
    {
        // Spans 20 to 480 from the left edge and 12 to 68 from the top; the coin panel has the
        // same height and the same margin of 20 on the right.
        var bar = _ui.Panel(root, "Status Bar", new Vector2(250, -40), new Vector2(460, 56), dark: true, anchor: TopLeft).GameObject;
        _ui.Image(bar, "Network Icon", "icon_settings", new Vector2(-200, 0), new Vector2(32, 32));
        // Two lines fit, for a server that does not answer.
        menu.connectionStatusText = MenuUi.Text(bar, "Connection Status", "Finding network...", new Vector2(24, 0), new Vector2(380, 52), 20,
            TextAnchor.MiddleLeft);

        var coins = _ui.Panel(root, "Coins", new Vector2(-110, -40), new Vector2(180, 56), dark: true, anchor: TopRight).GameObject;
        _ui.Image(coins, "Coin Icon", "icon_coin", new Vector2(-56, 0), new Vector2(32, 32));
        // The 0 is only what shows until the menu writes the balance through coinText.
        menu.coinText = MenuUi.Text(coins, "Coin Balance", "0", new Vector2(20, 0), new Vector2(110, 40), 26, TextAnchor.MiddleLeft,
            color: MenuUi.Accent, bold: true);
    }

    private void PlayPanel(GameObject root, SampleMainMenu menu, CharacterSelector selector)
    {
        var panel = _ui.Panel(root, "Play Panel", new Vector2(0, -40), new Vector2(560, 380)).GameObject;
        MenuUi.Text(panel, "Name Label", "Your name", new Vector2(-120, 140), new Vector2(240, 32), 22, TextAnchor.MiddleLeft, color: MenuUi.TextDim);
        var name = _ui.Input(panel, "Player Name", new Vector2(-60, 100), new Vector2(360, 52), "Type a name");
        // At most 16 characters can be typed.
        name.CharacterLimit = 16;
        // The handler drops the text it is given, and SetPlayerName takes no argument, so the menu
        // depends on the playerNameInput reference set next.
        name.OnEndEdit.AddListener(_ => menu.SetPlayerName());
        menu.playerNameInput = name;

        var portraitFrame = _ui.Panel(panel, "Portrait Frame", new Vector2(190, 76), new Vector2(132, 132), dark: true).GameObject;
        // Passes a sprite rather than a name, which picks the Image overload without a look-up;
        // null stands for no characters.
        var portrait = _ui.Image(portraitFrame, "Character Icon", _characters.Length > 0 ? _characters[0].icon : null, Vector2.Zero, new Vector2(96, 96));
        portrait.PreserveAspect = true;
        menu.characterIconPresenter = portrait;

        _ui.Button(panel, "Choose Character", "Character", new Vector2(-60, 30), new Vector2(360, 56), () =>
        {
            // The panel is looked up at the click because CharacterPanel, which assigns it, runs
            // after this button is made. Until then the field is empty and only the refresh
            // happens.
            menu.characterSelectionPanel?.SetActive(true);
            selector.Refresh();
        }, icon: "icon_user");

        // Centred at -60 and 84 high, it reaches down to -102; the custom match button starts at
        // -112, a gap of 10. The rejoin button repeats this position and size, so the two must be
        // changed together.
        menu.findMatchBTN = _ui.Button(panel, "Find Match", "Quick Match", new Vector2(0, -60), new Vector2(500, 84), menu.FindMatch,
            fontSize: 34, icon: "icon_play");
        menu.customMatchBTN = _ui.Button(panel, "Custom Match", "Custom Games", new Vector2(0, -142), new Vector2(500, 60), menu.ButtonClick,
            icon: "icon_host");
        // Over the quick match button, which it stands in for while a dropped match can be taken back.
        menu.rejoinMatchBTN = _ui.Button(panel, "Rejoin Match", "Rejoin match", new Vector2(0, -60), new Vector2(500, 84), menu.RejoinMatch,
            fontSize: 34, icon: "icon_play");
        // Starts hidden, as it would otherwise cover the quick match button and take its clicks.
        menu.rejoinMatchBTN.GameObject.SetActive(false);
    }

    private (UiSlider music, UiSlider clicks) SettingsPanel(GameObject root, SampleMainMenu menu)
    {
        var panel = _ui.Panel(root, "Settings Panel", new Vector2(200, 100), new Vector2(360, 160), dark: true, anchor: BottomLeft).GameObject;
        _ui.Image(panel, "Music Icon", "icon_music", new Vector2(-150, 46), new Vector2(32, 32));
        var music = _ui.Slider(panel, MusicVolumeSliderName, new Vector2(20, 46), 260);
        _ui.Image(panel, "Sound Icon", "icon_sound", new Vector2(-150, 0), new Vector2(32, 32));
        var clicks = _ui.Slider(panel, ButtonSoundVolumeSliderName, new Vector2(20, 0), 260);
        MenuUi.Text(panel, "Frame Rate Label", "60 FPS", new Vector2(-80, -48), new Vector2(160, 32), 22, TextAnchor.MiddleLeft);
        // The handler ignores the new value and just tells the menu to toggle, so the toggle and
        // the menu's setting have to start out in agreement.
        menu.frameRateSetting = _ui.Toggle(panel, "Frame Rate", new Vector2(60, -48), _ => menu.ToggleTargetFps());
        return (music, clicks);
    }

    /// <summary>The music player of the whole run; the copy of a later menu visit gives way to the first one.</summary>
    private void Music(Scene scene, UiSlider musicSlider, UiSlider clickSlider)
    {
        var obj = scene.CreateObject("Music Controller");
        // Two sources on one object, so looping music and short clicks can play together at
        // separate volumes.
        var background = obj.AddComponent<AudioSource>();
        background.Loop = true;
        var click = obj.AddComponent<AudioSource>();
        var audio = scene.Runtime.Audio;
        // Must be set before the sound list below, which takes its clip from this source.
        click.Clip = audio.GetClip("button_click");
        var music = obj.AddComponent<MusicController>();
        // Design values go in first, so the clips, sources and sliders assigned below are not
        // overwritten by them.
        _design.Apply(music);
        music.backgroundMusic = background;
        music.buttonSound = click;
        music.menuBackgroundClip = audio.GetClip("music_menu");
        music.gameplayBackgroundClip = audio.GetClip("music_match");
        music.congratesClip = audio.GetClip("jingle_congrats");
        music.notEnoughClip = audio.GetClip("jingle_not_enough");
        music.winLevelClip = audio.GetClip("jingle_win");
        music.failClip = audio.GetClip("jingle_fail");
        music.musicVolumeSlider = musicSlider;
        music.buttonSoundVolumeSlider = clickSlider;

        // The hat slots' "button" effect, on the click source so the click volume applies to it too.
        var sounds = obj.AddComponent<SoundManager>();
        _design.Apply(sounds);
        // The list has a single entry, and the name "button" is the key under which the effect is
        // registered.
        sounds.sfxSounds = [new SoundManager.Sound { name = "button", clip = click.Clip }];
        sounds.sfxSource = click;
    }

    private void FindingMatchPanel(GameObject root, SampleMainMenu menu, Connector connector)
    {
        var overlay = MenuUi.Shade(root, "Finding Match").GameObject;
        var panel = _ui.Panel(overlay, "Panel", new Vector2(0, 0), new Vector2(520, 300)).GameObject;
        MenuUi.Text(panel, "Title", "Finding a match", new Vector2(0, 100), new Vector2(460, 48), 34, bold: true, color: MenuUi.Accent);
        // The count grows to the right of the icon: the text's left edge sits just past the icon's right edge.
        _ui.Image(panel, "Players Icon", "icon_user", new Vector2(-130, 20), new Vector2(40, 40));
        // The left edge is 50 - 150 = -100, which is 10 past the icon's right edge at -130 + 20 =
        // -110. A change of width needs a new centre to keep it there.
        menu.matchmakingPlayerCountText = MenuUi.Text(panel, "Player Count", "Matchmaking...", new Vector2(50, 20), new Vector2(300, 48), 32,
            TextAnchor.MiddleLeft);
        var cancel = _ui.Button(panel, "Cancel", "Cancel", new Vector2(0, -90), new Vector2(260, 64), () =>
        {
            // Stops the search as well as hiding the panel; hiding alone would leave matchmaking
            // running behind the menu.
            connector.CancelMatchmaking();
            overlay.SetActive(false);
        }, icon: "icon_back");
        // The menu gets the button's object, not the button, so it can show or hide it apart from
        // the panel.
        menu.findMatchCancelButtonObj = cancel.GameObject;
        menu.findingMatchPanel = overlay;
        overlay.SetActive(false);
    }

    private void CharacterPanel(GameObject root, SampleMainMenu menu, CharacterSelector selector)
    {
        var overlay = MenuUi.Shade(root, "Character Selection").GameObject;
        var panel = _ui.Panel(overlay, "Panel", Vector2.Zero, new Vector2(760, 560)).GameObject;
        MenuUi.Text(panel, "Title", "Choose your fighter", new Vector2(0, 236), new Vector2(600, 52), 34, bold: true, color: MenuUi.Accent);
        for (int i = 0; i < _characters.Length; i++)
        {
            // Every card sits at the same place in the panel, so all start hidden and one is to be
            // shown at a time. They are added to Chars in the order of the characters.
            var card = CharacterCard(panel, i, selector);
            selector.Chars.Add(card.GameObject);
            card.GameObject.SetActive(false);
        }
        // The arrows flank the card: it reaches 270 to each side, and they cover 298 to 362,
        // inside the panel's 380.
        _ui.Button(panel, "Previous", "", new Vector2(-330, 0), new Vector2(64, 96), selector.ClickPrev, icon: "icon_left");
        _ui.Button(panel, "Next", "", new Vector2(330, 0), new Vector2(64, 96), selector.ClickNext, icon: "icon_right");
        _ui.Button(panel, "Close", "Back", new Vector2(0, -236), new Vector2(200, 56), () =>
        {
            overlay.SetActive(false);
            menu.ButtonClick();
        }, icon: "icon_back");
        menu.characterSelectionPanel = overlay;
        overlay.SetActive(false);
    }

    private CharacterSelectorItem CharacterCard(GameObject panel, int index, CharacterSelector selector)
    {
        var card = _ui.Panel(panel, "Card " + index, new Vector2(0, 10), new Vector2(540, 400), dark: true).GameObject;
        var item = card.AddComponent<CharacterSelectorItem>();
        // The name and both images below start blank; the item holds the character's data and the
        // references needed to fill them.
        item.data = _characters[index];
        item.cs = selector;
        item.nameText = MenuUi.Text(card, "Name", "", new Vector2(0, 164), new Vector2(480, 48), 34, bold: true);
        item.icon = _ui.Image(card, "Portrait", "", new Vector2(-140, 40), new Vector2(192, 192));
        item.icon.PreserveAspect = true;
        MenuUi.Text(card, "Health Label", "Health", new Vector2(120, 110), new Vector2(220, 28), 20, TextAnchor.MiddleLeft, color: MenuUi.TextDim);
        // The two numbers are the ends of the rating's scale, 50 to 160 for health and 40 to 100
        // for speed. A character outside them needs a wider scale here to be told apart.
        item.hp = Fillbar(card, "Health", new Vector2(120, 78), 50, 160, Color.FromHex("#E2574C"));
        MenuUi.Text(card, "Speed Label", "Speed", new Vector2(120, 40), new Vector2(220, 28), 20, TextAnchor.MiddleLeft, color: MenuUi.TextDim);
        item.ms = Fillbar(card, "Speed", new Vector2(120, 8), 40, 100, Color.FromHex("#5CC8F0"));
        MenuUi.Text(card, "Weapon Label", "Starts with", new Vector2(120, -30), new Vector2(220, 28), 20, TextAnchor.MiddleLeft, color: MenuUi.TextDim);
        item.startingWeaponIcon = _ui.Image(card, "Weapon Icon", "", new Vector2(120, -72), new Vector2(128, 48));
        item.startingWeaponIcon.PreserveAspect = true;
        _ui.Button(card, "Choose", "Choose", new Vector2(0, -150), new Vector2(260, 64), item.Select, icon: "icon_tick");
        return item;
    }

    /// <summary>A rating of five segments: empty, half and full segments share one sprite and differ in tint.</summary>
    private Fillbar Fillbar(GameObject parent, string name, Vector2 position, float min, float max, Color tint)
    {
        // 220 wide to hold five segments of 40 at a step of 44: centres run from -88 to 88 and
        // outer edges from -108 to 108.
        var node = MenuUi.Node(parent, name, position, new Vector2(220, 24)).GameObject;
        var bar = node.AddComponent<Fillbar>();
        bar.minValue = min;
        bar.maxValue = max;
        // One sprite for each state of a segment, while the tint below is the same for all five.
        bar.filled = _ui.Sprite("ui_bar_fill");
        bar.half = _ui.Sprite("ui_slider_fill");
        bar.empty = _ui.Sprite("ui_bar_bg");
        bar.images = new UiImage[5];
        for (int i = 0; i < bar.images.Length; i++)
        {
            // Starts with the sprite of the empty state, so the bar reads as zero until it is
            // given a value.
            var segment = _ui.Image(node, "Segment " + i, "ui_bar_bg", new Vector2(-88 + i * 44, 0), new Vector2(40, 20), sliced: true);
            segment.Color = tint;
            segment.BorderScale = 2f;
            bar.images[i] = segment;
        }
        return bar;
    }

    private void MessagePopup(GameObject root, SampleMainMenu menu)
    {
        var overlay = MenuUi.Shade(root, "Message Popup").GameObject;
        var panel = _ui.Panel(overlay, "Panel", Vector2.Zero, new Vector2(600, 260)).GameObject;
        var text = MenuUi.Text(panel, "Message", "", new Vector2(0, 36), new Vector2(540, 130), 26);
        _ui.Button(panel, "Close", "OK", new Vector2(0, -80), new Vector2(200, 60), () =>
        {
            overlay.SetActive(false);
            menu.ButtonClick();
        });
        // The menu needs both: the text to write the message and the overlay to show it.
        menu.messagePopupObj = overlay;
        menu.messagePopupText = text;
        overlay.SetActive(false);
    }

    private void LoadingPanel(GameObject root, SampleMainMenu menu)
    {
        var overlay = MenuUi.Shade(root, "Loading").GameObject;
        var panel = _ui.Panel(overlay, "Panel", Vector2.Zero, new Vector2(360, 140), dark: true).GameObject;
        _ui.Spinner(panel, "Spinner", new Vector2(-110, 0), new Vector2(64, 64));
        MenuUi.Text(panel, "Label", "Connecting...", new Vector2(40, 0), new Vector2(220, 48), 28, TextAnchor.MiddleLeft);
        // The panel has no button to close it and its shade catches clicks, so whoever shows it
        // must also hide it through this reference.
        menu.loadingPanel = overlay;
        overlay.SetActive(false);
    }
}
