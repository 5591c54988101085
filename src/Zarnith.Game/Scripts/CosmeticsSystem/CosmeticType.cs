namespace Zarnith;

/// <summary>Kinds of wearable item; only hats exist.</summary>
public enum CosmeticType
{
    Hat = 0,
}
