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

    /// <summary>"NextWeaponSpawn" + index, decimal digits, no padding.</summary>
    public static string WeaponSpawnKey(int index) => NextWeaponSpawn + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string PowerUpSpawnKey(int index) => NextPowerUpSpawn + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
