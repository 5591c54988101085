namespace Zarnith;

/// <summary>A participant's chosen hat (-1 for none) and backpack (never carried, always -1).</summary>
public sealed class Cosmetics
{
    public int hat;
    public int backpack;

    public Cosmetics(int hat, int backpack)
    {
        this.hat = hat;
        this.backpack = backpack;
    }
}
