/*
 * Builds the replay screen once and refills its list on each opening. ReplayBrowser makes the
 * widgets and hands the row container, the status text and its Row method to a ReplayList on the
 * overlay, which must have them before the first Refresh. The menu button shows the overlay and
 * calls Refresh, which replaces the old rows with one per library entry. A row's play button leads
 * back to ReplayList.Play, which reads the file and passes the replay to the ReplayScene service.
 */
using System.Globalization;
using System.Numerics;
using Zarnith.Content.Lobby;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Replays;

/// <summary>
/// The main menu's replay screen: its button, and the list of saved replays, newest first (date, map, players,
/// winner), each with a play button; a file that cannot be played says why in its row.
/// </summary>
public sealed class ReplayBrowser
{
    private static readonly Vector2 BottomRight = new(1, 0);
    private static readonly Vector2 RowSize = new(1000, 52);

    private readonly MenuUi _ui;

    public ReplayBrowser(MenuUi ui) => _ui = ui;

    /// <summary>The button belongs to the menu's own layer; the screen moves above every other layer when it opens.</summary>
    public GameObject Build(GameObject root)
    {
        var overlay = MenuUi.Shade(root, "Replays").GameObject;
        var list = overlay.AddComponent<ReplayList>();
        var panel = _ui.Panel(overlay, "Panel", new Vector2(0, 10), new Vector2(1080, 620)).GameObject;
        MenuUi.Text(panel, "Title", "Replays", new Vector2(0, 270), new Vector2(600, 48), 32, bold: true, color: MenuUi.Accent);
        // These column centres are repeated as the x positions in Row; change both together or the
        // headers no longer stand over their columns.
        float[] xs = [-400, -250, 30, 320];
        string[] labels = ["Date", "Map", "Players", "Winner"];
        for (int i = 0; i < labels.Length; i++)
            MenuUi.Text(panel, labels[i] + " Header", labels[i], new Vector2(xs[i], 226), new Vector2(200, 28), 18, color: MenuUi.TextDim);
        var (content, _) = LobbyScreen.ScrollList(panel, "Rows", new Vector2(0, -20), new Vector2(1020, 440));
        list.rows = content.Transform;
        list.row = Row;
        list.statusText = MenuUi.Text(panel, "Status", "", new Vector2(0, -266), new Vector2(760, 40), 20, color: MenuUi.TextDim);
        _ui.Button(panel, "Back", "Back", new Vector2(-420, -266), new Vector2(180, 56), () =>
        {
            overlay.SetActive(false);
            MusicController.instance?.PlayButtonSound();
        }, icon: "icon_back");
        // The screen stays hidden until the menu button opens it. Back only hides it again, so the
        // old rows remain until the next Refresh.
        overlay.SetActive(false);
        return _ui.Button(root, "Replays Button", "Replays", new Vector2(-110, 130), new Vector2(180, 64), () =>
        {
            // Moved on each opening, not once here, because layers added to the root after this
            // call would otherwise cover the screen.
            overlay.Transform.SetAsLastSibling();
            overlay.SetActive(true);
            list.Refresh();
            MusicController.instance?.PlayButtonSound();
        }, BottomRight, icon: "icon_play").GameObject;
    }

    private void Row(GameObject parent, ReplayEntry entry, Action<ReplayEntry> play)
    {
        var o = MenuUi.Node(parent, "Replay " + Path.GetFileName(entry.Path), Vector2.Zero, RowSize).GameObject;
        _ui.Image(o, "Background", "ui_row", Vector2.Zero, RowSize, sliced: true).RaycastTarget = false;
        // An entry without a summary could not be read as a replay: its row shows the problem
        // across the full width and gets no play button.
        if (entry.Summary is not { } s)
        {
            MenuUi.Text(o, "Problem", entry.Problem ?? "", new Vector2(0, 0), new Vector2(960, 44), 16, TextAnchor.MiddleLeft, color: MenuUi.TextDim);
            return;
        }
        // ToLocalTime takes a time of unspecified kind as UTC, so RecordedAt has to be UTC or
        // marked as local. The invariant culture keeps the digits and calendar the same on every
        // system.
        string date = s.RecordedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        MenuUi.Text(o, "Date", date, new Vector2(-400, 0), new Vector2(180, 40), 18);
        MenuUi.Text(o, "Map", s.Map, new Vector2(-250, 0), new Vector2(120, 40), 20, bold: true);
        MenuUi.Text(o, "Players", string.Join(", ", s.Players), new Vector2(30, 0), new Vector2(420, 44), 16);
        MenuUi.Text(o, "Winner", s.Winner, new Vector2(320, 0), new Vector2(150, 40), 20, color: s.Finished ? MenuUi.Accent : MenuUi.TextDim);
        _ui.Button(o, "Play", "", new Vector2(460, 0), new Vector2(48, 44), () => play(entry), icon: "icon_play");
    }
}

/// <summary>Fills the replay list from the folder on each opening, and starts the chosen replay.</summary>
public sealed class ReplayList : Component
{
    public const string EmptyText = "No replays yet: every match you play is recorded here.";

    public Transform? rows;
    /// <summary>
    /// Draws one entry under the given parent; the last argument is what its play button calls. Set
    /// from outside, so this component needs no MenuUi.
    /// </summary>
    public Action<GameObject, ReplayEntry, Action<ReplayEntry>>? row;
    public UiText? statusText;
    public ReplayLibrary library = ReplayLibrary.ForUser();

    /// <summary>
    /// Does nothing until both the container and the row drawer are set. The library is listed anew
    /// on each call, so matches recorded since the last opening appear.
    /// </summary>
    public void Refresh()
    {
        if (rows is null || row is null) return;
        // Walks from the end so the remaining indices stay valid even if a destroyed child leaves
        // the list at once.
        for (int i = rows.ChildCount - 1; i >= 0; i--) GameObject.Destroy(rows.GetChild(i).GameObject);
        var entries = library.List();
        foreach (var entry in entries) row(rows.GameObject, entry, Play);
        // With replays to show, the status line names the folder they are in. This also clears an
        // error left there by Play.
        if (statusText is not null) statusText.Text = entries.Count == 0 ? EmptyText : library.Folder;
    }

    public void Play(ReplayEntry entry)
    {
        MusicController.instance?.PlayButtonSound();
        try
        {
            // The file is read in full before the scene is asked to play, so an unreadable one
            // leaves the player in the list. If no ReplayScene service is registered, nothing
            // starts.
            var replay = ReplayReader.Read(entry.Path);
            Runtime.GetService<ReplayScene>()?.Play(Runtime, replay);
        }
        catch (ReplayFileException e)
        {
            // Only replay file faults are handled here, in the log and on the status line; other
            // exceptions go on to the caller.
            Runtime.Log.Warning(e.Message);
            if (statusText is not null) statusText.Text = e.Message;
        }
    }
}
