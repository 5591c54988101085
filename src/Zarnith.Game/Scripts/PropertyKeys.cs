namespace Zarnith;

/// <summary>The room and player property keys the match shares through the room service.</summary>
public static class PropertyKeys
{
    // Room
    public const string Started = "started";
    public const string Map = "map";
    public const string IsInMatchmaking = "isInMatchmaking";
    public const string CustomAllowBots = "customAllowBots";
    /// <summary>The host's bot difficulty (a <see cref="BotLevel"/> index); absent means Normal.</summary>
    public const string BotLevel = "botLevel";
    public const string BotNames = "botNames";
    public const string BotScores = "botScores";
    public const string BotCharacters = "botCharacters";
    public const string BotHats = "botHats";
    public const string GameStartsIn = "gameStartsIn";
    public const string GameStartTime = "gameStartTime";
    public const string Rankings = "rankings";
    public const string Draw = "draw";
    public const string NextWeaponSpawn = "NextWeaponSpawn";
    public const string NextPowerUpSpawn = "NextPowerUpSpawn";

    // Player
    public const string Score = "score";
    public const string Kills = "kills";
    public const string Deaths = "deaths";
    public const string OtherScore = "otherScore";
    public const string Character = "character";
    public const string Cosmetics = "cosmetics";
    /// <summary>The player's own measured round trip to the server, milliseconds (the scoreboard's ping column).</summary>
    public const string Ping = "ping";

    /// <summary>Room keys any player may write while they are absent (a peer that sees the master change before the clock started starts it); the rest are the master client's.</summary>
    public static readonly string[] OpenRoomKeys = [GameStartTime];

    /// <summary>Player stats: a player seeds them with 0 on joining; afterwards only the master client writes them.</summary>
    public static readonly string[] MasterPlayerKeys = [Kills, Deaths, OtherScore];

    /// <summary>The options with the match's property authority declared, as every match room is created.</summary>
    public static RoomOptions WithMatchAuthority(RoomOptions options) =>
        options with { OpenRoomKeys = OpenRoomKeys, MasterPlayerKeys = MasterPlayerKeys };

    /// <summary>"NextWeaponSpawn" + index, decimal digits, no padding.</summary>
    public static string WeaponSpawnKey(int index) => NextWeaponSpawn + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string PowerUpSpawnKey(int index) => NextPowerUpSpawn + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
