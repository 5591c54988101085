/*
 * Copies the state of gm onto the screen: OnStart sets the counters, then OnUpdate runs one small
 * update step per panel. Once the match is over, only the game-over step still runs. curCountdown,
 * curRemainingTimeTick and lastMultikillValue record how far the display has come, so each number,
 * tick or popup is shown once although the state is polled. The kill feed and boards are driven by
 * the Died event of gm instead, with the boards also refreshed at start and during the countdown.
 */
using System.Numerics;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>Kinds of kill-feed entries; each has its own colour.</summary>
public enum MessageType
{
    Death = 0,
    Kill = 1,
    LeftTheGame = 2,
    Normal = 3,
}

/// <summary>
/// The in-match head-up display: waiting panel, countdown, clock, kill feed, multikill popup, hurt flash, dead
/// panel, weapon panel, boards and the game-over panel. It only reads match state, polling the match manager
/// every frame; kills, departures, hits and new characters are told to it by the match and the characters.
/// </summary>
public sealed partial class UIManager : Component
{
    private static readonly Color Transparent = new(0f, 0f, 0f, 0f);
    private static readonly Vector3 TickScale = new(2f, 2f, 2f);
    /// <summary>
    /// Scale units per second along the straight line from TickScale to one. That distance is √3,
    /// about 1.73, so a tick shrinks back in roughly 0.35 seconds.
    /// </summary>
    private const float TickScaleRecovery = 5f;

    public string gameStartMessage = "Fight!";
    /// <summary>
    /// Indexed by the number on show: element 0 plays with the start message, element 3 with "3".
    /// </summary>
    public AudioClip[] countDownSFX = [];
    public AudioClip? killSFX;
    /// <summary>
    /// Used by KillPitch: at 0.15 a streak of 3 gives 1 + 0.15 * 9 / 10 = 1.135, provided the
    /// multikill table has at least three entries.
    /// </summary>
    public float multikillSfxPitchFactor = 0.15f;
    public AudioClip? dieSFX;
    public AudioClip? timeTickSFX;
    public int tickWhenRemainingTimeIs = 10;
    public Color deathColor = Transparent;
    public Color killColor = Transparent;
    public Color playerLeftTheGameColor = Transparent;
    public Color normalColor = Transparent;

    /// <summary>
    /// Must be set before the component is enabled, because OnEnabled subscribes to Died only then.
    /// Swapping it while enabled would leave the handler on the old manager, since OnDisabled
    /// unsubscribes from the current one.
    /// </summary>
    public GameManager? gm;
    public AudioSource? mainAus;
    public AudioSource? killAus;
    public Transform? rootPanel;
    public Transform? mainPanel;
    public GameObject? mobileControlsPanel;
    public Template? countdownTextTemplate;
    public Transform? messagePanel;
    public Template? messageTextTemplate;
    public UiText? gameTimerText;
    public UiImage? hurtOverlay;
    public GameObject? multikillPopup;
    public UiText? multikillText;
    public GameObject? gameOverPanel;
    public UiText? winningPlayerText;
    public GameObject? subTextObject;
    public UiButton? returnToMenuButton;
    public GameObject? weaponHudPanel;
    public UiImage? weaponIconImage;
    public UiText? weaponAmmoText;
    public UiText? grenadeCountText;
    /// <summary>
    /// Row i shows the player ranked i; players ranked beyond the last row do not appear here.
    /// </summary>
    public LeaderboardItem[] leaderboardItems = [];
    public GameObject? scoreboardObj;
    public Transform? scoreboardContent;
    public Template? scoreboardItem;
    /// <summary>The Settings screen the in-match menu opens.</summary>
    public Content.Settings.SettingsMenu? settingsMenu;
    public GameObject? deadPanel;
    public UiText? respawnTimeText;
    public GameObject? waitingForPlayersPanel;
    public GameObject? menuPanel;
    public Transform? floatingUIPanel;
    public Template? floatingHPBarTemplate;

    /// <summary>
    /// Next countdown number to show; -1 once the start message has been shown.
    /// </summary>
    public int curCountdown;
    /// <summary>
    /// Remaining second at which the next tick sounds; it drops by one per tick.
    /// </summary>
    public int curRemainingTimeTick;
    public int lastMultikillValue;

    /// <summary>
    /// Scratch list that TextOf clears and refills on each call, so its contents hold only until
    /// the next one.
    /// </summary>
    private readonly List<UiText> _entryTexts = new();
    /// <summary>
    /// Live scoreboard rows in ranking order. RebuildScoreboard reuses them and destroys any child
    /// of the content that is not listed here.
    /// </summary>
    private readonly List<ScoreboardItem> _scoreboardRows = new();

