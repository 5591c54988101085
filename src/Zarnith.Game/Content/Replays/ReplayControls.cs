using System.Text;
using Zarnith.Content.Autoplay;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Replays;

/// <summary>Keeps the replay's widgets in step with the player; a label is rewritten only when what it says changes.</summary>
public sealed class ReplayControls : Component
{
    public ReplayPlayer player = null!;
    public UiText? pauseLabel, speedLabel, timeText, cameraLabel, scoresText;
    public UiSlider? timeline;

    private int _shownSecond = -1;
    private bool? _shownPaused;
    private float _shownSpeed;
    private int _shownFollowed = int.MinValue;
    private MatchReport.Participant[]? _shownScores;

    /// <summary>Back to the main menu; a replay opened from the command line has none, so the game ends.</summary>
    public void Leave()
    {
        MusicController.instance?.PlayButtonSound();
        if (Runtime.GetService<NetworkSession>() is null) Runtime.App.Quit(0);
        else DataCarrier.LoadScene(GameManager.MainMenuScene);
    }

    protected override void OnLateUpdate()
    {
        var replay = player.replay;
        float end = replay.End;
        timeline?.SetValueWithoutNotify(end > 0 ? player.time / end : 0f);
        int second = (int)player.time;
        if (second != _shownSecond && timeText is not null)
        {
            _shownSecond = second;
            timeText.Text = $"{Clock(second)} / {Clock((int)MathF.Ceiling(end))}";
        }
        if (_shownPaused != player.paused && pauseLabel is not null)
        {
            _shownPaused = player.paused;
            pauseLabel.Text = player.paused ? "Play" : "Pause";
        }
        if (_shownSpeed != player.speed && speedLabel is not null)
        {
            _shownSpeed = player.speed;
            speedLabel.Text = player.speed < 1 ? "0.5x" : $"{player.speed:0}x";
        }
        if (_shownFollowed != player.followed && cameraLabel is not null)
        {
            _shownFollowed = player.followed;
            cameraLabel.Text = player.cameraLabel;
        }
        var scores = replay.ScoresAt(player.time);
        if (!ReferenceEquals(scores, _shownScores) && scoresText is not null)
        {
            _shownScores = scores;
            scoresText.Text = Board(scores);
        }
    }

    private static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    private static string Board(MatchReport.Participant[] scores)
    {
        var text = new StringBuilder();
        foreach (var p in scores.OrderByDescending(p => p.score))
            text.Append(p.name.Length > 16 ? p.name[..16] : p.name).Append(":  ").Append($"{p.kills} / {p.deaths} / {p.score}").Append('\n');
        return text.ToString();
    }
}
