using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;

namespace Zarnith;

/// <summary>
/// The hat catalogue of the whole run. A hat's index here is its identity in properties and records, so every peer
/// holds the same list in the same order.
/// </summary>
public sealed class ItemDatabase : Component
{
    public CosmeticItemData[] hats = [];

    public static ItemDatabase? instance { get => Peer.instance; set => Peer.instance = value; }

    private static Statics Peer => GameRuntime.Current.Statics.Get<Statics>();

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Index of <paramref name="item"/> in <see cref="hats"/> by identity; -1 when it is not there.</summary>
    public int IndexOf(CosmeticItemData? item) => item is null ? -1 : Array.IndexOf(hats, item);

    /// <summary>The hat at <paramref name="index"/>, or null for -1 and indexes outside the catalogue.</summary>
    public CosmeticItemData? HatAt(int index) => index >= 0 && index < hats.Length ? hats[index] : null;

    private sealed class Statics
    {
        public ItemDatabase? instance;
    }
}
