using System.Numerics;
using Zarnith.Engine.Networking;

namespace Zarnith;

// The roster of participants and their scores.
public sealed partial class GameManager
{
    private static readonly PlayerSorter Sorter = new();

    /// <summary>Humans are searched before bots.</summary>
    public PlayerInstance? GetPlayerInstance(int playerID)
    {
        if (HumanRecord(playerID) is { } human) return human;
        if (!_hasBots) return null;
        foreach (var b in bots)
            if (b.playerID == playerID) return b;
        return null;
    }

    public PlayerInstance? GetPlayerInstance(string playerName)
    {
        foreach (var p in players)
            if (string.Equals(p.playerName, playerName, StringComparison.Ordinal)) return p;
        if (!_hasBots) return null;
        foreach (var b in bots)
            if (string.Equals(b.playerName, playerName, StringComparison.Ordinal)) return b;
        return null;
    }

    /// <summary>Humans first, then bots. Without bots this is <see cref="players"/> itself.</summary>
    public PlayerInstance[] GetPlayerList()
    {
        if (!_hasBots) return players;
        var all = new PlayerInstance[players.Length + bots.Length];
        players.CopyTo(all, 0);
        bots.CopyTo(all, players.Length);
        return all;
    }

    public PlayerSorter SortPlayers() => new();

    /// <summary>
    /// True when the sender of a network call may act for the participant: a human's own peer, or the master client
    /// for a bot. A call that did not come over the network (no sender) may.
    /// </summary>
    public bool SpeaksFor(int participantId, RpcInfo info)
    {
        if (info.SenderActorNumber == 0) return true;
        if (HumanRecord(participantId) is not null) return participantId == info.SenderActorNumber;
        return GetPlayerInstance(participantId) is { isBot: true } && Net?.CurrentRoom?.MasterClientActorNumber == info.SenderActorNumber;
    }

    /// <summary>Best total first, sorted in place (so without bots it reorders <see cref="players"/>).</summary>
    public PlayerInstance[] SortPlayersByScore()
    {
        var list = GetPlayerList();
        Array.Sort(list, Sorter);
        return list;
    }

    /// <summary>
    /// Copies a player's published stats into its record, without uploading. Found by actor number: names are
    /// free text, and two players may share one.
    /// </summary>
    public void SetPlayerInstance(NetworkPlayer forPlayer)
    {
        var record = HumanRecord(forPlayer.ActorNumber);
        if (record is null) return;
        var props = forPlayer.CustomProperties;
        record.SetStats(
            PropertyReader.Int(props, PropertyKeys.Kills),
            PropertyReader.Int(props, PropertyKeys.Deaths),
            PropertyReader.Int(props, PropertyKeys.OtherScore),
            false);
    }

    /// <summary>
    /// Adds to a participant's stats. Only the master client publishes stats, so on any other peer the change
    /// (a multikill bonus counted by the killer's own peer) is handed to the master client instead of being
    /// kept in a local record that the next upload would overwrite.
    /// </summary>
    public void AddScore(PlayerInstance player, int kill, int death, int others)
    {
        if (ScoresFinal) return;
        var view = GetComponent<NetworkView>();
        if (IsMaster || view is not { IsNetworked: true } || Net is not { InRoom: true })
        {
            player.AddStats(kill, death, others, true);
            return;
        }
        view.Rpc(nameof(AddScoreOnMaster), RpcTarget.MasterClient, player.playerID, kill, death, others);
    }

    [NetworkRpc]
    private void AddScoreOnMaster(int playerID, int kill, int death, int others, RpcInfo info)
    {
        if (!IsMaster || ScoresFinal) return;
        var record = GetPlayerInstance(playerID);
        // A peer counts only for its own human player; bots are the master client's.
        if (record?.netPlayer is null || record.netPlayer.ActorNumber != info.SenderActorNumber)
        {
            Runtime.Log.Warning($"Ignored a score change for participant {playerID} sent by actor {info.SenderActorNumber}.");
            return;
        }
        record.AddStats(kill, death, others, true);
    }

    /// <summary>Publishes every bot's stats as "botScores" in one write.</summary>
    public void UpdateBotStats()
    {
        _bScores = new Vector3[bots.Length];
        for (int i = 0; i < bots.Length; i++) _bScores[i] = new Vector3(bots[i].kills, bots[i].deaths, bots[i].otherScore);
        Net?.SetRoomProperties(new PropertyTable { [PropertyKeys.BotScores] = _bScores });
    }

    private void BuildRoster()
    {
        players = [];
        bots = [];
        ReadNetPlayers();
        var room = Net?.CurrentRoom?.CustomProperties;
        _hasBots = PropertyReader.Has(room, PropertyKeys.BotNames);
        if (_hasBots && ReadBotArrays(room)) bots = GenerateBotPlayerInstances();
        players = GeneratePlayerInstances(true);
    }

