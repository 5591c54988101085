using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>One row of the full scoreboard; the HUD fills in the numbers, the row its name and colour.</summary>
public sealed class ScoreboardItem : Component
{
    public Color others = new(1f, 1f, 1f, 1f);
    public Color you = new(0f, 1f, 1f, 1f);
    public UiImage? bgPanel;
    public UiText? nameText;
    public UiText? killsText;
    public UiText? deathsText;
    public UiText? scoreText;
    public UiText? pingText;
    public PlayerInstance? represented;

    private int _shownPing = int.MinValue;

    protected override void OnStart() => ShowRepresented();

    /// <summary>The ping a human publishes changes while the board is open; bots have none.</summary>
    protected override void OnUpdate()
    {
        if (pingText is null || represented is null) return;
        int ping = represented.netPlayer is { } player ? PropertyReader.Int(player.CustomProperties, PropertyKeys.Ping, -1) : -1;
        if (ping == _shownPing) return;
        _shownPing = ping;
        pingText.Text = ping < 0 ? "-" : ping.ToString();
    }

    /// <summary>Name and colour of <see cref="represented"/>; again when the HUD reuses the row for another player.</summary>
    public void ShowRepresented()
    {
        if (nameText is null || represented is null) return;
        nameText.Color = represented.isMine ? you : others;
        nameText.Text = represented.playerName;
    }
}
