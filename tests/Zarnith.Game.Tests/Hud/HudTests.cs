/*
 * Checks the in-match HUD on a single peer: clock, countdown, kill feed, streaks, game over, hurt
 * flash, menu, boards and touch controls. Apart from two pure calculations, each test builds a
 * HudArena, changes match state or calls the HUD inside Do, and reads back texts, colours and
 * active flags, with Step in between where the HUD reacts per frame. Server time stands still at
 * 0, so moments are set as offsets from it. Tests that need the in-play panel without a countdown
 * switch it on themselves.
 */
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;
using Zarnith.Content.Hud;

namespace Zarnith.Game.Tests.Hud;

public class HudTests
{
    [Theory]
    [InlineData(65, "1:05")]
    [InlineData(600, "10:00")]
    [InlineData(9, "0:09")]
    [InlineData(125, "2:05")]
    [InlineData(0, "0:00")]
    public void TheClockShowsMinutesWithoutLeadingZerosAndTwoDigitSeconds(int seconds, string expected) =>
        Assert.Equal(expected, UIManager.ClockText(seconds));

    [Fact]
    public void TheClockFollowsTheRemainingTimeAndReadsZeroOnceTheGameLengthIsReached()
    {
        var arena = new HudArena("GameManager.gameLength=150");
        // With server time at 0, a start at -85 means that 85 seconds have been played: 150 - 85 =
        // 65 left, shown as 1:05.
        arena.Do(() => arena.Manager.startTime = -85);
        arena.Step();
        Assert.Equal("1:05", arena.Hud.gameTimerText!.Text);

        // Remaining time wraps to the full length at the end; the clock must not.
        arena.Do(() => arena.Manager.startTime = -150);
        arena.Step();
        // The manager's value is checked too, to prove that the wrap to 150 did happen and that
        // the clock's 0:00 is not simply a copy of it.
        Assert.Equal(150, arena.Manager.remainingGameTime);
        Assert.Equal("0:00", arena.Hud.gameTimerText.Text);
    }

    [Fact]
    public void TheCountdownShowsOneNumberPerFrameSoundsOnlyTheNumbersWithAClipAndShowsTheHudWithTheStartMessage()
    {
        var arena = new HudArena("GameManager.preparationTime=3");
        var hud = arena.Hud;
        var root = hud.rootPanel!;
        // Two clips remain for the four texts to come, so some of them must pass in silence; the
        // last check finds one tick and one go.
        hud.countDownSFX = hud.countDownSFX[..2];
        arena.Step();
        Assert.True(hud.waitingForPlayersPanel!.ActiveSelf);
        Assert.Empty(Countdown(root));

        arena.BeginCountdown(3.0);
        arena.Step();
        Assert.False(hud.waitingForPlayersPanel.ActiveSelf);
        Assert.Equal(["3"], Countdown(root));

        // A frame arrives after two numbers have passed: the next one only, the skipped one on the next frame.
        arena.Do(() => arena.Manager.gameStartsIn = 0.5);
        arena.Step();
        Assert.Equal(["3", "2"], Countdown(root));
        arena.Step();
        Assert.Equal(["3", "2", "1"], Countdown(root));
        // Further frames with nothing new to announce must not repeat the last number.
        arena.Step(3);
        Assert.Equal(["3", "2", "1"], Countdown(root));
        Assert.False(hud.mainPanel!.GameObject.ActiveSelf);

        // Just past zero the start message appears and brings the main panel with it. Three frames
        // are stepped to show that the message, too, comes once.
        arena.Do(() => arena.Manager.gameStartsIn = -0.01);
        arena.Step(3);
        Assert.Equal(["3", "2", "1", "Fight!"], Countdown(root));
        Assert.True(hud.mainPanel.GameObject.ActiveSelf);
        Assert.Equal(-1, hud.curCountdown);
        Assert.Equal(["countdown_tick", "countdown_go"], arena.Sounds.Played.Where(s => s.StartsWith("countdown")));
    }

    private static List<string> Countdown(Zarnith.Engine.Core.Transform root) =>
        HudArena.Entries(root, "Countdown Text").Select(t => t.Text).ToList();

    /// <summary>
    /// Who deals the death, relative to the test's players: Self is whoever dies, Local is this
    /// peer's player, Other is a third player and Nobody passes null.
    /// </summary>
    public enum Killer { Self, Local, Other, Nobody }

