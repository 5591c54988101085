/*
 * Assembles the match HUD in one pass: Build creates the canvas, adds a UIManager to it and calls
 * one private method per panel, each storing the objects it made in the manager's fields. Elements
 * that come and go in numbers, such as kill feed entries, countdown numbers, scoreboard rows and
 * name plates, are handed over as Template recipes instead. Creation order matters, because later
 * siblings draw over earlier ones. The in-play, dead, game-over, scoreboard and menu panels are
 * switched off once filled, while the waiting panel stays on. PassThrough must run after the
 * panels exist, and the design values are applied last.
 */
using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Content.Scenes;
using Zarnith.Content.Settings;
using Zarnith.Content.Templates;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>
/// Builds the match HUD: one canvas with the name plates, the hurt flash, the in-play panels (clock, kill feed,
/// leaderboard, weapon and grenades, multikill popup, dead panel, touch controls), the waiting panel, the
/// scoreboard, the game-over panel and the match menu, all wired into a <see cref="UIManager"/>.
/// Positions are canvas units at 1280x720.
/// </summary>
public sealed class HudBuilder
{
    public const int CanvasOrder = 10;
    /// <summary>
    /// Sets both the length of the row array and the starting height of the leaderboard panel, so
    /// the two stay in step when it changes.
    /// </summary>
    public const int LeaderboardRows = 3;

    /// <summary>
    /// Anchors are fractions of the parent rectangle: x runs from 0 at the left to 1 at the right,
    /// y from 0 at the bottom to 1 at the top. Offsets from a top anchor are therefore negative
    /// when they point into the screen.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);

    private readonly MenuUi _ui;
    private readonly ContentAssets _assets;
    private readonly DesignValues _design;

    public HudBuilder(ContentAssets assets, DesignValues design)
    {
        _assets = assets;
        _design = design;
        // MenuUi gets the two lookup methods as delegates, so its sprites and clips come from the
        // same assets as those this class fetches itself.
        _ui = new MenuUi(assets.Sprite, assets.Clip);
    }

    /// <summary>Builds the HUD into the match scene and hands it to the match manager.</summary>
    public void Build(GamePlayParts parts)
    {
        var gm = parts.Manager;
        var canvas = _ui.Canvas(parts.Scene, "HUD Canvas", CanvasOrder);
        canvas.GrowsWithUserScale = true;
        var root = canvas.GameObject;
        var hud = root.AddComponent<UIManager>();
        // The HUD and the match manager refer to each other; both links are set here, before the
        // panels are built.
        hud.gm = gm;
        gm.ui = hud;
        Sounds(hud);

        // Created first so that the name plates lie beneath the hurt flash and the panels that
        // follow.
        var plates = MenuUi.FullScreen(root, "Floating UI").GameObject;
        plates.AddComponent<NamePlateStack>();
        hud.floatingUIPanel = plates.Transform;
        hud.floatingHPBarTemplate = FloatingBarTemplate();
        HurtFlash(root, hud);

        // Holds the in-play, dead and waiting panels as siblings. The dead and waiting panels are
        // kept out of the in-play panel, so they can show while that one is off.
        var rootPanel = MenuUi.FullScreen(root, "HUD Root").GameObject;
        hud.rootPanel = rootPanel.Transform;
        var main = MenuUi.FullScreen(rootPanel, "In Play").GameObject;
        hud.mainPanel = main.Transform;
        Clock(main, hud);
        Leaderboard(main, hud);
        KillFeed(main, hud);
        WeaponPanel(main, hud);
        MultikillPopup(main, hud);
        DeadPanel(rootPanel, hud);
        hud.mobileControlsPanel = new TouchControlsBuilder(_ui).Build(main, hud, gm.controlsManager);
        // The in-play HUD appears with the start message.
        main.SetActive(false);
        WaitingPanel(rootPanel, hud);
        hud.countdownTextTemplate = CountdownTemplate();

        new ConnectionHud(_ui).Build(root);
        GameOverPanel(root, hud, gm);
        Scoreboard(root, hud);
        MenuPanel(root, hud, gm);
        // Walks only what already hangs under the root, so a panel added after this call would
        // keep its pointer-blocking images. Objects made from templates are not reached either,
        // which is why the templates clear RaycastTarget themselves.
        PassThrough(root);
        // Comes after the assignments above, so a value the design sets on the manager replaces
        // one given here.
        _design.Apply(hud);
    }

