using System.Numerics;

namespace Zarnith;

/// <summary>
/// Bots that fill quick-matchmaking rooms while the players wait: the master client adds one bot record after a
/// first delay, then one after each random pause, writing the four bot arrays of the room properties each time,
/// until the room is full and loads. A new master client picks the list up from the room and carries on.
/// </summary>
public partial class Connector
{
    private const int BotNumberRange = 9999;

    private Bot[] _curBots = [];
    private int _bnp;

    partial void OnJoinedRoomBots()
    {
        if (Net is not { IsMasterClient: true } || !createBots || _inCustom) return;
        _curBots = [];
        Invoke(nameof(StartCreatingBots), startCreatingBotsAfter);
    }

    partial void OnPlayerLeftBots(NetworkPlayer player)
    {
        if (Net is not { IsMasterClient: true } || !createBots || _inCustom) return;
        _curBots = GetBotList();
        Invoke(nameof(StartCreatingBots), _curBots.Length > 0 ? BotPause() : startCreatingBotsAfter);
    }

    // Also ends the chain of additions: a pending one would otherwise land in whatever room this peer joins next.
    partial void ClearBots()
    {
        CancelInvoke(nameof(StartCreatingBots));
        CancelInvoke(nameof(CreateABot));
        _curBots = [];
    }

    /// <summary>Starts a chain of bot additions with a fresh name number.</summary>
    private void StartCreatingBots()
    {
        _bnp = Runtime.Random.Range(0, BotNumberRange);
        Invoke(nameof(CreateABot), BotPause());
    }

    /// <summary>Adds one bot after the current ones and writes the four bot arrays in one write.</summary>
    private void CreateABot()
    {
        var net = Net;
        // The bots written so far count at once: the room's copy of them comes back only after a round trip, and
        // on a slow link the next bot would otherwise be added to a room that is already full.
        if (net is not { InRoom: true, CurrentRoom: { } room } || room.PlayerCount + _curBots.Length >= room.MaxPlayers) return;
        int characters = characterSelector?.characters.Length ?? 0;
        int hats = ItemDatabase.instance?.hats.Length ?? 0;
        var bot = new Bot
        {
            name = (botPrefixes.Length > 0 ? botPrefixes[Runtime.Random.Range(0, botPrefixes.Length)] : "") + _bnp,
            characterUsing = characters > 0 ? Runtime.Random.Range(0, characters) : 0,
            hat = Runtime.Random.Range(-1, hats),
            scores = Vector3.Zero,
        };
        _bnp++;
        _curBots = [.. _curBots, bot];
        var names = new string[_curBots.Length];
        var scores = new Vector3[_curBots.Length];
        var chars = new int[_curBots.Length];
        var botHats = new int[_curBots.Length];
        for (int i = 0; i < _curBots.Length; i++)
        {
            names[i] = _curBots[i].name;
            scores[i] = _curBots[i].scores;
            chars[i] = _curBots[i].characterUsing;
            botHats[i] = _curBots[i].hat;
        }
        net.SetRoomProperties(new PropertyTable
        {
            [PropertyKeys.BotNames] = names,
            [PropertyKeys.BotScores] = scores,
            [PropertyKeys.BotCharacters] = chars,
            [PropertyKeys.BotHats] = botHats,
        });
        if (!_inCustom) Invoke(nameof(CreateABot), BotPause());
    }

    /// <summary>The room's bots as the room properties hold them; empty when it has none.</summary>
    private Bot[] GetBotList()
    {
        var props = Net?.CurrentRoom?.CustomProperties;
        if (props is null || !props.TryGetValue(PropertyKeys.BotNames, out var n) || n is not string[] names) return [];
        var scores = props.TryGetValue(PropertyKeys.BotScores, out var s) ? s as Vector3[] : null;
        var chars = props.TryGetValue(PropertyKeys.BotCharacters, out var c) ? c as int[] : null;
        var hats = props.TryGetValue(PropertyKeys.BotHats, out var h) ? h as int[] : null;
        var list = new Bot[names.Length];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = new Bot
            {
                name = names[i],
                scores = scores is not null && i < scores.Length ? scores[i] : Vector3.Zero,
                characterUsing = chars is not null && i < chars.Length ? chars[i] : 0,
                hat = hats is not null && i < hats.Length ? hats[i] : -1,
            };
        }
        return list;
    }

    private float BotPause() => Runtime.Random.Range(minBotCreationTime, maxBotCreationTime);

    /// <summary>One bot of the room: display name, kills/deaths/other score, character and hat (-1: none).</summary>
    public sealed class Bot
    {
        public string name = "";
        public Vector3 scores;
        public int characterUsing;
        public int hat = -1;
    }
}
