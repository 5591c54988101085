using Zarnith.Engine.Core;

/// <summary>Grants the starting coin balance until the player has started a first match.</summary>
public sealed class CurrencyData : Component
{
    public const string CoinsKey = "coins";
    public const string FirstTryKey = "firstTry";
    public const int StartingCoins = 100;

    private int _coins;

    /// <summary>The balance read when last enabled, before any grant.</summary>
    public int coins => _coins;

    protected override void OnEnabled()
    {
        var prefs = Runtime.Prefs;
        _coins = prefs.HasKey(CoinsKey) ? prefs.GetInt(CoinsKey) : 0;
        int firstTry = prefs.HasKey(FirstTryKey) ? prefs.GetInt(FirstTryKey) : 0;
        if (firstTry == 0) prefs.SetInt(CoinsKey, StartingCoins);
    }
}
