using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith;

// Putting characters into the match and accounting for their deaths.
public sealed partial class GameManager
{
    /// <summary>The killer id of a death that nobody is known to have caused.</summary>
    public const int NoKiller = -1;

    /// <summary>Creates this peer's human character at a spawn point of the active map that nobody stands near.</summary>
    public void Spawn() => SpawnHuman(-1);

    /// <summary>On the master client, creates the character of the bot with this participant id.</summary>
    public void SpawnBot(int bot) => SpawnBot(bot, -1);

    /// <summary>
    /// A character died; <paramref name="killer"/> dealt the last damage (equal to <paramref name="dying"/> for a
    /// suicide). The master client credits the roster; an id without a record credits nothing for it.
    /// </summary>
    public void SomeoneDied(int dying, int killer)
    {
        var victim = GetPlayerInstance(dying);
        var dealer = GetPlayerInstance(killer);
        if (IsMaster && !ScoresFinal)
        {
            if (dying != killer) dealer?.AddStats(1, 0, 0, true);
            victim?.AddStats(0, 1, dying == killer ? -1 : 0, true);
        }
        Died?.Invoke(victim, dealer);
    }

    /// <summary>Raised on every peer for each death, with the records found (the kill feed listens).</summary>
    public event Action<PlayerInstance?, PlayerInstance?>? Died;

    public PlayerController? GetPlayerControllerOfPlayer(string name)
    {
        foreach (var pc in playerControllers)
            if (pc.playerInstance is { } p && string.Equals(p.playerName, name, StringComparison.Ordinal)) return pc;
        return null;
    }

    public PlayerController? GetPlayerControllerOfPlayer(PlayerInstance? player)
    {
        if (player is null) return null;
        foreach (var pc in playerControllers)
            if (ReferenceEquals(pc.playerInstance, player)) return pc;
        return null;
    }

    public void DoEmote(int id)
    {
        if (ourPlayer is null || ourPlayer.IsDestroyed || ourPlayer.isDead) return;
        ourPlayer.networkView?.Rpc("Emote", RpcTarget.All, id);
    }

    private void UpdateLocalRespawn()
    {
        if (!dead) return;
        double now = ServerTime;
        if (_deathTime == 0) _deathTime = now + respawnTime;
        curRespawnTime = (float)(_deathTime - now);
        if (curRespawnTime > 0) return;
        dead = false;
        _deathTime = 0;
        Spawn();
    }

    /// <summary>
    /// A spawn point of the active map for <paramref name="participant"/>'s character: <paramref name="preferred"/>
    /// if no other live character stands near it, else a random such point, else any point.
    /// </summary>
    public bool TryChooseSpawnPoint(int participant, int preferred, out Vector3 position)
    {
        position = default;
        var points = chosenMap >= 0 && chosenMap < maps.Length ? maps[chosenMap].playerSpawnPoints : null;
        if (points is null || points.Count == 0)
        {
            Helper.LogError(this, "The active map has no player spawn points.");
            return false;
        }
        position = points[SpawnPointChooser.Choose(points, playerControllers, participant, Runtime.Random, preferred)].Position;
        return true;
    }

    private void SpawnHuman(int preferredPoint)
    {
        int self = Net?.LocalPlayer?.ActorNumber ?? 0;
        if (!TryChooseSpawnPoint(self, preferredPoint, out var position)) return;
        var obj = Net?.Instantiate(playerTemplate, position, 0f, 0, [0, DataCarrier.chosenHat]);
        if (obj is null)
        {
            Helper.LogError(this, $"Could not create the character \"{playerTemplate}\" over the network.");
            return;
        }
        ourPlayer = obj.GetComponent<PlayerController>();
    }

    private void SpawnBot(int bot, int preferredPoint)
    {
        if (!IsMaster || !TryChooseSpawnPoint(bot, preferredPoint, out var position)) return;
        if (Net!.InstantiateRoomObject(playerTemplate, position, 0f, 0, [bot]) is null)
            Helper.LogError(this, $"Could not create the character of bot {bot}.");
    }

    /// <summary>
    /// The first characters of the match: everyone spawns at once, before seeing anyone else's, so each
    /// participant takes its own point of one deal that every peer computes alike.
    /// </summary>
    private void SpawnFirstCharacters()
    {
        var roster = GetPlayerList();
        var ids = new int[roster.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = roster[i].playerID;
        int points = chosenMap >= 0 && chosenMap < maps.Length ? maps[chosenMap].playerSpawnPoints.Count : 0;
        string room = Net?.CurrentRoom?.Name ?? "";
        int self = Net?.LocalPlayer?.ActorNumber ?? 0;
        SpawnHuman(SpawnPointChooser.StartingPoint(self, ids, points, room));
        if (!IsMaster || !_hasBots) return;
        for (int i = 0; i < _bNames.Length; i++)
        {
            int bot = PlayerInstance.BotID(i);
            SpawnBot(bot, SpawnPointChooser.StartingPoint(bot, ids, points, room));
        }
    }
}
