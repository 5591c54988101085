/*
 * Shows a RoomInfo as one list row and hands a join request back to the LobbyBrowserUI that
 * created the row, which passes it to the connector. The texts are written once, in Set; the
 * browser replaces rows when the room list changes.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>One row of the custom-game list: status, name, map, bots and fill, with a join button while the room is open.</summary>
public sealed class RoomItem : Component
{
    public string openStatus = "Open";
    public string closedStatus = "Closed";
    public UiText? statusText;
    public UiText? nameText;
    public UiText? mapText;
    public UiText? botsText;
    public UiText? playerNumberText;
    public UiButton? joinBTN;
    public RoomInfo? info;
    private LobbyBrowserUI? _lb;

    public void Set(RoomInfo theInfo, LobbyBrowserUI lobbyBrowser)
    {
        info = theInfo;
        _lb = lobbyBrowser;
        if (statusText is not null) statusText.Text = theInfo.IsOpen ? openStatus : closedStatus;
        if (nameText is not null) nameText.Text = RichText.Escape(theInfo.Name);
        // A missing map property reads as -1 and is shown as "?".
        if (mapText is not null) mapText.Text = LobbyBrowserUI.MapName(PropertyReader.Int(theInfo.CustomProperties, PropertyKeys.Map, -1));
        if (botsText is not null) botsText.Text = LobbyBrowserUI.BotsLabel(theInfo.CustomProperties);
        if (playerNumberText is not null) playerNumberText.Text = theInfo.PlayerCount + "/" + theInfo.MaxPlayers;
        // A closed room stays listed, but its button cannot be pressed.
        if (joinBTN is not null) joinBTN.Interactable = theInfo.IsOpen;
    }

    public void Join()
    {
        // Does nothing until Set has supplied both the room and the browser.
        if (info is not null) _lb?.Join(info);
    }
}
