using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>One participant of the match, human or bot, with its score.</summary>
public sealed class PlayerInstance
{
    /// <summary>
    /// Bot 0's participant id. Actor numbers start at 1 and only grow, and the room service hands out none this
    /// high, so a bot never shares its id with a human, however many players have come and gone.
    /// </summary>
    public const int FirstBotID = 1_000_000;

    /// <summary>The participant id of the bot at <paramref name="index"/> of the room's bot arrays, alike on every peer.</summary>
    public static int BotID(int index) => FirstBotID + index;

    public int playerID;
    public string playerName;
    public int character;
    public NetworkPlayer? netPlayer { get; }
    public Cosmetics cosmeticItems;
    public bool isBot { get; }
    public bool isMine { get; }
    public int kills;
    public int deaths;
    public int otherScore;

    public PlayerInstance(int id, string name, bool isMine, bool bot, int character, Cosmetics cosmeticItems, NetworkPlayer? thePlayer)
        : this(id, name, isMine, bot, character, cosmeticItems, 0, 0, 0, thePlayer)
    {
    }

    public PlayerInstance(int id, string name, bool isMine, bool bot, int character, Cosmetics cosmeticItems,
        int kills, int deaths, int otherScore, NetworkPlayer? thePlayer)
    {
        playerID = id;
        playerName = name;
        this.isMine = isMine;
        isBot = bot;
        this.character = character;
        this.cosmeticItems = cosmeticItems;
        this.kills = kills;
        this.deaths = deaths;
        this.otherScore = otherScore;
        netPlayer = thePlayer;
    }

    public void SetStats(int kills, int deaths, int otherScore, bool upload)
    {
        this.kills = kills;
        this.deaths = deaths;
        this.otherScore = otherScore;
        if (upload) UploadStats();
    }

    public void AddStats(int kills, int deaths, int otherScore, bool upload)
    {
        this.kills += kills;
        this.deaths += deaths;
        this.otherScore += otherScore;
        if (upload) UploadStats();
    }

    /// <summary>Only the master client publishes scores; everyone else waits for its writes to come back.</summary>
    public void UploadStats()
    {
        var net = GameRuntime.Current.GetService<NetworkSession>();
        if (net is null || !net.IsMasterClient) return;
        if (isBot)
        {
            GameManager.instance?.UpdateBotStats();
            return;
        }
        if (netPlayer is null) return;
        net.SetPlayerProperties(netPlayer.ActorNumber, new PropertyTable
        {
            [PropertyKeys.Kills] = kills,
            [PropertyKeys.Deaths] = deaths,
            [PropertyKeys.OtherScore] = otherScore,
        });
    }

    public override string ToString() => $"{playerName} (#{playerID})";
}