    [Theory]
    [InlineData(true, Killer.Self, "You've committed suicide!", MessageType.Death)]
    [InlineData(true, Killer.Other, "You've been killed by Cid", MessageType.Death)]
    [InlineData(false, Killer.Local, "You killed Bob!", MessageType.Kill)]
    [InlineData(false, Killer.Self, "Bob committed suicide", MessageType.Normal)]
    [InlineData(false, Killer.Other, "Cid killed Bob", MessageType.Normal)]
    [InlineData(false, Killer.Nobody, "Bob died", MessageType.Normal)]
    public void EveryDeathPostsOneKillFeedEntryInTheColourOfItsKind(bool localDies, Killer killer, string text, MessageType kind)
    {
        var arena = new HudArena();
        var hud = arena.Hud;
        // Ann is the one player marked as this peer's own; that mark makes the HUD say "You" and
        // pick the kill or death colour.
        var me = HudArena.Player(1, "Ann", mine: true);
        var dying = localDies ? me : HudArena.Player(2, "Bob");
        var dealer = killer switch
        {
            Killer.Self => dying,
            Killer.Local => me,
            Killer.Other => HudArena.Player(3, "Cid"),
            _ => null,
        };
        // The HUD is called directly with player records, so no characters have to be spawned or
        // killed.
        arena.Do(() => hud.SomeoneKilledSomeone(dying, dealer));

        var entry = Assert.Single(HudArena.Entries(hud.messagePanel!));
        Assert.Equal(text, entry.Text);
        var colour = kind switch
        {
            MessageType.Death => hud.deathColor,
            MessageType.Kill => hud.killColor,
            _ => hud.normalColor,
        };
        Assert.Equal(colour, entry.Color);
        Assert.Equal(localDies ? 1 : 0, arena.Sounds.Played.Count(s => s == "death"));
        // When the local player commits suicide the dealer is also the local player, yet the row
        // has Self as killer: the death sound is expected and the kill sound is not.
        Assert.Equal(killer == Killer.Local ? 1 : 0, arena.Sounds.Played.Count(s => s == "kill"));
    }

    [Fact]
    public void KillFeedColoursAreDistinctAndADepartureUsesItsOwn()
    {
        var arena = new HudArena();
        var hud = arena.Hud;
        Assert.Equal(4, new[] { hud.deathColor, hud.killColor, hud.playerLeftTheGameColor, hud.normalColor }.Distinct().Count());
        arena.Do(() => hud.DisplayMessage("Dan left the match", MessageType.LeftTheGame));
        // A value that matches none of the message kinds used here must still post its entry, in
        // plain white.
        arena.Do(() => hud.DisplayMessage("odd", (MessageType)9));
        var entries = HudArena.Entries(hud.messagePanel!);
        Assert.Equal(hud.playerLeftTheGameColor, entries[0].Color);
        Assert.Equal(new Color(1, 1, 1, 1), entries[1].Color);
    }

    /// <summary>
    /// From the second kill on, the expected pitch is 1 + 0.15 x n x n / 10: for 2 it is 1 + 0.15 x
    /// 0.4 = 1.06, for 3 it is 1.135. Streaks of 0 and 1 keep the normal pitch. In the last row a
    /// streak of 9 is capped at the table length of 3 and gives 1.135 again.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 1f)]
    [InlineData(1, 6, 1f)]
    [InlineData(2, 6, 1.06f)]
    [InlineData(3, 6, 1.135f)]
    [InlineData(4, 6, 1.24f)]
    [InlineData(9, 3, 1.135f)]
    public void TheKillSoundRisesWithTheSquareOfTheStreakCappedAtTheTableLength(int multikill, int table, float pitch) =>
        Assert.Equal(pitch, UIManager.KillPitch(multikill, table, 0.15f), 4);