    // Last values written to texts, so a steady frame builds no strings.
    private int _shownClockSeconds = int.MinValue;
    private int _shownRespawn = int.MinValue;
    private int _shownAmmo = int.MinValue;
    private int _shownGrenades = int.MinValue;

    /// <summary>The in-match menu is open; the character holds back its commands and its gun meanwhile.</summary>
    public bool isMenuShown => menuPanel is { ActiveSelf: true };

    /// <summary>One row of the small leaderboard.</summary>
    public sealed class LeaderboardItem
    {
        /// <summary>The whole row, hidden while no player fills it.</summary>
        public GameObject? row;
        public UiText? playerName;
        public UiText? score;
    }

    protected override void OnStart()
    {
        curCountdown = gm?.preparationTime ?? 0;
        curRemainingTimeTick = tickWhenRemainingTimeIs;
        UpdateBoards();
        gameOverPanel?.SetActive(false);
        if (hurtOverlay is not null) hurtOverlay.Color = Transparent;
        mobileControlsPanel?.SetActive(gm?.useMobileControls ?? false);
    }

    protected override void OnUpdate()
    {
        if (gm is null) return;
        rootPanel?.GameObject.SetActive(!gm.isGameOver);
        if (gm.isGameOver)
        {
            // The game-over panel has its own way out; a menu left open would cover it.
            menuPanel?.SetActive(false);
            UpdateGameOver();
            return;
        }
        // While the Settings screen handles Escape, the menu ignores it, so one press does not act
        // on both.
        if (Runtime.Input.GetKeyDown(Key.Escape) && !gm.useMobileControls && menuPanel is not null && settingsMenu is not { HandlesEscape: true })
            menuPanel.SetActive(!menuPanel.ActiveSelf);
        waitingForPlayersPanel?.SetActive(!gm.countdownStarted);
        UpdateClock();
        UpdateCountdown();
        UpdateTicks();
        UpdateMultikill();
        if (hurtOverlay is not null) hurtOverlay.Color = FadeToTransparent(hurtOverlay.Color, Time.DeltaTime);
        UpdateDeadPanel();
        scoreboardObj?.SetActive(gm.controlsManager?.showScoreboard ?? false);
        UpdateWeaponPanel();
    }

    private void UpdateGameOver()
    {
        var rankings = gm!.playerRankings;
        // The ranking can still be empty when the match ends; the panel waits until there is a
        // name to show.
        if (rankings.Length == 0) return;
        // True only on the first pass, as the panel is activated inside; the texts are therefore
        // written once.
        if (gameOverPanel is { ActiveSelf: false })
        {
            mainPanel?.GameObject.SetActive(false);
            gameOverPanel.SetActive(true);
            bool draw = GameManager.isDraw;
            if (winningPlayerText is not null) winningPlayerText.Text = draw ? "Draw!" : rankings[0];
            subTextObject?.SetActive(!draw);
        }
        // Checked every frame, because the final scoreboard appears only when the return button
        // does.
        scoreboardObj?.SetActive(returnToMenuButton is { GameObject.ActiveSelf: true });
    }

    private void UpdateClock()
    {
        if (gameTimerText is null) return;
        int seconds = gm!.elapsedTime >= gm.gameLength ? 0 : gm.remainingGameTime;
        if (seconds == _shownClockSeconds) return;
        _shownClockSeconds = seconds;
        gameTimerText.Text = ClockText(seconds);
    }