    private void ReadNetPlayers()
    {
        var room = Net?.CurrentRoom;
        if (room is null)
        {
            _netPlayersAll = [];
            return;
        }
        _netPlayersAll = new NetworkPlayer[room.Players.Count];
        int i = 0;
        foreach (var p in room.Players.Values) _netPlayersAll[i++] = p;
    }

    private PlayerInstance[] GeneratePlayerInstances(bool fresh)
    {
        if (players.Length > 0 && !fresh)
        {
            // Records are paired with their own networked player, not by position: the ranking sort reorders
            // the array in place, so positions no longer match the service's list.
            for (int i = 0; i < players.Length; i++)
            {
                var net = FindNetPlayer(players[i].netPlayer);
                if (net is null) continue;
                var props = net.CustomProperties;
                players[i].SetStats(PropertyReader.Int(props, PropertyKeys.Kills), PropertyReader.Int(props, PropertyKeys.Deaths),
                    PropertyReader.Int(props, PropertyKeys.OtherScore), true);
            }
            return players;
        }
        var built = new PlayerInstance[_netPlayersAll.Length];
        for (int i = 0; i < built.Length; i++)
        {
            var net = _netPlayersAll[i];
            var props = net.CustomProperties;
            int kills = PropertyReader.Int(props, PropertyKeys.Kills), deaths = PropertyReader.Int(props, PropertyKeys.Deaths),
                other = PropertyReader.Int(props, PropertyKeys.OtherScore);
            // A player who stays keeps its record: live characters, pending damage and streaks hold it.
            if (HumanRecord(net.ActorNumber) is { } kept)
            {
                kept.SetStats(kills, deaths, other, false);
                built[i] = kept;
                continue;
            }
            built[i] = new PlayerInstance(net.ActorNumber, net.NickName, net.IsLocal, false,
                PropertyReader.Int(props, PropertyKeys.Character),
                new Cosmetics(PropertyReader.FirstInt(props, PropertyKeys.Cosmetics, -1), -1),
                kills, deaths, other, net);
        }
        return built;
    }

    private PlayerInstance? HumanRecord(int actorNumber)
    {
        foreach (var p in players)
            if (p.playerID == actorNumber) return p;
        return null;
    }

    private NetworkPlayer? FindNetPlayer(NetworkPlayer? player)
    {
        if (player is null) return null;
        foreach (var p in _netPlayersAll)
            if (p.ActorNumber == player.ActorNumber) return p;
        return null;
    }

    private PlayerInstance[] GenerateBotPlayerInstances()
    {
        if (!_hasBots) return bots;
        if (bots.Length == 0)
        {
            var built = new PlayerInstance[_bNames.Length];
            for (int i = 0; i < built.Length; i++)
            {
                var (k, d, o) = BotStats(i);
                built[i] = new PlayerInstance(PlayerInstance.BotID(i), _bNames[i], false, true, At(_bChars, i, 0),
                    new Cosmetics(At(_bHats, i, -1), -1), k, d, o, null);
            }
            return built;
        }
        for (int i = 0; i < bots.Length; i++)
        {
            var (k, d, o) = BotStats(i);
            bots[i].SetStats(k, d, o, false);
        }
        return bots;
    }

    /// <summary>
    /// Takes the room's four bot arrays when they pass the checks on receipt; otherwise warns and keeps the last good
    /// copy. True when they were taken.
    /// </summary>
    private bool ReadBotArrays(PropertyTable? room)
    {
        var names = PropertyReader.Strings(room, PropertyKeys.BotNames);
        var scores = PropertyReader.Vectors(room, PropertyKeys.BotScores);
        var chars = PropertyReader.Ints(room, PropertyKeys.BotCharacters);
        var hats = PropertyReader.Ints(room, PropertyKeys.BotHats);
        if (SharedValueCheck.BotArrays(names, scores, chars, hats, DataCarrier.characters.Length, ItemDatabase.instance?.hats.Length ?? int.MaxValue) is { } problem)
        {
            Runtime.Log.Warning($"Ignored the room's bot arrays: {problem}.");
            return false;
        }
        _bNames = names;
        _bScores = scores;
        _bChars = chars;
        _bHats = hats;
        return true;
    }

    private (int kills, int deaths, int other) BotStats(int index)
    {
        if (index >= _bScores.Length) return (0, 0, 0);
        var s = _bScores[index];
        return (PropertyReader.WholeNumber(s.X), PropertyReader.WholeNumber(s.Y), PropertyReader.WholeNumber(s.Z));
    }

    private static int At(int[] values, int index, int fallback) => index < values.Length ? values[index] : fallback;
}