    [Fact]
    public void AStreakOfTheLocalPlayerPopsItsMessageWithTheBonusAndRaisesTheKillSound()
    {
        // Without invulnerability the fresh characters can be killed at once, and the 30-second
        // window keeps the streak alive between the two kills.
        var arena = new HudArena("GameManager.invulnerabilityDuration=0", "GameManager.multikillDuration=30");
        var me = arena.Character(1);
        var first = arena.Character(2);
        var second = arena.Character(3);
        var hud = arena.Hud;
        arena.Do(() =>
        {
            // No countdown runs here, so the state that a started match would have is set by hand
            // before the first kill.
            arena.Manager.ourPlayer = me;
            arena.Manager.gameStarted = true;
            hud.mainPanel!.GameObject.SetActive(true);
        });
        arena.Step();

        // Participant 1 is the attacker, and the damage is far above what a character survives, so
        // one hit is one kill.
        arena.Do(() => first.Hurt(1, 10000, false));
        arena.Step(2);
        Assert.Equal(1, me.curMultikill);
        Assert.False(hud.multikillPopup!.ActiveSelf);   // the table's first entry does not notify
        Assert.Equal(1f, hud.killAus!.Pitch);

        arena.Do(() => second.Hurt(1, 10000, false));
        arena.Step(2);
        Assert.Equal(2, me.curMultikill);
        Assert.True(hud.multikillPopup.ActiveSelf);
        Assert.Equal("Double Kill! (+2)", hud.multikillText!.Text);
        // The same 1.06 as the table above gives for a streak of 2, here reached through real
        // kills.
        Assert.Equal(1.06f, hud.killAus.Pitch, 4);
        Assert.Equal(["You killed P2!", "You killed P3!"], HudArena.Entries(hud.messagePanel!).Select(t => t.Text));
    }

    [Fact]
    public void AtGameOverTheHudHidesAndTheWinnerShowsWithTheScoreboardOnceTheButtonAppears()
    {
        var arena = new HudArena();
        var hud = arena.Hud;
        arena.Do(() => arena.Manager.isGameOver = true);
        arena.Step(2);
        Assert.False(hud.rootPanel!.GameObject.ActiveSelf);
        // The game is over but no ranking has arrived yet: the HUD is already hidden, while the
        // result panel waits until there is a winner to name.
        Assert.False(hud.gameOverPanel!.ActiveSelf);

        arena.Do(() => arena.Manager.playerRankings = ["Ann", "Bob"]);
        arena.Step();
        Assert.True(hud.gameOverPanel.ActiveSelf);
        Assert.Equal("Ann", hud.winningPlayerText!.Text);
        Assert.True(hud.subTextObject!.ActiveSelf);
        Assert.False(hud.scoreboardObj!.ActiveSelf);

        // The scoreboard was still hidden when the panel opened; after three more seconds it is
        // shown together with the button.
        arena.Host.StepSeconds(3f);
        Assert.True(hud.returnToMenuButton!.GameObject.ActiveSelf);
        Assert.True(hud.scoreboardObj.ActiveSelf);
    }

    [Fact]
    public void ADrawShowsDrawWithoutTheSubText()
    {
        var arena = new HudArena();
        arena.Step();
        arena.Do(() =>
        {
            // isGameOver is left alone here: the result text follows from the ranking and the draw
            // flag. The ranking still lists Ann first, so "Draw!" shows that the flag takes
            // precedence over her name.
            arena.Manager.playerRankings = ["Ann", "Bob"];
            GameManager.isDraw = true;
        });
        arena.Step();
        Assert.Equal("Draw!", arena.Hud.winningPlayerText!.Text);
        Assert.False(arena.Hud.subTextObject!.ActiveSelf);
    }

    [Fact]
    public void HurtFlashesAtFullStrengthFadesWithFrameTimeAndShakesTheCamera()
    {
        var arena = new HudArena("GameManager.doCamShakesOnDamage=true", "GameManager.camShakeAmount=0.3", "GameManager.camShakeDuration=0.5");
        arena.Step();
        var overlay = arena.Hud.hurtOverlay!;
        Assert.Equal(0f, overlay.Color.A);
        arena.Do(arena.Hud.Hurt);
        Assert.Equal(new Color(1, 1, 1, 1), overlay.Color);
        // The amount equals the override, so Hurt has passed the manager's shake setting on to the
        // camera.
        Assert.Equal(0.3f, arena.Manager.gameCam!.shakeAmount);
        arena.Step();
        // One frame of 0.02 s takes the strength from 1 to 0.98, and the red channel falls along
        // with alpha.
        Assert.Equal(1f - HudArena.Frame, overlay.Color.A, 5);
        Assert.Equal(1f - HudArena.Frame, overlay.Color.R, 5);
        // Six seconds are 300 frames. Even a fade that takes 2% of what is left each frame would
        // be at about 0.002 by then, under the limit of 0.01.
        arena.Host.StepSeconds(6f);
        Assert.True(overlay.Color.A < 0.01f);
    }

