/*
 * Adds three components to the HUD root and builds the two widgets that two of them drive.
 * NetGraph receives its panel and text, and ConnectionWarning receives its badge. Both widgets
 * start hidden.
 */
using System.Numerics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>Builds what the match shows of the connection: the ping publisher, the F3 net graph and the bad-connection icon.</summary>
public sealed class ConnectionHud
{
    public const string NetGraphName = "Net Graph";
    public const string WarningName = "Connection Warning";
    private static readonly Vector2 TopRight = new(1f, 1f);

    private readonly MenuUi _ui;

    public ConnectionHud(MenuUi ui) => _ui = ui;

    public void Build(GameObject root)
    {
        root.AddComponent<PingReporter>();

        var graph = root.AddComponent<NetGraph>();
        // The component sits on the root and not on this panel, so switching the panel off does
        // not switch off the component that has to bring it back.
        var panel = _ui.Panel(root, NetGraphName, new Vector2(-170, -196), new Vector2(320, 130), dark: true, anchor: TopRight);
        panel.RaycastTarget = false;
        graph.panel = panel.GameObject;
        graph.figures = HudStyle.Label(panel.GameObject, "Figures", "", new Vector2(0, 0), new Vector2(296, 116), 15, TextAnchor.MiddleLeft);
        panel.GameObject.SetActive(false);

        var warning = root.AddComponent<ConnectionWarning>();
        var badge = _ui.Image(root, WarningName, "ui_button", new Vector2(-170, -110), new Vector2(200, 40), TopRight, sliced: true);
        badge.Color = HudStyle.Danger;
        badge.RaycastTarget = false;
        HudStyle.ShadowText(badge.GameObject, "Mark", "!", new Vector2(-78, 2), new Vector2(30, 36), 28, color: HudStyle.Light);
        HudStyle.Label(badge.GameObject, "Text", "Bad connection", new Vector2(14, 2), new Vector2(160, 30), 17, color: HudStyle.Light, bold: true);
        // ConnectionWarning sets this object's active state on each update, so other code that
        // toggles the badge is overruled. With the default limits a ping of 250 ms keeps it hidden
        // and 251 ms shows it.
        warning.icon = badge.GameObject;
        badge.GameObject.SetActive(false);
    }
}
