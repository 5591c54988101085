using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith.Content.Lobby;

/// <summary>
/// Tells a player what the service said of its place on the server. A kick: the main menu's popup says so once
/// the player is back there, from a custom-game room or from a match (whose manager clears the menu's message on
/// leaving). A server shutting down: the match's feed says so at once, or the menu's popup outside a match. One per
/// peer, kept across scenes; the main menu scene makes it.
/// </summary>
public sealed class ServiceNotice : Component, IServiceNoticeCallbacks
{
    public const string KickedMessage = "The host removed you from the room.";

    private bool _kicked;
    private string? _closing;

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    protected override void OnCreate() => Singletons.Claim(this);

    protected override void OnEnabled() => Net?.AddCallbackTarget(this);

    protected override void OnDisabled() => Net?.RemoveCallbackTarget(this);

    void IServiceNoticeCallbacks.OnKicked() => _kicked = true;

    void IServiceNoticeCallbacks.OnServerClosing(float seconds, string message) => _closing = message;

    protected override void OnUpdate()
    {
        string scene = Runtime.Scenes.ActiveScene.Name;
        if (_closing is not null && ShowClosing(scene, _closing)) _closing = null;
        if (!_kicked || scene != MainMenuScene.SceneName || Net is { InRoom: true }) return;
        _kicked = false;
        DataCarrier.message = KickedMessage;
    }

    private static bool ShowClosing(string scene, string message)
    {
        if (scene == MainMenuScene.SceneName)
        {
            DataCarrier.message = message;
            return true;
        }
        if (GameManager.instance?.ui is not { } ui) return false;
        ui.DisplayMessage(message, MessageType.Normal);
        return true;
    }
}