    [Fact]
    public void AtFullStrengthTheHurtFlashIsALightRimAndLeavesTheArenaUntinted()
    {
        var arena = new HudArena();
        arena.Step();
        arena.Do(arena.Hud.Hurt);
        arena.Step();
        var edges = new List<UiImage>();
        arena.Do(() => arena.Hud.hurtOverlay!.GameObject.GetComponentsInChildren(edges));
        // The overlay is left out because it is checked separately below, and disabled images are
        // left out because they draw nothing.
        var shown = edges.Where(e => e.Enabled && e != arena.Hud.hurtOverlay).ToList();
        Assert.NotEmpty(shown);
        // Only the edges tint (the overlay itself only carries the strength), never deeper than a tenth of the
        // screen's height, and even where every layer meets the red stays well short of covering the picture.
        Assert.False(arena.Hud.hurtOverlay!.Enabled);
        // The share of the picture that still shows through the stacked top layers. Each layer
        // multiplies it: opacities of 0.1 and 0.2 would leave 0.9 x 0.8 = 0.72, which is 28%
        // covered and within the limit.
        float clear = 1f;
        foreach (var edge in shown)
        {
            var rect = RectTransform.Of(edge.GameObject).Rect;
            // The smaller side is the strip's thickness whether it runs across or down the screen;
            // 72 is a tenth of 720.
            Assert.True(MathF.Min(rect.Width, rect.Height) <= 72f, $"{edge.GameObject.Name} is {rect.Width}x{rect.Height}");
            if (edge.GameObject.Name == "Top") clear *= 1f - edge.Color.A;
        }
        Assert.True(1f - clear <= 0.3f, $"the top edge is {1f - clear:0.00} opaque");
    }

