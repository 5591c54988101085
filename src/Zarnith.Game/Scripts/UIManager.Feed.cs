using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

// What other parts tell the HUD: kills, departures, hits, new characters; the boards; the on-screen buttons.
public sealed partial class UIManager
{
    private static readonly Color LocalNameColor = new(0f, 1f, 1f, 1f);
    private static readonly Color EmptyRowColor = new(0.1f, 0.1f, 0.1f, 1f);
    private static readonly Color Opaque = new(1f, 1f, 1f, 1f);

    protected override void OnEnabled()
    {
        if (gm is not null) gm.Died += SomeoneKilledSomeone;
    }

    protected override void OnDisabled()
    {
        if (gm is not null) gm.Died -= SomeoneKilledSomeone;
    }

    /// <summary>Rebuilds the scoreboard rows and refills the leaderboard in ranking order; frozen once the match is over.</summary>
    public void UpdateBoards()
    {
        if (gm is null || gm.isGameOver) return;
        var ranked = gm.SortPlayersByScore();
        if (scoreboardContent is not null) RebuildScoreboard(scoreboardContent, ranked);
        string? nickName = Runtime.GetService<NetworkSession>()?.LocalPlayer?.NickName;
        for (int i = 0; i < leaderboardItems.Length; i++)
        {
            var row = leaderboardItems[i];
            row.row?.SetActive(i < ranked.Length);
            if (row.playerName is null) continue;
            if (i < ranked.Length)
            {
                var player = ranked[i];
                row.playerName.Text = player.playerName;
                // By text, not identity: a duplicate of the local name is highlighted too.
                row.playerName.Color = string.Equals(row.playerName.Text, nickName, StringComparison.Ordinal) ? LocalNameColor : Opaque;
                SetText(row.score, (player.kills + player.otherScore).ToString());
            }
            else
            {
                row.playerName.Color = EmptyRowColor;
            }
        }
    }

    /// <summary>
    /// One row per player in ranking order. Rows made earlier are filled in again rather than destroyed and made
    /// anew (each is a whole object tree); rows beyond the players, and anything else under the content, go.
    /// </summary>
    private void RebuildScoreboard(Transform content, PlayerInstance[] ranked)
    {
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).GameObject;
            if (child.GetComponent<ScoreboardItem>() is not { } row || !_scoreboardRows.Contains(row)) Destroy(child);
        }
        _scoreboardRows.RemoveAll(static row => row.IsDestroyed);
        while (_scoreboardRows.Count > ranked.Length)
        {
            Destroy(_scoreboardRows[^1].GameObject);
            _scoreboardRows.RemoveAt(_scoreboardRows.Count - 1);
        }
        for (int i = 0; i < ranked.Length; i++)
        {
            var player = ranked[i];
            ScoreboardItem? row;
            if (i < _scoreboardRows.Count)
            {
                row = _scoreboardRows[i];
                row.represented = player;
                row.ShowRepresented();
            }
            else
            {
                if (scoreboardItem is null) break;
                row = Instantiate(scoreboardItem, content.Position, 0f, content).GetComponent<ScoreboardItem>();
                if (row is null) continue;
                _scoreboardRows.Add(row);
                row.represented = player;
            }
            SetText(row.killsText, player.kills.ToString());
            SetText(row.deathsText, player.deaths.ToString());
            SetText(row.scoreText, (player.kills + player.otherScore).ToString());
        }
    }

    /// <summary>
    /// Posts the kill-feed entry for a death and plays its sound, then rebuilds the boards. <paramref name="killer"/>
    /// is <paramref name="dying"/> for a suicide; a death with no dealer on record reads as a plain death.
    /// </summary>
    public void SomeoneKilledSomeone(PlayerInstance? dying, PlayerInstance? killer)
    {
        if (dying is not null)
        {
            if (dying.isMine)
            {
                DisplayMessage(killer is null ? "You died!" : killer == dying ? "You've committed suicide!" : "You've been killed by " + killer.playerName, MessageType.Death);
                mainAus?.PlayOneShot(dieSFX);
            }
            else if (killer is { isMine: true })
            {
                DisplayMessage("You killed " + dying.playerName + "!", MessageType.Kill);
                if (killAus is not null)
                {
                    killAus.Pitch = KillPitch(gm?.ourPlayer?.curMultikill ?? 0, gm?.multiKillMessages.Length ?? 0, multikillSfxPitchFactor);
                    killAus.PlayOneShot(killSFX);
                }
            }
            else
            {
                DisplayMessage(killer is null ? dying.playerName + " died" : killer == dying ? dying.playerName + " committed suicide" : killer.playerName + " killed " + dying.playerName, MessageType.Normal);
            }
        }
        UpdateBoards();
    }

    /// <summary>Pitch of the kill sound: 1 below a double kill, then rising with the square of the streak.</summary>
    public static float KillPitch(int multikill, int tableLength, float factor)
    {
        if (multikill < 2) return 1f;
        int m = Math.Min(multikill, tableLength);
        return 1f + factor * m * m / 10f;
    }

    /// <summary>Adds one kill-feed entry in the colour of its kind; the entry's template removes it later.</summary>
    public void DisplayMessage(string message, MessageType typeOfMessage)
    {
        var color = typeOfMessage switch
        {
            MessageType.Death => deathColor,
            MessageType.Kill => killColor,
            MessageType.LeftTheGame => playerLeftTheGameColor,
            MessageType.Normal => normalColor,
            _ => Opaque,
        };
        if (messageTextTemplate is null || messagePanel is null) return;
        var text = TextOf(Instantiate(messageTextTemplate, messagePanel.Position, 0f, messagePanel));
        if (text is null) return;
        text.Color = color;
        text.Text = message;
    }

    /// <summary>The local player took damage: full-strength flash, and a camera shake when the match asks for one.</summary>
    public void Hurt()
    {
        if (hurtOverlay is not null) hurtOverlay.Color = Opaque;
        if (gm is { doCamShakesOnDamage: true, gameCam: { } cam }) cam.DoShake(gm.camShakeAmount, gm.camShakeDuration);
    }

    /// <summary>Gives a character its name plate.</summary>
    public void SpawnFloatingBar(PlayerController forPlayer)
    {
        if (floatingHPBarTemplate is null || floatingUIPanel is null) return;
        var bar = Instantiate(floatingHPBarTemplate, floatingUIPanel.Position, 0f, floatingUIPanel).GetComponent<FloatingBar>();
        if (bar is null) return;
        bar.owner = forPlayer;
        bar.gm = gm;
    }

    public void MeleeAttack() => gm?.ourPlayer?.OwnerMeleeAttack();

    public void ThrowGrenade()
    {
        gm?.ourPlayer?.OwnerThrowGrenade();
        MusicController.instance?.PlayButtonSound();
    }

    public void ShowMenu(bool show)
    {
        menuPanel?.SetActive(show);
        MusicController.instance?.PlayButtonSound();
    }

    public void Botton() => MusicController.instance?.PlayButtonSound();

    /// <summary>
    /// The text of an entry made from a text template: the one drawn on top, so a shadow under it is skipped.
    /// The entry may sit in a hidden panel.
    /// </summary>
    private UiText? TextOf(GameObject entry)
    {
        _entryTexts.Clear();
        entry.GetComponentsInChildren(_entryTexts, includeInactive: true);
        return _entryTexts.Count > 0 ? _entryTexts[^1] : null;
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
