using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>
/// What weapon and power-up pickups share: the item resolved from the instantiation data (a spawnable index, a
/// fixed spawn point, the point to report back), the graphic shown while it can be taken, and the take rule: any
/// peer that sees a character touch it hides it and plays the effect, but only the master client awards the item.
/// </summary>
public abstract class Pickup<TItem> : Component where TItem : class
{
    private const string PlayerTag = "Player";

    public SpriteRenderer? itemGraphic;
    public GameManager? gm;
    public TItem? itemHandled;
    public bool allowPickup = true;
    public object?[] data = [];

    protected NetworkView? View { get; private set; }

    protected NetworkSession? Net => Runtime.GetService<NetworkSession>();

    /// <summary>The RPC on the character that gives it the item.</summary>
    protected abstract string GrantRpc { get; }

    protected abstract TItem? ItemOf(GameMap map, int spawnable, int fixedPoint);

    protected abstract Sprite? PictureOf(TItem item);

    protected abstract Template? EffectOf(TItem item);

    /// <summary>Master client, after the character was told: announce "Picked" (and destroy, where it does).</summary>
    protected abstract void AnnounceTaken();

    /// <summary>Every peer that receives "Picked", after the spawner was told.</summary>
    protected abstract void OnPicked();

    protected abstract void NotifySpawner(ItemSpawner spawner, int point);

    protected override void OnStart()
    {
        gm = GameManager.instance;
        View = GetComponent<NetworkView>();
        data = View?.InstantiationData ?? [];
        var map = gm?.getActiveMap;
        if (map is null) return;
        itemHandled = ItemOf(map, Datum(0), Datum(1));
        if (itemHandled is null)
        {
            Helper.LogError(this, $"No item for instantiation data ({Datum(0)}, {Datum(1)}) on this map.");
            return;
        }
        if (itemGraphic is not null) itemGraphic.Sprite = PictureOf(itemHandled);
    }

    protected override void OnUpdate()
    {
        if (itemGraphic is not null && itemGraphic.Enabled != allowPickup) itemGraphic.Enabled = allowPickup;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!allowPickup) return;
        var obj = other.GameObject;
        if (!obj.CompareTag(PlayerTag) || obj.GetComponent<PlayerController>() is not { } character) return;
        allowPickup = false;
        if (itemHandled is not null && EffectOf(itemHandled) is { } effect) Instantiate(effect, Transform.Position, 0f);
        if (!NetworkRole.IsMasterClient(Runtime)) return;
        character.networkView?.Rpc(GrantRpc, RpcTarget.AllViaServer, Datum(0), Datum(1));
        AnnounceTaken();
    }

    [NetworkRpc(From = RpcFrom.MasterClient)]
    public void Picked()
    {
        if (gm?.itemSpawner is { } spawner) NotifySpawner(spawner, Datum(2));
        OnPicked();
    }

    /// <summary>Makes the pickup takeable again; nothing in the game calls it.</summary>
    public void Allow() => allowPickup = true;

    protected void DestroyOverNetwork()
    {
        if (Net is { InRoom: true } net) net.Destroy(GameObject);
        else Destroy(GameObject);
    }

    private int Datum(int i) => i < data.Length && data[i] is int v ? v : -1;
}
