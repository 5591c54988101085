using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>A power-up lying at a power-up spawn point; the master client gives it to the first character it sees touch it.</summary>
public sealed class PowerUpPickup : Pickup<PowerUp>
{
    protected override string GrantRpc => "ReceivePowerUp";

    protected override PowerUp? ItemOf(GameMap map, int spawnable, int fixedPoint)
    {
        if (fixedPoint != -1)
            return fixedPoint >= 0 && fixedPoint < map.powerUpSpawnPoints.Length ? map.powerUpSpawnPoints[fixedPoint].onlySpawnThisHere : null;
        return spawnable >= 0 && spawnable < map.spawnablePowerUps.Length ? map.spawnablePowerUps[spawnable] : null;
    }

    protected override Sprite? PictureOf(PowerUp item) => item.icon;

    protected override Template? EffectOf(PowerUp item) => item.pickUpEffect;

    protected override void AnnounceTaken() => View?.Rpc(nameof(Picked), RpcTarget.AllViaServer);

    // Destroyed only once the server has relayed "Picked", so every peer hears it before the pickup goes.
    protected override void OnPicked()
    {
        if (NetworkRole.IsMasterClient(Runtime)) DestroyOverNetwork();
    }

    protected override void NotifySpawner(ItemSpawner spawner, int point) => spawner.PowerUpPickedUp(point);
}
