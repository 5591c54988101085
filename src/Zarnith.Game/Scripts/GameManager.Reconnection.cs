using Zarnith.Content.Bootstrap;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith;

// Players whose connection drops mid-match: their character leaves play (it can neither be hit nor block) until
// they are back or their place ends; this player's own drop is restored by the session in the background.
public sealed partial class GameManager : IPlayerConnectionCallbacks
{
    public const string ReconnectingMessage = "Connection lost; reconnecting...";
    public const string ReconnectedMessage = "Reconnected";

    // Frames to wait for this player's character to arrive with the room's objects after a restart.
    private const int AdoptWaitFrames = 30;

    private readonly Dictionary<int, List<GameObject>> _outOfPlay = new();
    private int _adoptWaitFrames;

    /// <summary>Seconds this player's game keeps trying to take its place back after its own connection dropped.</summary>
    public float rejoinWindow = Connector.RejoinGraceSeconds;

    public static string LostConnectionMessage(string name) => name + " lost connection";

    public static string BackMessage(string name) => name + " is back";

    public void OnPlayerDropped(NetworkPlayer player)
    {
        var characters = new List<GameObject>();
        foreach (var pc in playerControllers)
            if (!pc.isBot && pc.networkView?.OwnerActorNumber == player.ActorNumber) characters.Add(pc.GameObject);
        // Disabling takes each out of the match's list of characters, so copy first.
        foreach (var character in characters) character.SetActive(false);
        _outOfPlay[player.ActorNumber] = characters;
        ui?.DisplayMessage(LostConnectionMessage(player.NickName), MessageType.LeftTheGame);
        ui?.UpdateBoards();
    }

    public void OnPlayerReturned(NetworkPlayer player)
    {
        if (_outOfPlay.Remove(player.ActorNumber, out var characters))
            foreach (var character in characters)
                if (!character.IsDestroyed) character.SetActive(true);
        ui?.DisplayMessage(BackMessage(player.NickName), MessageType.Normal);
        ui?.UpdateBoards();
    }

    /// <summary>Takes the character this player left in the room as its own; without one (it had died) it respawns.</summary>
    private void AdoptOwnCharacter()
    {
        foreach (var pc in playerControllers)
        {
            if (pc.isBot || pc.networkView is not { IsMine: true }) continue;
            ourPlayer = pc;
            _adoptWaitFrames = 0;
            return;
        }
        if (--_adoptWaitFrames == 0) dead = true;
    }

    public void OnReconnecting(DisconnectCause cause, string message)
    {
        Runtime.Log.Warning(ConnectionNotices.Ended(ConnectionNotices.ServerAddress(Runtime), cause, message).TrimEnd('.') + $"; reconnecting for up to {rejoinWindow:0} s.");
        ui?.DisplayMessage(ReconnectingMessage, MessageType.LeftTheGame);
    }

    public void OnRejoined()
    {
        // Kills and deaths went on while this player was away; the roster reads them afresh.
        ReadNetPlayers();
        players = GeneratePlayerInstances(false);
        ui?.DisplayMessage(ReconnectedMessage, MessageType.Normal);
        ui?.UpdateBoards();
    }
}
