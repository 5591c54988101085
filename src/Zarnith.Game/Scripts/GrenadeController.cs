using System.Numerics;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// A thrown grenade: a networked object simulated by the thrower's owning peer, which times the fuse, applies
/// the damage and destroys it; every peer shows the bounces and the explosion through RPCs.
/// </summary>
public sealed class GrenadeController : Component
{
    private const string PlayerTag = "Player";
    /// <summary>
    /// A copy only shows the owner's grenade, so it must not shove this peer's characters: the owner's grenade meets
    /// only their pinned copies, and a shove here would be streamed back as a move the owner never saw (the copy
    /// then recedes from the real grenade, which follows it instead of bouncing back). Nearly weightless, the copy
    /// still bounces off them.
    /// </summary>
    private const float CopyMass = 0.001f;

    public int damage;
    public float radius;
    public float delay;
    public AudioClip? impactSound;
    public AudioSource? aus;
    public Template? explosionEffect;
    public GameObject? graphic;
    public Rigidbody? rg;
    public PlayerInstance? owner;

    private NetworkView? _view;
    private readonly List<Collider> _overlaps = new(16);
    private readonly List<RaycastHit> _rayHits = new(8);

    private bool ownedHere => _view?.IsMine ?? true;

    protected override void OnCreate()
    {
        _view = GetComponent<NetworkView>();
        rg ??= GetComponent<Rigidbody>();
    }

    protected override void OnStart()
    {
        var data = _view?.InstantiationData ?? [];
        if (ownedHere)
        {
            if (data is [Vector2 throwVector, ..]) rg?.AddImpulse(throwVector);
            Invoke(nameof(ExplodeCallFromOwner), delay);
        }
        else if (rg is not null)
        {
            rg.GravityScale = 0f;
            rg.Mass = CopyMass;
        }
        if (data is [_, int thrower, ..]) owner = GameManager.instance?.GetPlayerInstance(thrower);
    }

    protected override void OnUpdate()
    {
        if (!ownedHere && rg is not null) rg.GravityScale = 0f;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!ownedHere) return;
        // The local player's own body makes no sound for a grenade bouncing off it.
        var ours = GameManager.instance?.ourPlayer;
        if (ours is not null && !ours.IsDestroyed && RootOf(collision.Collider.GameObject) == ours.GameObject) return;
        _view?.Rpc(nameof(CollisionSound), RpcTarget.All);
    }

    [NetworkRpc]
    public void CollisionSound()
    {
        if (impactSound is not null) aus?.PlayOneShot(impactSound);
    }

    public void ExplodeCallFromOwner() => _view?.Rpc(nameof(Explode), RpcTarget.All);

    [NetworkRpc(From = RpcFrom.Controller)]
    public void Explode()
    {
        if (explosionEffect is not null) Instantiate(explosionEffect, Transform.Position);
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        graphic?.SetActive(false);
        if (!ownedHere) return;
        DamageAround();
        var session = Runtime.GetService<NetworkSession>();
        if (session is not null) session.Destroy(GameObject);
        else Destroy(GameObject);
    }

    private void DamageAround()
    {
        var p = Transform.Position;
        var centre = new Vector2(p.X, p.Y);
        var gm = GameManager.instance;
        _overlaps.Clear();
        Runtime.Physics.OverlapCircleAll(centre, radius, _overlaps, Layers.Everything);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var col = _overlaps[i];
            if (!col.GameObject.CompareTag(PlayerTag)) continue;
            var target = col.GetComponent<PlayerController>();
            if (target is null) continue;
            if (IsThrower(target) && !(gm?.allowHurtingSelf ?? false)) continue;
            if (target.invulnerable || target.isDead) continue;
            int amount = ExplosionDamage.AtCollider(Runtime.Physics, _rayHits, centre, col, radius, damage);
            if (amount >= 0 && owner is not null) target.ApplyDamage(owner.playerID, amount, false);
        }
    }

    // By participant, not by network owner: a bot's grenade belongs to the master client's peer, while the bot's
    // character is a room object, so owners would spare the master's own human and not the bot.
    private bool IsThrower(PlayerController target) => owner is not null && target.playerInstance?.playerID == owner.playerID;

    private static GameObject RootOf(GameObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.GameObject;
    }
}