    [Fact]
    public void TheDeadPanelCountsWholeSecondsUntilTheRespawn()
    {
        var arena = new HudArena("GameManager.respawnTime=2");
        arena.Step();
        Assert.False(arena.Hud.deadPanel!.ActiveSelf);
        // Server time stands still here, so the respawn stays 2 seconds away: floor(2 + 1).
        arena.Do(() => arena.Manager.dead = true);
        arena.Step(2);
        Assert.True(arena.Hud.deadPanel.ActiveSelf);
        Assert.Equal("3", arena.Hud.respawnTimeText!.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void EscapeOpensAndClosesTheMenuOnlyWithKeyboardControlsAndTheResumeButtonClosesIt(bool touch, bool opens)
    {
        // A bool would format as "True", so the lower-case spelling is written out for the
        // override.
        var arena = new HudArena($"GameManager.useMobileControls={(touch ? "true" : "false")}");
        arena.Step();
        Assert.Equal(touch, arena.Hud.mobileControlsPanel!.ActiveSelf);
        TapEscape(arena);
        Assert.Equal(opens, arena.Hud.isMenuShown);
        TapEscape(arena);
        Assert.False(arena.Hud.isMenuShown);
        // The third tap opens the menu again with keyboard controls, so that ShowMenu(false) has
        // something to close. With touch controls the menu is already closed and the call must
        // leave it so.
        TapEscape(arena);
        arena.Do(() => arena.Hud.ShowMenu(false));
        Assert.False(arena.Hud.isMenuShown);
    }

    [Fact]
    public void TheMenuClosesAtGameOverAndEscapeNoLongerOpensIt()
    {
        var arena = new HudArena();
        arena.Step();
        // The menu is opened first, so that the end of the match has something to close.
        TapEscape(arena);
        Assert.True(arena.Hud.isMenuShown);
        arena.Do(() =>
        {
            arena.Manager.isGameOver = true;
            arena.Manager.playerRankings = ["Ann", "Bob"];
        });
        arena.Step();
        Assert.True(arena.Hud.gameOverPanel!.ActiveSelf);
        Assert.False(arena.Hud.isMenuShown);
        TapEscape(arena);
        Assert.False(arena.Hud.isMenuShown);
    }

    [Fact]
    public void TheMenuDoesNotClaimThatTheMatchIsPaused()
    {
        var arena = new HudArena();
        var texts = new List<UiText>();
        // The menu is hidden at this point, so its texts are found only when inactive objects are
        // included.
        arena.Do(() => arena.Hud.menuPanel!.GetComponentsInChildren(texts, includeInactive: true));
        Assert.DoesNotContain(texts, t => t.Text.Contains("PAUSE", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(texts, t => t.Text.Contains("keeps running", StringComparison.Ordinal));
    }

    /// <summary>
    /// Holds Escape for one frame and releases it for another. Without the frame after the release,
    /// a second tap would look like one long press.
    /// </summary>
    private static void TapEscape(HudArena arena)
    {
        arena.Runtime.Input.SetKey(Key.Escape, true);
        arena.Step();
        arena.Runtime.Input.SetKey(Key.Escape, false);
        arena.Step();
    }

    [Fact]
    public void ScoreboardRowsFollowTheRankingWhenItChangesAndWhenAPlayerGoes()
    {
        var arena = new HudArena();
        arena.Step();
        var hud = arena.Hud;
        var ann = HudArena.Player(1, "Ann", mine: true);
        var bob = HudArena.Player(2, "Bob");
        var cid = HudArena.Player(3, "Cid");
        // Reads the board from top to bottom in child order, passing over children that are not
        // rows. The name's colour is taken too, to show that it moves with the player.
        List<(string Name, string Kills, Color Color)> Rows()
        {
            var rows = new List<(string, string, Color)>();
            for (int i = 0; i < hud.scoreboardContent!.ChildCount; i++)
                if (hud.scoreboardContent.GetChild(i).GameObject.GetComponent<ScoreboardItem>() is { } row)
                    rows.Add((row.nameText!.Text, row.killsText!.Text, row.nameText.Color));
            return rows;
        }
        arena.Do(() =>
        {
            hud.mainPanel!.GameObject.SetActive(true);
            hud.scoreboardObj!.SetActive(true);
            arena.Manager.players = [ann, bob, cid];
            hud.UpdateBoards();
        });
        arena.Step(2);
        Assert.Equal(["Ann", "Bob", "Cid"], Rows().Select(r => r.Name));

        // Bob takes the lead, then Cid leaves: the rows show the new order, the name colours go with the names,
        // and one row goes.
        arena.Do(() =>
        {
            bob.kills = 2;
            hud.UpdateBoards();
            arena.Manager.players = [ann, bob];
            // Both changes are applied within one Do, with no frame between them, so this update
            // has to work on rows that the one before has just reordered.
            hud.UpdateBoards();
        });
        arena.Step(2);

        var rows = Rows();
        Assert.Equal(["Bob", "Ann"], rows.Select(r => r.Name));
        Assert.Equal(["2", "0"], rows.Select(r => r.Kills));
        // Ann has dropped to the second row and her colour has gone with her; the row she held
        // before no longer has it.
        Assert.Equal(HudStyle.You, rows[1].Color);
        Assert.NotEqual(HudStyle.You, rows[0].Color);
    }

    [Fact]
    public void KillFeedEntriesAndScoreboardRowsSpanTheirColumn()
    {
        var arena = new HudArena();
        arena.Step();
        var hud = arena.Hud;
        arena.Do(() =>
        {
            hud.mainPanel!.GameObject.SetActive(true);
            hud.scoreboardObj!.SetActive(true);
            arena.Manager.players = [HudArena.Player(1, "Ann", mine: true), HudArena.Player(2, "Bob")];
            hud.UpdateBoards();
            hud.DisplayMessage("Ann killed Bob", MessageType.Normal);
        });
        arena.Step(2);
        var feed = RectTransform.Of(hud.messagePanel!.GameObject).Rect.Width;
        var entry = RectTransform.Of(hud.messagePanel.GetChild(0).GameObject).Rect.Width;
        // Widths are compared after two frames, to one decimal place: an entry sized to its own
        // text would be narrower than the feed.
        Assert.Equal(feed, entry, 1);
        var board = RectTransform.Of(hud.scoreboardContent!.GameObject).Rect.Width;
        for (int i = 0; i < hud.scoreboardContent.ChildCount; i++)
            Assert.Equal(board, RectTransform.Of(hud.scoreboardContent.GetChild(i).GameObject).Rect.Width, 1);
    }

    [Fact]
    public void LeaderboardRowsWithoutAPlayerAreHiddenTheirTextKeptAndThePanelShrinks()
    {
        var arena = new HudArena();
        var hud = arena.Hud;
        var rows = hud.leaderboardItems;
        Assert.Equal(3, rows.Length);
        // The panel is the parent of the rows; its height with three rows shown is the baseline
        // for the check at the end.
        var panel = RectTransform.Of(rows[0].row!.Transform.Parent!.GameObject);
        arena.Do(() =>
        {
            hud.mainPanel!.GameObject.SetActive(true);
            arena.Manager.players = [HudArena.Player(1, "Ann", mine: true), HudArena.Player(2, "Bob"), HudArena.Player(3, "Cid")];
            hud.UpdateBoards();
        });
        arena.Step(2);
        Assert.All(rows, r => Assert.True(r.row!.ActiveSelf));
        float fullHeight = panel.Rect.Height;

        arena.Do(() =>
        {
            // A marker text: if the update cleared or rewrote the unused row, "Old" would be gone.
            // The colour, by contrast, is expected to change.
            rows[2].playerName!.Text = "Old";
            arena.Manager.players = [HudArena.Player(1, "Ann", mine: true), HudArena.Player(2, "Bob")];
            hud.UpdateBoards();
        });
        arena.Step(2);
        Assert.Equal([true, true, false], rows.Select(r => r.row!.ActiveSelf));
        Assert.Equal("Old", rows[2].playerName!.Text);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), rows[2].playerName!.Color);
        // Hiding one row takes exactly 30 units off the panel.
        Assert.Equal(fullHeight - 30f, panel.Rect.Height, 1);
    }

    [Fact]
    public void WithTouchControlsTheEmoteButtonOpensAGridOfEveryEmoteAndATapSendsOne()
    {
        var arena = new HudArena("GameManager.useMobileControls=true");
        var me = arena.Character(1);
        arena.Do(() =>
        {
            arena.Manager.ourPlayer = me;
            arena.Hud.mainPanel!.GameObject.SetActive(true);
        });
        arena.Step(2);
        // The menu is looked up below the touch panel, and its list starts closed.
        var menu = arena.Hud.mobileControlsPanel!.GetComponentInChildren<SampleEmoteMobileMenu>()!;
        Assert.False(menu.list!.ActiveSelf);

        // The emote button sits left of the clock: 138 left of the top centre, 44 down, on the 1280x720 screen.
        Tap(arena, new System.Numerics.Vector2(640 - 138, 44));
        Assert.True(menu.list.ActiveSelf);
        var items = new List<SampleEmoteMobileItem>();
        arena.Do(() => menu.list.GetComponentsInChildren(items));
        Assert.Equal(menu.emoteSource!.emotes.Length, items.Count);
        Assert.Equal(6, items.Count);

        // The grid of 64-unit cells, 8 apart, hangs from 82 down, centred under the button: the second entry of
        // its top row is the middle one.
        Tap(arena, new System.Numerics.Vector2(640 - 138, 82 + 8 + 32));
        Assert.Same(me.curEmote!.emotes[1], me.curEmote.emoteRend!.Sprite);
        Assert.True(me.curEmote.rootFlipper!.GameObject.ActiveSelf);
        // Sending an emote leaves the list open; a second tap on the button is what closes it.
        Assert.True(menu.list.ActiveSelf);

        Tap(arena, new System.Numerics.Vector2(640 - 138, 44));
        Assert.False(menu.list.ActiveSelf);
    }

    /// <summary>
    /// One finger down for a frame and up for the next, at the same point, so that the HUD sees a
    /// complete tap before the caller checks the result.
    /// </summary>
    private static void Tap(HudArena arena, System.Numerics.Vector2 at)
    {
        arena.Runtime.Input.TouchDown(1, at);
        arena.Step();
        arena.Runtime.Input.TouchUp(1, at);
        arena.Step();
    }

    [Fact]
    public void TheMoveStickTakesATouchInItsAreaAndDrivesTheTouchControls()
    {
        var arena = new HudArena("GameManager.useMobileControls=true");
        arena.Step();
        var controls = arena.Manager.controlsManager!;
        var move = controls.moveStick!;
        // The sticks belong to the in-play HUD, shown from the start message on.
        arena.Do(() => arena.Hud.mainPanel!.GameObject.SetActive(true));
        // Despite its name, centre holds the runtime's input, through which the touches are sent,
        // and not a position.
        var centre = arena.Runtime.Input;
        // The stick sits at (190, 250) from the bottom-left corner; the canvas is the 1280x720 screen, y down.
        centre.TouchDown(1, new System.Numerics.Vector2(190 + 32, 720 - 250));
        arena.Step(2);
        Assert.True(move.isHolding);
        // The touch lies 32 units right of the stick's centre and reads as 0.5, so the full
        // deflection is at 64.
        Assert.Equal(0.5f, move.xValue, 2);
        Assert.Equal(0.5f, controls.horizontal, 2);
        // The raw axis gives the direction alone: half a deflection already counts as a full 1.
        Assert.Equal(1f, controls.horizontalRaw);

        centre.TouchUp(1, new System.Numerics.Vector2(190 + 32, 720 - 250));
        arena.Step(2);
        Assert.False(move.isHolding);
        // Letting go must also bring the control's axis back to zero, or the character would keep
        // walking.
        Assert.Equal(0f, controls.horizontal);
    }
}
