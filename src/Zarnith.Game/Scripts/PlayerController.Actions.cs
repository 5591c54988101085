using System.Numerics;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>What a character does: shoot, throw, strike, take a weapon or a power-up, drop its gun.</summary>
public sealed partial class PlayerController
{
    // On the wire's compact step, as the state stream sends them: the shot's vectors take half the bytes.
    public void OwnerShootCommand() =>
        _view?.Rpc(nameof(Shoot), RpcTarget.All, CompactStep.Round(mousePos), CompactStep.Round(movementController.position), CompactStep.Round(movementController.velocity));

    public void OwnerThrowGrenade()
    {
        if (curGrenadeCount <= 0) return;
        curGrenadeCount--;
        _view?.Rpc(nameof(ThrowGrenade), RpcTarget.All);
    }

    public void OwnerMeleeAttack()
    {
        if (curMeleeAttackRate < 1f) return;
        _view?.Rpc(nameof(MeleeAttack), RpcTarget.All);
        curMeleeAttackRate = 0f;
    }

    /// <summary>Destroys the held gun, if any.</summary>
    public void DisarmItem()
    {
        if (curWeapon is null) return;
        // Hidden at once so a gun dropped this frame neither shows nor fires before it is gone.
        curWeapon.GameObject.SetActive(false);
        Destroy(curWeapon.GameObject);
        curWeapon = null;
    }

    /// <summary>
    /// Every peer fires from where, and with the velocity, the shooter had when it fired; a copy takes the position
    /// only near where the shooter is replicated, and fires from there otherwise.
    /// </summary>
    [NetworkRpc(From = RpcFrom.Controller)]
    public void Shoot(Vector3 curMousePos, Vector2 curPlayerPos, Vector2 curVelocity)
    {
        if (!isOwnedHere && !ShotStartsNearCharacter(curPlayerPos, curVelocity))
        {
            Runtime.Log.Warning($"A shot of {Describe()} claimed to start at {curPlayerPos}, far from {networkPos}; fired from there instead.");
            curPlayerPos = networkPos;
            curVelocity = movementController.velocity;
        }
        mousePos = curMousePos;
        nMousePos = curMousePos;
        if (movementController.hasBody) movementController.position = curPlayerPos;
        networkPos = curPlayerPos;
        movementController.velocity = curVelocity;
        curWeapon?.Shoot();
    }

    private bool ShotStartsNearCharacter(Vector2 position, Vector2 velocity)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y)) return false;
        float tolerance = (_gm?.shotTolerance ?? 2f) + movementController.velocity.Length() * 0.25f;
        return Vector2.Distance(position, networkPos) <= tolerance;
    }

    [NetworkRpc(From = RpcFrom.Controller)]
    public void ThrowGrenade()
    {
        if (throwGrenadeSFX is not null) aus?.PlayOneShot(throwGrenadeSFX);
        if (!isOwnedHere || grenadePoint is null || playerInstance is null) return;
        var from = grenadePoint.Position;
        var throwVector = new Vector2(from.X - weaponHandler.Position.X, from.Y - weaponHandler.Position.Y) * grenadeThrowForce;
        Runtime.GetService<NetworkSession>()?.Instantiate(grenadeTemplate, from, 0f, 0, new object?[] { throwVector, playerInstance.playerID });
    }

    [NetworkRpc(From = RpcFrom.Controller)]
    public void MeleeAttack() => meleeWeapon?.Attack(isOwnedHere, this);

    [NetworkRpc(From = RpcFrom.MasterClient)]
    public void GrabWeapon(int id, int getFromSpawnPoint)
    {
        var map = _gm?.getActiveMap;
        if (map is null) return;
        var template = getFromSpawnPoint == -1
            ? At(map.spawnableWeapons, id)
            : getFromSpawnPoint >= 0 && getFromSpawnPoint < map.weaponSpawnPoints.Length ? map.weaponSpawnPoints[getFromSpawnPoint].onlySpawnThisHere : null;
        if (template is null) return;
        DisarmItem();
        lastWeaponId = getFromSpawnPoint == -1 ? id : Array.IndexOf(map.spawnableWeapons, template);
        Equip(template);
    }

    [NetworkRpc(From = RpcFrom.MasterClient)]
    public void ReceivePowerUp(int id, int getFromSpawnPoint)
    {
        var map = _gm?.getActiveMap;
        if (map is null) return;
        var powerUp = getFromSpawnPoint == -1
            ? At(map.spawnablePowerUps, id)
            : getFromSpawnPoint >= 0 && getFromSpawnPoint < map.powerUpSpawnPoints.Length ? map.powerUpSpawnPoints[getFromSpawnPoint].onlySpawnThisHere : null;
        if (powerUp is null) return;
        ApplyPowerUp(powerUp);
        // Every peer applies the power-up; the character's own peer tells the others what it came to.
        if (isOwnedHere) _view?.Rpc(nameof(UpdateOthers), RpcTarget.Others, health, shield);
    }

    internal void ApplyPowerUp(PowerUp powerUp)
    {
        int maxHealth = character.data.maxHealth;
        health = powerUp.fullRefillHealth ? maxHealth : Math.Clamp(health + powerUp.addedHealth, 0, maxHealth);
        shield = powerUp.fullRefillShield ? maxShield : Math.Clamp(shield + powerUp.addedShield, 0, maxShield);
        curGrenadeCount += powerUp.addedGrenade;
        if (curWeapon is not null && powerUp.fullRefillAmmo) curWeapon.curAmmo = curWeapon.ammo;
    }

    private void Equip(Weapon template)
    {
        originalWeapon = template;
        var recipe = template.template;
        if (recipe is null) return;
        var obj = Instantiate(recipe, weaponHandler.Position, weaponHandler.Rotation, weaponHandler);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = 0f;
        curWeapon = obj.GetComponent<Weapon>();
        if (curWeapon is null) return;
        curWeapon.owner = this;
        curWeapon.template = recipe;
    }

    private static T? At<T>(T[] items, int index) where T : class => index >= 0 && index < items.Length ? items[index] : null;
}
