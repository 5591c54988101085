using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith.Content.Lobby;

/// <summary>
/// Tells a player the host removed them from the room: the main menu's popup says so once the player is back
/// there, from a custom-game room or from a match (whose manager clears the menu's message on leaving). One per
/// peer, kept across scenes; the main menu scene makes it.
/// </summary>
public sealed class KickNotice : Component, IKickedCallbacks
{
    public const string Message = "The host removed you from the room.";

    private bool _pending;

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    protected override void OnCreate() => Singletons.Claim(this);

    protected override void OnEnabled() => Net?.AddCallbackTarget(this);

    protected override void OnDisabled() => Net?.RemoveCallbackTarget(this);

    void IKickedCallbacks.OnKicked() => _pending = true;

    protected override void OnUpdate()
    {
        if (!_pending || Runtime.Scenes.ActiveScene.Name != MainMenuScene.SceneName || Net is { InRoom: true }) return;
        _pending = false;
        DataCarrier.message = Message;
    }
}