    /// <summary>Whole seconds as minutes without leading zeros, a colon and two-digit seconds: 2:05.</summary>
    public static string ClockText(int seconds)
    {
        if (seconds < 0) seconds = 0;
        // Minutes are not carried into hours: 3605 seconds reads 60:05.
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    private void UpdateCountdown()
    {
        // Shows at most one number per call. With curCountdown at 5 and gm.countdown already at 2,
        // the numbers 5, 4, 3 and 2 appear on successive frames, then 1 waits its turn. After 0
        // the counter is -1 and the method stays idle.
        if (!gm!.countdownStarted || curCountdown < 0 || gm.countdown > curCountdown) return;
        if (countdownTextTemplate is not null && rootPanel is not null)
        {
            var obj = Instantiate(countdownTextTemplate, rootPanel.Position, 0f, rootPanel);
            var text = TextOf(obj);
            if (text is not null) text.Text = curCountdown == 0 ? gameStartMessage : curCountdown.ToString();
        }
        // The main panel stays hidden during the numbers and returns with the start message.
        mainPanel?.GameObject.SetActive(curCountdown == 0);
        if (curCountdown < countDownSFX.Length)
        {
            mainAus?.PlayOneShot(countDownSFX[curCountdown]);
            UpdateBoards();
        }
        curCountdown--;
    }

    private void UpdateTicks()
    {
        if (!gm!.gameStarted || gameTimerText is null) return;
        var clock = gameTimerText.Transform;
        // With a counter of 10 the first tick comes when less than 11 seconds remain, the next
        // below 10, and so on. A start time of 0 or less gives no ticks.
        if (gm.gameLength - gm.elapsedTime < curRemainingTimeTick + 1 && gm.startTime > 0)
        {
            gameTimerText.Color = Color.Red;
            clock.LocalScale = TickScale;
            mainAus?.PlayOneShot(timeTickSFX);
            curRemainingTimeTick--;
        }
        clock.LocalScale = MoveTowards(clock.LocalScale, Vector3.One, TickScaleRecovery * Time.DeltaTime);
    }

    private void UpdateMultikill()
    {
        var player = gm!.ourPlayer;
        if (player is null || player.IsDestroyed) return;
        int k = player.curMultikill;
        // A lower value is stored below without a popup, so the next streak is announced again
        // from its beginning.
        if (k == lastMultikillValue) return;
        var table = gm.multiKillMessages;
        if (k > lastMultikillValue && table.Length > 0)
        {
            // The streak counts from 1 and the table from 0: a double kill reads entry 1, and a
            // streak of 6 in a table of 4 reads the last, entry 3.
            var entry = table[Math.Clamp(k - 1, 0, table.Length - 1)];
            if (entry.notify && multikillPopup is not null)
            {
                // Switching off first makes the activation a real change, even when the popup is
                // still up from the previous kill.
                multikillPopup.SetActive(false);
                multikillPopup.SetActive(true);
                // The added 1 is the kill itself, which counts in the score beside the bonus: a
                // bonus of 2 reads (+3).
                if (multikillText is not null) multikillText.Text = $"{entry.message} (+{entry.bonusScore + 1})";
            }
        }
        lastMultikillValue = k;
    }

    private void UpdateDeadPanel()
    {
        bool dead = gm!.dead;
        deadPanel?.SetActive(dead);
        if (!dead || respawnTimeText is null) return;
        // Rounds up to the second in progress: 2.3 shows 3 and 0.4 shows 1, while exactly 2 shows
        // 3.
        int count = (int)MathF.Floor(gm.curRespawnTime + 1f);
        if (count == _shownRespawn) return;
        _shownRespawn = count;
        respawnTimeText.Text = count.ToString();
    }

    private void UpdateWeaponPanel()
    {
        var player = gm!.ourPlayer;
        if (!gm.gameStarted || player is null || player.IsDestroyed) return;
        var weapon = player.curWeapon;
        weaponHudPanel?.SetActive(weapon is not null);
        if (weapon is not null)
        {
            if (weaponIconImage is not null) weaponIconImage.Sprite = weapon.hudIcon;
            SetNumber(weaponAmmoText, weapon.curAmmo, ref _shownAmmo);
        }
        // Outside the weapon test, so the grenade count stays current for an unarmed character.
        SetNumber(grenadeCountText, player.curGrenadeCount, ref _shownGrenades);
    }

    private static void SetNumber(UiText? text, int value, ref int shown)
    {
        if (text is null || value == shown) return;
        // Recorded only when there is a text to write, so a text assigned later still receives its
        // first value.
        shown = value;
        text.Text = value.ToString();
    }

    /// <summary>Each component moves toward 0 by linear interpolation with the frame time as factor.</summary>
    internal static Color FadeToTransparent(Color c, float dt)
    {
        // The clamp keeps a frame longer than a second from overshooting below zero. At 60 frames
        // per second about 0.36 of the colour is left after one second.
        float t = Math.Clamp(dt, 0f, 1f);
        return new Color(c.R - c.R * t, c.G - c.G * t, c.B - c.B * t, c.A - c.A * t);
    }

    /// <summary>A straight-line step of at most <paramref name="maxStep"/> that stops exactly at the goal.</summary>
    internal static Vector3 MoveTowards(Vector3 current, Vector3 goal, float maxStep)
    {
        var d = goal - current;
        float length = d.Length();
        // The zero-length test prevents a division by zero if the step is negative. From (2,2,2)
        // toward one, a step of 0.083 lowers each component by 0.083 / 1.73, about 0.048.
        return length <= maxStep || length == 0f ? goal : current + d / length * maxStep;
    }
}
