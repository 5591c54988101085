using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;

namespace Zarnith;

/// <summary>The hats the player may choose from, in slot order; a fixed list of the menu scene.</summary>
public sealed class SampleInventory : Component
{
    public CosmeticItemData[] items = [];

    public static SampleInventory? instance { get => Peer.instance; set => Peer.instance = value; }

    private static Statics Peer => GameRuntime.Current.Statics.Get<Statics>();

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private sealed class Statics
    {
        public SampleInventory? instance;
    }
}
