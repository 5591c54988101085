using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>Custom games: a visible room named after its host, with a chosen map, capacity, bots choice and bot level.</summary>
public partial class Connector
{
    /// <summary>Hosts a custom game; nothing happens unless the client is connected and ready.</summary>
    public void CreateCustomGame(int selectedMap, int maxPlayers, bool allowBots, int botLevel = BotLevel.Normal)
    {
        var net = Net;
        if (net is not { IsReady: true }) return;
        net.CreateRoom(net.NickName, PropertyKeys.WithMatchAuthority(new RoomOptions
        {
            MaxPlayers = unchecked((byte)maxPlayers),
            IsVisible = true,
            CleanupCacheOnLeave = true,
            RejoinGrace = RejoinGraceSeconds,
            EmptyRoomTtl = 0,
            CustomProperties = new PropertyTable
            {
                [PropertyKeys.Started] = false,
                [PropertyKeys.Map] = selectedMap,
                [PropertyKeys.CustomAllowBots] = allowBots,
                [PropertyKeys.IsInMatchmaking] = false,
                [PropertyKeys.BotLevel] = Math.Clamp(botLevel, 0, BotLevel.Names.Length - 1),
            },
            LobbyProperties = [PropertyKeys.Map, PropertyKeys.IsInMatchmaking, PropertyKeys.CustomAllowBots, PropertyKeys.BotLevel],
        }));
    }

    public void JoinCustomGame(RoomInfo room)
    {
        tryingToJoinCustom = true;
        Net?.JoinRoom(room.Name);
        MusicController.instance?.buttonSound?.Play();
    }

    /// <summary>
    /// The host's start request: fills the empty seats with bots when the room allows them, and remembers the
    /// request, so the match loads as soon as the room is full.
    /// </summary>
    public void StartCustomGame()
    {
        if (!_inCustom || _loadNow) return;
        var room = Net?.CurrentRoom;
        if (room is not null && room.CustomProperties.TryGetValue(PropertyKeys.CustomAllowBots, out var bots) && bots is true)
        {
            _curBots = [];
            _bnp = Runtime.Random.Range(0, 9999);
            int seats = room.MaxPlayers - totalPlayerCount;
            for (int i = 0; i < seats; i++) CreateABot();
        }
        startCustomGameNow = true;
    }
}
