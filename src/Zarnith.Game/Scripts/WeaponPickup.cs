/*
 * Supplies the weapon-specific answers for the pickup base class: which weapon lies at a spawn
 * point, its picture and effect, how a grab is announced, and which spawner call reports it.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>A gun lying at a weapon spawn point; the master client gives it to the first character it sees touch it.</summary>
public sealed class WeaponPickup : Pickup<Weapon>
{
    public Template? pickUpEffect;

    protected override string GrantRpc => "GrabWeapon";

    protected override Weapon? ItemOf(GameMap map, int spawnable, int fixedPoint)
    {
        // A fixedPoint other than -1 decides alone: when it is out of range the result is null,
        // with no fallback to spawnable.
        if (fixedPoint != -1)
            return fixedPoint >= 0 && fixedPoint < map.weaponSpawnPoints.Length ? map.weaponSpawnPoints[fixedPoint].onlySpawnThisHere : null;
        return spawnable >= 0 && spawnable < map.spawnableWeapons.Length ? map.spawnableWeapons[spawnable] : null;
    }

    protected override Sprite? PictureOf(Weapon item) => item.spriteRenderer?.Sprite;

    protected override Template? EffectOf(Weapon item) => pickUpEffect;

    protected override void AnnounceTaken()
    {
        View?.Rpc(nameof(Picked), RpcTarget.All);
        DestroyOverNetwork();
    }

    protected override void OnPicked() { }

    protected override void NotifySpawner(ItemSpawner spawner, int point) => spawner.WeaponPickedUp(point);
}
