using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>Health and shield, damage, spawn protection, death, the dead zone and multikill streaks.</summary>
public sealed partial class PlayerController
{
    private const float RemovalDelay = 1f;
    private readonly List<Collider> _colliders = new(4);
    // Damage kept by the server reaches a late joiner's copy before its first frame sets the health up.
    private List<(int fromPlayer, int value, bool gun)>? _hurtBeforeStart;
    private bool _replayingEarlierHurt;

    /// <summary>Sends damage to every copy, kept by the server for peers that join later.</summary>
    public void ApplyDamage(int fromPlayer, int value, bool gun) => _view?.Rpc(nameof(Hurt), RpcTarget.AllBuffered, fromPlayer, value, gun);

    /// <summary>Damage from a participant: taken only from that participant's peer (the master client for a bot), and within what its weapons deal.</summary>
    [NetworkRpc]
    public void Hurt(int fromPlayer, int value, bool gun, RpcInfo info)
    {
        // Damage kept by the server can arrive before this copy's first frame has found the manager.
        var manager = _gm ?? GameManager.instance;
        if (manager is not null && !manager.SpeaksFor(fromPlayer, info))
        {
            Runtime.Log.Warning($"Ignored damage to {Describe()} in the name of participant {fromPlayer}, sent by actor {info.SenderActorNumber}.");
            return;
        }
        if (!gun && (value < 0 || value > (manager?.maxBlastDamage ?? int.MaxValue)))
        {
            Runtime.Log.Warning($"Ignored a hit of {value} on {Describe()} from participant {fromPlayer}: more than any blast or strike deals.");
            return;
        }
        Hurt(fromPlayer, value, gun);
    }

    /// <summary>Takes the damage on this copy, unchecked: the network's calls come through the checked form above.</summary>
    public void Hurt(int fromPlayer, int value, bool gun)
    {
        if (!IsStarted && !forPreview)
        {
            (_hurtBeforeStart ??= new()).Add((fromPlayer, value, gun));
            return;
        }
        // Damage from before this peer joined was accepted elsewhere; this copy's fresh protection does not undo it.
        if (matchOver || (invulnerable && !_replayingEarlierHurt)) return;
        if (gun) value = WeaponDamage(value);
        int s = shield;
        shield = Math.Max(s - value, 0);
        if (value > s) health -= value - s;
        if (_gm is { damagePopups: true } && _gm.pooler is { } pooler)
            pooler.Spawn("DamagePopup", weaponHandler.Position)?.GetComponent<DamagePopup>()?.Set(value);
        PlayRandom(hurtSFX);
        if (isPlayerOurs) _gm?.ui?.Hurt();
        lastDamageDealer = _gm?.GetPlayerInstance(fromPlayer);
    }

    private string Describe() => playerInstance?.playerName ?? GameObject.Name;

    /// <summary>Applies the damage that arrived before the character's first frame, now that its health is set.</summary>
    private void ApplyHurtBeforeStart()
    {
        if (_hurtBeforeStart is null) return;
        _replayingEarlierHurt = true;
        foreach (var (fromPlayer, value, gun) in _hurtBeforeStart) Hurt(fromPlayer, value, gun);
        _replayingEarlierHurt = false;
        _hurtBeforeStart = null;
    }

    /// <summary>Damage of the weapon with this id: a spawnable weapon of the active map, or (below 0) a starting weapon.</summary>
    public int WeaponDamage(int weaponId)
    {
        if (weaponId >= 0)
        {
            var list = _gm?.getActiveMap?.spawnableWeapons;
            return list is not null && weaponId < list.Length ? list[weaponId].damage : 0;
        }
        int index = -1 - weaponId;
        return index < characters.Length ? characters[index].data.startingWeapon?.damage ?? 0 : 0;
    }

    private void CheckDeath()
    {
        if (health > 0 || isDead) return;
        isDead = true;
        if (!matchOver) DisarmItem();
        if (isOwnedHere)
        {
            _view?.Rpc(nameof(UpdateOthers), RpcTarget.All, health, shield);
            if (isPlayerOurs && !matchOver && _gm is not null) _gm.dead = true;
        }
        Die();
    }

    private void Die()
    {
        if (!matchOver && _gm is not null)
        {
            if (lastDamageDealer is null)
            {
                // Seen only on a peer that missed the damaging call: the death counts, nobody is credited or penalised.
                if (playerInstance is not null) _gm.SomeoneDied(playerInstance.playerID, GameManager.NoKiller);
            }
            else
            {
                var killer = _gm.GetPlayerControllerOfPlayer(lastDamageDealer);
                if (killer is not null && killer.playerInstance is { } kp && playerInstance is not null && kp.playerID != playerInstance.playerID && killer.CountsStreakHere())
                    killer.AddStreakKill(lastDamageDealer);
                if (playerInstance is not null) _gm.SomeoneDied(playerInstance.playerID, lastDamageDealer.playerID);
            }
            // On every peer: the controller removes it, and control may move here before it has.
            Invoke(nameof(RemoveFromNetwork), RemovalDelay);
        }
        _colliders.Clear();
        GameObject.GetComponentsInChildren(_colliders, includeInactive: true);
        foreach (var c in _colliders) c.Enabled = false;
        movementController.DestroyBody();
        invulnerabilityIndicator?.SetActive(false);
    }

    /// <summary>The killer's streak is counted on its own owning peer only.</summary>
    private bool CountsStreakHere() => isBot ? NetworkRole.IsMasterClient(Runtime) : isPlayerOurs;

    private void AddStreakKill(PlayerInstance dealer)
    {
        curMultikill++;
        curMultikillDelay = _gm!.multikillDuration;
        var table = _gm.multiKillMessages;
        if (curMultikill >= 2 && table.Length > 0)
            _gm.AddScore(dealer, 0, 0, table[Math.Min(curMultikill - 1, table.Length - 1)].bonusScore);
    }

    public void RemoveFromNetwork()
    {
        if (!isOwnedHere)
        {
            // The controlling peer's removal is on its way, or that peer died first and control comes here.
            Invoke(nameof(RemoveFromNetwork), RemovalDelay);
            return;
        }
        var session = Runtime.GetService<NetworkSession>();
        if (session is not null) session.Destroy(GameObject);
        else Destroy(GameObject);
    }

    private void CheckDeadZone()
    {
        if (_gm is null || !_gm.deadZone || _doneDeadZone || Transform.Position.Y >= _gm.deadZoneOffset) return;
        _view?.Rpc(nameof(TriggerDeadZone), RpcTarget.All, movementController.position);
        _doneDeadZone = true;
    }

    [NetworkRpc(From = RpcFrom.Controller)]
    public void TriggerDeadZone(Vector2 position)
    {
        movementController.position = position;
        networkPos = position;
        DeadZoned();
    }

    /// <summary>Kills through shield and spawn protection; counts as a self-kill.</summary>
    public void DeadZoned()
    {
        health = 0;
        lastDamageDealer = playerInstance;
        var vfx = _gm?.getActiveMap?.deadZoneVFX;
        if (vfx is not null) Instantiate(vfx, new Vector3(Transform.Position.X, _gm!.deadZoneOffset, 0f));
    }
}