    /// <summary>
    /// Lets the pointer through every picture of the HUD but the buttons, the sticks and the shades behind the
    /// popups, so no panel swallows a touch meant for a stick.
    /// </summary>
    private static void PassThrough(GameObject root)
    {
        var images = new List<UiImage>();
        // Inactive objects must be included, because most of the large panels have been switched
        // off by now and their images would otherwise be skipped.
        root.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images)
        {
            var obj = image.GameObject;
            // Looks at the image's own object, not at its parents. An icon inside a button
            // therefore lets the pointer through, while an image on the object that holds the
            // selectable keeps its setting.
            bool interactive = obj.GetComponent<UiSelectable>() is not null || obj.GetComponent<Joystick>() is not null;
            // The shades are recognised by name alone, so the "Shade" given to MenuUi.Shade below
            // must match this text. The flag is only ever cleared here, so an image that was
            // already transparent to the pointer stays so.
            if (!interactive && obj.Name != "Shade") image.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Fills the manager's audio sources, clips and kill feed colours. The countdown array is
    /// assigned only when both of its clips are found; otherwise the field keeps the value it had.
    /// It has six entries, so the number 3 picks a tick, 0 picks the go sound, and a number above 5
    /// has no entry.
    /// </summary>
    private void Sounds(UIManager hud)
    {
        var obj = hud.GameObject;
        hud.mainAus = obj.AddComponent<AudioSource>();
        // Lives on a child object so that kill sounds have an AudioSource of their own, apart from
        // the main one.
        hud.killAus = obj.CreateChild("Kill Sound").AddComponent<AudioSource>();
        // Index = the number shown; 0 goes with the start message.
        if (_assets.Sound("countdown_go") is { } go && _assets.Sound("countdown_tick") is { } tick)
            hud.countDownSFX = [go, tick, tick, tick, tick, tick];
        hud.killSFX = _assets.Sound("kill");
        hud.dieSFX = _assets.Sound("death");
        hud.timeTickSFX = _assets.Sound("clock_tick");
        hud.deathColor = HudStyle.KillFeedDeath;
        hud.killColor = HudStyle.KillFeedKill;
        hud.playerLeftTheGameColor = HudStyle.KillFeedLeft;
        hud.normalColor = HudStyle.KillFeedNormal;
    }

    /// <summary>
    /// Builds the flash as one disabled overlay plus twelve edge strips, three nested layers of
    /// four. HurtVignette gets the overlay and two parallel arrays, where layer i and side k share
    /// the index i * 4 + k in both.
    /// </summary>
    private static void HurtFlash(GameObject root, UIManager hud)
    {
        var node = MenuUi.FullScreen(root, "Hurt Flash").GameObject;
        // The overlay carries the flash's strength; the red edges draw it.
        var overlay = node.AddComponent<UiImage>();
        overlay.RaycastTarget = false;
        overlay.Enabled = false;
        hud.hurtOverlay = overlay;
        var vignette = node.AddComponent<HurtVignette>();
        vignette.overlay = overlay;
        var edges = new List<UiImage>();
        var colors = new List<Color>();
        // A light rim that darkens toward the very edge; the arena stays readable through a run of hits.
        float[] depths = [64f, 36f, 14f];
        // Layers overlap toward the edge, so the tint builds up. With ordinary blending and away
        // from the corners, the outer 14 units reach 1 - 0.94 * 0.92 * 0.88, about 0.24, the band
        // from 14 to 36 about 0.14, and the band from 36 to 64 stays at 0.06.
        float[] alphas = [0.06f, 0.08f, 0.12f];
        for (int i = 0; i < depths.Length; i++)
        {
            float d = depths[i];
            var red = new Color(0.85f, 0.04f, 0.04f, alphas[i]);
            // The anchors span a whole side and the pivot lies on it, so the zero in the size
            // means full length and d is the depth measured inward.
            edges.Add(Edge(node, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, d)));
            edges.Add(Edge(node, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, d)));
            edges.Add(Edge(node, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(d, 0)));
            edges.Add(Edge(node, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(d, 0)));
            // One colour for each of the four strips just added; adding or removing a strip means
            // changing this count too, or the arrays drift apart.
            for (int k = 0; k < 4; k++) colors.Add(red);
        }
        vignette.edges = edges.ToArray();
        vignette.edgeColors = colors.ToArray();
    }

    private static UiImage Edge(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var image = HudStyle.Anchored(parent, name, anchorMin, anchorMax, pivot, Vector2.Zero, size).GameObject.AddComponent<UiImage>();
        image.RaycastTarget = false;
        image.Enabled = false;
        return image;
    }

    private void Clock(GameObject main, UIManager hud)
    {
        var panel = _ui.Panel(main, "Clock", new Vector2(0, -44), new Vector2(168, 60), dark: true, anchor: Top).GameObject;
        _ui.Image(panel, "Icon", "icon_clock", new Vector2(-52, 0), new Vector2(32, 32));
        hud.gameTimerText = HudStyle.ShadowText(panel, "Time", "0:00", new Vector2(18, 1), new Vector2(100, 44), 34);
    }

    /// <summary>A title and one row per rank; rows without a player are hidden and the panel shrinks to the rest.</summary>
    private void Leaderboard(GameObject main, UIManager hud)
    {
        const float rowHeight = 30;
        var panel = _ui.Panel(main, "Leaderboard", Vector2.Zero, Vector2.Zero, dark: true, anchor: TopLeft);
        // Replaces the zero placement given above. With the pivot at the top left, that corner
        // stays put while the panel's height changes. The 34 is the title's 23 plus the vertical
        // padding of 6 and 5, so three rows give 3 * 30 + 34 = 124.
        panel.RectTransform.Set(TopLeft, TopLeft, TopLeft, new Vector2(12, -32), new Vector2(260, LeaderboardRows * rowHeight + 34));
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(0, 0, 6, 5);
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        // Takes the height from the layout's preferred size, so with one row hidden the panel
        // shrinks from 124 to 94 units.
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = LayoutRow(panel.GameObject, "Title", 23);
        HudStyle.Label(title, "Text", "LEADERS", new Vector2(0, 3), new Vector2(230, 20), 15, color: HudStyle.Dim, bold: true);
        var rows = new UIManager.LeaderboardItem[LeaderboardRows];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = LayoutRow(panel.GameObject, $"Row {i + 1}", rowHeight);
            // Ranks are fixed text, while names and scores start empty and are reached through the
            // LeaderboardItem. The array index is the rank minus one, and index 0 gets the accent
            // colour.
            HudStyle.Label(row, "Rank", $"{i + 1}.", new Vector2(-104, 0), new Vector2(28, rowHeight), 18, TextAnchor.MiddleLeft,
                color: i == 0 ? HudStyle.Accent : HudStyle.Dim, bold: true);
            rows[i] = new UIManager.LeaderboardItem
            {
                row = row,
                playerName = HudStyle.Label(row, "Name", "", new Vector2(-4, 0), new Vector2(172, rowHeight), 18, TextAnchor.MiddleLeft, bold: true),
                score = HudStyle.Label(row, "Score", "", new Vector2(100, 0), new Vector2(44, rowHeight), 18, TextAnchor.MiddleRight,
                    color: HudStyle.Accent, bold: true),
            };
        }
        hud.leaderboardItems = rows;
    }

    /// <summary>
    /// Makes an empty row whose LayoutElement states the height. The parent's layout group controls
    /// child heights, so the preferred height is what counts for the panel's total.
    /// </summary>
    private static GameObject LayoutRow(GameObject parent, string name, float height)
    {
        var row = MenuUi.Node(parent, name, Vector2.Zero, new Vector2(260, height)).GameObject;
        row.AddComponent<LayoutElement>().PreferredHeight = height;
        return row;
    }

    private void KillFeed(GameObject main, UIManager hud)
    {
        // Pinned by its top right corner. Entries are 30 high with 4 between them, so seven take
        // 234 of the 260 units and an eighth would need 268.
        var feed = HudStyle.Anchored(main, "Kill Feed", TopRight, TopRight, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(380, 260)).GameObject;
        var layout = feed.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildAlignment = TextAnchor.UpperRight;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        hud.messagePanel = feed.Transform;
        hud.messageTextTemplate = KillFeedEntryTemplate();
    }

    /// <summary>
    /// A start scale of 1 makes HudPop's scale come out as 1 throughout, so an entry only fades. It
    /// is fully opaque until 5.4 seconds, at half strength at 5.7, and removed at 6.
    /// </summary>
    private Template KillFeedEntryTemplate() => new("Kill Feed Entry", obj =>
    {
        var rect = RectTransform.Of(obj);
        rect.Set(TopRight, TopRight, new Vector2(1, 1), Vector2.Zero, new Vector2(380, 30));
        var back = obj.AddComponent<UiImage>();
        back.Sprite = _assets.Sprite("ui_panel_dark");
        back.Type = UiImageType.Sliced;
        back.BorderScale = 2f;
        back.Color = new Color(1, 1, 1, 0.78f);
        back.RaycastTarget = false;
        var size = obj.AddComponent<LayoutElement>();
        size.PreferredHeight = 30;
        HudStyle.Label(obj, "Text", "", new Vector2(-2, 0), new Vector2(356, 28), 17, TextAnchor.MiddleRight, bold: true);
        AddPop(obj, startScale: 1f, lifetime: 6f, fadeTime: 0.6f);
    });

    private void WeaponPanel(GameObject main, UIManager hud)
    {
        var weapon = _ui.Panel(main, "Weapon", new Vector2(150, 58), new Vector2(268, 84), dark: true, anchor: BottomLeft).GameObject;
        var icon = _ui.Image(weapon, "Icon", "icon_rifle", new Vector2(-58, 0), new Vector2(128, 48));
        // The manager holds this image, and a sprite of other proportions put into it must fit the
        // 128 by 48 box without being stretched.
        icon.PreserveAspect = true;
        hud.weaponIconImage = icon;
        _ui.Image(weapon, "Ammo Icon", "icon_ammo", new Vector2(32, 0), new Vector2(32, 32));
        hud.weaponAmmoText = HudStyle.ShadowText(weapon, "Ammo", "0", new Vector2(88, 1), new Vector2(72, 44), 32, TextAnchor.MiddleLeft);
        hud.weaponHudPanel = weapon;

        // Placed to clear the weapon panel: with positions taken at panel centres, that one spans
        // 16 to 284 and this one 292 to 408. Widening either means moving this one.
        var grenades = _ui.Panel(main, "Grenades", new Vector2(350, 58), new Vector2(116, 84), dark: true, anchor: BottomLeft).GameObject;
        _ui.Image(grenades, "Icon", "icon_grenade", new Vector2(-24, 0), new Vector2(36, 36));
        hud.grenadeCountText = HudStyle.ShadowText(grenades, "Count", "0", new Vector2(28, 1), new Vector2(48, 44), 32, TextAnchor.MiddleLeft);
    }

    private static void MultikillPopup(GameObject main, UIManager hud)
    {
        var popup = MenuUi.Node(main, "Multikill", new Vector2(0, 150), new Vector2(520, 80)).GameObject;
        hud.multikillText = HudStyle.ShadowText(popup, "Text", "", Vector2.Zero, new Vector2(520, 80), 44, color: HudStyle.Accent);
        // Hidden instead of destroyed when its 2 seconds are up, since the manager keeps this
        // single object. HudPop restarts on activation, so showing it again while it is still
        // active needs an off and on to replay the punch. Halfway through the 0.18 second settle,
        // the scale has gone from 1.8 to 1.2.
        AddPop(popup, startScale: 1.8f, lifetime: 2f, fadeTime: 0.4f, hideOnly: true);
        popup.SetActive(false);
        hud.multikillPopup = popup;
    }

    private void DeadPanel(GameObject rootPanel, UIManager hud)
    {
        var panel = _ui.Panel(rootPanel, "Dead", new Vector2(0, 40), new Vector2(420, 180), dark: true).GameObject;
        _ui.Image(panel, "Skull", "icon_skull", new Vector2(-150, 46), new Vector2(40, 40));
        HudStyle.ShadowText(panel, "Title", "YOU DIED", new Vector2(10, 46), new Vector2(300, 50), 40, color: HudStyle.Danger);
        HudStyle.Label(panel, "Respawning", "Respawning in", new Vector2(0, -4), new Vector2(360, 28), 20, color: HudStyle.Dim);
        // The only text of this panel that is handed to the manager; the title and the hint above
        // it are fixed.
        hud.respawnTimeText = HudStyle.ShadowText(panel, "Count", "0", new Vector2(0, -50), new Vector2(160, 60), 50, color: HudStyle.Accent);
        panel.SetActive(false);
        hud.deadPanel = panel;
    }

    private void WaitingPanel(GameObject rootPanel, UIManager hud)
    {
        var panel = _ui.Panel(rootPanel, "Waiting", new Vector2(0, 150), new Vector2(520, 96), dark: true).GameObject;
        HudStyle.ShadowText(panel, "Title", "Waiting for players...", new Vector2(0, 12), new Vector2(480, 40), 30);
        HudStyle.Label(panel, "Hint", "The match starts when everyone is in", new Vector2(0, -24), new Vector2(480, 24), 17, color: HudStyle.Dim);
        // Left active, unlike its siblings, so it is what the HUD root shows until the manager
        // switches it off.
        hud.waitingForPlayersPanel = panel;
    }

    /// <summary>
    /// A recipe for one number. The object is removed after its second is over, so each number
    /// needs a fresh one; the fade starts at 0.8 seconds.
    /// </summary>
    private static Template CountdownTemplate() => new("Countdown Text", obj =>
    {
        var rect = RectTransform.Of(obj);
        rect.Set(Centre, Centre, Centre, new Vector2(0, 150), new Vector2(700, 200));
        HudStyle.ShadowText(obj, "Text", "", Vector2.Zero, new Vector2(700, 200), 120, color: HudStyle.Accent);
        // Each number stays until the next one replaces it.
        AddPop(obj, startScale: 2.2f, lifetime: 1f, fadeTime: 0.2f);
    });

    /// <summary>
    /// Scales in from <paramref name="startScale"/>, fades over the last <paramref name="fadeTime"/> seconds and goes
    /// (or, with <paramref name="hideOnly"/>, is switched off for reuse) when <paramref name="lifetime"/> ends.
    /// </summary>
    private static void AddPop(GameObject obj, float startScale, float lifetime, float fadeTime, bool hideOnly = false)
    {
        // HudPop fades through this group, which covers the object and its children at once, so
        // shadow and text fade together.
        var group = obj.AddComponent<CanvasGroup>();
        var pop = obj.AddComponent<HudPop>();
        pop.startScale = startScale;
        pop.lifetime = lifetime;
        pop.fadeTime = fadeTime;
        pop.group = group;
        var end = obj.AddComponent<AutoDestroy>();
        end.disableOnly = hideOnly;
        // Must equal the pop's lifetime: the alpha reaches zero at that moment, so a shorter delay
        // would cut the fade off and a longer one would leave an invisible object behind.
        end.delay = lifetime;
    }

    private void GameOverPanel(GameObject root, UIManager hud, GameManager gm)
    {
        var panel = MenuUi.FullScreen(root, "Game Over").GameObject;
        // The name keeps this image out of PassThrough's reach, so it goes on catching the pointer
        // behind the banner.
        var shade = MenuUi.Shade(panel, "Shade");
        shade.Color = new Color(0.03f, 0.04f, 0.08f, 0.62f);
        var banner = _ui.Panel(panel, "Banner", new Vector2(0, -104), new Vector2(640, 150), anchor: Top).GameObject;
        HudStyle.Label(banner, "Title", "GAME OVER", new Vector2(0, 46), new Vector2(600, 30), 22, color: HudStyle.Dim, bold: true);
        hud.winningPlayerText = HudStyle.ShadowText(banner, "Winner", "", new Vector2(0, 2), new Vector2(600, 60), 52, color: HudStyle.Accent);
        hud.subTextObject = HudStyle.Label(banner, "Sub Text", "wins the match!", new Vector2(0, -46), new Vector2(600, 28), 22, bold: true).GameObject;
        var button = _ui.Button(panel, "Main Menu", "Main Menu", new Vector2(0, 70), new Vector2(280, 68), gm.QuitMatch, Bottom, icon: "icon_back");
        hud.returnToMenuButton = button;
        // Sits on the panel and not on the button it targets, so it does not depend on the button
        // being active. Its delay is left at the component's own default.
        var reveal = panel.AddComponent<RevealAfter>();
        reveal.target = button.GameObject;
        panel.SetActive(false);
        hud.gameOverPanel = panel;
    }

    private void Scoreboard(GameObject root, UIManager hud)
    {
        var board = _ui.Panel(root, "Scoreboard", new Vector2(0, -30), new Vector2(660, 380)).GameObject;
        HudStyle.ShadowText(board, "Title", "SCOREBOARD", new Vector2(0, 160), new Vector2(600, 36), 28, color: HudStyle.Accent);
        // The header and the rows both go through ScoreColumns, which is what keeps the captions
        // above their figures.
        ScoreColumns(board, "Header", new Vector2(0, 124), "PLAYER", "PING", "K", "D", "SCORE", HudStyle.Dim);
        // Rows are 36 high with 4 between them, so seven take 276 of the 280 units and an eighth
        // would need 316.
        var content = MenuUi.Node(board, "Rows", new Vector2(0, -36), new Vector2(620, 280)).GameObject;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        hud.scoreboardContent = content.Transform;
        hud.scoreboardItem = ScoreboardRowTemplate();
        board.SetActive(false);
        hud.scoreboardObj = board;
    }

    /// <summary>
    /// Creates the five texts at fixed offsets from the middle of a 600 wide node and returns them
    /// in display order. The header ignores the result, while the row template wires it into a
    /// ScoreboardItem. Moving a column here moves it in both.
    /// </summary>
    private static (UiText Name, UiText Ping, UiText Kills, UiText Deaths, UiText Score) ScoreColumns(GameObject parent, string name, Vector2 position,
        string player, string ping, string kills, string deaths, string score, Color color)
    {
        var node = MenuUi.Node(parent, name, position, new Vector2(600, 32)).GameObject;
        return (
            HudStyle.Label(node, "Name", player, new Vector2(-150, 0), new Vector2(280, 30), 19, TextAnchor.MiddleLeft, color: color, bold: true),
            HudStyle.Label(node, "Ping", ping, new Vector2(40, 0), new Vector2(80, 30), 19, color: color, bold: true),
            HudStyle.Label(node, "Kills", kills, new Vector2(120, 0), new Vector2(60, 30), 19, color: color, bold: true),
            HudStyle.Label(node, "Deaths", deaths, new Vector2(185, 0), new Vector2(60, 30), 19, color: color, bold: true),
            HudStyle.Label(node, "Score", score, new Vector2(258, 0), new Vector2(80, 30), 19, color: color, bold: true));
    }

    private Template ScoreboardRowTemplate() => new("Scoreboard Row", obj =>
    {
        RectTransform.Of(obj).Set(TopLeft, TopLeft, Centre, Vector2.Zero, new Vector2(620, 36));
        var back = obj.AddComponent<UiImage>();
        back.Sprite = _assets.Sprite("ui_row");
        back.Type = UiImageType.Sliced;
        back.BorderScale = 2f;
        back.RaycastTarget = false;
        // The rows' parent controls child heights, so this value and not the size set above
        // decides how tall a row is there.
        obj.AddComponent<LayoutElement>().PreferredHeight = 36;
        var row = obj.AddComponent<ScoreboardItem>();
        row.bgPanel = back;
        row.others = HudStyle.Light;
        row.you = HudStyle.You;
        var (nameText, ping, kills, deaths, score) = ScoreColumns(obj, "Columns", Vector2.Zero, "", "-", "0", "0", "0", HudStyle.Light);
        // ScoreColumns gives all five texts one colour, so ping and score are recoloured
        // afterwards.
        ping.Color = HudStyle.Dim;
        row.pingText = ping;
        score.Color = HudStyle.Accent;
        row.nameText = nameText;
        row.killsText = kills;
        row.deathsText = deaths;
        row.scoreText = score;
    });

    private void MenuPanel(GameObject root, UIManager hud, GameManager gm)
    {
        var menu = MenuUi.FullScreen(root, "Match Menu").GameObject;
        MenuUi.Shade(menu, "Shade");
        var panel = _ui.Panel(menu, "Panel", new Vector2(0, 10), new Vector2(420, 380)).GameObject;
        HudStyle.ShadowText(panel, "Title", "MENU", new Vector2(0, 144), new Vector2(360, 48), 38, color: HudStyle.Accent);
        HudStyle.Label(panel, "Hint", "The match keeps running behind this menu", new Vector2(0, 106), new Vector2(380, 24), 16, color: HudStyle.Dim);
        _ui.Button(panel, "Resume", "Resume", new Vector2(0, 44), new Vector2(300, 66), () => hud.ShowMenu(false), icon: "icon_play");
        // Built under the menu, so it disappears with it, and after the panel, so it draws over
        // it. It must exist before the next button, whose click handler is its Open method.
        var settings = new SettingsScreen(_ui).Build(menu);
        hud.settingsMenu = settings;
        _ui.Button(panel, "Settings", "Settings", new Vector2(0, -38), new Vector2(300, 66), settings.Open, icon: "icon_settings");
        _ui.Button(panel, "Leave", "Leave Match", new Vector2(0, -120), new Vector2(300, 66), gm.QuitMatch, icon: "icon_back");
        menu.SetActive(false);
        hud.menuPanel = menu;
    }

    /// <summary>
    /// Recipe for one player's plate. The pivot is at the bottom centre and the anchor at the
    /// parent's bottom left, so the plate's position is the point its lower middle rests on,
    /// counted from that corner. The design values are applied once the parts are wired.
    /// </summary>
    private Template FloatingBarTemplate() => new("Floating Bar", obj =>
    {
        RectTransform.Of(obj).Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(96, 44));
        var bar = obj.AddComponent<FloatingBar>();
        bar.nameTextColorOwner = HudStyle.You;
        bar.playerNameText = HudStyle.ShadowText(obj, "Name", "", new Vector2(0, 32), new Vector2(160, 20), 15);
        var (hpObj, hpFill) = Bar(obj, "Health", new Vector2(0, 14), new Vector2(64, 8), HudStyle.Health);
        bar.hpBarObj = hpObj;
        bar.hpFill = hpFill;
        var (shieldObj, shieldFill) = Bar(obj, "Shield", new Vector2(0, 6), new Vector2(64, 6), HudStyle.Shield);
        bar.shieldBarObj = shieldObj;
        bar.shieldFill = shieldFill;
        bar.rateOfFireIndicator = ReloadSlider(obj);
        _design.Apply(bar);
    });

    /// <summary>
    /// Returns the background object together with the fill image. The fill is a child of the
    /// background, so switching the returned object off hides the whole bar, while the image is
    /// what shows the level, cut off horizontally.
    /// </summary>
    private (GameObject, UiImage) Bar(GameObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var back = _ui.Image(parent, name, "ui_bar_bg", position, size, sliced: true);
        back.BorderScale = 1f;
        back.RaycastTarget = false;
        var fill = _ui.Image(back.GameObject, "Fill", "ui_bar_fill", Vector2.Zero, size);
        fill.Type = UiImageType.Filled;
        fill.FillMethod = UiFillMethod.Horizontal;
        fill.Color = color;
        fill.RaycastTarget = false;
        return (back.GameObject, fill);
    }

    /// <summary>
    /// Shows reload progress through a slider that takes no input. It starts hidden, and the
    /// returned slider sits on the background object, so its GameObject is the one to switch on.
    /// </summary>
    private UiSlider ReloadSlider(GameObject parent)
    {
        var back = _ui.Image(parent, "Reload", "ui_bar_bg", new Vector2(0, -1), new Vector2(40, 4), sliced: true);
        back.BorderScale = 1f;
        back.RaycastTarget = false;
        var slider = back.GameObject.AddComponent<UiSlider>();
        slider.Interactable = false;
        var fill = _ui.Image(back.GameObject, "Fill", "ui_bar_fill", Vector2.Zero, new Vector2(40, 4));
        // Stretched over the background with no size of its own, because the slider sizes this
        // rectangle itself. Over the range 0 to 1, a value of 0.25 covers 10 of the 40 units.
        fill.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.Color = HudStyle.Reload;
        fill.RaycastTarget = false;
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        back.GameObject.SetActive(false);
        return slider;
    }
}
