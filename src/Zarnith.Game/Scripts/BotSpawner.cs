using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>
/// A local watcher, one per bot on every peer: notices that the bot's character has gone and, on the master client,
/// creates a new one for the same bot once the match's respawn time has passed.
/// </summary>
public sealed class BotSpawner : Component
{
    public int botId;
    public PlayerController? theBot;
    public bool dead;
    public double lastDeathTime;

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    private double ServerTime => Net?.ServerTime ?? Time.Time;

    public void Initialize(int botNo, PlayerController botPlayer)
    {
        botId = botNo;
        theBot = botPlayer;
        dead = false;
    }

    public void Died()
    {
        lastDeathTime = ServerTime;
        dead = true;
    }

    protected override void OnUpdate()
    {
        if (dead)
        {
            var gm = GameManager.instance;
            if (gm is not null && NetworkRole.IsMasterClient(Runtime) && ServerTime - lastDeathTime >= gm.respawnTime)
            {
                dead = false;
                Respawn();
            }
            return;
        }
        if (theBot is null || theBot.IsDestroyed || theBot.GameObject.IsDestroyed) Died();
    }

    /// <summary>
    /// Creates the bot's next character as a room object at a spawn point that nobody stands near. A peer that
    /// became master client after taking its death record may find that the previous master already brought the
    /// bot back: it adopts that character instead of making a second one.
    /// </summary>
    public void Respawn()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (LiveCharacterOfBot(gm) is { } existing)
        {
            theBot = existing;
            return;
        }
        if (!gm.TryChooseSpawnPoint(botId, -1, out var at)) return;
        var obj = Net?.InstantiateRoomObject(gm.playerTemplate, at, 0f, 0, new object?[] { botId });
        theBot = obj?.GetComponent<PlayerController>();
    }

    private PlayerController? LiveCharacterOfBot(GameManager gm)
    {
        var list = gm.playerControllers;
        for (int i = 0; i < list.Count; i++)
        {
            var pc = list[i];
            if (!pc.IsDestroyed && !pc.isDead && pc.isBot && pc.ai is { } ai && ai.botID == botId) return pc;
        }
        return null;
    }
}
