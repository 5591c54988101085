using System.Globalization;
using System.Numerics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Replays;

/// <summary>The replay scene's widgets: back, the title, the scoreboard, and the bar with pause, speed, timeline and camera.</summary>
public sealed class ReplayControlsBuilder
{
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private const float TimelineWidth = 560;
    private const float RowHeight = 24;

    private readonly MenuUi _ui;

    public ReplayControlsBuilder(MenuUi ui) => _ui = ui;

    public void Build(Scene scene, ReplayPlayer player)
    {
        var root = _ui.Canvas(scene, "Replay Canvas").GameObject;
        var controls = scene.CreateObject("Replay Controls").AddComponent<ReplayControls>();
        controls.player = player;
        // Under every other widget: a name never covers a button.
        var names = MenuUi.FullScreen(root, "Names").GameObject;
        for (int i = 0; i < player.figures.Length; i++)
        {
            var figure = player.figures[i];
            figure.camera = player.camera;
            figure.label = MenuUi.Text(names, "Name " + i, player.replay.Participants[i].Name, Vector2.Zero, new Vector2(220, 30), 18, bold: true);
            figure.label.RaycastTarget = false;
            figure.label.GameObject.SetActive(false);
        }

        _ui.Button(root, "Back", "Back", new Vector2(110, -44), new Vector2(180, 56), controls.Leave, TopLeft, icon: "icon_back");
        var summary = player.replay.Summary;
        string title = $"Replay: {(summary.Map.Length > 0 ? summary.Map : "unknown map")}, " +
                       summary.RecordedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var titleBar = _ui.Panel(root, "Title Bar", new Vector2(0, -44), new Vector2(560, 56), dark: true, anchor: Top).GameObject;
        MenuUi.Text(titleBar, "Title", title, Vector2.Zero, new Vector2(540, 48), 24, bold: true, color: MenuUi.Accent);

        // As tall as the longest scoreboard of the match.
        int rows = player.replay.Scores.Select(s => s.Players.Length).DefaultIfEmpty(0).Max();
        float height = 56 + rows * RowHeight;
        var board = _ui.Panel(root, "Scoreboard", new Vector2(-170, -40 - height / 2), new Vector2(320, height), dark: true, anchor: TopRight).GameObject;
        MenuUi.Text(board, "Header", "Kills / deaths / score", new Vector2(0, height / 2 - 22), new Vector2(290, 28), 18, color: MenuUi.TextDim);
        controls.scoresText = MenuUi.Text(board, "Scores", "", new Vector2(0, -18), new Vector2(290, height - 44), 20, TextAnchor.UpperLeft);

        var bar = _ui.Panel(root, "Playback Bar", new Vector2(0, 64), new Vector2(1220, 100), dark: true, anchor: Bottom).GameObject;
        controls.pauseLabel = Label(_ui.Button(bar, "Pause", "Pause", new Vector2(-530, 0), new Vector2(130, 64), player.TogglePause));
        controls.speedLabel = Label(_ui.Button(bar, "Speed", "1x", new Vector2(-400, 0), new Vector2(100, 64), player.CycleSpeed));
        var timeline = _ui.Slider(bar, "Timeline", new Vector2(-40, 0), TimelineWidth);
        timeline.MinValue = 0f;
        timeline.MaxValue = 1f;
        timeline.OnValueChanged.AddListener(v => player.Seek(v * player.replay.End));
        controls.timeline = timeline;
        controls.timeText = MenuUi.Text(bar, "Time", "", new Vector2(335, 0), new Vector2(150, 40), 22);
        controls.cameraLabel = Label(_ui.Button(bar, "Camera", "Camera", new Vector2(510, 0), new Vector2(190, 64), player.NextCamera, fontSize: 20, icon: "icon_user"));
    }

    private static UiText Label(UiButton button) => button.GetComponentInChildren<UiText>(includeInactive: true)!;
}
